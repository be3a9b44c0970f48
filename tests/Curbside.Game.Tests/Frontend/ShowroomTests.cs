/*
 * Checks the truck showroom: which controls a truck shows for its saved state, buying, trial
 * drives, and what happens on leaving and coming back. InShowroom takes a prepared store through
 * the main menu and level selection, which opens on truck one, and StepTo then presses Next to
 * reach another truck. The state of truck n lives in the keys JetSki, JetSkiWatched and
 * JetSkiTrialPlayed followed by n, so tests write these before building the fixture. Results are
 * read both from the screen and from the store, because merely showing a usable truck already
 * changes SelectedBoat.
 */
using Curbside.Game.Catalogs;
using Curbside.Game.Frontend;
using Curbside.Platform.Storage;
using Curbside.Platform.UI;

namespace Curbside.Game.Tests.Frontend;

public class ShowroomTests
{
    /// <summary>A returning player in the showroom, entered from the level selection.</summary>
    private static MenuFixture InShowroom(MemoryProgressStore store, bool truckModels = false)
    {
        var f = new MenuFixture(store, truckModels: truckModels);
        f.Settle();
        f.OpenShowroom();
        return f;
    }

    /// <summary>
    /// Presses Next until the wanted truck is up, so every truck on the way is shown too, and a
    /// usable one among them is stored as selected. From 1 to 4 takes three presses, and going past
    /// 8 wraps to 1. The number must be from 1 to 8, or the loop would not end.
    /// </summary>
    private static void StepTo(MenuFixture f, int truck)
    {
        while (f.Menu.BoatSelected != truck) f.Click("MainMenu/BSPanel/Next");
    }

    /// <summary>
    /// Owning the truck makes it usable whatever the trial says. Without owning it, a watched video
    /// opens it only until the trial is played: 0, 1, 0 can go, while 0, 1, 1 is back to buying and
    /// has no Try left. A truck that cannot go leaves SelectedBoat on 1.
    /// </summary>
    [Theory]
    // owned, watched, played → buy shown, try shown, go usable, selected shown, SelectedBoat becomes 3
    [InlineData(0, 0, 0, true, true, false, false, false)]
    [InlineData(0, 0, 1, true, true, false, false, false)]
    [InlineData(1, 0, 0, false, false, true, true, true)]
    [InlineData(1, 0, 1, false, false, true, true, true)]
    [InlineData(0, 1, 0, false, false, true, true, true)]
    [InlineData(1, 1, 0, false, false, true, true, true)]
    [InlineData(0, 1, 1, true, false, false, false, false)]
    public void Display_state_of_a_truck(int owned, int watched, int played, bool buyShown, bool tryShown, bool goUsable, bool selectedShown, bool selects)
    {
        var store = MenuFixture.Returning();
        store.SetInt("JetSki3", owned);
        store.SetInt("JetSkiWatched3", watched);
        store.SetInt("JetSkiTrialPlayed3", played);
        using var f = InShowroom(store);
        // The returning save has no SelectedBoat, so this 1 was written by entering the showroom
        // on truck one.
        Assert.Equal(1, store.GetInt("SelectedBoat", 0));
        StepTo(f, 3);
        Assert.Equal(buyShown, f.Shown("MainMenu/BSPanel/Buy3"));
        Assert.Equal(tryShown, f.Shown("MainMenu/BSPanel/Buy3/Try"));
        Assert.Equal(goUsable, f.Ui.IsClickable("MainMenu/BSPanel/Go"));
        Assert.Equal(selectedShown, f.Shown("MainMenu/BSPanel/Selected"));
        Assert.Equal(selects ? 3 : 1, store.GetInt("SelectedBoat", 0));
        Assert.True(f.Shown("MainMenu/BSPanel/Stats3"));
        // Truck 2 was passed on the way to 3, so its card and model must have been put away again.
        Assert.False(f.Shown("MainMenu/BSPanel/Stats2"));
        Assert.True(f.Obj("Showroom/Turntable/Truck3").ActiveSelf);
        Assert.False(f.Obj("Showroom/Turntable/Truck2").ActiveSelf);
    }

