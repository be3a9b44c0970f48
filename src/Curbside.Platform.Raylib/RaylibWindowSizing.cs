/*
 * Sizes the window through raylib and holds back requests made in full screen. Attach registers
 * one object both as the size backend and as a system of the host, so Resize and Tick share its
 * state. Resize places a windowed window at once; otherwise it stores the size, and a later Tick
 * applies it when neither full-screen check holds.
 */
using Curbside.Platform.Hosting;
using Curbside.Platform.Timing;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Curbside.Platform.Raylib;

/// <summary>
/// Window size for the settings: the monitor's size, and a resize centred on it. While full screen
/// (a borderless window at the desktop's size) is on, a new size waits until it ends.
/// </summary>
public sealed class RaylibWindowSizing : IWindowBackend, IFrameSystem
{
    private readonly RaylibHost _host;
    /// <summary>
    /// A newer request replaces the waiting one; null means none waits.
    /// </summary>
    private (int Width, int Height)? _pending;
    /// <summary>
    /// Last windowed size, reported during full screen in place of the live one.
    /// </summary>
    private (int Width, int Height) _windowed;

    private RaylibWindowSizing(RaylibHost host)
    {
        _host = host;
        _windowed = (GetScreenWidth(), GetScreenHeight());
    }

    /// <summary>Gives <paramref name="host"/>'s window to <see cref="WindowSizes"/>.</summary>
    public static void Attach(RaylibHost host)
    {
        var sizing = new RaylibWindowSizing(host);
        WindowSizes.Of(host).Backend = sizing;
        host.AddSystem(sizing);
    }

    private static bool Borderless => IsWindowState(ConfigFlags.BorderlessWindowMode);

    public (int Width, int Height) DesktopSize
    {
        get
        {
            int m = GetCurrentMonitor();
            return (GetMonitorWidth(m), GetMonitorHeight(m));
        }
    }

    /// <summary>
    /// A waiting size comes first, so callers read back what they asked for before it is applied.
    /// </summary>
    public (int Width, int Height) WindowSize => _pending ?? (_host.FullScreen || Borderless ? _windowed : (GetScreenWidth(), GetScreenHeight()));

    public void Resize(int width, int height)
    {
        if (_host.FullScreen || Borderless)
        {
            _pending = (width, height);
            return;
        }
        Place(width, height);
    }

    public void Tick(Time time)
    {
        if (!_host.FullScreen && !Borderless)
        {
            _windowed = (GetScreenWidth(), GetScreenHeight());
            if (_pending is { } p)
            {
                _pending = null;
                Place(p.Width, p.Height);
            }
        }
    }

    private void Place(int width, int height)
    {
        SetWindowSize(width, height);
        int m = GetCurrentMonitor();
        var origin = GetMonitorPosition(m);
        // Half the spare room, from the monitor's own origin: width 1280 on 1920 gives 320. A
        // window wider than the monitor gets 0, not a negative offset.
        int x = (int)origin.X + Math.Max(0, (GetMonitorWidth(m) - width) / 2);
        int y = (int)origin.Y + Math.Max(0, (GetMonitorHeight(m) - height) / 2);
        SetWindowPosition(x, y);
        _windowed = (width, height);
        _host.Log.Info($"window: {width}x{height}");
    }
}
