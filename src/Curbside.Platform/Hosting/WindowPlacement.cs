namespace Curbside.Platform.Hosting;

/// <summary>Where a window host's window sits on the desktop, and the desktop's monitors.</summary>
public interface IWindowPlacement
{
    /// <summary>The window's top-left corner on the desktop.</summary>
    (int X, int Y) Position { get; }

    /// <summary>The window's size in screen pixels.</summary>
    (int Width, int Height) Size { get; }

    /// <summary>A plain window: not full screen, not minimised.</summary>
    bool IsPlainWindow { get; }

    /// <summary>Each monitor's area on the desktop.</summary>
    int MonitorCount { get; }
    (int X, int Y, int Width, int Height) Monitor(int index);

    void Move(int x, int y);
}
