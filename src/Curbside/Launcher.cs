/*
 * Takes the parsed options from refusal checks to a finished run and returns the exit code. Run
 * tests the folder, the screenshot target and the display, then resolves the data folder and holds
 * a lock on it while RunLocked works. RunLocked builds a headless or windowed host, applies
 * settings, installs the game and loads the first scene. It then drives frames until Stop says so,
 * or leaves the whole run to AutoplayAll. Headless runs loop here, whereas a window runs its own
 * loop and calls back.
 */
using System.Diagnostics;
using Curbside.Game.Frontend;
using Curbside.Game.Scenes;
using Curbside.Game.Session;
using Curbside.Platform.Diagnostics;
using Curbside.Platform.Hosting;
using Curbside.Platform.Raylib;
using Curbside.Platform.Storage;

namespace Curbside;

/// <summary>Builds the host the options ask for and runs it to the end.</summary>
public static class Launcher
{
    /// <summary>
    /// Returned when the level asked for fails the check before play begins. An autoplay that
    /// starts and then fails returns 1.
    /// </summary>
    public const int NotPlayable = 3;

    public static int Run(LaunchOptions o, TextWriter stdout, TextWriter stderr) =>
        Run(o, stdout, stderr, Environment.GetEnvironmentVariable);

    /// <param name="env">The environment, for the display and the default folders.</param>
    internal static int Run(LaunchOptions o, TextWriter stdout, TextWriter stderr, Func<string, string?> env)
    {
        // TryCreate below only logs a failure and carries on, so a path blocked by a file has to
        // be refused here. For example, /tmp/notes.txt/saves is refused when notes.txt is a file.
        if (o.DataDir != null && DataPaths.OptionProblem(o.DataDir) is { } dirProblem)
        {
            stderr.WriteLine($"error: --data-dir takes a folder: {dirProblem}");
            return CommandLine.UsageError;
        }
        if (o.Screenshot != null && ScreenshotTarget.Problem(o.Screenshot) is { } shotProblem)
        {
            stderr.WriteLine($"error: --screenshot cannot be saved: {shotProblem}");
            return CommandLine.UsageError;
        }
        // Must come before the RaylibHost is built: the probe may set DISPLAY for this process,
        // and an unreachable display would crash the window library.
        if (!o.Headless && DisplayProbe.Problem(env) is { } displayProblem)
        {
            stderr.WriteLine($"error: {new NoDisplayException().Message} ({displayProblem})");
            return CommandLine.UsageError;
        }

        // EchoInfo is false only for a headless autoplay; a window, or a headless run without
        // autoplay, sets it to true.
        var log = new Log { Echo = stderr, EchoInfo = !o.Headless || !o.AnyAutoplay };
        var paths = DataPaths.Resolve(o.DataDir, env, log);
        log.Info($"saves in {paths.DataDir}; settings in {paths.SettingsFile}");
        TryCreate(paths.DataDir, log);
        // With --data-dir both are one folder: one line for it, not two.
        if (paths.ConfigDir != paths.DataDir) TryCreate(paths.ConfigDir, log);
        // A failure with no lockProblem means another copy holds the folder; with one, the lock
        // itself could not be made. The two need different advice to the player.
        if (!DataFolderLock.TryAcquire(paths.DataDir, log, out var folderLock, out string? lockProblem))
        {
            string folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(paths.DataDir));
            stderr.WriteLine(lockProblem == null
                ? $"error: another copy of Curbside is already running on the data folder '{folder}'; close it first, or give this one another --data-dir"
                : $"error: the data folder '{folder}' cannot be locked against a second copy: {lockProblem}; move that out of the way, or give this one another --data-dir");
            return CommandLine.UsageError;
        }
        // The host is disposed inside RunLocked, so the lock outlives it and covers whatever the
        // host does while closing.
        using (folderLock)
            return RunLocked(o, stdout, stderr, log, paths);
    }

    private static int RunLocked(LaunchOptions o, TextWriter stdout, TextWriter stderr, Log log, DataPaths paths)
    {

        var hostOptions = new GameHostOptions { Seed = o.Seed, DataDir = paths.DataDir, Log = log, LaunchUrls = !o.Headless };
        GameHost host;
        if (o.Headless)
        {
            host = new HeadlessHost(hostOptions);
        }
        else
        {
            // The window needs its size and mode at construction, but SettingsService.Load needs a
            // finished host, so the file is read once ahead of time.
            var saved = GameSettings.Peek(paths.SettingsFile, log);
            var window = new WindowOptions
            {
                // The command line's choice wins over the saved one.
                FullScreen = o.FullScreen ?? saved.FullScreen,
                Width = saved.WindowWidth,
                Height = saved.WindowHeight,
                VSync = saved.VSync,
                FrameCap = saved.FrameCap,
                Uncapped = o.Uncapped,
            };
            RaylibHost raylib;
            // The probe passing does not guarantee a window, so the failure is handled here as
            // well. No host exists yet at this point, so returning leaves nothing to dispose.
            try
            {
                raylib = new RaylibHost(hostOptions, window);
            }
            catch (NoDisplayException e)
            {
                stderr.WriteLine("error: " + e.Message);
                return CommandLine.UsageError;
            }
            RaylibWindowSizing.Attach(raylib);
            WindowMemory.Attach(raylib, new RaylibWindowPlacement(raylib), saved);
            // The service is looked up when the focus changes, not now, because it is loaded only
            // further down.
            raylib.FocusChanged += focused => SettingsService.For(raylib).OnFocusChanged(focused);
            host = raylib;
        }

        using (host)
        {
            var settings = SettingsService.Load(host, paths.SettingsFile);
            // Set after Load so that the command line has the last word. A headless host gets no
            // WindowOptions, so this is where it learns the choice.
            if (o.FullScreen is bool fs) host.FullScreen = fs;
            if (host is RaylibHost rh)
                settings.Changed += s => { rh.Window.FrameCap = s.FrameCap; rh.Window.VSync = s.VSync; };
            if (o.Stats)
            {
                host.Stats.Report = line => stdout.WriteLine(line.ToString());
                host.Stats.LoadReport = line => stdout.WriteLine(line.ToString());
                host.Stats.AfterLoadReport = line => stdout.WriteLine(line.ToString());
                StartupTimer.Watch(host, stdout);
            }
            // The one seed feeds both the host options above and the city.
            CurbsideGame.Install(host, new GameplayOptions { CitySeed = o.Seed, Autoplay = o.AnyAutoplay, CityScale = o.CityScale });
            CrashReport.AnnounceLast(host, paths.DataDir);
            // Stored before the read below, so the option both takes effect now and persists:
            // "low" stores 0 and Apply gets high = false. With nothing stored the read falls back
            // to 1, which is high.
            if (o.HighQuality is bool hq) host.Store.SetInt(Curbside.Game.Progress.ProgressKeys.Graphics, hq ? 1 : 0);
            // The stored graphics quality holds from the start, also for a run that starts at a level.
            GraphicsQuality.Apply(host, high: host.Store.GetInt(Curbside.Game.Progress.ProgressKeys.Graphics, 1) != 0);
            // Short collections while driving; the menus can afford the default.
            host.Scenes.SceneLoaded += scene => System.Runtime.GCSettings.LatencyMode =
                scene.BuildIndex == CurbsideGame.GameplaySceneIndex
                    ? System.Runtime.GCLatencyMode.SustainedLowLatency
                    : System.Runtime.GCLatencyMode.Interactive;

            // AutoplayAll runs its own loop and prints its own summaries, returning only when the
            // run is over, so the screenshot has to be scheduled first.
            if (o.AutoplayAll)
            {
                if (host is RaylibHost shooter && o.Screenshot != null) shooter.TakeScreenshotAt(o.ScreenshotAt, o.Screenshot);
                return AutoplayAll.Run(host, o, stdout, stderr);
            }

            // Stays null in an ordinary run; Stop and the result checks below depend on that.
            AutoplaySession? autoplay = null;
            if (o.Autoplay is int level)
            {
                // Checked before any scene is loaded, so a refusal costs no play.
                string? why = AutoplaySession.CheckPlayable(host, level, o.Truck);
                if (why != null)
                {
                    stderr.WriteLine($"error: cannot autoplay: {why}");
                    return NotPlayable;
                }
                autoplay = new AutoplaySession(host, level, o.Truck);
                if (host is HeadlessHost headless)
                {
                    // Through the menus as a player would: consent, daily reward, level, truck, go.
                    host.LoadScene(CurbsideGame.MenuScene);
                    // The menu must have led into the level before the frame loop below starts; if
                    // it did not, the run ends with 1.
                    var menu = new MenuAutoplay(headless).Run(level, o.Truck);
                    if (!menu.Started)
                    {
                        stderr.WriteLine($"error: autoplay could not get through the menu: {menu.Error}");
                        return 1;
                    }
                    autoplay.ReturnThroughNext = true;
                }
                else
                {
                    // In a window the driver starts at the level itself; the menus are the player's.
                    autoplay.ChooseInStore();
                    // Stay on the result long enough for the player to see the complete panel.
                    autoplay.LingerAfterPaid = 6;
                    ((RaylibHost)host).DeviceInput = false;
                    host.LoadScene(CurbsideGame.GameplaySceneIndex);
                }
            }
            else
            {
                host.LoadScene(CurbsideGame.MenuScene);
            }

            if (host is RaylibHost window && o.Screenshot != null) window.TakeScreenshotAt(o.ScreenshotAt, o.Screenshot);

            // Ends the run on a finished session, a frame count or a clock time. The frame number
            // counts calls from 0, so headless --frames 3 lets 0, 1 and 2 through and stops at 3,
            // after exactly three frames. The 1e-9 absorbs rounding: ten steps of 0.1 add up to
            // slightly less than 1, and would otherwise miss --seconds 1 by a frame.
            bool Stop(long frame)
            {
                // This moves the driver forward, so Stop is no mere query: call it once per frame.
                // It comes first so that a session finishing on this tick ends the run at once.
                autoplay?.Tick();
                if (autoplay is { Done: true }) return true;
                if (o.Frames is long n && frame >= n) return true;
                if (o.Seconds is double s && host.Time.UnscaledTimeSinceStart >= s - 1e-9) return true;
                return false;
            }

            int rc = host is RaylibHost w ? RunWindow(w, Stop) : RunHeadless((HeadlessHost)host, o, Stop);
            if (autoplay != null)
            {
                stdout.WriteLine(autoplay.Summary());
                if (!autoplay.Completed)
                {
                    // Failure is null when the run was cut off, for instance by --frames or
                    // --seconds, rather than failed by the driver.
                    stderr.WriteLine("error: autoplay did not complete the level: " + (autoplay.Failure ?? "stopped early"));
                    return 1;
                }
            }
            // Tested before the check for a missing screenshot, so that a known cause is reported
            // instead of the general message.
            if (host is RaylibHost failed && failed.ScreenshotError is { } shotError)
            {
                stderr.WriteLine("error: " + shotError);
                return 1;
            }
            // Catches a run shorter than the wait, such as --at 10 with --seconds 5.
            if (host is RaylibHost shot && o.Screenshot != null && !shot.ScreenshotTaken)
            {
                stderr.WriteLine($"error: the run ended before the screenshot at {o.ScreenshotAt} s");
                return 1;
            }
            return rc;
        }
    }

    /// <summary>
    /// The host owns this loop and only asks whether to stop; the counter lives here so that Stop
    /// sees the same numbering as in a headless run.
    /// </summary>
    private static int RunWindow(RaylibHost host, Func<long, bool> stop)
    {
        long frame = 0;
        return host.Run(() => stop(frame++));
    }

    private static int RunHeadless(HeadlessHost host, LaunchOptions o, Func<long, bool> stop)
    {
        var wall = Stopwatch.StartNew();
        long frame = 0;
        // Any one of the three can end the loop. Without them only a quit request does, so the log
        // warns about it.
        if (o.Frames == null && o.Seconds == null && o.Autoplay == null)
        {
            host.Log.Warning("headless without --frames, --seconds or --autoplay runs until the game quits");
        }
        // Stop is asked before each frame, and no longer once a quit was requested.
        while (!host.QuitRequested && !stop(frame))
        {
            host.Frame(host.CurrentFrameTime);
            frame++;
            if (o.Speed > 0)
            {
                // Pace against the simulated clock: X times real time.
                double due = host.Time.UnscaledTimeSinceStart / o.Speed;
                // With --speed 2, 10 simulated seconds are due at 5 real ones; at 4.9 the loop
                // sleeps 0.1 s. The due time counts from the start, so a slow frame gives a
                // negative lead, no sleep, and later frames catch up. Leads up to 2 ms are not
                // slept off but carry into the next frame. Speed 0 skips all pacing.
                double ahead = due - wall.Elapsed.TotalSeconds;
                if (ahead > 0.002)
                {
                    Thread.Sleep(TimeSpan.FromSeconds(ahead));
                    host.Stats.HostWaited();
                }
            }
        }
        return 0;
    }

    /// <summary>
    /// An existing folder is fine, as CreateDirectory then does nothing. An I/O or access failure
    /// is logged and the start goes on; other exceptions pass through.
    /// </summary>
    private static void TryCreate(string dir, Log log)
    {
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"cannot create {dir}: {e.Message}");
        }
    }
}
