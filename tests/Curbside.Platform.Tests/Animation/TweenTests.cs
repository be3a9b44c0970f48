/*
 * Checks tweens started from code, the tween components that sit on objects, the pool behind them
 * and the easing functions. Most tests create objects in a headless host, start a tween, step
 * frames with Run and compare the animated value with where it should be by then. Time scale,
 * object activity, delays and destroyed targets are varied to show when a tween advances, holds or
 * ends. The easing tests call Easing directly and need no host.
 */
using System.Numerics;
using Curbside.Platform.Animation;
using Curbside.Platform.Hosting;
using Curbside.Platform.Scene;
using Curbside.Platform.UI;

namespace Curbside.Platform.Tests.Animation;

public class TweenTests
{
    /// <summary>
    /// Rounds to a whole number of frames, because 0.02 has no exact float form and cutting off the
    /// fraction could lose a frame.
    /// </summary>
    private static void Run(HeadlessHost host, double seconds) => host.Frames((int)Math.Round(seconds / host.CurrentFrameTime));

    private static HeadlessHost NewHost() => new() { FrameTime = 0.02f };

    private static GameObject Obj(HeadlessHost host, string name, Transform? parent = null) =>
        new(name, host.Scenes.ActiveScene, parent);

    [Fact]
    public void Unscaled_tweens_run_at_time_scale_zero_while_scaled_ones_stall()
    {
        using var host = NewHost();
        var real = Obj(host, "Real").Transform;
        var game = Obj(host, "Game").Transform;
        Tween.LocalX(real, 100f, 1f).SetUnscaled();
        Tween.LocalX(game, 100f, 1f);
        // Set after both tweens exist, so the scale is seen to act on running tweens and not just
        // at their creation.
        host.Time.TimeScale = 0f;

        Run(host, 1.2);
        Assert.Equal(100f, real.LocalPosition.X, 3);
        Assert.Equal(0f, game.LocalPosition.X);

        host.Time.TimeScale = 1f;
        Run(host, 0.5);
        // The scaled tween has only now begun to move and is half way through its second. The
        // range is wide because no ease was chosen here.
        Assert.InRange(game.LocalPosition.X, 50f, 95f);
        Run(host, 0.6);
        Assert.Equal(100f, game.LocalPosition.X, 3);
    }

    [Fact]
    public void A_reusable_tween_played_forward_then_backward_returns_to_its_start()
    {
        using var host = NewHost();
        var item = Obj(host, "Item").Transform;
        item.LocalPosition = new Vector3(-300, 40, 0);
        // Without SetAutoKill(false) the tween would end for good on arrival, and the handle could
        // not be played backward later.
        var tw = Tween.LocalPosition(item, new Vector3(0, 40, 0), 0.5f).SetEase(Ease.InOutQuad).SetAutoKill(false);

        Run(host, 0.6);
        Assert.Equal(0f, item.LocalPosition.X, 3);
        Assert.False(tw.IsPlaying);

        tw.PlayBackward();
        Run(host, 0.25);
        Assert.InRange(item.LocalPosition.X, -299f, -1f);
        // Turning round must go on from the present progress, not jump to either end. About half
        // of the 0.5 s is left here, and 0.1 s more is added before the last turn, so 1 s is ample
        // to get back.
        tw.PlayForward();  // turn round half way
        Run(host, 0.1);
        tw.PlayBackward();
        Run(host, 1);
        Assert.Equal(new Vector3(-300, 40, 0), item.LocalPosition);
        Assert.Equal(0f, tw.Progress);
    }

