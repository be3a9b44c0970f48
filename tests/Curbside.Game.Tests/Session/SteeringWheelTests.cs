/*
 * Feeds simulated pointer, keyboard and stick input to the on-screen wheel in a running level,
 * then reads back its angle, the truck's steer value and the drawn picture. Angles are in degrees,
 * clockwise positive, and stop at 200 either way. WheelRig turns offsets from the wheel's centre
 * into pointer positions and runs a frame after each, so a drag is a chain of Hold calls ended by
 * Let. A drag has to begin with a Hold at its starting point, because Sweep only visits the points
 * after it.
 */
using System.Numerics;
using Curbside.Game.Session;
using Curbside.Platform.Input;
using Curbside.Platform.Vehicles;

namespace Curbside.Game.Tests.Session;

/// <summary>The on-screen wheel in the gameplay scene: mouse drags, spring-back, keyboard and stick.</summary>
public class SteeringWheelTests
{
    private sealed class WheelRig : IDisposable
    {
        public readonly GameplayFixture F = new(1);
        public readonly SteeringWheel Wheel;

        public WheelRig()
        {
            F.StartLevel();
            F.Host.Advance(0.5);
            Wheel = F.Refs.Wheel;
            // Pointer positions are all built from centerPoint, so it must match the drawn centre
            // or the drag angles below would be wrong.
            Assert.Equal(Wheel.rectT!.WorldCenter, Wheel.centerPoint);
        }

        public Input Input => F.Host.Input;

        /// <summary>Pointer held at the wheel's centre plus <paramref name="offset"/> for one frame.</summary>
        public void Hold(Vector2 offset)
        {
            Input.SetPointer(Wheel.centerPoint + offset, true);
            F.Host.Frames(1);
        }

        public void Let(Vector2 offset)
        {
            // The frame run after the release can already spring the wheel back a little, so
            // callers read the angle afterwards instead of assuming the dragged one.
            Input.SetPointer(Wheel.centerPoint + offset, false);
            F.Host.Frames(1);
        }

        /// <summary>Drags round the circle of <paramref name="radius"/> from <paramref name="fromDeg"/> to <paramref name="toDeg"/> (0 = up, clockwise positive).</summary>
        public void Sweep(float fromDeg, float toDeg, float radius = 80f)
        {
            // Steps are at most 10 degrees because a pointer position alone does not tell which
            // way round it came: one jump from 90 to 350 looks the same as one from 90 to -10.
            // Going from 305 to -100 takes 41 steps. Equal ends give no step and no frame.
            int steps = (int)MathF.Ceiling(MathF.Abs(toDeg - fromDeg) / 10f);
            for (int i = 1; i <= steps; i++) Hold(At(fromDeg + (toDeg - fromDeg) * i / steps, radius));
        }

