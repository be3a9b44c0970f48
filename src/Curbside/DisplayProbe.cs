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

    /// <summary>Null when a window can be tried; otherwise what is wrong with the display, for the error line.</summary>
    public static string? Problem(Func<string, string?> env)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        string? display = env("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(env("WAYLAND_DISPLAY")) ? "DISPLAY is not set" : null;
        // A display across the network can hang on connect; a probe that does not answer is a no.
        var probe = Task.Run(() => TryOpen(display));
        if (!probe.Wait(Patience)) return $"DISPLAY '{Shown(display)}' did not answer within {Patience.TotalSeconds:0} s";
        return probe.Result;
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
