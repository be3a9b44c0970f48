using Curbside.Platform.Hosting;
using Curbside.Platform.Timing;

namespace Curbside.Game.Frontend;

/// <summary>
/// Remembers where the window was and how big, a size the player dragged included: once the window
/// has held still for <see cref="SettleSeconds"/>, its place and size go into the settings (so the
/// settings page shows the real size), and the next start puts it back there when that place is
/// still on a monitor.
/// </summary>
public sealed class WindowMemory : IFrameSystem
{
    /// <summary>How long a moved or resized window must hold still before it is saved: a drag is many moves.</summary>
    public const float SettleSeconds = 0.5f;

    private readonly GameHost _host;
    private readonly IWindowPlacement _window;
    private (int X, int Y) _lastPos;
    private (int Width, int Height) _lastSize;
    private float _still;
    private bool _pending;

    private WindowMemory(GameHost host, IWindowPlacement window)
    {
        _host = host;
        _window = window;
        _lastPos = window.Position;
        _lastSize = window.Size;
    }

    /// <summary>Puts the window where <paramref name="saved"/> says, when that is on a monitor, and starts watching it.</summary>
    public static WindowMemory Attach(GameHost host, IWindowPlacement window, GameSettings saved)
    {
        if (saved.WindowPosition is { } p && !saved.FullScreen)
        {
            if (OnAMonitor(window, p, window.Size)) window.Move(p.X, p.Y);
            else host.Log.Info($"window: the saved place {p.X},{p.Y} is on no monitor now; the desktop places the window");
        }
        var memory = new WindowMemory(host, window);
        host.AddSystem(memory);
        return memory;
    }

    /// <summary>The top middle of the window (where its title bar is) lies on some monitor.</summary>
    public static bool OnAMonitor(IWindowPlacement window, (int X, int Y) at, (int Width, int Height) size)
    {
        int px = at.X + size.Width / 2, py = at.Y + 8;
        for (int i = 0; i < window.MonitorCount; i++)
        {
            var m = window.Monitor(i);
            if (px >= m.X && px < m.X + m.Width && py >= m.Y && py < m.Y + m.Height) return true;
        }
        return false;
    }

    public void Tick(Time time)
    {
        if (!_window.IsPlainWindow) return;
        var pos = _window.Position;
        var size = _window.Size;
        if (pos != _lastPos || size != _lastSize)
        {
            _lastPos = pos;
            _lastSize = size;
            _still = 0f;
            _pending = true;
            return;
        }
        if (!_pending) return;
        _still += time.UnscaledDeltaTime;
        if (_still < SettleSeconds) return;
        _pending = false;
        Save(pos, size);
    }

    private void Save((int X, int Y) pos, (int Width, int Height) size)
    {
        var settings = SettingsService.For(_host);
        var s = settings.Current;
        // Kept within what the settings file accepts back.
        int w = Math.Clamp(size.Width, 640, 7680), h = Math.Clamp(size.Height, 360, 4320);
        if (s.WindowPosition == pos && s.WindowWidth == w && s.WindowHeight == h) return;
        settings.Change(c =>
        {
            c.WindowPosition = pos;
            c.WindowWidth = w;
            c.WindowHeight = h;
        });
        _host.Log.Info($"window: {w}x{h} at {pos.X},{pos.Y} remembered");
    }
}
