/*
 * Checks the panel shown before a level: the reward it names must equal what completion pays, and
 * the truck must stay put until its start button is pressed. Both tests wait until that button is
 * clickable, then use StartLevel to go on.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Curbside.Game.Catalogs;
using Curbside.Game.Progress;
using Curbside.Platform.Input;

namespace Curbside.Game.Tests.Session;

/// <summary>The level brief: what it promises, and that the truck waits for its start button.</summary>
public partial class BriefTests
{
    public static TheoryData<string, int, int, bool, bool> Briefs => new()
    {
        // case, level, unlocked, on a one-time try, pays the level's own reward
        { "first clear", 3, 3, false, true },
        { "replay", 2, 5, false, false },
        { "level ten", 10, 10, false, false },
        { "level ten on a one-time try", 10, 4, true, true },
        { "one-time try", 7, 4, true, true },
        { "try already used", 7, 7, false, true },
    };

    /// <summary>
    /// A level already passed, or level 10 as the highest unlocked, pays 1000. The highest unlocked
    /// level below 10, or one opened by a one-time try, pays its own reward.
    /// </summary>
    [Theory]
    [MemberData(nameof(Briefs))]
    public void The_brief_states_what_completing_the_level_will_pay(string name, int level, int unlocked, bool levelTry, bool levelReward)
    {
        // The name only labels the row in the test results.
        _ = name;
        using var f = new GameplayFixture(level, seedStore: h =>
        {
            h.Store.SetInt(ProgressKeys.EarnedCoins, 120);
            h.Store.SetInt(ProgressKeys.LevelsUnlocked, unlocked);
            // The try is marked in the store before the scene loads, as the brief is built from
            // it.
            if (levelTry) h.Store.SetInt(ProgressKeys.LevelWatched(level), 1);
        });
        Assert.True(f.Host.RunUntil(() => f.Ui.IsClickable("BriefPanel/Panel/Start"), 5));
        f.Host.Frames(2);
        string facts = f.Ui.TextOf("BriefPanel/Panel/Facts")!;
        var m = RewardText().Match(facts);
        Assert.True(m.Success, $"no reward in the brief: \"{facts}\"");
        int promised = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(levelReward ? LevelCatalog.Levels[level - 1].Reward : 1000, promised);

        f.StartLevel();
        f.Host.Advance(0.5);
        // Completes the level directly, without driving, so only the payment is tested: a promise
        // of 1000 must turn 120 into 1120.
        f.Gc.LevelComplete();
        Assert.Equal(120 + promised, f.Host.Store.GetInt(ProgressKeys.EarnedCoins));
    }

    [GeneratedRegex(@"Reward (\d+) coins")]
    private static partial Regex RewardText();

    [Fact]
    public void The_truck_waits_behind_the_brief_whatever_is_held_and_drives_once_started()
    {
        using var f = new GameplayFixture(1);
        Assert.True(f.Host.RunUntil(() => f.Ui.IsClickable("BriefPanel/Panel/Start"), 5));
        var body = f.Body;
        // Lets the truck settle on its wheels before its parked position is taken.
        f.Host.Advance(0.5);
        var parked = body.Position;
        var input = f.Host.Input;
        input.SetAxis(InputNames.Vertical, 1f);
        input.SetAxis(InputNames.Horizontal, 1f);
        f.Host.Advance(3);
        Assert.True(Vector3.Distance(parked, body.Position) < 0.15f, $"the truck moved {Vector3.Distance(parked, body.Position):0.00} m behind the brief");
        // Zero throttle shows that the input was held back, not just that the truck failed to
        // move.
        Assert.Equal(0f, f.Gc.currentBus.vc!.ThrottleInput);

        // Reverse is held back as well.
        input.SetAxis(InputNames.Vertical, -1f);
        f.Host.Advance(2);
        Assert.True(Vector3.Distance(parked, body.Position) < 0.15f);

        // The throttle is already held when the level starts, and must take effect without being
        // pressed again.
        input.SetAxis(InputNames.Vertical, 1f);
        input.SetAxis(InputNames.Horizontal, 0f);
        f.StartLevel();
        f.Host.Advance(2);
        Assert.True(Vector3.Distance(parked, body.Position) > 1.5f, "the truck did not drive after the start");
    }
}