        public static Vector2 At(float deg, float radius)
        {
            // Zero degrees gives (0, -radius), straight above the centre, and 90 degrees gives
            // (radius, 0), to its right.
            float a = deg * MathF.PI / 180f;
            // Canvas y grows downwards.
            return new Vector2(MathF.Sin(a) * radius, -MathF.Cos(a) * radius);
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void Dragging_near_the_centre_does_not_turn_the_wheel()
    {
        using var r = new WheelRig();
        // The four offsets here are 15, 17, 19 and 18.9 px long, all inside the 20 px circle,
        // though their direction swings through almost 150 degrees.
        r.Hold(new Vector2(0, -15));
        Assert.True(r.Wheel.wheelBeingHeld);
        r.Hold(new Vector2(12, -12));
        r.Hold(new Vector2(19, 0));
        r.Hold(new Vector2(10, 16));
        Assert.Equal(0f, r.Wheel.wheelAngle);
        // Out past 20 px the drag turns it, from the angle last seen near the centre.
        r.Hold(WheelRig.At(135f, 60f));
        // The offset (10, 16) lies at 180 - 32 = 148 degrees, so moving out to 135 must turn the
        // wheel by -13. Measuring from the first press at 0 degrees would give 135 instead.
        float lastNear = 180f - MathF.Atan2(10f, 16f) * 180f / MathF.PI;
        Assert.Equal(135f - lastNear, r.Wheel.wheelAngle, 0.5f);
        r.Let(WheelRig.At(135f, 60f));
        Assert.False(r.Wheel.wheelBeingHeld);
    }

    [Fact]
    public void The_wheel_turns_with_the_drag_and_stops_at_its_limit_both_ways()
    {
        using var r = new WheelRig();
        // Grabs the wheel at the top first, so that the sweep's first step is measured from 0
        // degrees.
        r.Hold(WheelRig.At(0f, 80f));
        r.Sweep(0f, 90f);
        Assert.Equal(90f, r.Wheel.wheelAngle, 0.5f);
        r.Sweep(90f, 350f);
        Assert.Equal(200f, r.Wheel.wheelAngle);
        // No wind-up past the limit: turning back works at once.
        r.Sweep(350f, 305f);
        // 200 - 45 = 155. Had the wheel stored the full 350 degrees of drag, turning back 45 would
        // leave 305, still held at 200.
        Assert.Equal(155f, r.Wheel.wheelAngle, 0.5f);
        r.Sweep(305f, -100f);
        // 155 - 405 = -250, cut to the limit of -200, which GetClampedValue reports as a fraction
        // of the limit.
        Assert.Equal(-200f, r.Wheel.wheelAngle);
        Assert.Equal(-1f, r.Wheel.GetClampedValue());
        r.F.Host.Frames(3);
        Assert.Equal(-1f, r.F.Gc.currentBus.GetComponent<TruckInput>()!.Steer, 0.001f);
    }

    [Fact]
    public void Released_it_springs_back_at_2000_degrees_a_second_of_game_time()
    {
        using var r = new WheelRig();
        r.Hold(WheelRig.At(0f, 80f));
        r.Sweep(0f, 150f);
        r.Let(WheelRig.At(150f, 80f));
        float released = r.Wheel.wheelAngle;
        // The lower bound leaves room for spring-back in the release frame; later checks count
        // from the angle actually read.
        Assert.InRange(released, 125f, 150.5f);
        r.F.Host.Advance(0.03);
        // 0.03 s at 2000 degrees a second is 60 degrees.
        Assert.Equal(released - 60f, r.Wheel.wheelAngle, 1f);

        r.F.Host.Time.TimeScale = 0f;
        r.F.Host.Advance(1);
        Assert.Equal(released - 60f, r.Wheel.wheelAngle, 1f);

        r.F.Host.Time.TimeScale = 0.5f;
        r.F.Host.Advance(0.04);
        // Advance counts unscaled time: 0.04 s at half speed is 0.02 s of game time, so another 40
        // degrees.
        Assert.Equal(released - 100f, r.Wheel.wheelAngle, 1f);
        r.F.Host.Time.TimeScale = 1f;
        r.F.Host.Advance(0.2);
        // The time allows 400 degrees, far more than is left, so an exact zero shows that the
        // spring stops at rest without overshooting.
        Assert.Equal(0f, r.Wheel.wheelAngle);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void The_keyboard_turns_it_at_400_degrees_a_second_and_lets_go(float direction)
    {
        using var r = new WheelRig();
        // The last device decides how the same axis is read: keys turn the wheel at a rate, the
        // stick sets its angle.
        r.Input.LastDevice = InputDevice.Keyboard;
        r.Input.SetAxis(InputNames.Horizontal, direction);
        r.F.Host.Advance(0.25);
        Assert.Equal(100f * direction, r.Wheel.wheelAngle, 4.5f);
        r.F.Host.Advance(0.4);
        // 0.65 s at 400 degrees a second would be 260, so the limit holds it at exactly 200.
        Assert.Equal(200f * direction, r.Wheel.wheelAngle);
        Assert.Equal(direction, r.F.Gc.currentBus.GetComponent<TruckInput>()!.Steer, 0.001f);

        r.Input.SetAxis(InputNames.Horizontal, 0f);
        r.F.Host.Advance(0.05);
        Assert.Equal(100f * direction, r.Wheel.wheelAngle, 20.5f);
        r.F.Host.Advance(0.1);
        Assert.Equal(0f, r.Wheel.wheelAngle);
    }

    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(-0.15f, 0f)]
    [InlineData(0.575f, 100f)]
    [InlineData(-0.575f, -100f)]
    [InlineData(1f, 200f)]
    public void A_gamepad_stick_sets_the_angle_directly_past_the_dead_zone(float stick, float angle)
    {
        // Past the dead zone of 0.15 the remaining 0.85 of travel spans 200 degrees: (0.575 -
        // 0.15) / 0.85 * 200 = 100. The edge value itself still gives 0.
        using var r = new WheelRig();
        r.Input.LastDevice = InputDevice.Gamepad;
        r.Input.SetAxis(InputNames.Horizontal, stick);
        r.F.Host.Frames(1);
        Assert.Equal(angle, r.Wheel.wheelAngle, 0.01f);
        r.F.Host.Advance(0.5);
        Assert.Equal(angle, r.Wheel.wheelAngle, 0.01f);
    }

    [Theory]
    [InlineData(InputDevice.Keyboard)]
    [InlineData(InputDevice.Gamepad)]
    public void Keys_and_the_stick_steer_through_an_action_zones_slow_motion(InputDevice device)
    {
        using var f = new GameplayFixture(4);
        f.StartLevel();
        f.Host.Advance(0.3);
        var zone = Assert.Single(f.Refs.ZonesByLevel[3]);
        var input = f.Gc.currentBus.GetComponent<TruckInput>()!;
        var controller = f.Gc.currentBus.vc!;
        f.PlaceTruck(zone.Transform.Position, zone.Transform.EulerAngles.Y);
        Assert.True(f.Host.RunUntil(() => f.Host.Time.TimeScale == 0.25f, 0.5), "the zone did not fire");
        f.Host.Advance(0.2);
        Assert.False(f.Ui.IsShown("InGame"));

        f.Host.Input.LastDevice = device;
        f.Host.Input.SetAxis(InputNames.Horizontal, 1f);
        f.Host.Input.SetAxis(InputNames.Vertical, 1f);
        f.Host.Advance(2);
        Assert.Equal(0.25f, f.Host.Time.TimeScale);
        // Checks the chain link by link, from wheel to truck input to front wheels, so a failure
        // shows where the steering got lost.
        Assert.True(f.Refs.Wheel.wheelAngle > 40f, $"the wheel stood at {f.Refs.Wheel.wheelAngle:0} degrees");
        Assert.True(input.Steer > 0.2f, $"steering input {input.Steer:0.00}");
        Assert.True(controller.CurrentSteerAngle > 3f, $"the front wheels turned {controller.CurrentSteerAngle:0.0} degrees");

        // Let go: the wheel springs back, still in slow motion.
        f.Host.Input.SetAxis(InputNames.Horizontal, 0f);
        // One second at quarter speed is 0.25 s of game time, enough for 500 degrees of
        // spring-back.
        f.Host.Advance(1);
        Assert.Equal(0.25f, f.Host.Time.TimeScale);
        Assert.Equal(0f, f.Refs.Wheel.wheelAngle);
        Assert.Equal(0f, input.Steer);
    }

    public static TheoryData<string, float> Turns => new()
    {
        { "keys", 90f }, { "keys", -200f }, { "stick", 150f }, { "drag", 120f }, { "drag", -60f },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void The_wheel_stays_in_place_on_screen_turned_to_the_steering_angle(string by, float angle)
    {
        using var r = new WheelRig();
        var rt = r.Wheel.rectT!;
        var rest = rt.CanvasRect;
        var centre = r.Wheel.centerPoint;
        switch (by)
        {
            case "keys":
                r.Input.LastDevice = InputDevice.Keyboard;
                r.Input.SetAxis(InputNames.Horizontal, MathF.Sign(angle));
                r.F.Host.Advance(MathF.Abs(angle) / 400f);
                break;
            case "stick":
                r.Input.LastDevice = InputDevice.Gamepad;
                // Inverts the dead-zone formula: 150 degrees needs 0.15 + 0.85 * 0.75 = 0.7875. It
                // holds for positive angles only, as in the one stick row.
                r.Input.SetAxis(InputNames.Horizontal, 0.15f + 0.85f * angle / 200f);
                r.F.Host.Frames(2);
                break;
            default:
                r.Hold(WheelRig.At(0f, 80f));
                r.Sweep(0f, angle);
                // Still held: the picture follows in the frame after the drag.
                r.Hold(WheelRig.At(angle, 80f));
                break;
        }
        Assert.Equal(angle, r.Wheel.wheelAngle, 6f);
        Assert.True(r.F.Ui.IsShown("InGame/SteeringWheel"));
        // Drawn turned by the wheel's angle, about its own centre, whole on screen.
        Assert.Equal(Wrap(r.Wheel.wheelAngle), Wrap(rt.LocalRotation), 0.1f);
        Assert.True(Vector2.Distance(rt.WorldCenter, centre) < 0.5f, $"the wheel's centre moved to {rt.WorldCenter} from {centre}");
        // The round wheel turned in place covers what it covered at rest.
        float radius = rest.Width / 2f;
        Assert.InRange(rt.WorldCenter.X, radius, 1024f - radius);
        Assert.InRange(rt.WorldCenter.Y, radius, 576f - radius);
        // A square's bounding box grows by at most the square root of 2, about 1.414, when turned
        // about its centre, reached at 45 degrees.
        Assert.True(rt.CanvasRect.Width <= rest.Width * 1.42f);
    }

    private static float Wrap(float degrees)
    {
        // The remainder keeps its sign, so -200 stays -200 and then becomes 160, the same
        // rotation. Without this, equal rotations a full turn apart would compare as different.
        float d = degrees % 360f;
        return d > 180f ? d - 360f : d < -180f ? d + 360f : d;
    }
}
