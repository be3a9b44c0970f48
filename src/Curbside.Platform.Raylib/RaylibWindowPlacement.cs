/*
 * Asks raylib afresh on each call and keeps no position or size of its own, so the window must
 * already be open; the host adds only its full-screen flag.
 */
using Curbside.Platform.Hosting;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Curbside.Platform.Raylib;

/// <summary>The window's place on the desktop, read and set through the window library.</summary>
public sealed class RaylibWindowPlacement(RaylibHost host) : IWindowPlacement
{
    public (int X, int Y) Position
    {
        get
        {
            var p = GetWindowPosition();
            return ((int)p.X, (int)p.Y);
        }
    }

    public (int Width, int Height) Size => (GetScreenWidth(), GetScreenHeight());

    /// <summary>
    /// Any one full-screen, borderless or minimised state makes this false; being maximised alone
    /// does not.
    /// </summary>
    public bool IsPlainWindow =>
        !host.FullScreen && !IsWindowState(ConfigFlags.BorderlessWindowMode) && !IsWindowState(ConfigFlags.FullscreenMode) && !IsWindowMinimized();

    public int MonitorCount => GetMonitorCount();

    public (int X, int Y, int Width, int Height) Monitor(int index)
    {
        // The corner comes as floats, and the casts cut toward zero.
        var o = GetMonitorPosition(index);
        return ((int)o.X, (int)o.Y, GetMonitorWidth(index), GetMonitorHeight(index));
    }

    public void Move(int x, int y) => SetWindowPosition(x, y);
}
