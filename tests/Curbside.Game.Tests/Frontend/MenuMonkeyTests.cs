/*
 * Plays the menu at random for 40,000 frames and checks after each turn that nothing has broken. A
 * turn closes an ad, clicks a point, presses a button, taps a key or waits; when a level has
 * started, the loop first loads the menu again. The random source is seeded, so the test's own
 * choices can be repeated from the seed. Exit is kept out of reach on each input path, because a
 * quit would count as a failure.
 */
using System.Numerics;
using Curbside.Game.Frontend;
using Curbside.Platform.Input;
using Curbside.Platform.Services.Ads;
using Curbside.Platform.Storage;
using Curbside.Platform.UI;

namespace Curbside.Game.Tests.Frontend;

public class MenuMonkeyTests
{
    private static readonly string[] Keys =
        [InputNames.Up, InputNames.Down, InputNames.Left, InputNames.Right, InputNames.Next, InputNames.Previous, InputNames.Submit, InputNames.Cancel];

    [Theory]
    [InlineData(11)]
    [InlineData(2026)]
    public void Random_clicks_keys_and_waits_break_nothing(int seed)
    {
        var store = new MemoryProgressStore();
        // Coins to spend from the start let purchases happen, which gives the check against a
        // negative balance something to catch.
        store.SetInt("EarnedCoins", 9000);
        using var f = new MenuFixture(store, beforeLoad: h =>
        {
            // These values replace the fixture's own, which turn the start-up video off. Ads are
            // always filled here, and kept to a second so that they use up few frames.
            var ads = AdSettings.Of(h);
            ads.VideoFill = 1f;
            ads.RewardedFill = 1f;
            ads.InterstitialFill = 1f;
            ads.VideoSeconds = 1f;
            ads.VideoSkipAfter = 0.3f;
        });
        var rng = new Random(seed);
        var ui = UiSystem.For(f.Host);
        var buttons = new List<Button>();
        int frames = 0, sceneLoads = 0;
        while (frames < 40000)
        {
            long before = f.Host.Time.FrameCount;
            if (f.GameplayLoaded)
            {
                // Leave the level the way its exits do, to the main menu or the level selection.
                f.GameplayLoaded = false;
                sceneLoads++;
                // Either static flag tells the menu which way the player came back, so it must be
                // set before the scene is loaded.
                if (rng.Next(2) == 0) MainMenuController.isLS = true;
                else loading.GP_T_LS = true;
                f.Host.LoadScene(0);
            }
            // Without a closable ad the split is 35 in 100 for a random point, 35 for a button, 15
            // for a key and 15 for a wait. With one, 0 to 49 closes it and the rest still fall to
            // the button, key and wait branches.
            int action = rng.Next(100);
            SimulatedAdNetwork? ad = AdNetwork.Of(f.Host).IsShowing ? AdNetwork.Of(f.Host) : VideoAdNetwork.Of(f.Host).IsShowing ? VideoAdNetwork.Of(f.Host) : null;
            if (ad != null && ad.CanClose && action < 50)
            {
                // A player closes the ad once its close button shows.
                var at = ad.CloseButtonArea.Center;
                f.Host.Input.SetPointer(at, true);
                f.Host.Frames(1);
                f.Host.Input.SetPointer(at, false);
                f.Host.Frames(1);
            }
            else if (action < 35)
            {
                var at = new Vector2(rng.Next(1024), rng.Next(576));
                // A point on Exit is skipped without running a frame. The turn then adds nothing
                // to the count, and the next one draws new numbers.
                if (!OnExit(f, at))
                {
                    f.Host.Input.SetPointer(at, true);
                    f.Host.Frames(1);
                    f.Host.Input.SetPointer(at, false);
                    f.Host.Frames(1);
                }
            }
            else if (action < 70)
            {
                buttons.Clear();
                f.Host.Scenes.ActiveScene.FindComponents(buttons, includeInactive: false);
                // Only buttons that would take a click now are kept, so covered or disabled ones
                // do not waste the turn.
                buttons.RemoveAll(b => !ui.IsClickable(b) || b.GameObject.Name == "Exit");
                if (buttons.Count > 0)
                {
                    var b = buttons[rng.Next(buttons.Count)];
                    var at = b.GetComponent<RectTransform>()!.WorldCenter;
                    f.Host.Input.SetPointer(at, true);
                    f.Host.Input.SetPointer(at, false);
                    f.Host.Frames(2);
                }
                else f.Host.Frames(1);
            }
            else if (action < 85)
            {
                var key = Keys[rng.Next(Keys.Length)];
                var focused = ui.Focused;
                // Submit would press a focused Exit, so the focus is moved on instead.
                if (key == InputNames.Submit && focused?.GameObject.Name == "Exit") key = InputNames.Next;
                f.Host.Input.Tap(key);
                f.Host.Frames(1);
            }
            else f.Host.Advance(rng.NextDouble() * 2.5);

            Assert.False(f.Host.QuitRequested);
            // Turns differ in length, from no frames to about 250 for the longest wait, so the
            // host's own counter is used.
            frames += (int)(f.Host.Time.FrameCount - before);
            Assert.Equal(0, f.Host.ExceptionCount);
            Assert.True(store.GetInt("EarnedCoins", 0) >= 0, "coins went negative");
            // An unset count reads as 1, the lowest value allowed; rewards must not push it past
            // the tenth level.
            Assert.InRange(store.GetInt("LevelsUnlocked", 1), 1, 10);
        }
        Console.WriteLine($"seed {seed}: {sceneLoads} levels started, coins {store.GetInt("EarnedCoins", 0)}, unlocked {store.GetInt("LevelsUnlocked", 1)}");
        // The run went through the level start and back at least once.
        Assert.True(sceneLoads > 0, "the monkey never started a level");
    }

    private static bool OnExit(MenuFixture f, Vector2 at)
    {
        // The button is looked up on each call because the scene is reloaded during the run, and
        // none exists in the gameplay scene. A hidden Exit does not block the point.
        var exit = f.Ui.Find<Button>("MainMenu/MMPanel/Exit");
        return exit != null && exit.IsActiveAndEnabled && exit.GetComponent<RectTransform>()!.ContainsCanvasPoint(at);
    }
}
