/*
 * Checks the rules that keep stored progress numbers in range and coin sums from wrapping, and how
 * the menu and the autoplay summary behave on such stores. Each test seeds an in-memory store
 * first and only then installs the game or loads the menu, because the correction happens at that
 * point. The tests then read the same store back, so what they see is what the game would read.
 */
using Curbside.Game.Progress;
using Curbside.Game.Scenes;
using Curbside.Game.Session;
using Curbside.Game.Tests.Frontend;
using Curbside.Platform.Hosting;
using Curbside.Platform.Storage;

namespace Curbside.Game.Tests.Progress;

/// <summary>Stored numbers are read inside their ranges, and coin sums cannot wrap.</summary>
public sealed class ProgressRulesTests
{
    /// <summary>
    /// Exceptions are rethrown, so a failure inside the game fails the test instead of being
    /// swallowed by the host. The caller owns the host and disposes it.
    /// </summary>
    private static HeadlessHost Installed(IProgressStore store)
    {
        var host = new HeadlessHost(new GameHostOptions { Store = store, RethrowExceptions = true });
        CurbsideGame.Install(host);
        return host;
    }

    [Theory]
    [InlineData("LevelsUnlocked", int.MinValue, 1)]
    [InlineData("LevelsUnlocked", -5, 1)]
    [InlineData("LevelsUnlocked", 0, 1)]
    [InlineData("LevelsUnlocked", 1, 1)]
    [InlineData("LevelsUnlocked", 7, 7)]
    [InlineData("LevelsUnlocked", 10, 10)]
    [InlineData("LevelsUnlocked", 11, 10)]
    [InlineData("LevelsUnlocked", int.MaxValue, 10)]
    [InlineData("EarnedCoins", int.MinValue, 0)]
    [InlineData("EarnedCoins", -50, 0)]
    [InlineData("EarnedCoins", 0, 0)]
    [InlineData("EarnedCoins", 123_456, 123_456)]
    [InlineData("EarnedCoins", int.MaxValue, int.MaxValue)]
    public void A_stored_number_reads_inside_its_range_once_the_game_is_installed(string key, int stored, int read)
    {
        var store = new MemoryProgressStore();
        store.SetInt(key, stored);
        using var host = Installed(store);
        // The default of 1 differs from the 0 expected for negative coins, so those rows would
        // fail if the bad key were merely dropped.
        Assert.Equal(read, store.GetInt(key, 1));
        // The log line is required exactly when the number was changed: -5 read as 1 must be
        // logged, 7 read as 7 must not.
        Assert.Equal(stored != read, host.Log.Contains($"stored {key} = {stored}"));
    }

    [Fact]
    public void Absent_keys_keep_their_readers_defaults()
    {
        var store = new MemoryProgressStore();
        using var host = Installed(store);
        // The menu's refresh of the level buttons reads an absent count as 0; that stays so.
        Assert.Equal(0, store.GetInt(ProgressKeys.LevelsUnlocked, 0));
        // Two different defaults both coming back shows that installing wrote no value for the
        // absent key.
        Assert.Equal(1, store.GetInt(ProgressKeys.LevelsUnlocked, 1));
    }

    /// <summary>
    /// 100 - 300 would be -200 and is held at 0, while 2,000,001,000 still fits in an int and must
    /// come out exact.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 100)]
    [InlineData(5, 0, 5)]
    [InlineData(int.MaxValue - 10, 100, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(100, -300, 0)]
    [InlineData(2_000_000_000, 1000, 2_000_001_000)]
    public void Coin_sums_saturate_instead_of_wrapping(int balance, int amount, int sum)
    {
        Assert.Equal(sum, ProgressRules.AddCoins(balance, amount));
        var store = new MemoryProgressStore();
        store.SetInt(ProgressKeys.EarnedCoins, balance);
        // The store overload must both return the sum and write it back.
        Assert.Equal(sum, ProgressRules.AddCoins(store, amount));
        Assert.Equal(sum, store.GetInt(ProgressKeys.EarnedCoins));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_save_with_no_levels_unlocked_still_lets_level_one_be_chosen(int stored)
    {
        var store = MenuFixture.Returning();
        store.SetInt(ProgressKeys.LevelsUnlocked, stored);
        // The rules run before the menu loads, raising 0 or -3 to 1, so level 1 opens and level 2
        // stays shut.
        using var f = new MenuFixture(store, beforeLoad: h => ProgressRules.Apply(h.Store, h.Log));
        Assert.True(Curbside.Game.Frontend.MenuAutoplay.IsLevelPlayable(f.Host, 1));
        Assert.Null(AutoplaySession.CheckPlayable(f.Host, 1, 1));
        f.Settle();
        f.Click("MainMenu/MMPanel/Play");
        f.Host.Advance(3);
        Assert.True(f.Ui.IsClickable("MainMenu/LSPanel/Levels/Level1"));
        Assert.False(f.Ui.IsClickable("MainMenu/LSPanel/Levels/Level2"));
    }

    [Fact]
    public void The_autoplay_summary_keeps_its_form_and_says_when_progress_could_not_be_saved()
    {
        var fine = new MemoryProgressStore();
        using (var host = Installed(fine))
            Assert.Equal("autoplay: level=3 truck=2 completed=false coins=0->0 seconds=0.0", new AutoplaySession(host, 3, 2).Summary());

        // A store with a problem still takes writes in memory, hence the 40 at the end. The
        // session is never ticked, and its first coin figure stays 0 although the store already
        // held 40.
        var failed = new MemoryProgressStore(new ProgressProblem(ProgressProblemKind.DiskFull, "The disk is full: progress is no longer being saved."));
        failed.SetInt(ProgressKeys.EarnedCoins, 40);
        using (var host = Installed(failed))
            Assert.Equal("autoplay: level=3 truck=2 completed=false coins=0->40 seconds=0.0 save=failed", new AutoplaySession(host, 3, 2).Summary());
    }
}
