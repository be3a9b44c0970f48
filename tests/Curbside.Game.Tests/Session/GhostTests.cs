/*
 * Tests the ghost of a level's best run: how it is saved, replayed, compared at stops and rejected
 * when damaged. LevelOneGhost lets the built-in driver finish level 1 once and keeps the resulting
 * file in memory. Each test writes those bytes, intact or altered, into a new data folder through
 * FolderWith and opens a GhostHost on it, which loads the gameplay scene and deletes the folder
 * when disposed. The bytes are shared by the tests, so they must be copied or decoded before being
 * changed.
 */
using System.Numerics;
using Curbside.Game.Catalogs;
using Curbside.Game.Frontend;
using Curbside.Game.Progress;
using Curbside.Game.Scenes;
using Curbside.Game.Session;
using Curbside.Platform.Diagnostics;
using Curbside.Platform.Hosting;
using Curbside.Platform.Scene;
using Curbside.Platform.UI;

namespace Curbside.Game.Tests.Session;

/// <summary>Level 1 driven to the end once by the built-in driver, in its own data folder: the ghost the other tests race.</summary>
public sealed class LevelOneGhost : IDisposable
{
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "curbside-ghost-" + Guid.NewGuid().ToString("N"));
    public string GhostPath => Path.Combine(Folder, "ghosts", "level1.ghost");
    public byte[] Bytes { get; }
    public int PlayedMilliseconds { get; }
    public int StoredBest { get; }
    public bool Saved { get; }
    public string[] LeftOver { get; }

    /// <summary>
    /// Everything the tests need is read into memory here, because disposing the run at the end of
    /// the constructor deletes Folder. GhostPath and LeftOver are only paths to compare after that,
    /// not files to open.
    /// </summary>
    public LevelOneGhost()
    {
        Directory.CreateDirectory(Folder);
        using var run = new GhostHost(Folder, autoplay: true);
        Assert.True(run.PlayToEnd(), "the driver did not complete level 1");
        PlayedMilliseconds = run.Gc.PlayedMilliseconds;
        // The fallback of 0 means no best time was stored, which the comparison with
        // PlayedMilliseconds would catch.
        StoredBest = run.Host.Store.GetInt(ProgressKeys.BestTime(1), 0);
        Saved = run.Ghost.Saved;
        Bytes = File.ReadAllBytes(GhostPath);
        LeftOver = Directory.GetFiles(Path.Combine(Folder, "ghosts"));
    }

    /// <summary>A fresh data folder holding only the ghost files given.</summary>
    public string FolderWith(params (int Level, byte[] Bytes)[] ghosts)
    {
        // The caller passes the folder to a GhostHost, whose Dispose removes it; nothing here
        // keeps track of it.
        var dir = Path.Combine(Path.GetTempPath(), "curbside-ghost-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "ghosts"));
        foreach (var (level, bytes) in ghosts) File.WriteAllBytes(Path.Combine(dir, "ghosts", $"level{level}.ghost"), bytes);
        return dir;
    }

    public void Dispose()
    {
        // Folder is normally gone by now, deleted with the run's host. The missing directory
        // raises a DirectoryNotFoundException, which is an IOException and so is swallowed.
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A headless host on a data folder, with the gameplay scene loaded for a level.</summary>
internal sealed class GhostHost : IDisposable
{
    public HeadlessHost Host { get; }
    public UiDriver Ui { get; }
    /// <summary>
    /// Set by an initializer, so it exists before the constructor hands it to the host and catches
    /// warnings logged while the scene loads.
    /// </summary>
    public Log Log { get; } = new() { Echo = null };
    public GameplayRefs Refs => CurbsideGame.Of(Host)!.LastGameplay!;
    public GameController Gc => Refs.Controller;
    public GhostRun Ghost => Refs.Ghost;

    /// <summary>
    /// The ghost setting and the level keys must be in place before LoadScene, as the scene is
    /// built for the level found in the store. Tests can read Ghost.Best as soon as the constructor
    /// returns.
    /// </summary>
    public GhostHost(string dataDir, int level = 1, bool autoplay = false, bool ghostOn = true)
    {
        Host = new HeadlessHost(new GameHostOptions { Seed = 3, RethrowExceptions = true, DataDir = dataDir, Log = Log }) { FrameTime = 0.02f };
        Ui = new UiDriver(Host);
        CurbsideGame.Install(Host, new GameplayOptions { Autoplay = autoplay });
        if (!ghostOn) SettingsService.For(Host).Change(s => s.Ghost = false);
        Host.Store.SetInt(ProgressKeys.LevelsUnlocked, level);
        Host.Store.SetInt(ProgressKeys.LevelNo, level);
        Host.Store.SetInt(ProgressKeys.CurrentLevel, level);
        Host.Store.SetInt(ProgressKeys.SelectedBoat, 1);
        Host.LoadScene(CurbsideGame.GameplaySceneIndex);
        Host.Frames(1);
    }

    /// <summary>
    /// Steps the host by hand and ticks the driver after each frame. Done only ends the loop; the
    /// result says whether the level was completed, so callers must check it.
    /// </summary>
    public bool PlayToEnd()
    {
        var session = new AutoplaySession(Host, Gc.LevelNo, 1) { Limit = 600 };
        while (!session.Done)
        {
            Host.Frame(Host.CurrentFrameTime);
            session.Tick();
        }
        return session.Completed;
    }

    public void StartLevel()
    {
        Assert.True(Host.RunUntil(() => Ui.IsClickable("BriefPanel/Panel/Start"), 5), "the brief's start button never became clickable");
        Assert.True(Ui.Click("BriefPanel/Panel/Start"));
        // The click alone is not the start: tests that time the ghost take their zero once the
        // in-game panel is up.
        Assert.True(Host.RunUntil(() => Refs.Ui.InGame.ActiveSelf, 3), "the level did not start");
    }

    public void Dispose()
    {
        // The path is read while the host is still alive, and the folder is deleted only after the
        // host has been disposed and can no longer be using its files.
        var dir = Host.Options.DataDir;
        Host.Dispose();
        try { if (dir != null) Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// As a class fixture, the slow level 1 drive happens once and its result serves every test here.
/// </summary>
public class GhostTests(LevelOneGhost best) : IClassFixture<LevelOneGhost>
{
    [Fact]
    public void A_best_run_becomes_the_level_ghost_in_the_data_folder()
    {
        Assert.True(best.Saved);
        Assert.Equal(best.PlayedMilliseconds, best.StoredBest);
        // Moved into place: no side file is left behind.
        Assert.Equal([best.GhostPath], best.LeftOver);

        var stops = LevelCatalog.Levels[0].Stops.Length;
        var g = GhostFile.Decode(best.Bytes, 1, stops, TruckCatalog.TruckCount, out var why);
        Assert.True(g != null, why);
        Assert.Equal(1, g!.Level);
        Assert.Equal(1, g.Truck);
        Assert.Equal(best.PlayedMilliseconds, g.PlayedMilliseconds);
        Assert.Equal(stops, g.StopCount);
        // The whole run from start to completion, at 20 poses a second or more all along.
        Assert.Equal(0f, g.T[0]);
        // Duration is in seconds and the played time in milliseconds; the 30 ms allowance is one
        // and a half frames of 0.02 s.
        Assert.InRange(g.Duration * 1000f, best.PlayedMilliseconds - 30, best.PlayedMilliseconds + 30);
        // 20 poses a second means gaps of at most 0.05 s; the extra 0.0001 absorbs float rounding.
        for (int i = 1; i < g.Count; i++) Assert.True(g.T[i] - g.T[i - 1] <= 0.05f + 1e-4f, $"poses {i - 1} and {i} are {g.T[i] - g.T[i - 1]:0.000} s apart");
        for (int i = 1; i < g.StopCount; i++) Assert.True(g.StopTimes[i] > g.StopTimes[i - 1]);
        // The last stop may be stamped slightly after the last pose, by up to one pose gap.
        Assert.InRange(g.StopTimes[g.StopCount - 1], 1f, g.Duration + 0.05f);
        // It drove somewhere: not a run of one pose repeated.
        var from = new Vector3(g.X[0], g.Y[0], g.Z[0]);
        var to = new Vector3(g.X[g.Count - 1], g.Y[g.Count - 1], g.Z[g.Count - 1]);
        Assert.True(Vector3.Distance(from, to) > 20f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void On_a_later_attempt_the_ghost_drives_the_best_run_unless_the_setting_hides_it(bool ghostOn)
    {
        using var f = new GhostHost(best.FolderWith((1, best.Bytes)), ghostOn: ghostOn);
        var g = f.Ghost.Best;
        // Holds for both cases: the setting hides the ghost but does not stop it being loaded.
        Assert.NotNull(g);
        f.StartLevel();
        // The truck stays parked at the start; the ghost pulls away from it.
        bool everDrawn = false, matched = false;
        double start = f.Host.Time.TimeSinceStart;
        while (f.Host.Time.TimeSinceStart - start < 8)
        {
            f.Host.Frames(1);
            if (!f.Ghost.IsDrawn) continue;
            everDrawn = true;
            float t = (float)(f.Host.Time.TimeSinceStart - start);
            // Finds the first recorded pose at or after t: with poses at 0.98 and 1.02 s, t = 1.00
            // picks the second. The search stops at Count, and past the last pose it gives -1, so
            // the best run must outlast the 8 s watched here. The 1.5 m tolerance covers the
            // distance driven between poses and the small offset in the start time.
            int i = Array.FindIndex(g!.T, 0, g.Count, x => x >= t);
            var near = new Vector3(g.X[i], g.Y[i], g.Z[i]);
            Assert.True(Vector3.Distance(near, f.Ghost.GhostRoot.Transform.Position) < 1.5f, $"at {t:0.00} s the ghost is at {f.Ghost.GhostRoot.Transform.Position}, the run at {near}");
            matched = true;
        }
        Assert.Equal(ghostOn, everDrawn);
        Assert.Equal(ghostOn, matched);
        Assert.Equal(ghostOn ? 1 : 0, f.Host.Stats.Last.Ghost);
        // The copy is one merged body and its two steering wheels: three draws, all see-through.
        var drawn = f.Ghost.GhostRoot.GetComponentsInChildren(new List<Platform.Rendering.MeshRenderer>()).Where(r => r.Enabled).ToList();
        Assert.Equal(ghostOn ? 3 : 0, drawn.Count);
        Assert.All(drawn, r => Assert.True(r.Material!.Transparent));
        // No body: nothing in the copy can collide.
        Assert.Empty(f.Ghost.GhostRoot.GetComponentsInChildren(new List<Platform.Physics.Collider>()));
    }

    [Fact]
    public void The_gap_to_the_ghost_shows_at_each_finished_stop_and_a_slower_run_keeps_the_old_ghost()
    {
        // The best run, made a little faster than this one can be: every stop is behind it.
        var stops = LevelCatalog.Levels[0].Stops.Length;
        var g = GhostFile.Decode(best.Bytes, 1, stops, TruckCatalog.TruckCount, out _)!;
        // A stop finished at 40.00 s becomes 38.75 s, so a run reaching it at 40.00 s shows a gap
        // of +1.25.
        for (int i = 0; i < g.StopCount; i++) g.StopTimes[i] -= 1.25f;
        g.PlayedMilliseconds = 1000;
        var faster = GhostFile.Encode(g);
        using var f = new GhostHost(best.FolderWith((1, faster)), autoplay: true);
        // Matches the altered ghost's 1000 ms, a time the driver cannot beat, so this run must not
        // count as a new best.
        f.Host.Store.SetInt(ProgressKeys.BestTime(1), 1000);
        var gaps = new List<(float Gap, string Text, bool Shown)>();
        // NaN stands for no gap yet. It differs from every number, so the first real gap is always
        // picked up by the comparison in the loop.
        float last = float.NaN;
        var session = new AutoplaySession(f.Host, 1, 1) { Limit = 600 };
        while (!session.Done)
        {
            f.Host.Frame(f.Host.CurrentFrameTime);
            session.Tick();
            if (!float.IsNaN(f.Ghost.LastGap) && f.Ghost.LastGap != last)
            {
                last = f.Ghost.LastGap;
                // Text and visibility are captured on the frame the gap changes. Completion is
                // accepted as well, because the last stop ends the level and the in-game box may
                // already be hidden.
                gaps.Add((last, f.Ghost.GapText!.Value, f.Ghost.GapBox!.ActiveInHierarchy || f.Gc.IsCompleted));
            }
        }
        Assert.True(session.Completed, session.Failure);
        Assert.Equal(stops, gaps.Count);
        for (int i = 0; i < gaps.Count; i++)
        {
            // Both times are measured from the level start, so this run's time minus the ghost's
            // is positive when this run is behind.
            float expected = f.Ghost.Recording.StopTimes[i] - g.StopTimes[i];
            Assert.InRange(gaps[i].Gap, expected - 0.01f, expected + 0.01f);
            Assert.Matches(@"^[+\u2212]\d+\.\d s$", gaps[i].Text);
            // The sign follows the value as rounded to one decimal: -0.04 reads as zero and takes
            // a plus, while -0.06 takes the minus sign U+2212, which is not the ASCII hyphen.
            Assert.Equal(gaps[i].Gap < -0.05f ? '\u2212' : '+', gaps[i].Text[0]);
            Assert.True(gaps[i].Shown);
        }
        // Not a new best time: the ghost on disk is the one it raced.
        Assert.False(f.Gc.IsNewBest);
        Assert.False(f.Ghost.Saved);
        // Compared byte for byte with the altered file, so a rewrite with this run's own poses
        // would be noticed.
        Assert.Equal(faster, File.ReadAllBytes(Path.Combine(f.Host.Options.DataDir!, "ghosts", "level1.ghost")));
    }

    /// <summary>
    /// Each name must match a case in the switch below; an unmatched one would leave the ghost
    /// intact and fail the test.
    /// </summary>
    public static TheoryData<string> Damage => ["truncated", "flipped", "other level", "foreign", "empty", "future version"];

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_or_foreign_ghost_is_a_warning_and_the_level_plays_without_it(string damage)
    {
        // Cloned because the flipped and future version cases write into the array, which would
        // spoil the shared ghost for the other tests.
        var b = (byte[])best.Bytes.Clone();
        int level = 1;
        switch (damage)
        {
            case "truncated": b = b[..(b.Length / 2)]; break;
            case "flipped": b[b.Length / 2] ^= 0x5A; break;
            // The bytes stay valid but are saved as level2.ghost and played on level 2, so only
            // the level recorded inside them is wrong.
            case "other level": level = 2; break;
            case "foreign": b = "{\"not\": \"a ghost\"}"u8.ToArray(); break;
            case "empty": b = []; break;
            case "future version": b[4] = 9; break;
        }
        using var f = new GhostHost(best.FolderWith((level, b)), level: level);
        // The file was already read and refused while the constructor loaded the scene, so the
        // warning is in the log before the level starts.
        Assert.Null(f.Ghost.Best);
        Assert.Contains(f.Log.Lines, l => l.Level == LogLevel.Warning && l.Line.StartsWith("ghost: ") && l.Line.EndsWith("; ignored"));
        f.StartLevel();
        // Three seconds of play show that the level goes on without a ghost and does not end
        // early.
        f.Host.Advance(3);
        Assert.False(f.Ghost.IsDrawn);
        Assert.Equal(0, f.Host.Stats.Last.Ghost);
        Assert.False(f.Gc.IsOver);
    }
}
