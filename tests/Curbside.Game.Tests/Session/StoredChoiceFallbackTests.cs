/*
 * Starts the gameplay scene with stored choices or cross-promotion lists that do not fit, and
 * checks that play goes on. One group gives the fixture truck and level numbers outside the lists
 * and reads the corrected choice from the controller, the active objects, the log and the
 * analytics. The other replaces the picture or link arrays on the loaded UI before pausing, then
 * follows the banner through pause, resume and failure.
 */
using Curbside.Game.Catalogs;
using Curbside.Game.Scenes;
using Curbside.Platform.Diagnostics;
using Curbside.Platform.Rendering;

namespace Curbside.Game.Tests.Session;

/// <summary>Stored choices outside the trucks and levels, and an empty cross-promotion list.</summary>
public class StoredChoiceFallbackTests
{
    /// <summary>
    /// Truck and level are corrected apart from each other: stored truck 9 with level 3 gives truck
    /// 1 and still level 3. In the last row both are out of range, and the warning looked for is
    /// the level's.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 1, 3, "stored truck 0")]
    [InlineData(9, 3, 1, 3, "stored truck 9")]
    [InlineData(4, 0, 4, 1, "stored level 0")]
    [InlineData(4, 11, 4, 1, "stored level 11")]
    [InlineData(-2, 99, 1, 1, "stored level 99")]
    public void A_choice_outside_the_lists_falls_back_to_truck_1_or_level_1(int storedTruck, int storedLevel, int truck, int level, string logged)
    {
        // The fixture takes the level first, while the rows give the truck first.
        using var f = new GameplayFixture(storedLevel, storedTruck);
        var gc = f.Gc;
        Assert.Equal(truck, gc.selectedBus);
        Assert.Equal(level, gc.LevelNo);
        Assert.Same(gc.PlayerBuses[truck - 1], gc.currentBus.GameObject);
        Assert.True(gc.currentBus.GameObject.ActiveInHierarchy);
        Assert.Single(gc.PlayerBuses, b => b.ActiveSelf);
        Assert.Single(gc.Levels, l => l.GameObject.ActiveSelf);
        Assert.True(gc.Levels[level - 1].GameObject.ActiveSelf);
        Assert.Contains(f.Host.Log.Lines, l => l.Level == LogLevel.Warning && l.Line.Contains(logged, StringComparison.Ordinal));
        Assert.Contains(f.Host.Analytics.Recorded, e => e.Name == "Level Started : " + level);

        // The level plays: the brief starts it and its first stop appears.
        f.StartLevel();
        f.Host.Advance(0.5);
        Assert.True(f.Refs.StopsByLevel[level - 1][0].Stop.GameObject.ActiveInHierarchy);
        Assert.Equal(LevelCatalog.Levels[level - 1].Brief, f.Refs.Ui.levelBriefText!.Value);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 0)]
    [InlineData(0, 2)]
    public void An_empty_cross_promotion_list_shows_no_picture(int pictures, int links)
    {
        using var f = new GameplayFixture(2);
        var ui = f.Refs.Ui;
        // A picture needs a link to go with it: one empty array, as in 2 and 0 or 0 and 2, is
        // enough to keep the banner hidden.
        ui.bannerSprites = ui.bannerSprites.Take(pictures).ToArray();
        ui.links = Enumerable.Range(0, links).Select(i => $"https://curbside.example/{i}").ToArray();
        f.StartLevel();
        Assert.True(f.Ui.Click("InGame/Pause"));
        f.Host.Advance(0.5);
        Assert.False(ui.AdContainer!.ActiveSelf);
        Assert.False(ui.banner!.GameObject.ActiveInHierarchy);
        Assert.True(f.Ui.IsShown("PausePanel/Panel"));
        Assert.True(f.Ui.Click("PausePanel/Panel/Resume"));
        Assert.Equal(1f, f.Host.Time.TimeScale);

        f.Gc.LevelFailed("x");
        f.Host.Advance(3.5);
        Assert.False(ui.AdContainer.ActiveSelf);
        Assert.True(f.Ui.IsShown("LevelFailed/Panel"));
        Assert.Empty(f.Host.Urls.Opened);
    }

    [Fact]
    public void The_picture_opens_its_own_link()
    {
        using var f = new GameplayFixture(2);
        var ui = f.Refs.Ui;
        ui.links = ["https://curbside.example/only"];
        f.StartLevel();
        Assert.True(f.Ui.Click("InGame/Pause"));
        f.Host.Advance(0.5);
        Assert.True(ui.AdContainer!.ActiveSelf);
        Assert.Same(ui.bannerSprites[0], ui.banner!.Texture);
        Assert.True(f.Ui.Click("AdContainer/CrossPromo"));
        Assert.Equal(["https://curbside.example/only"], f.Host.Urls.Opened);
        Assert.Contains(f.Host.Analytics.Recorded, e => e is { Name: "MainMenuEvents", Param: "CP_Banner", Value: "Clicked" });

        Assert.True(f.Ui.Click("PausePanel/Panel/Resume"));
        Assert.False(ui.AdContainer.ActiveSelf);
        // The banner's own flag is read, which a hidden parent would not clear: it has to be
        // switched off itself.
        Assert.False(ui.banner.GameObject.ActiveSelf);
    }
}
