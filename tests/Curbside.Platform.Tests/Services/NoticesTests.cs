/*
 * Checks that messages to the player are shown one at a time, each for Notices.ShowSeconds, and
 * once per cause. Notices.For gives the same object each time for a host, and messages reach it
 * from the host's store or through Post. The tests move the host's time on with Frames and
 * Advance, then read Current for what is on screen and Told for what has been shown.
 */
using Curbside.Platform.Hosting;
using Curbside.Platform.Services;
using Curbside.Platform.Storage;

namespace Curbside.Platform.Tests.Services;

/// <summary>The player is told, on screen, once per cause, whichever scene is up.</summary>
public sealed class NoticesTests
{
    /// <summary>
    /// A frame of 0.02 s is well below the 0.1 s margins the tests leave around ShowSeconds.
    /// </summary>
    private static HeadlessHost Host(IProgressStore store) =>
        new(new GameHostOptions { Store = store, RethrowExceptions = true }) { FrameTime = 0.02f };

    [Fact]
    public void A_store_problem_at_start_is_shown_for_a_while_and_then_goes()
    {
        var problem = new ProgressProblem(ProgressProblemKind.ReadOnly, "Progress will not be saved: the save folder cannot be written.");
        using var host = Host(new MemoryProgressStore(problem));
        var notices = Notices.For(host);
        Assert.Same(notices, Notices.For(host));
        Assert.Contains(notices, host.CanvasLayers);

        host.Frames(1);
        Assert.Equal(problem.Message, notices.Current);
        Assert.True(notices.IsShown);
        // With the frame above, 0.48 s of showing time is left; the further second below runs past
        // it.
        host.Advance(Notices.ShowSeconds - 0.5);
        Assert.Equal(problem.Message, notices.Current);
        host.Advance(1);
        Assert.Null(notices.Current);
        Assert.False(notices.IsShown);
        // A long wait must not bring the message back, while Told still remembers it.
        host.Advance(30);
        Assert.Equal([problem.Message], notices.Told);
        Assert.True(host.Log.Contains("notice: " + problem.Message));
    }

    [Fact]
    public void Each_cause_is_told_once_and_the_next_waits_its_turn()
    {
        using var host = Host(new MemoryProgressStore());
        var notices = Notices.For(host);
        Assert.True(notices.Post("disk", "The disk is full."));
        Assert.True(notices.Post("lock", "Another copy is running."));
        // The key decides, not the text: a new wording for "disk" is refused, even though the
        // first is still waiting to be shown.
        Assert.False(notices.Post("disk", "The disk is full, again."));
        host.Frames(1);
        Assert.Equal("The disk is full.", notices.Current);
        host.Advance(Notices.ShowSeconds + 0.1);
        Assert.Equal("Another copy is running.", notices.Current);
        host.Advance(Notices.ShowSeconds + 0.1);
        Assert.Null(notices.Current);
        Assert.Equal(["The disk is full.", "Another copy is running."], notices.Told);
    }

    [Fact]
    public void A_save_that_fails_later_in_the_run_is_told_then_and_only_once()
    {
        using var folder = new Storage.TempFolder();
        // The short busy timeout keeps the wait for the lock below to about a second.
        var store = ProgressStore.Open(folder.Root, new Diagnostics.Log(), TimeProvider.System, busyTimeoutSeconds: 1);
        using var host = Host(store);
        var notices = Notices.For(host);
        host.Store.SetInt("EarnedCoins", 5);
        host.Advance(1);
        Assert.Null(notices.Current);

        using (var tool = Storage.Sql.Connect(Path.Combine(folder.Root, "progress.db")))
        {
            // Another program holding the write lock past the store's patience.
            Storage.Sql.Run(tool, "BEGIN IMMEDIATE");
            // The write cannot get the lock, yet SetInt must not throw; the failure shows in
            // SaveFailed and, after a frame, as a notice.
            host.Store.SetInt("EarnedCoins", 6);
            Storage.Sql.Run(tool, "ROLLBACK");
        }
        host.Frames(1);
        Assert.True(host.Store.SaveFailed);
        Assert.Equal("Progress is no longer being saved: writing the save file failed.", notices.Current);
        // Another write after the failure must not lead to a second notice.
        host.Store.SetInt("EarnedCoins", 7);
        host.Advance(Notices.ShowSeconds + 1);
        Assert.Null(notices.Current);
        Assert.Single(notices.Told);
    }
}