    [Fact]
    public void Stepping_wraps_both_ways_and_truck_one_never_shows_a_buy_control()
    {
        using var f = InShowroom(MenuFixture.Returning());
        Assert.False(f.Shown("MainMenu/BSPanel/Buy1"));
        f.Click("MainMenu/BSPanel/Previous");
        Assert.Equal(8, f.Menu.BoatSelected);
        Assert.True(f.Shown("MainMenu/BSPanel/Buy8"));
        f.Click("MainMenu/BSPanel/Next");
        Assert.Equal(1, f.Menu.BoatSelected);
        Assert.False(f.Shown("MainMenu/BSPanel/Buy1"));
        Assert.True(f.Ui.IsClickable("MainMenu/BSPanel/Go"));
        // Only one truck, one stats panel and one buy control at a time.
        for (int n = 2; n <= 8; n++) Assert.False(f.Shown($"MainMenu/BSPanel/Stats{n}"));
    }

    [Fact]
    public void Stats_panels_show_each_trucks_real_tuning_and_price()
    {
        using var f = InShowroom(MenuFixture.Returning());
        var catalog = TruckCatalog.Default;
        for (int n = 1; n <= 8; n++)
        {
            Assert.Equal(catalog[n].Name, f.Ui.TextOf($"MainMenu/BSPanel/Stats{n}/Name"));
            Assert.Equal(catalog[n].SpeedStat.ToString(), f.Ui.TextOf($"MainMenu/BSPanel/Stats{n}/Speed/Value"));
            Assert.Contains(catalog[n].TopSpeedKmh.ToString("0"), f.Ui.TextOf($"MainMenu/BSPanel/Stats{n}/Details"));
            // Truck 1 has no buy control, so prices are checked from 2 on. The invariant culture
            // keeps the expected digits the same on any machine.
            if (n > 1) Assert.Contains("Buy  " + catalog[n].Price.ToString(System.Globalization.CultureInfo.InvariantCulture), f.Ui.TextOf($"MainMenu/BSPanel/Buy{n}/Price"));
        }
    }

    [Fact]
    public void Buying_with_the_exact_balance_leaves_zero_and_selects_the_truck()
    {
        var store = MenuFixture.Returning();
        int price = TruckCatalog.Default[2].Price;
        store.SetInt("EarnedCoins", price);
        using var f = InShowroom(store);
        f.Click("MainMenu/BSPanel/Next");
        f.Click("MainMenu/BSPanel/Buy2/Price");
        // The -1 default makes a missing key fail here, so the zero balance must really have been
        // stored.
        Assert.Equal(0, store.GetInt("EarnedCoins", -1));
        Assert.Equal(1, store.GetInt("JetSki2", 0));
        Assert.Equal(0, store.GetInt("JetSkiWatched2", -1));
        Assert.Equal(2, store.GetInt("SelectedBoat", 0));
        Assert.Equal("0", f.Ui.TextOf("MainMenu/BSPanel/TopBar/Coins/Value"));
        Assert.False(f.Shown("MainMenu/BSPanel/Buy2"));
        Assert.True(f.Ui.IsClickable("MainMenu/BSPanel/Go"));
    }

    [Fact]
    public void Too_few_coins_shows_the_popup_and_stores_nothing()
    {
        var store = MenuFixture.Returning();
        // One coin short is the closest balance that must still be refused; the test above covers
        // the exact price.
        store.SetInt("EarnedCoins", TruckCatalog.Default[2].Price - 1);
        using var f = InShowroom(store);
        f.Click("MainMenu/BSPanel/Next");
        // Taken after the step to truck 2, so only what the refused purchase itself writes could
        // make a difference.
        var before = Snapshot(store);
        f.Click("MainMenu/BSPanel/Buy2/Price");
        Assert.True(f.Shown("MainMenu/NotEnoughCoins"));
        Assert.Equal(before, Snapshot(store));
        Assert.False(f.Ui.IsClickable("MainMenu/BSPanel/Go"));
        // Esc closes the popup.
        f.Host.Input.Tap(Curbside.Platform.Input.InputNames.Cancel);
        f.Host.Frames(2);
        Assert.False(f.Shown("MainMenu/NotEnoughCoins"));
        // One Cancel closes just the popup; without a popup the same key leaves the showroom, as
        // the next test shows.
        Assert.True(f.Obj("MainMenu/BSPanel").ActiveSelf);
    }

