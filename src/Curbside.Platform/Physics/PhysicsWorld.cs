using System.Numerics;
using System.Runtime.InteropServices;
using Curbside.Platform.Scene;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Curbside.Platform.Physics;

/// <summary>
/// The rigid-body world of one host. Each fixed step: poses written by game code go to the bodies,
/// wheels apply their forces, the engine steps, dynamic bodies write their poses back, and the
/// trigger pass compares this step's overlaps with the last step's. Notifications are queued and
/// delivered by <see cref="DispatchNotifications"/>, after the step.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    private const byte TriggerEnter = 0, TriggerExit = 1, CollisionEnter = 2, CollisionExit = 3;

    private readonly World _world;
    private readonly List<RigidBody> _bodies = new();
    private readonly List<Collider> _statics = new();
    // Static colliders whose transform moved since the last step (their transforms tell).
    private readonly List<Collider> _movedStatics = new();
    private readonly List<Collider> _triggers = new();
    private readonly List<WheelCollider> _wheels = new();
    private readonly List<Collider> _orphans = new();
    private readonly Dictionary<ulong, ColliderShape> _shapesById = new();
    private readonly Dictionary<ulong, TriggerPair> _pairs = new();
    private readonly List<ulong> _pairKeysToRemove = new();
    private readonly List<Notification> _queue = new();
    private readonly List<Notification> _dispatching = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly List<Collider> _gatherColliders = new();
    private readonly List<WheelCollider> _gatherWheels = new();
    private readonly uint[] _collides = new uint[32];
    private readonly Collision _collision = new();
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly SphereShape _probeSphere = new(1f);
    private int _nextColliderId = 1;
    private int _stamp;
    // Bumped when a static collider comes, goes, moves or changes, or a layer rule changes: until
    // then an unmoved collider's static-trigger overlaps stay what they were.
    private int _staticVersion;
    private float _lastDt = 0.02f;
    private bool _disposed;

    // Ray-cast filter state; the world is only queried from the main thread.
    private int _rayMask;
    private bool _rayHitTriggers;
    private JBody? _rayIgnore;

    internal PhysicsWorld(Hosting.GameHost host)
    {
        Host = host;
        EngineWarmUp.Once();
        _world = new World();
        _world.Gravity = new JVector(0f, -9.81f, 0f);
        _world.BroadPhaseFilter = new LayerFilter(this);
        // The engine files its broad-phase pairs by a hash that is seeded afresh in every process,
        // and its regular solver takes contacts in the order it found them: the same step came out
        // a little different from run to run. This solver sorts them by their shapes first.
        _world.SolveMode = EngineSolveMode;
        for (int i = 0; i < 32; i++) _collides[i] = uint.MaxValue;
        _rayPre = RayPreFilter;
    }

    internal Hosting.GameHost Host { get; }

    /// <summary>How every world here solves, the warm-up's included.</summary>
    internal const SolveMode EngineSolveMode = SolveMode.Deterministic;

    public Vector3 Gravity
    {
        get => _world.Gravity.ToN();
        set => _world.Gravity = value.ToJ();
    }

    /// <summary>Use the engine's thread pool for the step. Off by default: single-threaded steps repeat exactly.</summary>
    public bool MultiThreaded { get; set; }

    /// <summary>Number of physics steps run so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Length of the last physics step, seconds.</summary>
    public float LastStepLength => _lastDt;

    public int BodyCount => _bodies.Count;
    public int TriggerCount => _triggers.Count;
    public int WheelCount => _wheels.Count;
    /// <summary>Bodies the engine holds, kept ones of switched-off components included.</summary>
    internal int EngineBodyCount => _world.RigidBodies.Count;

    /// <summary>Trigger pairs currently overlapping.</summary>
    public int TriggerPairCount => _pairs.Count;

    // Layers ------------------------------------------------------------------------------------

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if ((uint)a > 31 || (uint)b > 31) throw new ArgumentOutOfRangeException(nameof(a), "layers are 0 … 31");
        _staticVersion++;
        if (ignore)
        {
            _collides[a] &= ~(1u << b);
            _collides[b] &= ~(1u << a);
        }
        else
        {
            _collides[a] |= 1u << b;
            _collides[b] |= 1u << a;
        }
    }

    public bool GetIgnoreLayerCollision(int a, int b) => (_collides[a & 31] & (1u << (b & 31))) == 0;

    internal bool LayersCollide(int a, int b) => (_collides[a & 31] & (1u << (b & 31))) != 0;

    internal void NoteLayersChanged() => _staticVersion++;

    /// <summary>A static collider's transform moved: its body follows at the next step.</summary>
    internal void StaticMoved(Collider c)
    {
        if (c.State.MoveQueued || c.State.StaticBody == null) return;
        c.State.MoveQueued = true;
        _movedStatics.Add(c);
    }

    private sealed class LayerFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
            // Triggers never make contacts; the overlap pass reports them.
            if (a.Owner.IsTrigger || b.Owner.IsTrigger) return false;
            return owner.LayersCollide(a.Owner.GameObject.Layer, b.Owner.GameObject.Layer);
        }
    }

    // Registration -------------------------------------------------------------------------------

    internal void AddBody(RigidBody rb)
    {
        if (rb.State.Body != null || _disposed) return;
        var t = rb.Transform;
        var rot = t.Rotation;
        // A body switched on again (a pooled car or walker) takes back the engine body it had.
        var jb = rb.State.Spare;
        rb.State.Spare = null;
        jb ??= NewEngineBody(rb);
        jb.Tag = rb;
        jb.Position = (t.Position + Vector3.Transform(rb.CenterOfMass, rot)).ToJ();
        jb.Orientation = rot.ToJ();
        rb.State.Body = jb;
        rb.State.Index = _bodies.Count;
        _bodies.Add(rb);

        // Gather the colliders and wheels below that belong to this body (nearest body wins).
        _gatherColliders.Clear();
        rb.GameObject.GetComponentsInChildren(_gatherColliders, includeInactive: false);
        foreach (var c in _gatherColliders)
        {
            if (!c.State.Registered || FindBodyFor(c.GameObject) != rb) continue;
            DetachCollider(c);
            c.State.Body = rb;
            rb.State.Colliders.Add(c);
        }
        _gatherColliders.Clear();
        _gatherWheels.Clear();
        rb.GameObject.GetComponentsInChildren(_gatherWheels, includeInactive: false);
        foreach (var w in _gatherWheels)
        {
            if (!w.IsActiveAndEnabled || w.State.Body != null || FindBodyFor(w.GameObject) != rb) continue;
            AttachWheel(w, rb);
        }
        _gatherWheels.Clear();

        ApplyMotion(rb);
        BuildShapes(rb);
        if (!rb.IsKinematic)
        {
            jb.Velocity = rb.PendingVelocity.ToJ();
            jb.AngularVelocity = rb.PendingAngularVelocity.ToJ();
        }
        rb.State.SyncedVersion = t.Version;
    }

    internal void RemoveBody(RigidBody rb)
    {
        var jb = rb.State.Body;
        if (jb == null) return;
        foreach (var c in rb.State.Colliders)
        {
            ForgetShape(c);
            c.State.Body = null;
            // A collider left enabled without its body becomes static at the next step.
            if (c.State.Registered) _orphans.Add(c);
        }
        rb.State.Colliders.Clear();
        for (int i = rb.State.Wheels.Count - 1; i >= 0; i--) DetachWheel(rb.State.Wheels[i]);
        // Kept, shapeless and still, for when the body is switched on again: pooled agents come and
        // go all through a level, and a new engine body each time is garbage each time.
        Park(jb);
        rb.State.Spare = jb;
        rb.State.Body = null;
        int idx = rb.State.Index;
        int last = _bodies.Count - 1;
        _bodies[idx] = _bodies[last];
        _bodies[idx].State.Index = idx;
        _bodies.RemoveAt(last);
        rb.State.Index = -1;
    }

    /// <summary>Takes every shape off an engine body and leaves it static and still: it meets nothing and costs nothing.</summary>
    private static void Park(JBody jb)
    {
        RemoveShapes(jb);
        jb.Velocity = JVector.Zero;
        jb.AngularVelocity = JVector.Zero;
        jb.MotionType = MotionType.Static;
    }

    // One by one: clearing them all at once allocates.
    private static void RemoveShapes(JBody jb)
    {
        var shapes = jb.Shapes;
        for (int i = shapes.Count - 1; i >= 0; i--) jb.RemoveShape(shapes[i], MassInertiaUpdateMode.Preserve);
    }

    /// <summary>
    /// An engine body that reports its contacts as <paramref name="rb"/>'s. On its own because the
    /// handlers capture the body: in the caller, the capture would allocate on every call, even
    /// when a pooled body takes its old engine body back.
    /// </summary>
    private JBody NewEngineBody(RigidBody rb)
    {
        var jb = _world.CreateRigidBody();
        rb.State.OnBegin ??= a => OnBeginCollide(rb, a);
        rb.State.OnEnd ??= a => OnEndCollide(rb, a);
        jb.BeginCollide += rb.State.OnBegin;
        jb.EndCollide += rb.State.OnEnd;
        return jb;
    }

    // Prewarm: pooled objects get their engine bodies, shapes and list room at scene start.

    internal void PrewarmBody(RigidBody rb)
    {
        if (rb.State.Body != null || rb.State.Spare != null || _disposed) return;
        var jb = NewEngineBody(rb);
        jb.Tag = rb;
        Park(jb);
        rb.State.Spare = jb;
        if (!rb.State.Prewarmed)
        {
            rb.State.Prewarmed = true;
            _prewarmedBodies++;
        }
        _bodies.EnsureCapacity(_bodies.Count + _prewarmedBodies);
    }

    internal void PrewarmCollider(Collider c)
    {
        if (_disposed) return;
        if (c.State.CachedShape == null) ColliderShape.For(c, Vector3.Zero, Quaternion.Identity);
        var body = FindBodyFor(c.GameObject, includeInactive: true);
        body?.State.Colliders.EnsureCapacity(8);
        // Each collider is counted once, however often it is prewarmed, and until it goes for
        // good: counted per call instead, the room asked for grew with every level played.
        ref var held = ref c.State.Prewarmed;
        // A collider without a body gets an engine body of its own when switched on.
        if (body == null)
        {
            if ((held & PrewarmedRoom.Static) == 0) _prewarmedStatics++;
            held |= PrewarmedRoom.Static;
            _statics.EnsureCapacity(_statics.Count + _prewarmedStatics);
        }
        if ((held & PrewarmedRoom.Shape) == 0) _prewarmedShapes++;
        held |= PrewarmedRoom.Shape;
        // Doubling: asked for one more each time, a dictionary would rehash on every call.
        int wanted = _shapesById.Count + _prewarmedShapes;
        int room = _shapesById.EnsureCapacity(0);
        if (wanted > room) _shapesById.EnsureCapacity(Math.Max(wanted, room * 2));
        if (c.IsTrigger)
        {
            if ((held & PrewarmedRoom.Trigger) == 0) _prewarmedTriggers++;
            held |= PrewarmedRoom.Trigger;
            _triggers.EnsureCapacity(_triggers.Count + _prewarmedTriggers);
        }
    }

    internal void PrewarmWheel(WheelCollider w)
    {
        if (_disposed) return;
        FindBodyFor(w.GameObject, includeInactive: true)?.State.Wheels.EnsureCapacity(8);
        if (!w.State.Prewarmed)
        {
            w.State.Prewarmed = true;
            _prewarmedWheels++;
        }
        _wheels.EnsureCapacity(_wheels.Count + _prewarmedWheels);
    }

    /// <summary>The wheel is gone for good: the room it was prewarmed with is given back.</summary>
    internal void ForgetWheel(WheelCollider w)
    {
        if (!w.State.Prewarmed) return;
        w.State.Prewarmed = false;
        _prewarmedWheels--;
    }

    /// <summary>How many prewarmed bodies, shapes, static bodies, triggers and wheels the world holds room for.</summary>
    internal (int Bodies, int Shapes, int Statics, int Triggers, int Wheels) PrewarmedRoomHeld =>
        (_prewarmedBodies, _prewarmedShapes, _prewarmedStatics, _prewarmedTriggers, _prewarmedWheels);

    private int _prewarmedBodies, _prewarmedShapes, _prewarmedTriggers, _prewarmedWheels;
    private int _engineRoomMade, _prewarmedStatics, _staticRoomMade;

    /// <summary>
    /// The engine keeps its shapes in arrays that double when full; with every pooled car and walker
    /// out at once for the first time, one doubling mid-level cost half a megabyte. At the first
    /// step after pooled colliders were prewarmed, room for all of them is made by adding and
    /// removing that many shapes on a spare body.
    /// </summary>
    private void MakeEngineRoom()
    {
        int n = Math.Max(0, _prewarmedShapes - _engineRoomMade);
        _engineRoomMade = _prewarmedShapes;
        var jb = _world.CreateRigidBody();
        jb.MotionType = MotionType.Static;
        var made = new List<RigidBodyShape>(n);
        for (int i = 0; i < n; i++)
        {
            var shape = new SphereShape(0.05f);
            made.Add(shape);
            jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
        }
        for (int i = made.Count - 1; i >= 0; i--) jb.RemoveShape(made[i], MassInertiaUpdateMode.Preserve);
        // And room for the engine bodies of colliders without a body of their own (triggers of
        // things switched on in play).
        int bodies = _prewarmedStatics - _staticRoomMade;
        _staticRoomMade = _prewarmedStatics;
        var spare = new List<JBody>(bodies) { jb };
        for (int i = 0; i < bodies; i++) spare.Add(_world.CreateRigidBody());
        for (int i = spare.Count - 1; i >= 0; i--) _world.Remove(spare[i]);
    }

    /// <summary>
    /// Makes the engine's room for colliders prewarmed since the last time (see
    /// <see cref="MakeEngineRoom"/>): tens of milliseconds for a city's pools. The host asks in
    /// the frame whose starts made the pools, which is still the scene's load, so no frame of play
    /// pays for it; a step asks too, for pools made otherwise.
    /// </summary>
    internal void MakeRoomForPrewarmed()
    {
        if (_disposed) return;
        if (_prewarmedShapes > _engineRoomMade || _prewarmedStatics > _staticRoomMade) MakeEngineRoom();
    }

    /// <summary>The body's component is gone for good: its kept engine body goes too.</summary>
    internal void ForgetBody(RigidBody rb)
    {
        if (rb.State.Prewarmed)
        {
            rb.State.Prewarmed = false;
            _prewarmedBodies--;
        }
        if (rb.State.Spare == null || _disposed) return;
        Sever(rb.State.Spare);
        rb.State.Spare.BeginCollide -= rb.State.OnBegin;
        rb.State.Spare.EndCollide -= rb.State.OnEnd;
        _world.Remove(rb.State.Spare);
        rb.State.Spare = null;
    }

    /// <summary>The collider is gone for good: its kept static body goes too.</summary>
    internal void ForgetCollider(Collider c)
    {
        c.State.CachedShape?.Release();
        c.State.CachedShape = null;
        GiveBackRoom(c);
        if (c.State.SpareStatic == null || _disposed) return;
        Sever(c.State.SpareStatic);
        _world.Remove(c.State.SpareStatic);
        c.State.SpareStatic = null;
    }

    /// <summary>
    /// An engine body leaves the world for good: the engine may keep it a while in lists it
    /// empties lazily, so it must no longer lead back to the component (and its scene).
    /// </summary>
    private static void Sever(JBody jb) => jb.Tag = null;

    private void GiveBackRoom(Collider c)
    {
        var held = c.State.Prewarmed;
        if (held == PrewarmedRoom.None) return;
        c.State.Prewarmed = PrewarmedRoom.None;
        // Room already made in the engine stays made (its arrays do not shrink); what is owed is
        // room for the ones still held.
        if ((held & PrewarmedRoom.Shape) != 0)
        {
            _prewarmedShapes--;
            _engineRoomMade = Math.Min(_engineRoomMade, _prewarmedShapes);
        }
        if ((held & PrewarmedRoom.Static) != 0)
        {
            _prewarmedStatics--;
            _staticRoomMade = Math.Min(_staticRoomMade, _prewarmedStatics);
        }
        if ((held & PrewarmedRoom.Trigger) != 0) _prewarmedTriggers--;
    }

    internal void AddCollider(Collider c)
    {
        if (c.State.Registered || _disposed) return;
        if (c.State.Id == 0) c.State.Id = _nextColliderId++;
        c.State.Registered = true;
        if (c.IsTrigger) AddTrigger(c);
        Home(c);
    }

    /// <summary>Gives a registered collider its shape: on its body, or on a static body of its own.</summary>
    private void Home(Collider c)
    {
        var rb = FindBodyFor(c.GameObject);
        if (rb != null)
        {
            // A body enabled later in this same activation gathers the collider itself.
            if (rb.State.Body == null) return;
            c.State.Body = rb;
            rb.State.Colliders.Add(c);
            BuildShapes(rb);
            return;
        }
        var t = c.Transform;
        var jb = c.State.SpareStatic ?? _world.CreateRigidBody();
        c.State.SpareStatic = null;
        jb.Tag = c;
        jb.Position = t.Position.ToJ();
        jb.Orientation = t.Rotation.ToJ();
        var shape = ColliderShape.For(c, Vector3.Zero, Quaternion.Identity);
        jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
        jb.MotionType = MotionType.Static;
        jb.Friction = c.Friction;
        c.State.StaticBody = jb;
        c.State.Shape = shape;
        _shapesById[shape.ShapeId] = shape;
        c.State.StaticIndex = _statics.Count;
        c.State.StaticVersion = t.Version;
        _statics.Add(c);
        _staticVersion++;
        if (!c.State.Watching)
        {
            c.State.Watching = true;
            t.AddWatcher(c);
        }
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.State.Registered) return;
        c.State.Registered = false;
        c.State.Generation++;
        DropPairs(c);
        if (c.State.TriggerIndex >= 0) RemoveTrigger(c);
        _orphans.Remove(c);
        DetachCollider(c);
    }

    /// <summary>Removes the collider's shape from wherever it is, keeping it registered.</summary>
    private void DetachCollider(Collider c)
    {
        if (c.State.StaticBody != null)
        {
            _staticVersion++;
            if (c.State.Watching)
            {
                c.State.Watching = false;
                c.Transform.RemoveWatcher(c);
            }
            ForgetShape(c);
            // Kept for when the collider is switched on again (a stop's volume, a node's).
            var spare = c.State.StaticBody;
            RemoveShapes(spare);
            c.State.SpareStatic = spare;
            c.State.StaticBody = null;
            int idx = c.State.StaticIndex;
            int last = _statics.Count - 1;
            _statics[idx] = _statics[last];
            _statics[idx].State.StaticIndex = idx;
            _statics.RemoveAt(last);
            c.State.StaticIndex = -1;
            return;
        }
        var rb = c.State.Body;
        if (rb == null) return;
        c.State.Body = null;
        rb.State.Colliders.Remove(c);
        ForgetShape(c);
        if (rb.State.Body != null) BuildShapes(rb);
    }

    internal void RebuildCollider(Collider c)
    {
        if (!c.State.Registered) return;
        _staticVersion++;
        bool wasTrigger = c.State.TriggerIndex >= 0;
        if (wasTrigger != c.IsTrigger)
        {
            DropPairs(c);
            if (wasTrigger) RemoveTrigger(c);
            else AddTrigger(c);
        }
        if (c.State.StaticBody != null)
        {
            DetachCollider(c);
            Home(c);
        }
        else if (c.State.Body?.State.Body != null) BuildShapes(c.State.Body);
    }

    private void AddTrigger(Collider c)
    {
        c.State.TriggerIndex = _triggers.Count;
        _triggers.Add(c);
    }

    private void RemoveTrigger(Collider c)
    {
        int idx = c.State.TriggerIndex;
        int last = _triggers.Count - 1;
        _triggers[idx] = _triggers[last];
        _triggers[idx].State.TriggerIndex = idx;
        _triggers.RemoveAt(last);
        c.State.TriggerIndex = -1;
    }

    private void ForgetShape(Collider c)
    {
        if (c.State.Shape != null) _shapesById.Remove(c.State.Shape.ShapeId);
        c.State.Shape = null;
    }

    private static RigidBody? FindBodyFor(GameObject go, bool includeInactive = false)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<RigidBody>();
            if (rb != null && (includeInactive ? rb.Enabled : rb.IsActiveAndEnabled)) return rb;
        }
        return null;
    }

    /// <summary>Rebuilds a body's shapes from its colliders: solid ones set the mass, triggers ride along.</summary>
    private void BuildShapes(RigidBody rb)
    {
        var jb = rb.State.Body!;
        var cols = rb.State.Colliders;
        foreach (var c in cols) ForgetShape(c);
        RemoveShapes(jb);
        var bt = rb.Transform;
        var origin = bt.Position;
        var inv = Quaternion.Inverse(bt.Rotation);
        float friction = -1f;
        for (int pass = 0; pass < 2; pass++)
        {
            if (pass == 1 && !rb.IsKinematic) jb.SetMassInertia(rb.Mass);
            foreach (var c in cols)
            {
                if (c.IsTrigger != (pass == 1)) continue;
                var ct = c.Transform;
                var localPos = Vector3.Transform(ct.Position - origin, inv) - rb.CenterOfMass;
                var localRot = Quaternion.Normalize(inv * ct.Rotation);
                var shape = ColliderShape.For(c, localPos, localRot);
                jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
                c.State.Shape = shape;
                _shapesById[shape.ShapeId] = shape;
                if (!c.IsTrigger && friction < 0f) friction = c.Friction;
            }
        }
        if (rb.IsKinematic) jb.SetMassInertia(rb.Mass);
        jb.Friction = friction < 0f ? 0.6f : friction;
        jb.SetActivationState(true);
    }

    private static void ApplyMotion(RigidBody rb)
    {
        var jb = rb.State.Body!;
        var type = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (jb.MotionType != type)
        {
            jb.MotionType = type;
            if (type == MotionType.Kinematic)
            {
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
            }
            // A body let go after being held must fall and feel its wheels at once, not doze on.
            jb.SetActivationState(true);
        }
        jb.AffectedByGravity = rb.UseGravity;
        jb.DeactivationTime = rb.CanSleep ? TimeSpan.FromSeconds(1) : TimeSpan.MaxValue;
        if (!rb.CanSleep) jb.SetActivationState(true);
        var axes = MotionAxes.All;
        var k = rb.Constraints;
        if ((k & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((k & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((k & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((k & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((k & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((k & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        if (jb.AllowedMotion != axes) jb.AllowedMotion = axes;
        rb.State.DampingDt = -1f;
        jb.SetActivationState(true);
    }

    internal void RefreshBody(RigidBody rb, bool shapes)
    {
        if (rb.State.Body == null) return;
        ApplyMotion(rb);
        if (shapes)
        {
            BuildShapes(rb);
            PushPose(rb, teleport: true, 0f);
        }
    }

    internal void AttachWheel(WheelCollider w, RigidBody rb)
    {
        w.State.Body = rb;
        w.State.Index = _wheels.Count;
        _wheels.Add(w);
        rb.State.Wheels.Add(w);
        w.Attached(rb);
    }

    internal void AddWheel(WheelCollider w)
    {
        if (w.State.Body != null || _disposed) return;
        var rb = FindBodyFor(w.GameObject);
        if (rb?.State.Body == null) return; // the body gathers it when it is enabled
        AttachWheel(w, rb);
    }

    internal void DetachWheel(WheelCollider w)
    {
        var rb = w.State.Body;
        if (rb == null) return;
        rb.State.Wheels.Remove(w);
        int idx = w.State.Index;
        int last = _wheels.Count - 1;
        _wheels[idx] = _wheels[last];
        _wheels[idx].State.Index = idx;
        _wheels.RemoveAt(last);
        w.State.Index = -1;
        w.State.Body = null;
    }

    // Stepping ------------------------------------------------------------------------------------

    internal void Step(float dt)
    {
        if (_disposed || dt <= 0f) return;
        _lastDt = dt;
        MakeRoomForPrewarmed();
        for (int i = 0; i < _orphans.Count; i++)
        {
            var c = _orphans[i];
            if (c.State.Registered && c.State.Shape == null && c.State.Body == null) Home(c);
        }
        _orphans.Clear();

        // Poses written by game code since the last step.
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var st = rb.State;
            if (st.DampingDt != dt)
            {
                st.DampingDt = dt;
                float lin = 1f - MathF.Exp(-rb.Drag * dt);
                float ang = 1f - MathF.Exp(-rb.AngularDrag * dt);
                st.Body!.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
            }
            if (rb.Transform.Version != st.SyncedVersion) PushPose(rb, teleport: false, dt);
        }
        for (int i = 0; i < _movedStatics.Count; i++)
        {
            var c = _movedStatics[i];
            c.State.MoveQueued = false;
            if (c.State.StaticBody == null) continue;
            var t = c.Transform;
            int v = t.Version;
            if (v == c.State.StaticVersion) continue;
            c.State.StaticVersion = v;
            _staticVersion++;
            var jb = c.State.StaticBody!;
            jb.Position = t.Position.ToJ();
            jb.Orientation = t.Rotation.ToJ();
        }
        _movedStatics.Clear();

        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < _wheels.Count; i++) _wheels[i].Simulate(dt);
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        int contactsFrom = _queue.Count;
        _world.Step(dt, MultiThreaded);
        InStableOrder(contactsFrom);
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        StepCount++;

        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var st = rb.State;
            var jb = st.Body!;
            if (st.KinematicSweep)
            {
                st.KinematicSweep = false;
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
                continue;
            }
            if (rb.IsKinematic || !jb.IsActive) continue;
            var rot = jb.Orientation.ToN();
            var t = rb.Transform;
            t.Position = jb.Position.ToN() - Vector3.Transform(rb.CenterOfMass, rot);
            t.Rotation = rot;
            st.SyncedVersion = t.Version;
        }

        for (int i = 0; i < _wheels.Count; i++) _wheels[i].AfterStep();
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        RunTriggerPass();
        long t4 = System.Diagnostics.Stopwatch.GetTimestamp();
        LastStepProfile = new StepProfile(Ms(t0, t1), Ms(t1, t2), Ms(t2, t3), Ms(t3, t4));
    }

    private static double Ms(long a, long b) => (b - a) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    /// <summary>Where the last step's time went, in milliseconds: wheels, the engine's step, write-back, triggers.</summary>
    public readonly record struct StepProfile(double WheelsMs, double SolverMs, double WriteBackMs, double TriggersMs);

    public StepProfile LastStepProfile { get; private set; }

    /// <summary>
    /// Moves the body to its transform. A kinematic body inside a step sweeps there with a velocity
    /// (so it pushes and is seen on its way); everything else is placed at once.
    /// </summary>
    // Smaller than the margin the broad phase keeps around every box.
    private const float SmallStep = 0.05f;

    internal void PushPose(RigidBody rb, bool teleport, float dt)
    {
        var jb = rb.State.Body;
        if (jb == null) return;
        var t = rb.Transform;
        var rot = t.Rotation;
        var com = t.Position + Vector3.Transform(rb.CenterOfMass, rot);
        rb.State.SyncedVersion = t.Version;
        if (!teleport && rb.IsKinematic && dt > 0f)
        {
            var delta = com - jb.Position.ToN();
            if (delta.LengthSquared() < 25f)
            {
                var dq = rot * Quaternion.Conjugate(jb.Orientation.ToN());
                if (dq.W < 0f) dq = -dq;
                float sinHalf = MathF.Sqrt(dq.X * dq.X + dq.Y * dq.Y + dq.Z * dq.Z);
                var w = Vector3.Zero;
                if (sinHalf > 1e-6f)
                {
                    float angle = 2f * MathF.Atan2(sinHalf, dq.W);
                    w = new Vector3(dq.X, dq.Y, dq.Z) / sinHalf * (angle / dt);
                }
                jb.Velocity = (delta / dt).ToJ();
                jb.AngularVelocity = w.ToJ();
                jb.SetActivationState(true);
                rb.State.KinematicSweep = true;
                return;
            }
        }
        // Each pose setter re-files the body's shapes in the broad phase; a walker writing its position
        // every step would pay that twice. Set what changed, and both with one re-filing.
        var p = com.ToJ();
        var q = rot.ToJ();
        bool movePosition = !Same(jb.Position, p);
        bool turn = !Same(jb.Orientation, q);
        if (movePosition && !turn && rb.IsKinematic && (p - jb.Position).LengthSquared() < SmallStep * SmallStep)
        {
            // A walker's step: the body is placed at once, but its broad-phase box, which has room to
            // spare, is brought up to date by the engine's own step rather than re-filed now.
            jb.Data.Position = p;
            jb.SetActivationState(true);
            return;
        }
        if (movePosition && turn)
        {
            jb.Data.Orientation = q;
            jb.Position = p;
        }
        else if (movePosition) jb.Position = p;
        else if (turn) jb.Orientation = q;
        jb.SetActivationState(true);
    }

    // Triggers -------------------------------------------------------------------------------------

    private struct TriggerPair
    {
        public Collider A, B;
        public int GenA, GenB;
        public int Seen;
    }

    private struct Notification
    {
        public byte Kind;
        public Collider A, B;
        public int GenA, GenB;
        public Vector3 RelativeVelocity, Point, Normal;
    }

    private struct ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    private static ulong PairKey(int a, int b) =>
        a < b ? ((ulong)(uint)a << 32) | (uint)b : ((ulong)(uint)b << 32) | (uint)a;

    private void RunTriggerPass()
    {
        _stamp++;
        int entersFrom = _queue.Count;
        var tree = _world.DynamicTree;
        var sink = new ProxySink(_candidates);
        for (int i = 0; i < _triggers.Count; i++)
        {
            var trig = _triggers[i];
            var shape = trig.State.Shape;
            if (shape == null) continue;
            var jbA = shape.RigidBody;
            if (jbA == null) continue;
            // A static trigger never moves: the moving colliders look for it below, which costs
            // one query per moving collider instead of one per placed volume.
            if (jbA.MotionType == MotionType.Static) continue;
            var box = shape.WorldBoundingBox;
            _candidates.Clear();
            tree.Query(ref sink, in box);
            int layerA = trig.GameObject.Layer;
            for (int k = 0; k < _candidates.Count; k++)
            {
                if (_candidates[k] is not ColliderShape other || other == shape) continue;
                var jbB = other.RigidBody;
                if (jbB == null || jbB == jbA) continue;
                var oc = other.Owner;
                if (!LayersCollide(layerA, oc.GameObject.Layer)) continue;
                if (!Overlaps(shape, other)) continue;
                SeePair(trig, oc);
            }
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var jb = rb.State.Body;
            if (jb == null || jb.MotionType == MotionType.Static) continue;
            var colliders = rb.State.Colliders;
            var position = jb.Position;
            var orientation = jb.Orientation;
            for (int c = 0; c < colliders.Count; c++)
            {
                var mover = colliders[c];
                // A moving trigger met every static trigger it overlaps in its own query above.
                if (mover.IsTrigger) continue;
                var shape = mover.State.Shape;
                if (shape == null || shape.RigidBody != jb) continue;
                int layerB = mover.GameObject.Layer;
                var st = mover.State;
                var hits = st.StaticHits;
                if (st.HitsVersion == _staticVersion && st.HitsShape == shape && st.HitsLayer == layerB
                    && Same(st.HitsPosition, position) && Same(st.HitsOrientation, orientation))
                {
                    for (int k = 0; k < hits.Count; k++) SeePair(hits[k], mover);
                    continue;
                }
                hits.Clear();
                st.HitsVersion = _staticVersion;
                st.HitsShape = shape;
                st.HitsLayer = layerB;
                st.HitsPosition = position;
                st.HitsOrientation = orientation;
                var box = shape.WorldBoundingBox;
                _candidates.Clear();
                tree.Query(ref sink, in box);
                for (int k = 0; k < _candidates.Count; k++)
                {
                    if (_candidates[k] is not ColliderShape other || other == shape) continue;
                    var trig = other.Owner;
                    if (!trig.IsTrigger || other.RigidBody is not { MotionType: MotionType.Static }) continue;
                    if (!LayersCollide(trig.GameObject.Layer, layerB)) continue;
                    if (!Overlaps(other, shape)) continue;
                    SeePair(trig, mover);
                    hits.Add(trig);
                }
            }
        }
        _candidates.Clear();
        InStableOrder(entersFrom);
        int exitsFrom = _queue.Count;
        foreach (var kv in _pairs)
        {
            var p = kv.Value;
            if (p.Seen == _stamp) continue;
            _pairKeysToRemove.Add(kv.Key);
            _queue.Add(new Notification { Kind = TriggerExit, A = p.A, B = p.B, GenA = p.GenA, GenB = p.GenB });
        }
        for (int i = 0; i < _pairKeysToRemove.Count; i++) _pairs.Remove(_pairKeysToRemove[i]);
        _pairKeysToRemove.Clear();
        InStableOrder(exitsFrom);
    }

    /// <summary>
    /// Puts the notifications queued since <paramref name="from"/> in the order of their colliders'
    /// ids. The engine raises contacts in its own filing order and the tree hands out overlaps in
    /// its shape's order, and both change with where things were filed: handlers that draw a
    /// random number or count who came first would otherwise see a different order run to run.
    /// </summary>
    private void InStableOrder(int from)
    {
        if (_queue.Count - from > 1) CollectionsMarshal.AsSpan(_queue)[from..].Sort(ByColliders);
    }

    private static readonly Comparison<Notification> ByColliders = CompareByColliders;

    private static int CompareByColliders(Notification x, Notification y)
    {
        // Enters before exits, as the engine and the trigger pass raise them.
        int c = x.Kind.CompareTo(y.Kind);
        if (c != 0) return c;
        c = Math.Min(x.A.State.Id, x.B.State.Id).CompareTo(Math.Min(y.A.State.Id, y.B.State.Id));
        if (c != 0) return c;
        c = Math.Max(x.A.State.Id, x.B.State.Id).CompareTo(Math.Max(y.A.State.Id, y.B.State.Id));
        return c != 0 ? c : x.A.State.Id.CompareTo(y.A.State.Id);
    }

    /// <summary>Marks the pair as overlapping in this step; a new pair queues its enter.</summary>
    private void SeePair(Collider trig, Collider other)
    {
        ulong key = PairKey(trig.State.Id, other.State.Id);
        ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, key, out bool exists);
        if (!exists)
        {
            pair.A = trig;
            pair.B = other;
            pair.GenA = trig.State.Generation;
            pair.GenB = other.State.Generation;
            _queue.Add(new Notification { Kind = TriggerEnter, A = trig, B = other, GenA = pair.GenA, GenB = pair.GenB });
        }
        pair.Seen = _stamp;
    }

    private static bool Same(in JVector a, in JVector b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;

    private static bool Same(in JQuaternion a, in JQuaternion b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z && a.W == b.W;

    private static bool Overlaps(ColliderShape a, ColliderShape b)
    {
        var ja = a.RigidBody!;
        var jb = b.RigidBody!;
        var oa = ja.Orientation;
        var ob = jb.Orientation;
        var pa = ja.Position;
        var pb = jb.Position;
        return NarrowPhase.Overlap(in a, in b, in oa, in ob, in pa, in pb);
    }

    /// <summary>Forgets every trigger pair of <paramref name="c"/> without telling anyone.</summary>
    private void DropPairs(Collider c)
    {
        if (_pairs.Count == 0) return;
        foreach (var kv in _pairs)
            if (kv.Value.A == c || kv.Value.B == c) _pairKeysToRemove.Add(kv.Key);
        for (int i = 0; i < _pairKeysToRemove.Count; i++) _pairs.Remove(_pairKeysToRemove[i]);
        _pairKeysToRemove.Clear();
    }

    // Contacts ---------------------------------------------------------------------------------------

    private void OnBeginCollide(RigidBody self, Arbiter a) => QueueContact(self, a, CollisionEnter);

    private void OnEndCollide(RigidBody self, Arbiter a) => QueueContact(self, a, CollisionExit);

    private void QueueContact(RigidBody self, Arbiter a, byte kind)
    {
        // Both bodies raise the event; take it once: from the first body, or from the second when
        // the first is a static collider (which has no handler).
        if (a.Body1 != self.State.Body && a.Body1.Tag is RigidBody) return;
        ref var data = ref a.Handle.Data;
        if (!_shapesById.TryGetValue(data.Key.Key1, out var sa) || !_shapesById.TryGetValue(data.Key.Key2, out var sb)) return;
        var ca = sa.Owner;
        var cb = sb.Owner;
        var rel = a.Body1.Velocity.ToN() - a.Body2.Velocity.ToN();
        var point = (data.Contact0.RelativePosition1 + a.Body1.Position).ToN();
        var normal = data.Contact0.Normal.ToN();
        _queue.Add(new Notification
        {
            Kind = kind, A = ca, B = cb, GenA = ca.State.Generation, GenB = cb.State.Generation,
            RelativeVelocity = rel, Point = point, Normal = normal,
        });
    }

    // Notifications ----------------------------------------------------------------------------------

    internal void DispatchNotifications()
    {
        if (_queue.Count == 0) return;
        // Handlers may cause new notifications (a disabled collider, a moved body); those wait for the next step.
        _dispatching.AddRange(_queue);
        _queue.Clear();
        for (int i = 0; i < _dispatching.Count; i++)
        {
            var n = _dispatching[i];
            // A collider that left the world since the pair was seen gets nothing, nor does its partner.
            if (!IsCurrent(n.A, n.GenA) || !IsCurrent(n.B, n.GenB)) continue;
            switch (n.Kind)
            {
                case TriggerEnter:
                    SendTrigger(n.A, n.B, enter: true);
                    if (IsCurrent(n.A, n.GenA) && IsCurrent(n.B, n.GenB)) SendTrigger(n.B, n.A, enter: true);
                    break;
                case TriggerExit:
                    SendTrigger(n.A, n.B, enter: false);
                    if (IsCurrent(n.A, n.GenA) && IsCurrent(n.B, n.GenB)) SendTrigger(n.B, n.A, enter: false);
                    break;
                case CollisionEnter:
                case CollisionExit:
                    bool enter = n.Kind == CollisionEnter;
                    SendCollision(n.A, n.B, n.RelativeVelocity, n.Point, n.Normal, enter);
                    if (IsCurrent(n.A, n.GenA) && IsCurrent(n.B, n.GenB)) SendCollision(n.B, n.A, -n.RelativeVelocity, n.Point, -n.Normal, enter);
                    break;
            }
        }
        _dispatching.Clear();
    }

    private static bool IsCurrent(Collider c, int gen) => c.State.Registered && c.State.Generation == gen;

    private static void SendTrigger(Collider to, Collider other, bool enter)
    {
        var go = to.GameObject;
        SendTriggerTo(go, other, enter);
        var body = to.State.Body;
        if (body != null && body.GameObject != go) SendTriggerTo(body.GameObject, other, enter);
    }

    // As in the classic component engines, contact messages reach components even when they are
    // disabled, so a script can enable itself in response.
    private static void SendTriggerTo(GameObject go, Collider other, bool enter)
    {
        if (!go.ActiveInHierarchy) return;
        var list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            try
            {
                if (enter) c.CallOnTriggerEnter(other);
                else c.CallOnTriggerExit(other);
            }
            catch (Exception e) when (e is not Hosting.GameCodeException) { Safe.Report(c, e); }
        }
    }

    private void SendCollision(Collider to, Collider other, Vector3 rel, Vector3 point, Vector3 normal, bool enter)
    {
        _collision.Collider = other;
        _collision.RelativeVelocity = rel;
        _collision.ContactPoint = point;
        _collision.Normal = normal;
        var go = to.GameObject;
        SendCollisionTo(go, enter);
        var body = to.State.Body;
        if (body != null && body.GameObject != go) SendCollisionTo(body.GameObject, enter);
        // The one reused event must not hold the collider on: the last hit of a level would keep
        // that level's scene alive into the next.
        _collision.Collider = null!;
    }

    private void SendCollisionTo(GameObject go, bool enter)
    {
        if (!go.ActiveInHierarchy) return;
        var list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            try
            {
                if (enter) c.CallOnCollisionEnter(_collision);
                else c.CallOnCollisionExit(_collision);
            }
            catch (Exception e) when (e is not Hosting.GameCodeException) { Safe.Report(c, e); }
        }
    }

    // Queries ------------------------------------------------------------------------------------------

    /// <summary>The nearest collider on the ray within <paramref name="maxDistance"/>; triggers are skipped unless asked for.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, bool hitTriggers = false) =>
        RaycastInternal(origin, direction, maxDistance, layerMask, hitTriggers, null, out hit);

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        RaycastInternal(origin, direction, maxDistance, Layers.Everything, false, null, out hit);

    /// <summary>Ray cast that ignores one body's colliders (a wheel's own car, a camera's target).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, RigidBody? ignore, out RaycastHit hit) =>
        RaycastInternal(origin, direction, maxDistance, layerMask, false, ignore?.State.Body, out hit);

    /// <summary>
    /// The nearest hit along the ray, walking the engine's tree by hand: the filter is applied
    /// inline rather than through a delegate per leaf, and each shape is tested by its primitive's
    /// own exact ray test in the primitive's frame rather than by the engine's general iterative
    /// one (same answers, a tenth of the time; the wheels cast a ray each per step).
    /// </summary>
    internal bool RaycastInternal(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, JBody? ignore, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-9f || _disposed) return false;
        var dir = direction / len;
        var tree = _world.DynamicTree;
        int root = tree.Root;
        if (root < 0) return false;
        var nodes = tree.Nodes;
        var o = origin.ToJ();
        var d = dir.ToJ();
        float best = maxDistance;
        ColliderShape? bestShape = null;
        JVector bestNormal = default;
        Span<int> stack = stackalloc int[RayStackDepth];
        int sp = 0;
        stack[sp++] = root;
        while (sp > 0)
        {
            ref readonly var node = ref nodes[stack[--sp]];
            if (node.IsLeaf)
            {
                if (node.Proxy is not ColliderShape cs) continue;
                var body = cs.RigidBody;
                if (body == null || (ignore != null && body == ignore)) continue;
                var c = cs.Owner;
                if (c.IsTrigger && !hitTriggers) continue;
                if ((layerMask & (1 << c.GameObject.Layer)) == 0) continue;
                if (!ShapeRay(cs, body, o, d, out var normal, out float lambda)) continue;
                // A tie (a wheel on two flush surfaces) goes to the older collider, not to whichever
                // the tree, whose shape depends on what moved when, happened to hand out first.
                if (!(lambda < best) && !(lambda == best && bestShape != null && c.State.Id < bestShape.Owner.State.Id)) continue;
                best = lambda;
                bestShape = cs;
                bestNormal = normal;
                continue;
            }
            if (sp > RayStackDepth - 2) return RaycastByEngine(origin, dir, maxDistance, layerMask, hitTriggers, ignore, out hit);
            ref readonly var left = ref nodes[node.Left];
            ref readonly var right = ref nodes[node.Right];
            bool l = left.ExpandedBox.RayIntersect(o, d, out float le) && !(le > best);
            bool r = right.ExpandedBox.RayIntersect(o, d, out float re) && !(re > best);
            // Nearer child on top, so it is looked at first and prunes the other.
            if (l && r)
            {
                if (le < re) { stack[sp++] = node.Right; stack[sp++] = node.Left; }
                else { stack[sp++] = node.Left; stack[sp++] = node.Right; }
            }
            else if (l) stack[sp++] = node.Left;
            else if (r) stack[sp++] = node.Right;
        }
        if (bestShape == null) return false;
        hit.Point = origin + dir * best;
        hit.Normal = bestNormal.ToN();
        hit.Distance = best;
        hit.Collider = bestShape.Owner;
        return true;
    }

    private const int RayStackDepth = 256;

    /// <summary>The ray in the primitive's own frame, its exact test, the normal back in world space.</summary>
    private static bool ShapeRay(ColliderShape cs, JBody body, in JVector origin, in JVector dir, out JVector normal, out float lambda)
    {
        var orientation = body.Orientation;
        var rotation = cs.Transformation;
        var ob = JVector.ConjugatedTransform(origin - body.Position, orientation);
        var db = JVector.ConjugatedTransform(dir, orientation);
        var os = JVector.TransposedTransform(ob - cs.Translation, rotation);
        var ds = JVector.TransposedTransform(db, rotation);
        bool found = cs.OriginalShape.LocalRayCast(os, ds, out var n, out lambda);
        normal = found ? JVector.Transform(JVector.Transform(n, rotation), orientation) : default;
        return found;
    }

    // The engine's own walk; only for a tree too deep for the hand walk's stack.
    private bool RaycastByEngine(Vector3 origin, Vector3 dir, float maxDistance, int layerMask, bool hitTriggers, JBody? ignore, out RaycastHit hit)
    {
        hit = default;
        _rayMask = layerMask;
        _rayHitTriggers = hitTriggers;
        _rayIgnore = ignore;
        bool found = _world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, _rayPre, null,
            out var proxy, out var normal, out float lambda);
        _rayIgnore = null;
        if (!found || proxy is not ColliderShape cs) return false;
        hit.Point = origin + dir * lambda;
        hit.Normal = normal.ToN();
        hit.Distance = lambda;
        hit.Collider = cs.Owner;
        return true;
    }

    private bool RayPreFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not ColliderShape cs) return false;
        if (cs.RigidBody == _rayIgnore && _rayIgnore != null) return false;
        var c = cs.Owner;
        if (c.IsTrigger && !_rayHitTriggers) return false;
        return (_rayMask & (1 << c.GameObject.Layer)) != 0;
    }

    /// <summary>Adds to <paramref name="results"/> every collider overlapping the sphere; returns how many were added.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Layers.Everything, bool hitTriggers = false)
    {
        if (_disposed) return 0;
        var box = new JBoundingBox((center - new Vector3(radius)).ToJ(), (center + new Vector3(radius)).ToJ());
        var sink = new ProxySink(_candidates);
        _candidates.Clear();
        _world.DynamicTree.Query(ref sink, in box);
        int added = 0;
        SetProbeRadius(radius);
        var probe = _probeSphere;
        var identity = JQuaternion.Identity;
        var pc = center.ToJ();
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (_candidates[i] is not ColliderShape cs || cs.RigidBody == null) continue;
            var c = cs.Owner;
            if (c.IsTrigger && !hitTriggers) continue;
            if ((layerMask & (1 << c.GameObject.Layer)) == 0) continue;
            var ob = cs.RigidBody.Orientation;
            var pb = cs.RigidBody.Position;
            if (!NarrowPhase.Overlap(in probe, in cs, in identity, in ob, in pc, in pb)) continue;
            results.Add(c);
            added++;
        }
        _candidates.Clear();
        return added;
    }

    private void SetProbeRadius(float radius)
    {
        if (Math.Abs(_probeSphere.Radius - radius) > 1e-6f) _probeSphere.Radius = radius;
    }

    internal static (Vector3 Min, Vector3 Max) BoundsOf(Collider c)
    {
        var s = c.State.Shape;
        if (s == null) return (c.Transform.Position, c.Transform.Position);
        var b = s.WorldBoundingBox;
        return (b.Min.ToN(), b.Max.ToN());
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world.Dispose();
    }
}
