using System.Diagnostics;
using System.Globalization;
using Curbside.Game.Scenes;
using Curbside.Platform.Hosting;

namespace Curbside;

/// <summary>
/// The <c>startup: first_frame_ms=N</c> line: from the process's start (the runtime's own start-up
/// included) to the end of the menu scene's first full frame.
/// </summary>
internal static class StartupTimer
{
    public static void Watch(GameHost host, TextWriter stdout)
    {
        var previous = host.Stats.LoadReport;
        bool told = false;
        host.Stats.LoadReport = line =>
        {
            previous?.Invoke(line);
            if (told || line.Scene != CurbsideGame.MenuScene) return;
            told = true;
            stdout.WriteLine(Line(SinceProcessStart()));
        };
    }

    internal static string Line(double ms) => string.Create(CultureInfo.InvariantCulture, $"startup: first_frame_ms={ms:0}");

    public static double SinceProcessStart()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return (DateTime.Now - self.StartTime).TotalMilliseconds;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return Environment.TickCount64 - StartTicks;
        }
    }

    // A fallback start: as early as this class is first touched.
    private static readonly long StartTicks = Environment.TickCount64;
}
