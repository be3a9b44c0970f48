using System.Numerics;
using Curbside.Platform.Physics;
using Curbside.Platform.Scene;

namespace Curbside.Platform.Vehicles;

/// <summary>
/// Drives a wheeled body: an engine with a torque curve through automatic forward gears or a
/// reverse gear to the driven wheels, a service brake on every wheel, a hand brake on the rear
/// wheels that also opens the clutch, speed-sensitive steering of the front wheels, and downforce.
/// Inputs are set by <see cref="TruckInput"/> (or an AI) and applied every physics step.
/// </summary>
public sealed partial class TruckController : Component
{
    // Wiring ------------------------------------------------------------------------------------
    public RigidBody? Body;
    /// <summary>Steered and braked.</summary>
    public WheelCollider[] FrontWheels = Array.Empty<WheelCollider>();
    /// <summary>Driven, braked and held by the hand brake.</summary>
    public WheelCollider[] RearWheels = Array.Empty<WheelCollider>();

    // Engine and gears ----------------------------------------------------------------------------
    /// <summary>Peak engine torque, N·m.</summary>
    public float MaxEngineTorque = 1500f;
    public float IdleRpm = 700f;
    public float PeakTorqueRpm = 1300f;
    public float MaxRpm = 2300f;
    /// <summary>Forward ratios, first to top; empty = made from <see cref="ForwardGears"/> and <see cref="FirstGearRatio"/>.</summary>
    public float[] GearRatios = Array.Empty<float>();
    public int ForwardGears = 6;
    public float FirstGearRatio = 6f;
    public float ReverseRatio = 6f;
    /// <summary>Axle ratio; 0 = chosen so top gear meets <see cref="TopSpeedKmh"/> just under <see cref="MaxRpm"/>.</summary>
    public float FinalDrive;
    public float Efficiency = 0.85f;
    public float TopSpeedKmh = 90f;
    public float ReverseTopSpeedKmh = 15f;
    /// <summary>Seconds between gear changes.</summary>
    public float ShiftTime = 0.4f;

    // Brakes, steering, body ----------------------------------------------------------------------
    /// <summary>Service brake torque per wheel at full brake input, N·m.</summary>
    public float BrakeTorque = 6000f;
    /// <summary>Hand-brake torque per rear wheel, N·m; the front wheels take the full service brake with it.</summary>
    public float HandBrakeTorque = 30000f;
    /// <summary>Engine braking per driven wheel with the throttle released, N·m.</summary>
    public float EngineBrakeTorque = 150f;
    /// <summary>Lock at standstill, degrees.</summary>
    public float MaxSteerAngle = 35f;
    /// <summary>Lock at top speed, degrees.</summary>
    public float HighSpeedSteerAngle = 8f;
    /// <summary>How fast the front wheels turn, degrees per second.</summary>
    public float SteerSpeed = 90f;
    /// <summary>Downforce per (m/s)² and per tonne of mass, N: keeps a tall body planted at speed.</summary>
    public float Downforce = 1.5f;
    /// <summary>Tyres rolling on asphalt, as a share of the truck's weight: it slows a truck left to roll.</summary>
    public float RollingResistance = 0.015f;

    // Inputs ---------------------------------------------------------------------------------------
    /// <summary>−1 … 1; −1 is full reverse drive.</summary>
    public float ThrottleInput;
    /// <summary>0 … 1.</summary>
    public float BrakeInput;
    /// <summary>−1 … 1; positive steers right.</summary>
    public float SteerInput;
    /// <summary>0 … 1.</summary>
    public float HandbrakeInput;

    private readonly float[] _ratios = new float[16];
    private int _ratioCount;
    private float _finalDrive;
    private float _shiftTimer;
    private float _steer;

    /// <summary>Speed along the truck's forward axis, km/h (negative backing up).</summary>
    public float SpeedKmh { get; private set; }