    [Fact]
    public void Back_to_the_level_selection_reopens_on_truck_one()
    {
        var store = MenuFixture.Returning();
        // Truck 4 is owned so that stepping to it stores 4, which gives the return to truck one
        // something to overwrite.
        store.SetInt("JetSki4", 1);
        using var f = InShowroom(store);
        StepTo(f, 4);
        Assert.Equal(4, store.GetInt("SelectedBoat", 0));
        f.Host.Input.Tap(Curbside.Platform.Input.InputNames.Cancel);
        f.Host.Advance(4);
        Assert.True(f.Obj("MainMenu/LSPanel").ActiveSelf);
        Assert.False(f.Obj("MainMenu/BSPanel").ActiveSelf);
        Assert.False(f.Obj("Showroom/Turntable/Truck4").ActiveSelf);
        f.Click("MainMenu/LSPanel/Levels/Level1");
        f.Host.Advance(3);
        Assert.Equal(1, f.Menu.BoatSelected);
        Assert.Equal(1, store.GetInt("SelectedBoat", 0));
        Assert.True(f.Menu.MMCam!.Enabled);
    }

    [Fact]
    public void Leaving_on_truck_four_and_coming_back_shows_only_truck_ones_card()
    {
        var store = MenuFixture.Returning();
        using var f = InShowroom(store);
        StepTo(f, 4);
        Assert.True(f.Shown("MainMenu/BSPanel/Stats4"));
        // Truck 4 is not owned here and the way out is the Back button, so this covers another
        // path than the test above.
        f.Click("MainMenu/BSPanel/TopBar/Back");
        f.Host.Advance(4);
        f.Click("MainMenu/LSPanel/Levels/Level1");
        f.Host.Advance(3);
        Assert.True(f.Shown("MainMenu/BSPanel/Stats1"));
        for (int n = 2; n <= 8; n++) Assert.False(f.Shown($"MainMenu/BSPanel/Stats{n}"), $"card {n} is still up");
    }

    /// <summary>
    /// The two reasons are kept apart: a truck that is neither owned nor tried is locked, and one
    /// whose trial has been played says that the try is used up.
    /// </summary>
    [Theory]
    // owned, watched, played → why Go is greyed (null: it is not)
    [InlineData(0, 0, 0, MainMenuController.LockedTruck)]
    [InlineData(0, 1, 1, MainMenuController.TryUsedTruck)]
    [InlineData(0, 1, 0, null)]
    [InlineData(1, 0, 0, null)]
    public void A_greyed_go_says_why(int owned, int watched, int played, string? why)
    {
        var store = MenuFixture.Returning();
        store.SetInt("JetSki5", owned);
        store.SetInt("JetSkiWatched5", watched);
        store.SetInt("JetSkiTrialPlayed5", played);
        using var f = InShowroom(store);
        Assert.False(f.Shown("MainMenu/BSPanel/GoReason"));
        StepTo(f, 5);
        Assert.Equal(why != null, f.Shown("MainMenu/BSPanel/GoReason"));
        Assert.Equal(why == null, f.Ui.IsClickable("MainMenu/BSPanel/Go"));
        if (why != null) Assert.Equal(why, f.Ui.TextOf("MainMenu/BSPanel/GoReason/Text"));
        // Its free drive, granted here, makes Go usable and the reason goes.
        if (why == MainMenuController.LockedTruck)
        {
            // Watching the video turns the 0, 0, 0 state into that of the third row, within the
            // same visit to the showroom.
            f.WaitForRewarded();
            f.Click("MainMenu/BSPanel/Buy5/Try");
            f.WatchRewardedToTheEnd();
            Assert.True(f.Ui.IsClickable("MainMenu/BSPanel/Go"));
            Assert.False(f.Shown("MainMenu/BSPanel/GoReason"));
        }
    }

