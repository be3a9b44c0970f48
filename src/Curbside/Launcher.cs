using System.Diagnostics;
using Curbside.Platform.Diagnostics;
using Curbside.Platform.Hosting;

namespace Curbside;

/// <summary>Builds the host the options ask for and runs it to the end.</summary>
public static class Launcher
{
    public static int Run(LaunchOptions o, TextWriter stdout, TextWriter stderr)
    {
        var log = new Log { Echo = stderr };
        var paths = DataPaths.Resolve(o.DataDir, Environment.GetEnvironmentVariable, log);
        log.Info($"saves in {paths.DataDir}; settings in {paths.SettingsFile}");
        TryCreate(paths.DataDir, log);
        TryCreate(paths.ConfigDir, log);

        if (!o.Headless)
        {
            stderr.WriteLine("error: the window is not available in this build; use --headless");
            return 2;
        }

        using var host = new HeadlessHost(new GameHostOptions { Seed = o.Seed, DataDir = paths.DataDir, Log = log });
        if (o.Stats) host.Stats.Report = line => stdout.WriteLine(line.ToString());
        return RunHeadless(host, o);
    }

    private static int RunHeadless(HeadlessHost host, LaunchOptions o)
    {
        var wall = Stopwatch.StartNew();
        long frame = 0;
        while (!host.QuitRequested)
        {
            if (o.Frames is long n && frame >= n) break;
            if (o.Seconds is double s && host.Time.UnscaledTimeSinceStart >= s - 1e-9) break;
            host.Frame(host.CurrentFrameTime);
            frame++;
            if (o.Speed > 0)
            {
                // Pace against the simulated clock: X times real time.
                double due = host.Time.UnscaledTimeSinceStart / o.Speed;
                double ahead = due - wall.Elapsed.TotalSeconds;
                if (ahead > 0.002) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
            if (o.Frames == null && o.Seconds == null && o.Autoplay == null && frame > 0 && host.Scenes.ActiveScene.Objects.Count == 0)
            {
                host.Log.Warning("nothing to run headless without --frames, --seconds or --autoplay; stopping");
                break;
            }
        }
        return 0;
    }

    private static void TryCreate(string dir, Log log)
    {
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"cannot create {dir}: {e.Message}");
        }
    }
}