    /// <summary>Engine revolutions per minute.</summary>
    public float Rpm { get; private set; }

    /// <summary>−1 reverse, 0 neutral, 1 … n forward.</summary>
    public int Gear { get; private set; }

    public int GearCount => _ratioCount;
    public float CurrentSteerAngle => _steer;
    public float EffectiveFinalDrive => _finalDrive;

    protected override void Awake()
    {
        Body ??= GetComponent<RigidBody>();
        SetupGears();
    }

    /// <summary>Recomputes gear ratios and the axle ratio after tuning changed.</summary>
    public void SetupGears()
    {
        if (GearRatios.Length > 0)
        {
            _ratioCount = Math.Min(GearRatios.Length, _ratios.Length);
            for (int i = 0; i < _ratioCount; i++) _ratios[i] = GearRatios[i];
        }
        else
        {
            _ratioCount = Math.Clamp(ForwardGears, 1, _ratios.Length);
            // Geometric steps from first gear down to a direct top gear.
            for (int i = 0; i < _ratioCount; i++)
                _ratios[i] = _ratioCount == 1 ? 1f : MathF.Pow(FirstGearRatio, 1f - i / (float)(_ratioCount - 1));
        }
        float r = DriveRadius();
        float topWheelRpm = TopSpeedKmh / 3.6f / (2f * MathF.PI * r) * 60f;
        _finalDrive = FinalDrive > 0f ? FinalDrive : 0.94f * MaxRpm / (topWheelRpm * _ratios[_ratioCount - 1]);
    }

    /// <summary>Engine torque (N·m) at <paramref name="rpm"/> at full throttle: rises to the peak, then falls towards the limiter.</summary>
    public float EngineTorqueAt(float rpm)
    {
        if (rpm <= PeakTorqueRpm)
            return MaxEngineTorque * MathUtil.Lerp(0.65f, 1f, MathUtil.InverseLerp(IdleRpm * 0.5f, PeakTorqueRpm, rpm));
        return MaxEngineTorque * MathUtil.Lerp(1f, 0.75f, MathUtil.InverseLerp(PeakTorqueRpm, MaxRpm, rpm));
    }

    private float DriveRadius()
    {
        for (int i = 0; i < RearWheels.Length; i++) if (RearWheels[i] != null) return RearWheels[i].Radius;
        return 0.5f;
    }

