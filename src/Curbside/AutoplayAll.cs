using System.Diagnostics;
using Curbside.Game.Frontend;
using Curbside.Game.Scenes;
using Curbside.Game.Session;
using Curbside.Platform.Hosting;
using Curbside.Platform.Raylib;

namespace Curbside;

/// <summary>
/// <c>--autoplay all</c>: levels 1 to 10 in order with the built-in driver, each from the progress
/// the one before left (a fresh save has only level 1 open; each completion opens the next).
/// Headless every level goes through the menus as a player would and back through the next button;
/// in a window the driver goes from level to level, showing each result for a moment. One summary
/// line per level; the run stops at the first level it cannot play or complete.
/// </summary>
internal static class AutoplayAll
{
    public const int Levels = 10;

    /// <summary>Seconds of the unscaled clock each result stays on screen in a window.</summary>
    public const double WindowLinger = 2;

    /// <summary>Returns the exit code: 0 only when all ten levels were completed and paid.</summary>
    public static int Run(GameHost host, LaunchOptions o, TextWriter stdout, TextWriter stderr)
    {
        string? why = AutoplaySession.CheckPlayable(host, 1, o.Truck);
        if (why != null)
        {
            stderr.WriteLine($"error: cannot autoplay: {why}");
            return Launcher.NotPlayable;
        }
        return host is RaylibHost window ? RunWindow(window, o, stdout, stderr) : RunHeadless((HeadlessHost)host, o, stdout, stderr);
    }

    private static int RunHeadless(HeadlessHost host, LaunchOptions o, TextWriter stdout, TextWriter stderr)
    {
        host.LoadScene(CurbsideGame.MenuScene);
        var wall = Stopwatch.StartNew();
        for (int level = 1; level <= Levels; level++)
        {
            if (OutOfTime(host, o)) return Stopped(stderr, level);
            if (AutoplaySession.CheckPlayable(host, level, o.Truck) is { } why)
            {
                stderr.WriteLine($"error: cannot autoplay level {level}: {why}");
                return 1;
            }
            var session = new AutoplaySession(host, level, o.Truck) { ReturnThroughNext = true };
            var menu = new MenuAutoplay(host).Run(level, o.Truck);
            if (!menu.Started)
            {
                stderr.WriteLine($"error: autoplay could not get through the menu to level {level}: {menu.Error}");
                return 1;
            }
            while (!host.QuitRequested && !session.Done && !OutOfTime(host, o))
            {
                host.Frame(host.CurrentFrameTime);
                session.Tick();
                if (o.Speed > 0)
                {
                    // Pace against the simulated clock: X times real time.
                    double ahead = host.Time.UnscaledTimeSinceStart / o.Speed - wall.Elapsed.TotalSeconds;
                    if (ahead > 0.002)
                    {
                        Thread.Sleep(TimeSpan.FromSeconds(ahead));
                        host.Stats.HostWaited();
                    }
                }
            }
            stdout.WriteLine(session.Summary());
            if (!session.Done) return Stopped(stderr, level);
            if (!session.Completed) return NotCompleted(stderr, session);
        }
        return 0;
    }

    private static int RunWindow(RaylibHost host, LaunchOptions o, TextWriter stdout, TextWriter stderr)
    {
        host.DeviceInput = false;
        int level = 1;
        var session = Begin(host, level, o.Truck);
        host.LoadScene(CurbsideGame.GameplaySceneIndex);
        int loadsSeen = host.Scenes.LoadCount;
        int code = -1;
        bool Stop()
        {
            if (code >= 0) return true;
            // The session starts ticking once its level's scene is loaded, never on the last one's.
            if (host.Scenes.LoadCount < loadsSeen) return false;
            session.Tick();
            if (OutOfTime(host, o))
            {
                stdout.WriteLine(session.Summary());
                code = Stopped(stderr, level);
                return true;
            }
            if (!session.Done) return false;
            stdout.WriteLine(session.Summary());
            if (!session.Completed)
            {
                code = NotCompleted(stderr, session);
                return true;
            }
            if (level == Levels)
            {
                code = 0;
                return true;
            }
            level++;
            if (AutoplaySession.CheckPlayable(host, level, o.Truck) is { } why)
            {
                stderr.WriteLine($"error: cannot autoplay level {level}: {why}");
                code = 1;
                return true;
            }
            session = Begin(host, level, o.Truck);
            host.Scenes.LoadScene(CurbsideGame.GameplaySceneIndex);
            loadsSeen = host.Scenes.LoadCount + 1;
            return false;
        }
        host.Run(Stop);
        return code < 0 ? Stopped(stderr, level) : code;
    }

    private static AutoplaySession Begin(GameHost host, int level, int truck)
    {
        var session = new AutoplaySession(host, level, truck) { LingerAfterPaid = WindowLinger };
        // What the level selection and the showroom would store.
        session.ChooseInStore();
        return session;
    }

    /// <summary>--seconds or --frames ran out.</summary>
    private static bool OutOfTime(GameHost host, LaunchOptions o) =>
        (o.Seconds is double s && host.Time.UnscaledTimeSinceStart >= s - 1e-9) || (o.Frames is long n && host.Time.FrameCount >= n);

    private static int NotCompleted(TextWriter stderr, AutoplaySession s)
    {
        stderr.WriteLine($"error: autoplay did not complete level {s.Level}: {s.Failure ?? "stopped early"}");
        return 1;
    }

    private static int Stopped(TextWriter stderr, int level)
    {
        stderr.WriteLine($"error: autoplay stopped before all {Levels} levels were completed (at level {level})");
        return 1;
    }
}