    [Fact]
    public void Tween_components_play_in_and_out_from_scene_values()
    {
        using var host = NewHost();
        var item = Obj(host, "MMItem");
        var pos = item.AddComponent<PositionTween>();
        pos.From = new Vector3(0, -200, 0);
        pos.To = Vector3.Zero;
        pos.Duration = 0.3f;
        // Puts the From value on the object at once, without waiting for a frame, so the item does
        // not show at its scene position first.
        pos.ResetToBeginning();
        Assert.Equal(-200f, item.Transform.LocalPosition.Y);

        host.Time.TimeScale = 0f; // menus animate on real time by default
        pos.PlayForward();
        Run(host, 0.4);
        Assert.Equal(0f, item.Transform.LocalPosition.Y, 3);
        pos.PlayBackward();
        Run(host, 0.4);
        Assert.Equal(-200f, item.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void Tweens_of_an_inactive_object_hold_until_it_is_shown()
    {
        using var host = NewHost();
        var panel = Obj(host, "LSPanel");
        var item = Obj(host, "Level1", panel.Transform);
        panel.SetActive(false);
        Tween.Scale(item.Transform, 2f, 1f).SetEase(Ease.Linear).SetUnscaled();

        // Three times the tween's length: if hidden time counted, the scale would already be 2.
        Run(host, 3);
        Assert.Equal(1f, item.Transform.LocalScale.X);

        panel.SetActive(true);
        // Half of a linear 1 s tween from 1 to 2 gives 1.5, which also shows that it began from
        // zero progress when shown.
        Run(host, 0.5);
        Assert.InRange(item.Transform.LocalScale.X, 1.45f, 1.55f);
        Run(host, 0.6);
        Assert.Equal(2f, item.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Kill_by_target_stops_only_that_objects_tweens()
    {
        using var host = NewHost();
        var coin = Obj(host, "Coin");
        var other = Obj(host, "Other");
        var img = coin.AddComponent<Image>();
        Tween.LocalY(coin.Transform, 100f, 1f);
        Tween.Alpha(img, 0f, 1f);
        Tween.LocalY(other.Transform, 100f, 1f);
        Run(host, 0.3);
        float y = coin.Transform.LocalPosition.Y;
        float a = img.Alpha;

        // One tween targets the coin's Transform and the other its Image, yet killing by the
        // GameObject finds both. The return value is the number stopped, and the values stay where
        // they were instead of jumping to the end.
        Assert.Equal(2, Tween.Kill(coin));
        Run(host, 1);
        Assert.Equal(y, coin.Transform.LocalPosition.Y);
        Assert.Equal(a, img.Alpha);
        Assert.Equal(100f, other.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void A_delay_waits_and_the_start_value_is_read_when_it_ends()
    {
        using var host = NewHost();
        var coin = Obj(host, "Coin").Transform;
        int done = 0;
        Tween.LocalX(coin, 10f, 0.2f).SetDelay(0.5f).OnComplete(() => done++);
        Run(host, 0.3);
        coin.LocalPosition = new Vector3(5, 0, 0); // moved during the delay
        // Now at 0.4 s, still inside the 0.5 s delay, so the value set by hand must be untouched.
        Run(host, 0.1);
        Assert.Equal(5f, coin.LocalPosition.X);
        // Roughly 0.05 s into the 0.2 s move. Had the start been read at creation, the value would
        // run from 0 and not from 5.
        Run(host, 0.15);
        Assert.InRange(coin.LocalPosition.X, 5.01f, 9.99f);
        Run(host, 0.3);
        Assert.Equal(10f, coin.LocalPosition.X, 3);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Ended_tweens_go_back_to_the_pool_and_destroyed_targets_end_theirs()
    {
        using var host = NewHost();
        var sys = TweenSystem.For(host);
        int pooled = sys.PooledCount;
        var a = Obj(host, "A");
        var b = Obj(host, "B");
        var bar = b.AddComponent<Image>();
        Tween.Scale(a.Transform, 0.5f, 0.1f);
        Tween.FillAmount(bar, 0f, 5f);
        // Each new tween is taken from the free ones, so the count falls by two; this needs at
        // least two free at the start.
        Assert.Equal(pooled - 2, sys.PooledCount);
        GameObject.Destroy(b);
        // Long enough for the 0.1 s scale to finish, but far short of the 5 s fill, which can end
        // only because its target is gone.
        Run(host, 0.2);
        Assert.Equal(0, sys.PlayingCount);
        Assert.Equal(pooled, sys.PooledCount);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 1f / 2.75f, 1f)]
    public void Easings_map_progress(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
        // Compared without a tolerance: both ends must be exact for an eased tween to land on its
        // target.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
    }

    [Fact]
    public void Out_back_overshoots_before_settling()
    {
        float peak = 0f;
        for (float t = 0; t <= 1f; t += 0.01f) peak = MathF.Max(peak, Easing.Evaluate(Ease.OutBack, t));
        Assert.InRange(peak, 1.05f, 1.2f);
    }

    [Fact]
    public void Rotation_tween_spins_or_swings_while_enabled()
    {
        using var host = NewHost();
        var ray = Obj(host, "Ray");
        ray.AddComponent<RectTransform>();
        var spin = ray.AddComponent<RotationTween>();
        spin.DegreesPerSecond = 90f;
        Run(host, 1);
        Assert.Equal(90f, ray.GetComponent<RectTransform>()!.LocalRotation, 1); // about the screen normal for UI

        spin.Enabled = false;
        Run(host, 1);
        Assert.Equal(90f, spin.Angle, 1);

        var coin = Obj(host, "Coin");
        var swing = coin.AddComponent<RotationTween>();
        swing.PingPong = true;
        swing.FromAngle = -20f;
        swing.ToAngle = 20f;
        swing.Duration = 0.5f;
        float min = 0, max = 0;
        // 100 frames of 0.02 s make 2 s, four times Duration, so both ends of the swing are
        // reached.
        for (int i = 0; i < 100; i++)
        {
            host.Frames(1);
            min = MathF.Min(min, swing.Angle);
            max = MathF.Max(max, swing.Angle);
        }
        Assert.InRange(min, -20.01f, -19f);
        Assert.InRange(max, 19f, 20.01f);
        // A pitch about the X axis would lift the forward vector off the ground plane and give it
        // a Y part.
        var up = Vector3.Transform(Vector3.UnitZ, coin.Transform.LocalRotation);
        Assert.Equal(0f, up.Y, 3); // 3-D objects turn about their up axis
    }
}
