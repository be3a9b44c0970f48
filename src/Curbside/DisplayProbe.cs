using System.Runtime.InteropServices;
using System.Text;

namespace Curbside;

/// <summary>
/// Whether a window can be opened here, asked before the window library starts: given an X display
/// it cannot reach (no server, a garbage name, access refused), that library crashes the process
/// rather than report it.
/// </summary>
internal static partial class DisplayProbe
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>Where X servers, XWayland included, keep their local sockets.</summary>
    public const string X11Sockets = "/tmp/.X11-unix";

    /// <summary>
    /// Null when a window can be tried; otherwise what is wrong with the display, for the error line.
    /// The window library speaks X11 only: on a Wayland session without DISPLAY, an XWayland server
    /// found among <paramref name="socketDir"/>'s sockets is used (DISPLAY is set for this process).
    /// </summary>
    public static string? Problem(Func<string, string?> env, string socketDir = X11Sockets)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        string? display = env("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            if (string.IsNullOrEmpty(env("WAYLAND_DISPLAY"))) return "DISPLAY is not set";
            if (FindXWayland(socketDir) is { } found)
            {
                Environment.SetEnvironmentVariable("DISPLAY", found);
                return null;
            }
            return "only a Wayland display is set (WAYLAND_DISPLAY) and no XWayland server answers; the game needs X11 or XWayland";
        }
        // A display across the network can hang on connect; a probe that does not answer is a no.
        var probe = Task.Run(() => TryOpen(display));
        if (!probe.Wait(Patience)) return $"DISPLAY '{Shown(display)}' did not answer within {Patience.TotalSeconds:0} s";
        return probe.Result;
    }

    /// <summary>The first local X server (":N" from a socket "XN") that opens, or null.</summary>
    internal static string? FindXWayland(string socketDir)
    {
        string[] sockets;
        try { sockets = Directory.GetFileSystemEntries(socketDir, "X*"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        Array.Sort(sockets, StringComparer.Ordinal);
        foreach (var socket in sockets)
        {
            string number = Path.GetFileName(socket)[1..];
            if (number.Length == 0 || !number.All(char.IsAsciiDigit)) continue;
            var probe = Task.Run(() => TryOpen(":" + number));
            if (probe.Wait(Patience) && probe.Result == null) return ":" + number;
        }
        return null;
    }

    private static string? TryOpen(string display)
    {
        try
        {
            byte[] name = Encoding.UTF8.GetBytes(display + "\0");
            IntPtr connection = XOpenDisplay(name);
            if (connection == IntPtr.Zero) return $"DISPLAY '{Shown(display)}' cannot be opened";
            XCloseDisplay(connection);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"the X library cannot be loaded ({e.Message})";
        }
    }

    /// <summary>A garbage value can be long or hold control characters; the error line shows it tamed.</summary>
    private static string Shown(string display)
    {
        var sb = new StringBuilder();
        foreach (char c in display)
        {
            if (sb.Length >= 60) return sb.Append('…').ToString();
            sb.Append(char.IsControl(c) ? '?' : c);
        }
        return sb.ToString();
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(byte[] name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
