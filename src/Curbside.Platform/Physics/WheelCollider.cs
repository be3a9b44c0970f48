using System.Numerics;
using Curbside.Platform.Scene;

namespace Curbside.Platform.Physics;

/// <summary>
/// A ray-cast suspension wheel on a child of a <see cref="RigidBody"/>. The object's position is
/// the top of the suspension; the wheel hangs below it along the body's down axis. Each step, before
/// the engine steps, the wheel casts its ray, pushes the body up with a spring and damper, spins from
/// motor and brake torque, and grips the ground: the force that makes the tyre roll without slip,
/// and the force that stops it sliding sideways, each limited by friction times the load. Grip
/// forces act at the height of the centre of mass, so cornering cannot tip the body over.
/// Rolling without slip, rpm relates to ground speed as km/h = Radius·2π·Rpm·60/1000.
/// </summary>
public sealed partial class WheelCollider : Component
{
    /// <summary>Metres.</summary>
    public float Radius = 0.4f;
    /// <summary>Kilograms; sets the wheel's spin inertia (a disc: ½·m·r²).</summary>
    public float Mass = 20f;
    /// <summary>Travel of the suspension in metres.</summary>
    public float SuspensionDistance = 0.3f;
    /// <summary>Spring rate, N/m.</summary>
    public float Spring = 35000f;
    /// <summary>Damper rate, N·s/m.</summary>
    public float Damper = 4500f;
    /// <summary>Friction coefficient along the tyre.</summary>
    public float ForwardFriction = 1.0f;
    /// <summary>Friction coefficient across the tyre.</summary>
    public float SidewaysFriction = 1.0f;
    /// <summary>Share (0 … 1) of the sideways slide removed each step before the friction limit; below 1 keeps yaw calm.</summary>
    public float SidewaysStiffness = 0.6f;
    /// <summary>Degrees about the body's up axis; positive turns right.</summary>
    public float SteerAngle;
    /// <summary>N·m; positive drives forward.</summary>
    public float MotorTorque;
    /// <summary>N·m, never negative.</summary>
    public float BrakeTorque;
    /// <summary>Layers the suspension ray can stand on.</summary>
    public int GroundMask = Layers.Everything;

    internal readonly WheelState State = new();

    /// <summary>Revolutions per minute; positive rolling forward.</summary>
    public float Rpm => State.Omega * 60f / (2f * MathF.PI);

    /// <summary>Spin in radians per second.</summary>
    public float AngularVelocity => State.Omega;

    public bool IsGrounded => State.Grounded;

    /// <summary>Suspension force of the last step, newtons.</summary>
    public float SprungForce => State.Load;

    /// <summary>How far the spring is compressed (0 = fully extended), metres.</summary>
    public float Compression => State.Compression;

    /// <summary>The collider under the wheel in the last step, or null.</summary>
    public Collider? GroundCollider => State.Grounded ? State.GroundCollider : null;

    public RigidBody? AttachedRigidBody => State.Body;