    protected override void FixedUpdate()
    {
        var body = Body;
        if (body == null) return;
        float dt = Time.DeltaTime;
        var fwd = Transform.Forward;
        var vel = body.Velocity;
        float forwardSpeed = Vector3.Dot(vel, fwd);
        if (!float.IsFinite(forwardSpeed)) return;
        SpeedKmh = forwardSpeed * 3.6f;

        float throttle = Math.Clamp(ThrottleInput, -1f, 1f);
        float brake = Math.Clamp(BrakeInput, 0f, 1f);
        float handbrake = Math.Clamp(HandbrakeInput, 0f, 1f);

        // Asking for the other direction while still rolling brakes first.
        if (throttle < 0f && forwardSpeed > 1f) { brake = Math.Max(brake, -throttle); throttle = 0f; }
        else if (throttle > 0f && forwardSpeed < -1f) { brake = Math.Max(brake, throttle); throttle = 0f; }

        _shiftTimer -= dt;
        if (throttle < 0f) Gear = -1;
        else if (throttle > 0f && Gear <= 0) { Gear = 1; _shiftTimer = ShiftTime; }

        float wheelRpm = 0f;
        int driven = 0;
        for (int i = 0; i < RearWheels.Length; i++)
        {
            var w = RearWheels[i];
            if (w == null || !w.IsActiveAndEnabled) continue;
            wheelRpm += w.Rpm;
            driven++;
        }
        if (driven > 0) wheelRpm /= driven;
        float ratio = Gear < 0 ? ReverseRatio : Gear > 0 ? _ratios[Math.Min(Gear, _ratioCount) - 1] : 0f;
        float engineRpm = MathF.Abs(wheelRpm) * ratio * _finalDrive;

        if (Gear >= 1 && _shiftTimer <= 0f)
        {
            if (engineRpm > MaxRpm * 0.9f && Gear < _ratioCount) { Gear++; _shiftTimer = ShiftTime; }
            else if (Gear > 1 && engineRpm < Math.Max(IdleRpm * 1.2f, PeakTorqueRpm * 0.8f) && throttle >= 0f
                     && MathF.Abs(wheelRpm) * _ratios[Gear - 2] * _finalDrive < MaxRpm * 0.8f)
            { Gear--; _shiftTimer = ShiftTime; }
            ratio = _ratios[Gear - 1];
            engineRpm = MathF.Abs(wheelRpm) * ratio * _finalDrive;
        }
        Rpm = Math.Max(IdleRpm, engineRpm);

        float drive = 0f;
        bool clutchOpen = handbrake > 0.5f || Gear == 0;
        if (!clutchOpen && throttle != 0f)
        {
            float top = throttle > 0f ? TopSpeedKmh : ReverseTopSpeedKmh;
            // Governor: torque fades over the last few km/h below top speed, and at the limiter.
            float governor = MathUtil.InverseLerp(top, top - 4f, MathF.Abs(SpeedKmh));
            if (engineRpm >= MaxRpm) governor = 0f;
            drive = MathF.Abs(throttle) * EngineTorqueAt(Rpm) * ratio * _finalDrive * Efficiency * governor;
            if (throttle < 0f) drive = -drive;
        }

        float perWheelDrive = driven > 0 ? drive / driven : 0f;
        // Off the throttle in gear the engine holds the truck back through the gearbox, as drive
        // torque goes through it: strongly in the low gears, gently in top, fading out at a crawl.
        float engineBrake = throttle == 0f && !clutchOpen && Gear != 0 && driven > 0
            ? EngineBrakeTorque * ratio * _finalDrive / driven * Math.Clamp(engineRpm / IdleRpm, 0f, 1f)
            : 0f;
        for (int i = 0; i < RearWheels.Length; i++)
        {
            var w = RearWheels[i];
            if (w == null) continue;
            w.MotorTorque = perWheelDrive;
            w.BrakeTorque = brake * BrakeTorque + handbrake * HandBrakeTorque + engineBrake;
        }

        float speedShare = MathUtil.InverseLerp(0f, TopSpeedKmh, MathF.Abs(SpeedKmh));
        float lockAngle = MathUtil.Lerp(MaxSteerAngle, HighSpeedSteerAngle, speedShare);
        _steer = MathUtil.MoveTowards(_steer, Math.Clamp(SteerInput, -1f, 1f) * lockAngle, SteerSpeed * dt);
        for (int i = 0; i < FrontWheels.Length; i++)
        {
            var w = FrontWheels[i];
            if (w == null) continue;
            w.SteerAngle = _steer;
            w.MotorTorque = 0f;
            // The hand brake is the stop button: it locks the rear and brakes the front in full.
            w.BrakeTorque = Math.Max(brake, handbrake) * BrakeTorque;
        }

        // Downforce from road speed, and only with a wheel on the ground: in the air it would push.
        float v2 = forwardSpeed * forwardSpeed;
        bool grounded = AnyGrounded();
        if (Downforce > 0f && v2 > 1f && grounded) body.AddForce(-Transform.Up * (Downforce * v2 * body.Mass / 1000f));
        // Never more than what would stop it this step, so it cannot push a truck at rest.
        if (RollingResistance > 0f && grounded && MathF.Abs(forwardSpeed) > 0.05f)
        {
            float force = MathF.Min(RollingResistance * 9.81f, MathF.Abs(forwardSpeed) / MathF.Max(dt, 1e-4f)) * body.Mass;
            body.AddForce(-fwd * (MathF.Sign(forwardSpeed) * force));
        }
    }

