/*
 * Plays the installed game on a headless host with actions drawn from a seeded Random and checks
 * after each action that nothing broke. Each pass of the loop draws a number from 0 to 99 and
 * turns it into an ad close, a click, a key tap, a drive or a wait. Every branch then runs host
 * frames, so the input is taken in before the assertions look at the host and its store. Host and
 * Random share the seed, so a failing case can be run again.
 */
using System.Numerics;
using Curbside.Game.Progress;
using Curbside.Game.Scenes;
using Curbside.Platform.Hosting;
using Curbside.Platform.Input;
using Curbside.Platform.Services.Ads;
using Curbside.Platform.UI;

namespace Curbside.Game.Tests.Session;

/// <summary>The whole game, both scenes, under random clicks, keys, driving and waits.</summary>
public class GameMonkeyTests
{
    private static readonly string[] Keys =
    [
        InputNames.Up, InputNames.Down, InputNames.Left, InputNames.Right, InputNames.Next, InputNames.Submit,
        InputNames.Cancel, InputNames.Pause, InputNames.Horn, InputNames.Camera, InputNames.Handbrake,
    ];

    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    [InlineData(77)]
    public void Random_play_across_both_scenes_breaks_nothing(int seed)
    {
        using var host = new HeadlessHost(new GameHostOptions { Seed = seed, RethrowExceptions = true }) { FrameTime = 0.02f };
        var ads = AdSettings.Of(host);
        // At 0.02 s a frame, a full video takes about 50 frames of the budget and can be skipped
        // after about 15.
        ads.VideoSeconds = 1f;
        ads.VideoSkipAfter = 0.3f;
        CurbsideGame.Install(host);
        host.Store.SetInt(ProgressKeys.EarnedCoins, 6000);
        host.LoadScene(CurbsideGame.MenuScene);
        var rng = new Random(seed);
        var ui = UiSystem.For(host);
        var buttons = new List<Button>();
        bool sawGameplay = false;
        // The limit counts frames, not actions: 40000 at 0.02 s is about 800 s. A branch that ran
        // no frames would bring the end no nearer.
        while (host.Time.FrameCount < 40000)
        {
            sawGameplay |= host.Scenes.ActiveScene.BuildIndex == CurbsideGame.GameplaySceneIndex;
            int action = rng.Next(100);
            // With an ad up, 0-59 closes it, so the click branch is out of reach; 60-64 still taps
            // keys, 65-84 drives and 85-99 waits.
            if (AdOverlays.IsBlockingInput(host) && action < 60)
            {
                AdOverlays.CloseShowing(host);
                host.Frames(2);
            }
            else if (action < 45)
            {
                buttons.Clear();
                host.Scenes.ActiveScene.FindComponents(buttons, includeInactive: false);
                // Quitting ends the run; everything else is fair game.
                buttons.RemoveAll(b => !ui.IsClickable(b) || b.GameObject.Name == "Exit");
                // With no button to click the pass only runs its frames; indexing the empty list
                // would throw.
                if (buttons.Count > 0)
                {
                    var at = buttons[rng.Next(buttons.Count)].GetComponent<RectTransform>()!.WorldCenter;
                    host.Input.SetPointer(at, true);
                    host.Input.SetPointer(at, false);
                }
                host.Frames(3);
            }
            else if (action < 65)
            {
                host.Input.Tap(Keys[rng.Next(Keys.Length)]);
                host.Frames(2);
            }
            else if (action < 85)
            {
                // Drive about: stick and throttle for a moment, then let go.
                host.Input.LastDevice = rng.Next(2) == 0 ? InputDevice.Gamepad : InputDevice.Keyboard;
                // Ranges from -0.6 to 1.4, so forward is likelier than reverse: a draw of 0.5
                // gives 0.4.
                host.Input.SetAxis(InputNames.Vertical, (float)(rng.NextDouble() * 2 - 0.6));
                host.Input.SetAxis(InputNames.Horizontal, (float)(rng.NextDouble() * 2 - 1));
                host.Frames(rng.Next(10, 80));
                host.Input.SetAxis(InputNames.Vertical, 0);
                host.Input.SetAxis(InputNames.Horizontal, 0);
            }
            else host.Advance(rng.NextDouble() * 3);

            Assert.False(host.QuitRequested);
            Assert.Equal(0, host.ExceptionCount);
            Assert.True(host.Store.GetInt(ProgressKeys.EarnedCoins) >= 0, "coins went negative");
            Assert.InRange(host.Store.GetInt(ProgressKeys.LevelsUnlocked, 1), 1, 10);
        }
        // Keeps the test from passing on a run that only wandered the menus.
        Assert.True(sawGameplay, "the monkey never reached a level");
    }
}