    [Fact]
    public void No_truck_ever_reaches_the_arrows_as_it_turns()
    {
        // The real models are needed here, because the check measures the bounds of their
        // renderers.
        using var f = InShowroom(MenuFixture.Returning(), truckModels: true);
        var cam = f.Menu.MMCam!;
        var turntable = f.Obj("Showroom/Turntable").Transform;
        var prev = f.Obj("MainMenu/BSPanel/Previous").GetComponent<RectTransform>()!.CanvasRect;
        var next = f.Obj("MainMenu/BSPanel/Next").GetComponent<RectTransform>()!.CanvasRect;
        var card = f.Obj("MainMenu/BSPanel/Stats1").GetComponent<RectTransform>()!.CanvasRect;
        var renderers = new List<Curbside.Platform.Rendering.Renderer>();
        for (int n = 1; n <= MainMenuController.TruckCount; n++)
        {
            StepTo(f, n);
            var truck = f.Obj($"Showroom/Turntable/Truck{n}");
            renderers.Clear();
            truck.GetComponentsInChildren(renderers);
            // Starting from the opposite extremes lets the first measured corner replace both
            // values.
            float left = float.MaxValue, right = float.MinValue;
            for (int deg = 0; deg < 360; deg += 10)
            {
                // The turntable is set by hand to 36 angles, 10 degrees apart, with no frames run
                // in between, so its own turning cannot shift the measurement.
                turntable.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, deg * MathF.PI / 180f);
                foreach (var r in renderers)
                {
                    var b = r.LocalBounds;
                    for (int c = 0; c < 8; c++)
                    {
                        // The three low bits of c pick the sides of the box on X, Y and Z. 0 is
                        // the corner with all minus sides, 7 the one with all plus sides, and 5
                        // (binary 101) takes plus X, minus Y and plus Z.
                        var local = b.Center + new System.Numerics.Vector3((c & 1) == 0 ? -b.Extents.X : b.Extents.X, (c & 2) == 0 ? -b.Extents.Y : b.Extents.Y, (c & 4) == 0 ? -b.Extents.Z : b.Extents.Z);
                        var v = cam.WorldToViewportPoint(r.Transform.TransformPoint(local));
                        // Viewport values from 0 to 1 are scaled to the 1024 by 576 canvas, so
                        // that they can be compared with the arrows' rectangles: 0.5 and 0.5
                        // become 512 and 288.
                        float x = v.X * 1024f, y = v.Y * 576f;
                        // Only the part of the picture level with the arrows can touch them.
                        if (y < MathF.Min(prev.Y, next.Y) - 20f || y > MathF.Max(prev.Bottom, next.Bottom) + 20f) continue;
                        left = MathF.Min(left, x);
                        right = MathF.Max(right, x);
                    }
                }
            }
            Assert.True(left > prev.Right, $"truck {n} reaches x={left:F0}, over the previous arrow (right edge {prev.Right:F0})");
            Assert.True(right < next.X, $"truck {n} reaches x={right:F0}, over the next arrow (left edge {next.X:F0})");
            Assert.True(prev.X >= card.Right, "the previous arrow sits on the stats card");
        }
    }

    /// <summary>
    /// Puts the keys a purchase of truck 2 could change into one text for comparing. A missing key
    /// reads as -99, so even writing a 0 where nothing was stored shows up as a difference.
    /// </summary>
    private static string Snapshot(MemoryProgressStore s)
    {
        var keys = new[] { "EarnedCoins", "JetSki2", "JetSkiWatched2", "JetSkiTrialPlayed2", "SelectedBoat" };
        return string.Join(",", keys.Select(k => k + "=" + s.GetInt(k, -99)));
    }
}
