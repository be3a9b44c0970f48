using Curbside.Platform.Input;
using Curbside.Platform.Scene;

namespace Curbside.Platform.Vehicles;

/// <summary>On-screen or other pedals; the UI plugs one in.</summary>
public interface IPedalSource
{
    float Throttle { get; }
    float Brake { get; }
    /// <summary>While true the pedals replace the "Vertical" axis.</summary>
    bool Active { get; }
}

/// <summary>Something that steers, such as the on-screen wheel: −1 … 1.</summary>
public interface ISteeringSource
{
    float GetClampedValue();
}

/// <summary>
/// The standard input of a <see cref="TruckController"/>. Once per frame (at the frame's first
/// physics step) it reads throttle, brake and reverse from the "Vertical" axis or the pedals:
/// forward drives; back brakes while the truck rolls forward, then reverses once it has nearly
/// stopped (and the other way round). Hand brake from the "Handbrake" button or axis, or 1 while
/// <see cref="HandBrakeHold"/> is set. Steering from <see cref="SteeringSource"/> when
/// <see cref="UseSteeringSource"/> says so, else from the "Horizontal" axis.
/// </summary>
public sealed class TruckInput : Component
{
    public TruckController? Controller;
    public IPedalSource? Pedals;
    public ISteeringSource? SteeringSource;
    public Func<bool>? UseSteeringSource;
    /// <summary>While set the hand brake is fully on, whatever the button shows.</summary>
    public bool HandBrakeHold;
    /// <summary>
    /// While set no input reaches the truck (before the level starts, cut-scenes): no throttle, brake
    /// or steering, and the hand brake holds it where it stands.
    /// </summary>
    public bool Locked;
    /// <summary>Below this speed pulling back reverses instead of braking, km/h.</summary>
    public float ReverseBelowKmh = 2f;

    private long _latchedFrame = -1;
    private float _vertical, _steer, _handbrakeAxis;
    private bool _reverseMode;

    public float Throttle { get; private set; }
    public float Brake { get; private set; }
    public float Steer { get; private set; }
    public float Handbrake { get; private set; }

    protected override void Awake() => Controller ??= GetComponent<TruckController>();

    private void Latch()
    {
        _latchedFrame = Time.FrameCount;
        var pedals = Pedals;
        _vertical = pedals != null && pedals.Active
            ? Math.Clamp(pedals.Throttle, 0f, 1f) - Math.Clamp(pedals.Brake, 0f, 1f)
            : Input.GetAxis(InputNames.Vertical);
        var source = SteeringSource;
        var use = UseSteeringSource;
        _steer = source != null && use != null && use() ? source.GetClampedValue() : Input.GetAxis(InputNames.Horizontal);
        _handbrakeAxis = Input.GetButton(InputNames.Handbrake) ? 1f : Math.Clamp(Input.GetAxis(InputNames.Handbrake), 0f, 1f);
    }

    protected override void FixedUpdate()
    {
        var c = Controller;
        if (c == null) return;
        if (_latchedFrame != Time.FrameCount) Latch();

        Handbrake = HandBrakeHold || Locked ? 1f : _handbrakeAxis;
        if (Locked)
        {
            Throttle = 0f; Brake = 0f; Steer = 0f;
            _reverseMode = false;
        }
        else
        {
            float v = Math.Clamp(_vertical, -1f, 1f);
            float speed = c.SpeedKmh;
            Steer = Math.Clamp(_steer, -1f, 1f);
            if (v < 0f)
            {
                if (!_reverseMode && speed < ReverseBelowKmh) _reverseMode = true;
                if (_reverseMode) { Throttle = v; Brake = 0f; }
                else { Throttle = 0f; Brake = -v; }
            }
            else if (v > 0f)
            {
                if (_reverseMode && speed > -ReverseBelowKmh) _reverseMode = false;
                if (_reverseMode) { Throttle = 0f; Brake = v; }
                else { Throttle = v; Brake = 0f; }
            }
            else
            {
                Throttle = 0f; Brake = 0f;
            }
        }
        c.ThrottleInput = Throttle;
        c.BrakeInput = Brake;
        c.SteerInput = Steer;
        c.HandbrakeInput = Handbrake;
    }
}