    /// <summary>
    /// Metres the truck rolls from <paramref name="speed"/> (m/s along its heading, negative backing
    /// up) with the service brake held in full from now, on level ground: each wheel's brake through
    /// its tyre as the wheel works it out, the engine holding back through the gears the box steps
    /// down through as it slows, and rolling resistance; below <paramref name="holdBelowKmh"/> the
    /// hand brake joins in, as <see cref="TruckInput"/> adds it at a crawl. Worked out in fixed steps
    /// as <see cref="FixedUpdate"/> applies them; allocates nothing.
    /// </summary>
    public float StoppingDistance(float speed, float holdBelowKmh = 0f)
    {
        float mass = Body != null && Body.Mass > 0f ? Body.Mass : 1f;
        int wheels = 0, driven = 0;
        for (int i = 0; i < FrontWheels.Length; i++) if (FrontWheels[i] != null) wheels++;
        for (int i = 0; i < RearWheels.Length; i++) if (RearWheels[i] != null) { wheels++; driven++; }
        float rolling = RollingResistance * 9.81f;
        float v = MathF.Abs(speed);
        if (wheels == 0) return v * v / (2f * MathF.Max(0.1f, rolling));
        float load = mass * 9.81f / wheels, share = mass / wheels;
        float r = DriveRadius();
        float dt = Time.FixedDeltaTime > 0f ? Time.FixedDeltaTime : 0.02f;
        int gear = speed < 0f ? -1 : Gear;
        float shift = MathF.Max(0f, _shiftTimer);
        float distance = 0f;
        for (int step = 0; step < 4000 && v > 0.02f; step++)
        {
            float wheelRpm = v / (2f * MathF.PI * r) * 60f;
            float ratio = gear < 0 ? ReverseRatio : gear > 0 ? _ratios[Math.Min(gear, _ratioCount) - 1] : 0f;
            shift -= dt;
            if (gear > 1 && shift <= 0f && wheelRpm * ratio * _finalDrive < Math.Max(IdleRpm * 1.2f, PeakTorqueRpm * 0.8f)
                && wheelRpm * _ratios[gear - 2] * _finalDrive < MaxRpm * 0.8f)
            {
                gear--;
                shift = ShiftTime;
                ratio = _ratios[gear - 1];
            }
            bool hold = v * 3.6f < holdBelowKmh;
            float engineRpm = wheelRpm * ratio * _finalDrive;
            float engineBrake = gear != 0 && driven > 0 && !hold
                ? EngineBrakeTorque * ratio * _finalDrive / driven * Math.Clamp(engineRpm / IdleRpm, 0f, 1f)
                : 0f;
            float rear = BrakeTorque + engineBrake + (hold ? HandBrakeTorque : 0f);
            float force = WheelsBrakeForce(FrontWheels, v, BrakeTorque, load, share, dt) + WheelsBrakeForce(RearWheels, v, rear, load, share, dt);
            float dv = MathF.Min(v, (force / mass + rolling) * dt);
            v -= dv;
            // The engine steps the body with its velocity after the forces.
            distance += v * dt;
        }
        return distance;
    }

    private static float WheelsBrakeForce(WheelCollider[] wheels, float v, float torque, float load, float share, float dt)
    {
        float f = 0f;
        for (int i = 0; i < wheels.Length; i++)
            if (wheels[i] != null) f += wheels[i].BrakeForce(v, torque, load, share, dt);
        return f;
    }

    private bool AnyGrounded()
    {
        for (int i = 0; i < FrontWheels.Length; i++) if (FrontWheels[i] != null && FrontWheels[i].IsGrounded) return true;
        for (int i = 0; i < RearWheels.Length; i++) if (RearWheels[i] != null && RearWheels[i].IsGrounded) return true;
        return false;
    }
}
