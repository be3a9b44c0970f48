/*
 * Keeps an object's pose relative to its parent and derives the world matrix and rotation from it
 * on demand. Setters store local values and call MarkDirty, which flags the subtree and tells the
 * watchers; world getters call Refresh, which brings the parents up to date first. Both rely on
 * one invariant: below a dirty transform, all descendants are dirty too. World setters convert
 * into the parent's space and then go through the local setters.
 */
using System.Numerics;

namespace Curbside.Platform.Scene;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World axes: +X right,
/// +Y up, +Z forward; angles in degrees where a member says "euler". World values are cached and
/// recomputed only after a change up the parent chain.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;
    /// <summary>
    /// Compare for inequality only: several changes between two reads may count as one for a child,
    /// because MarkDirty stops at a dirty transform.
    /// </summary>
    private int _version;

    // Components told when this transform starts moving after its pose was last read (renderers,
    // static colliders), so the systems that cache a pose look only at what moved.
    private Component? _watchers;

    /// <summary>
    /// The list is threaded through the component's own NextTransformWatcher field, so a component
    /// can watch one transform at a time and must not be added twice. On a transform that is still
    /// dirty, the first call comes only after the pose has been read and changed again.
    /// </summary>
    internal void AddWatcher(Component c)
    {
        c.NextTransformWatcher = _watchers;
        _watchers = c;
    }

    internal void RemoveWatcher(Component c)
    {
        if (_watchers == c) _watchers = c.NextTransformWatcher;
        else
            for (var w = _watchers; w != null; w = w.NextTransformWatcher)
                if (w.NextTransformWatcher == c) { w.NextTransformWatcher = c.NextTransformWatcher; break; }
        c.NextTransformWatcher = null;
    }

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }

    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    /// <summary>
    /// This is the live list, so re-parenting a child while enumerating it throws; walk by index or
    /// copy it first.
    /// </summary>
    public IReadOnlyList<Transform> Children => _children;

    /// <summary>Bumped on every change of this transform or one of its parents; cheap change detection.</summary>
    public int Version { get { Refresh(); return _version; } }

    public Transform? Find(string name)
    {
        // A path "a/b" walks down by names, as scene data addresses nested objects.
        int slash = name.IndexOf('/');
        string head = slash < 0 ? name : name[..slash];
        foreach (var child in _children)
        {
            if (child.GameObject.Name != head) continue;
            if (slash < 0) return child;
            var found = child.Find(name[(slash + 1)..]);
            // Siblings may share a name: for "a/b", a first "a" without a "b" doesn't end the
            // search, and the next "a" is tried.
            if (found != null) return found;
        }
        return null;
    }

    public void SetParent(Transform? parent, bool worldPositionStays = false)
    {
        if (parent == _parent) return;
        // A cycle would make the recursion in Refresh and the walks up the parent chain endless.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{GameObject.Name}' cannot be parented under itself");
        Vector3 worldPos = default;
        Quaternion worldRot = default;
        // Must be read before the links change, while the old parent still defines the world pose.
        // Scale isn't carried over, so the world size can change under a scaled parent.
        if (worldPositionStays) { worldPos = Position; worldRot = Rotation; }
        // Taken under the old parent, so the last call can compare activity before and after the
        // move.
        bool wasActive = GameObject.ActiveInHierarchy;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        GameObject.Host.NoteHierarchyChanged();
        if (parent != null && parent.GameObject.Scene != GameObject.Scene) GameObject.MoveToScene(parent.GameObject.Scene);
        // The local values are unchanged, but the new parent gives them another world pose.
        MarkDirty();
        if (worldPositionStays) { Position = worldPos; Rotation = worldRot; }
        GameObject.OnHierarchyActivityMaybeChanged(wasActive);
    }

    /// <summary>Re-parents without activity bookkeeping; for destruction and cloning.</summary>
    internal void SetParentRaw(Transform? parent)
    {
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        GameObject.Host.NoteHierarchyChanged();
        MarkDirty();
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Normalizing keeps rounding errors from building up over repeated turns and leaking into
        // the matrix as scale.
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        // Angles are worked out from the quaternion and may differ from those set: an X of -10
        // reads back as about 350.
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return _localToWorld.Translation; }
        set
        {
            if (_parent == null) { LocalPosition = value; return; }
            Matrix4x4.Invert(_parent.LocalToWorld, out var inv);
            // Under an unrotated parent at (10, 0, 0) with scale 2, world (14, 0, 0) becomes local
            // (2, 0, 0).
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            if (_parent == null) { LocalRotation = value; return; }
            // Undoes the product in Refresh, where world rotation is parent times local; the order
            // matters.
            LocalRotation = Quaternion.Inverse(_parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>World scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Matrix4x4 LocalToWorld { get { Refresh(); return _localToWorld; } }

    public Matrix4x4 WorldToLocal
    {
        // Inverted anew on each read, so keep the result when converting many points.
        get { Matrix4x4.Invert(LocalToWorld, out var inv); return inv; }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    /// <summary>
    /// Only the rotation applies, so length is kept; TransformPoint also applies scale and
    /// position.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - Position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation stays as it
        // is.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir, worldUp);
    }

    /// <summary>
    /// The delta is along world axes, whatever the parent's rotation.
    /// </summary>
    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>
    /// Multiplying on the right turns about the object's own axes, not the parent's.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * MathUtil.Euler(eulerDegrees);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    private void MarkDirty()
    {
        // The descendants are already dirty and the watchers already told, so repeated changes
        // between reads don't walk the subtree again.
        if (_dirty) { _version++; return; }
        _dirty = true;
        _version++;
        // The next link is read after the call, so a watcher that removes itself inside
        // TransformMoved would end this walk early.
        for (var w = _watchers; w != null; w = w.NextTransformWatcher) w.TransformMoved();
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        // Scale × rotation × translation, written out: the two general products cost more than the rest.
        var local = Matrix4x4.CreateFromQuaternion(_localRotation);
        var sc = _localScale;
        // Vectors are rows here, so scaling the matrix rows applies scale before rotation.
        local.M11 *= sc.X; local.M12 *= sc.X; local.M13 *= sc.X;
        local.M21 *= sc.Y; local.M22 *= sc.Y; local.M23 *= sc.Y;
        local.M31 *= sc.Z; local.M32 *= sc.Z; local.M33 *= sc.Z;
        local.Translation = _localPosition;
        if (_parent != null)
        {
            // Reading the parent's property refreshes it first, which upholds the dirty invariant.
            // A child at local (0, 0, 3) under a parent at (10, 0, 0) with a yaw of 90 lands at
            // (13, 0, 0).
            _localToWorld = local * _parent.LocalToWorld;
            // Kept apart from the matrix, whose axes may carry scale. Quaternion products apply
            // the right factor first, hence the reverse order of the matrix product.
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        else
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        _dirty = false;
    }
}
