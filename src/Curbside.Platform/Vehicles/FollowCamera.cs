using System.Numerics;
using Curbside.Platform.Physics;
using Curbside.Platform.Scene;

namespace Curbside.Platform.Vehicles;

/// <summary>
/// Trails a target from behind and above with half-life damping, looks further ahead the faster the
/// target goes, and never sits inside a building: a ray from the target to the wanted place pulls
/// the camera in front of whatever is in between.
/// </summary>
public sealed partial class FollowCamera : Component
{
    public Transform? Target;
    public float Distance = 10f;
    public float Height = 4.5f;
    /// <summary>Height above the target's origin that the camera looks at.</summary>
    public float LookHeight = 1.8f;
    public float PositionHalfLife = 0.15f;
    public float RotationHalfLife = 0.08f;
    /// <summary>Metres looked ahead per km/h.</summary>
    public float LookAheadPerKmh = 0.05f;
    public float MaxLookAhead = 9f;
    /// <summary>Gap kept to an obstacle between target and camera, metres.</summary>
    public float ObstacleMargin = 0.4f;
    public int ObstacleMask = Layers.Everything & ~(1 << Layers.Player) & ~(1 << Layers.Traffic) & ~(1 << Layers.Pedestrian);
    /// <summary>Metres looked ahead of the target even at rest, so the view runs over its roof down the road.</summary>
    public float BaseLookAhead = 4f;
    /// <summary>
    /// Radius of the clear line of sight to the target: lamp posts, trees and cars in it are not
    /// drawn. 0 turns it off.
    /// </summary>
    public float SeeThroughRadius = 2.4f;
    /// <summary>Gap kept between the end of the clear line and the back of the target, metres.</summary>
    public float SeeThroughMargin = 0.6f;

    private RigidBody? _targetBody;
    private Rendering.Camera? _camera;
    // How far the target reaches behind its origin, from its solid colliders; measured when it is set.
    private float _targetBack = 5f;
    private Transform? _measured;
    private Vector3 _shakeOffset;
    private float _shakeAmplitude, _shakeDuration, _shakeLeft;
    private Vector3 _lastTargetPos;
    private bool _placed;

    /// <summary>
    /// Shakes the view for <paramref name="duration"/> seconds of game time, dying away from
    /// <paramref name="amplitude"/> metres; a stronger shake replaces a weaker one.
    /// </summary>
    public void Shake(float amplitude, float duration)
    {
        if (amplitude <= 0f || duration <= 0f) return;
        if (amplitude < ShakeStrength) return;
        _shakeAmplitude = amplitude;
        _shakeDuration = duration;
        _shakeLeft = duration;
    }

    /// <summary>How far, in metres, the shake moves the camera now.</summary>
    public float ShakeStrength => _shakeLeft > 0f ? _shakeAmplitude * (_shakeLeft / _shakeDuration) : 0f;

    /// <summary>True when an obstacle pulled the camera in during the last frame.</summary>
    public bool Obstructed { get; private set; }

    /// <summary>Follows <paramref name="target"/>, jumping straight behind it.</summary>
    public void SetTarget(Transform? target)
    {
        Target = target;
        _targetBody = target?.GameObject.GetComponentInParent<RigidBody>();
        _placed = false;
        if (target != null) Snap();
    }

    private static float MeasureBack(Transform target)
    {
        float back = 0f;
        foreach (var box in target.GameObject.GetComponentsInChildren(new List<BoxCollider>()))
        {
            if (box.IsTrigger) continue;
            var h = box.Size / 2f;
            for (int i = 0; i < 8; i++)
            {
                var corner = box.Center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
                var local = target.InverseTransformPoint(box.Transform.TransformPoint(corner));
                back = MathF.Max(back, -local.Z);
            }
        }
        return back > 0f ? back : 5f;
    }

    /// <summary>Where the clear line of sight stops short of the target's origin, metres.</summary>
    public float SeeThroughStopShort
    {
        get
        {
            if (Target != null && Target != _measured) { _targetBack = MeasureBack(Target); _measured = Target; }
            return _targetBack + SeeThroughMargin;
        }
    }

    /// <summary>Places the camera where it wants to be, without damping.</summary>
    public void SnapToTarget() => Snap();

