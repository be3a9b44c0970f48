namespace Curbside.Platform.Hosting;

/// <summary>What the window host does for <see cref="WindowSizes"/>: tell the desktop's size and resize the window.</summary>
public interface IWindowBackend
{
    (int Width, int Height) DesktopSize { get; }

    /// <summary>The windowed size (the one kept while full screen is on).</summary>
    (int Width, int Height) WindowSize { get; }

    /// <summary>Sets the windowed size; while full screen is on it takes effect when full screen ends.</summary>
    void Resize(int width, int height);
}

/// <summary>
/// The window sizes a player may choose: the usual 16:9, 16:10 and 21:9 sizes that fit the desktop. Without a window
/// (headless) the desktop is assumed and the size only recorded, so the settings behave the same.
/// </summary>
public sealed class WindowSizes
{
    /// <summary>The usual window sizes (16:9, 16:10, 21:9), smallest area first; the canvas is letterboxed in each.</summary>
    public static readonly (int Width, int Height)[] Common =
    [
        (1024, 576), (1152, 648), (1280, 720), (1280, 800), (1366, 768), (1680, 720), (1440, 900), (1600, 900),
        (1680, 1050), (1920, 1080), (1920, 1200), (2560, 1080), (2560, 1440), (2560, 1600), (3440, 1440), (3200, 1800), (3840, 2160),
    ];

    private (int Width, int Height) _recorded = (1024, 576);

    public static WindowSizes Of(GameHost host) => host.State.Get<WindowSizes>();

    /// <summary>Set by the window host; null headless.</summary>
    public IWindowBackend? Backend { get; set; }

    /// <summary>The desktop assumed when there is no window (tests set it).</summary>
    public (int Width, int Height) AssumedDesktop { get; set; } = (1920, 1080);

    public (int Width, int Height) Desktop
    {
        get
        {
            var d = Backend?.DesktopSize ?? AssumedDesktop;
            return d.Width > 0 && d.Height > 0 ? d : AssumedDesktop;
        }
    }

    public (int Width, int Height) Current => Backend?.WindowSize ?? _recorded;

    public bool Fits(int width, int height)
    {
        var d = Desktop;
        return width > 0 && height > 0 && width <= d.Width && height <= d.Height;
    }

    /// <summary>The usual sizes that fit the desktop; on a desktop smaller than all of them, the largest 16:9 size that fits.</summary>
    public List<(int Width, int Height)> Choices()
    {
        var list = new List<(int, int)>();
        foreach (var s in Common) if (Fits(s.Width, s.Height)) list.Add(s);
        if (list.Count == 0) list.Add(LargestSixteenByNine());
        return list;
    }

    /// <summary>The size itself when it fits the desktop, else the largest usual size that does.</summary>
    public (int Width, int Height) FitOrFallback(int width, int height) =>
        Fits(width, height) ? (width, height) : Choices()[^1];

    /// <summary>Resizes the window to <paramref name="width"/> × <paramref name="height"/>, or to the fallback when that does not fit; returns the size used.</summary>
    public (int Width, int Height) Apply(int width, int height)
    {
        var size = FitOrFallback(width, height);
        if (Backend != null)
        {
            if (Backend.WindowSize != size) Backend.Resize(size.Width, size.Height);
        }
        else _recorded = size;
        return size;
    }

    private (int, int) LargestSixteenByNine()
    {
        var d = Desktop;
        int w = Math.Min(d.Width, d.Height * 16 / 9);
        return (Math.Max(1, w), Math.Max(1, w * 9 / 16));
    }
}
