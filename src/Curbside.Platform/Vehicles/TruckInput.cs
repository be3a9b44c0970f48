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
/// forward drives; back brakes the truck to rest and holds it there, and reverses only once it is
/// at rest and back is still held for <see cref="ReverseHoldSeconds"/> or pressed afresh (forward
/// while backing up brakes, then drives on). Hand brake from the "Handbrake" button or axis, or 1 while
/// <see cref="HandBrakeHold"/> is set. Steering from <see cref="SteeringSource"/> when
/// <see cref="UseSteeringSource"/> says so, else from the "Horizontal" axis.
/// </summary>
public sealed partial class TruckInput : Component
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
    /// <summary>Below this speed pushing forward while backing up drives instead of braking; above it pulling back brakes, km/h.</summary>
    public float ReverseBelowKmh = 2f;
    /// <summary>Below this speed the truck counts as at rest for engaging reverse, km/h.</summary>
    public float AtRestKmh = 1f;
    /// <summary>Braking below this speed also holds the truck with the hand brake, km/h.</summary>
    public float HoldBelowKmh = 4f;
    /// <summary>How long back must stay held at rest, after braking to it, before reverse engages.</summary>
    public float ReverseHoldSeconds = 0.3f;

    private long _latchedFrame = -1;
    private float _vertical, _steer, _handbrakeAxis;
    private bool _reverseMode;
    // This press of back began by braking a moving truck, and how long it has held the truck at rest since.
    private bool _pressBraked;
    private float _heldAtRest;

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
            _pressBraked = false;
            _heldAtRest = 0f;
        }
        else
        {
            float v = Math.Clamp(_vertical, -1f, 1f);
            float speed = c.SpeedKmh;
            Steer = Math.Clamp(_steer, -1f, 1f);
            if (v < 0f)
            {
                if (!_reverseMode)
                {
                    // A braked truck rocks a little on its springs as it settles: only clear
                    // rolling restarts the hold.
                    if (speed > ReverseBelowKmh) { _pressBraked = true; _heldAtRest = 0f; }
                    else if (speed > AtRestKmh) { }
                    else if (!_pressBraked) _reverseMode = true;
                    else if ((_heldAtRest += Time.DeltaTime) >= ReverseHoldSeconds) _reverseMode = true;
                }
                if (_reverseMode) { Throttle = v; Brake = 0f; }
                else
                {
                    Throttle = 0f; Brake = -v;
                    // At a crawl the brake holds the truck as the hand brake does: no creeping
                    // on the last metre, and it stays put on the pad.
                    if (speed < HoldBelowKmh) Handbrake = Math.Max(Handbrake, -v);
                }
            }
            else if (v > 0f)
            {
                _pressBraked = false;
                _heldAtRest = 0f;
                if (_reverseMode && speed > -ReverseBelowKmh) _reverseMode = false;
                if (_reverseMode) { Throttle = 0f; Brake = v; }
                else { Throttle = v; Brake = 0f; }
            }
            else
            {
                Throttle = 0f; Brake = 0f;
                _pressBraked = false;
                _heldAtRest = 0f;
            }
        }
        c.ThrottleInput = Throttle;
        c.BrakeInput = Brake;
        c.SteerInput = Steer;
        c.HandbrakeInput = Handbrake;
    }
}