    /// <summary>Places the camera where it wants to be, without damping.</summary>
    public void Snap()
    {
        if (Target == null) return;
        var desired = Desired(Target, out var pivot);
        _shakeOffset = Vector3.Zero;
        Transform.Position = desired;
        Transform.Rotation = MathUtil.LookRotation(pivot - desired, Vector3.UnitY);
        _lastTargetPos = Target.Position;
        _placed = true;
    }

    protected override void LateUpdate()
    {
        var target = Target;
        if (target == null) return;
        if (!_placed) { SetTarget(target); return; }
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        // The shake sits on top of the follow; the damping works from where the camera would be.
        Transform.Position -= _shakeOffset;
        _shakeOffset = Vector3.Zero;
        if (_targetBody == null || _targetBody.Transform != target && !IsAncestor(_targetBody.Transform, target))
            _targetBody = target.GameObject.GetComponentInParent<RigidBody>();

        var desired = Desired(target, out var pivot);
        var pos = MathUtil.Damp(Transform.Position, desired, PositionHalfLife, dt);
        // Damping may still leave the camera behind a wall: check where it actually goes.
        pos = Unblocked(pivot, pos);

        var tp = target.Position;
        Vector3 vel = _targetBody != null ? _targetBody.Velocity : (tp - _lastTargetPos) / dt;
        _lastTargetPos = tp;
        var flatFwd = FlatForward(target);
        float ahead = Math.Min(MaxLookAhead, BaseLookAhead + Math.Max(0f, Vector3.Dot(vel, flatFwd)) * 3.6f * LookAheadPerKmh);
        var look = pivot + flatFwd * ahead;
        Transform.Position = pos;
        var dir = look - pos;
        if (dir.LengthSquared() > 1e-6f)
        {
            var want = MathUtil.LookRotation(dir, Vector3.UnitY);
            float t = RotationHalfLife <= 0f ? 1f : 1f - MathF.Pow(0.5f, dt / RotationHalfLife);
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, want, t);
        }
        ClearLineOfSight(pivot);
        if (_shakeLeft > 0f)
        {
            float a = ShakeStrength;
            _shakeLeft -= dt;
            float ts = Time.Now;
            _shakeOffset = Transform.Right * (MathF.Sin(ts * 47f) * a) + Vector3.UnitY * (MathF.Sin(ts * 61f + 1.3f) * a * 0.7f);
            Transform.Position += _shakeOffset;
        }
    }

    private void ClearLineOfSight(Vector3 pivot)
    {
        _camera ??= GetComponent<Rendering.Camera>();
        if (_camera == null) return;
        var back = Transform.Position - pivot;
        // Measured on the ground, like the target's length.
        float flat = MathF.Sqrt(back.X * back.X + back.Z * back.Z);
        float stop = SeeThroughStopShort;
        if (SeeThroughRadius <= 0f || flat <= stop + 0.5f)
        {
            _camera.SeeThroughRadius = 0f;
            return;
        }
        _camera.SeeThroughTo = pivot + back * (stop / flat);
        _camera.SeeThroughRadius = SeeThroughRadius;
    }

    private Vector3 Desired(Transform target, out Vector3 pivot)
    {
        var tp = target.Position;
        pivot = tp + Vector3.UnitY * LookHeight;
        var desired = tp - FlatForward(target) * Distance + Vector3.UnitY * Height;
        Obstructed = false;
        return Unblocked(pivot, desired);
    }

    private Vector3 Unblocked(Vector3 pivot, Vector3 wanted)
    {
        var d = wanted - pivot;
        float len = d.Length();
        if (len < 1e-4f) return wanted;
        var dir = d / len;
        if (Host.Physics.Raycast(pivot, dir, len + ObstacleMargin, ObstacleMask, _targetBody, out var hit))
        {
            Obstructed = true;
            return pivot + dir * Math.Max(0.1f, hit.Distance - ObstacleMargin);
        }
        return wanted;
    }

    private static Vector3 FlatForward(Transform t)
    {
        var f = t.Forward;
        f.Y = 0f;
        return f.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(f);
    }

    private static bool IsAncestor(Transform ancestor, Transform t)
    {
        for (var p = t.Parent; p != null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }
}