    /// <summary>World position and rotation of the wheel's centre and spin, for the visible wheel.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var rb = State.Body;
        Quaternion bodyRot;
        Vector3 mount;
        if (rb?.State.Body != null)
        {
            bodyRot = rb.State.Body.Orientation.ToN();
            mount = rb.State.Body.Position.ToN() + Vector3.Transform(State.LocalMount, bodyRot);
        }
        else
        {
            bodyRot = Transform.Rotation;
            mount = Transform.Position;
        }
        var up = Vector3.Transform(Vector3.UnitY, bodyRot);
        float hang = State.Grounded ? Math.Clamp(State.HitDistance - Radius, 0f, SuspensionDistance) : SuspensionDistance;
        position = mount - up * hang;
        rotation = bodyRot * Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * MathUtil.Deg2Rad)
                   * Quaternion.CreateFromAxisAngle(Vector3.UnitX, State.SpinAngle);
    }

    protected override void OnEnable() => Host.Physics.AddWheel(this);

    internal override void Prewarm() => Host.Physics.PrewarmWheel(this);

    internal override void Released() => Host.Physics.ForgetWheel(this);

    protected override void OnDisable()
    {
        Host.Physics.DetachWheel(this);
        State.Grounded = false;
    }

    internal void Attached(RigidBody rb)
    {
        // Mount point in the body frame (origin at the centre of mass), fixed while attached.
        var bt = rb.Transform;
        var inv = Quaternion.Inverse(bt.Rotation);
        State.LocalMount = Vector3.Transform(Transform.Position - bt.Position, inv) - rb.CenterOfMass;
        State.Grounded = false;
        State.Compression = 0f;
    }

    /// <summary>
    /// The force (N, positive against the motion) this wheel's brake gets onto the ground in one step
    /// of <paramref name="dt"/> while rolling at <paramref name="speed"/> m/s under <paramref name="load"/>
    /// newtons, carrying <paramref name="share"/> kg of its body, with <paramref name="brakeTorque"/> N·m:
    /// the same sums <see cref="Simulate"/> does. A brake stronger than the wheel's own spin can take in
    /// one step loses the rest, so at a crawl it stops the body more gently than its torque says.
    /// </summary>
    public float BrakeForce(float speed, float brakeTorque, float load, float share, float dt)
    {
        float r = Math.Max(0.05f, Radius);
        float inertia = Math.Max(0.05f, 0.5f * Mass * r * r);
        float v = MathF.Abs(speed), omega = v / r;
        float maxF = ForwardFriction * load * dt;
        float brakeImpulse = Math.Max(0f, brakeTorque) * dt;
        float pLock = Math.Clamp(-v * share, -maxF, maxF);
        if (brakeImpulse > 0f && MathF.Abs(pLock * r - inertia * omega) <= brakeImpulse) return -pLock / dt;
        float brakeDelta = brakeImpulse / inertia;
        omega = omega <= brakeDelta ? 0f : omega - brakeDelta;
        float slip = v - omega * r;
        float pF = Math.Clamp(-slip / (1f / share + r * r / inertia), -maxF, maxF);
        return -pF / dt;
    }

    internal void Simulate(float dt)
    {
        var rb = State.Body;
        var jb = rb?.State.Body;
        if (rb == null || jb == null) return;
        var world = Host.Physics;
        float r = Math.Max(0.05f, Radius);
        float inertia = Math.Max(0.05f, 0.5f * Mass * r * r);
        bool kinematic = rb.IsKinematic;
        bool asleep = !jb.IsActive;
        bool wake = MathF.Abs(MotorTorque) > 1e-3f;
        float brake = Math.Max(0f, BrakeTorque);

        if (asleep && !wake)
        {
            // At rest: nothing to push; a braked or idle wheel stops spinning.
            State.Omega = 0f;
            return;
        }

        var rot = jb.Orientation.ToN();
        var com = jb.Position.ToN();
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var mount = com + Vector3.Transform(State.LocalMount, rot);
        float rayLength = SuspensionDistance + r;

        // The motor acts on the spin first; brake and ground are solved together below.
        State.Omega += MotorTorque / inertia * dt;

        if (!world.RaycastInternal(mount, -up, rayLength, GroundMask, false, jb, out var hit))
        {
            State.Grounded = false;
            State.Compression = 0f;
            State.Load = 0f;
            float airBrake = brake / inertia * dt;
            State.Omega = MathF.Abs(State.Omega) <= airBrake ? 0f : State.Omega - MathF.Sign(State.Omega) * airBrake;
            State.Omega *= MathF.Max(0f, 1f - 0.5f * dt); // bearings
            return;
        }

        // A mount already inside something (pushed into a wall) has no ground to stand on.
        if (hit.Distance < 1e-3f)
        {
            State.Grounded = false;
            State.Compression = 0f;
            State.Load = 0f;
            return;
        }
        State.Grounded = true;
        State.GroundCollider = hit.Collider;
        State.HitDistance = hit.Distance;
        float compression = rayLength - hit.Distance;
        float compressionSpeed = (compression - State.Compression) / dt;
        State.Compression = compression;
        float load = Spring * compression + Damper * compressionSpeed;
        // Past full travel the bump stop takes the rest.
        if (compression > SuspensionDistance) load += Spring * 10f * (compression - SuspensionDistance);
        // Capped so one hard landing or a wedged wheel cannot fling the body.
        load = Math.Clamp(load, 0f, Spring * SuspensionDistance * 4f + rb.Mass * 9.81f);
        State.Load = load;
        if (kinematic) return;

        // Only a driven wheel wakes its body: waking would also restart the sleep countdown, and a
        // parked car resting on its springs should doze off and cost nothing.
        jb.AddForce((up * load).ToJ(), mount.ToJ(), wake);

        var n = hit.Normal.LengthSquared() > 0.5f ? hit.Normal : up;
        var steer = Quaternion.CreateFromAxisAngle(up, SteerAngle * MathUtil.Deg2Rad);
        var heading = Vector3.Transform(Vector3.Transform(Vector3.UnitZ, rot), steer);
        var fwd = heading - n * Vector3.Dot(heading, n);
        if (fwd.LengthSquared() < 1e-8f) return;
        fwd = Vector3.Normalize(fwd);
        var side = Vector3.Cross(n, fwd);

        var contact = hit.Point;
        var v = jb.Velocity.ToN() + Vector3.Cross(jb.AngularVelocity.ToN(), contact - com);
        float vF = Vector3.Dot(v, fwd);
        if (!float.IsFinite(vF)) return;
        float vS = Vector3.Dot(v, side);
        int wheelCount = Math.Max(1, rb.State.Wheels.Count);
        float share = rb.Mass / wheelCount;

        float maxF = ForwardFriction * load * dt;
        float maxS = SidewaysFriction * load * dt;
        float brakeImpulse = brake * dt;
        float pF;
        bool locked = false;
        // Can the brake hold the wheel still? Then the tyre stops the body at this corner.
        float pLock = Math.Clamp(-vF * share, -maxF, maxF);
        float holdNeeded = pLock * r - inertia * State.Omega;
        if (brakeImpulse > 0f && MathF.Abs(holdNeeded) <= brakeImpulse)
        {
            pF = pLock;
            State.Omega = 0f;
            locked = true;
        }
        else
        {
            // The brake slips: it slows the spin by all it has, then the tyre rolls the spin and
            // the body towards each other without slip.
            float brakeDelta = brakeImpulse / inertia;
            State.Omega = MathF.Abs(State.Omega) <= brakeDelta ? 0f : State.Omega - MathF.Sign(State.Omega) * brakeDelta;
            float slip = vF - State.Omega * r;
            pF = Math.Clamp(-slip / (1f / share + r * r / inertia), -maxF, maxF);
        }
        float pS = Math.Clamp(-vS * share * Math.Clamp(SidewaysStiffness, 0f, 1f), -maxS, maxS);
        // Combined grip: the tyre cannot give its full grip both ways at once.
        float maxAll = Math.Max(maxF, maxS);
        float all = MathF.Sqrt(pF * pF + pS * pS);
        if (all > maxAll && all > 0f)
        {
            float k = maxAll / all;
            pF *= k;
            pS *= k;
        }
        if (!locked) State.Omega -= pF * r / inertia;

        // Grip acts at the height of the centre of mass: no roll torque from cornering.
        var at = contact + up * Vector3.Dot(com - contact, up);
        var force = (fwd * pF + side * pS) / dt;
        jb.AddForce(force.ToJ(), at.ToJ(), wake);
    }

    internal void AfterStep()
    {
        State.SpinAngle += State.Omega * Host.Physics.LastStepLength;
        if (State.SpinAngle > MathF.Tau || State.SpinAngle < -MathF.Tau) State.SpinAngle %= MathF.Tau;
    }
}

internal sealed class WheelState
{
    public RigidBody? Body;
    /// <summary>Counted in the world's room for prewarmed wheels until the component goes.</summary>
    public bool Prewarmed;
    public int Index = -1;
    public Vector3 LocalMount;
    public float Omega;
    public float SpinAngle;
    public bool Grounded;
    public float HitDistance;
    public float Compression;
    public float Load;
    public Collider? GroundCollider;
}
