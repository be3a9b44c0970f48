using System.Numerics;
using Curbside.Game.Catalogs;
using Curbside.Game.World;
using Curbside.Platform.Input;
using Curbside.Platform.Physics;
using Curbside.Platform.Scene;

namespace Curbside.Game.Session;

/// <summary>
/// Drives the truck through a level with the inputs a player has (a gamepad's stick, throttle and
/// brake, the hand brake): plans a route over the road grid to each active stop in turn, follows its
/// lane, comes to rest inside the stop and waits out the pick-up.
/// </summary>
public sealed partial class AutoplayDriver : Component
{
    public GameController gc = null!;
    public RoadGrid grid = null!;
    /// <summary>Where each stop sits on the grid, in the level's stop order.</summary>
    public List<(GarbageStop Stop, RoadAddress Address)> Stops = new();
    /// <summary>The stops of every level; the controller's level picks the list at start.</summary>
    public List<List<(GarbageStop Stop, RoadAddress Address)>>? StopsByLevel;
    public float CruiseKmh = 42f;
    public float TurnKmh = 17f;

    private readonly List<Vector3> _path = new();
    private int _pathIndex;
    private GarbageStop? _target;
    private float _stuckTimer;
    private float _blockedTimer;
    private float _dodgeTimer;
    private float _reverseTimer;
    private RoadAddress _position = null!;

    public string Phase { get; private set; } = "idle";
    public bool Finished { get; private set; }

    /// <summary>The truck's road position when the level starts (its spawn).</summary>
    public void Begin(RoadAddress spawn) => _position = spawn;

    protected override void Start()
    {
        if (StopsByLevel != null) Stops = StopsByLevel[gc.LevelNo - 1];
        Begin(LevelCatalog.Levels[gc.LevelNo - 1].Spawn);
    }

    protected override void Update()
    {
        var bus = gc.currentBus;
        if (bus == null || _position == null) return;
        var body = bus.GetComponent<RigidBody>();
        if (body == null) return;
        Input.LastDevice = InputDevice.Gamepad;

        if (_target == null || _target.isWaitDone)
        {
            if (_target != null && _target.PickUpRunning) { Hold(); Phase = "pick-up"; return; }
            var next = NextStop();
            if (next == null)
            {
                Hold();
                Finished = gc.IsCompleted;
                Phase = "done";
                return;
            }
            if (_target != null) _position = Address(_target);
            _target = next;
            Plan(Address(next));
        }
        if (_target.PickUpRunning || body.IsKinematic) { Hold(); Phase = "pick-up"; return; }
        Drive(bus.Transform, body);
    }

    private RoadAddress Address(GarbageStop stop)
    {
        foreach (var (s, a) in Stops) if (s == stop) return a;
        throw new InvalidOperationException($"no road address for stop {stop.Name}");
    }

    private GarbageStop? NextStop()
    {
        foreach (var (s, _) in Stops)
            if (s.GameObject.ActiveInHierarchy && !s.isWaitDone) return s;
        return null;
    }

    private void Plan(RoadAddress goal)
    {
        _path.Clear();
        _pathIndex = 0;
        var from = (_position.From[0], _position.From[1]);
        var at = (_position.To[0], _position.To[1]);
        var goalFrom = (goal.From[0], goal.From[1]);
        var goalTo = (goal.To[0], goal.To[1]);
        bool sameRoad = from == goalFrom && at == goalTo && goal.At > _position.At;
        if (!sameRoad)
        {
            var route = grid.Route(at, goalFrom, from);
            // Leave the current road, go junction by junction, then enter the stop's road.
            var prev = from;
            foreach (var j in route)
            {
                AddCorner(prev, j);
                prev = j;
            }
            AddCorner(prev, goalTo, entering: true);
        }
        _path.Add(grid.LanePoint(goal));
        Phase = "driving";
    }

    /// <summary>Lane points where the road from <paramref name="a"/> to <paramref name="b"/> meets junction b's edges.</summary>
    private void AddCorner((int X, int Z) a, (int X, int Z) b, bool entering = false)
    {
        if (a == b) return;
        float margin = Math.Clamp(9f / grid.Spacing, 0.05f, 0.4f);
        if (entering)
        {
            _path.Add(grid.LanePoint(a.X, a.Z, b.X, b.Z, margin));
            return;
        }
        _path.Add(grid.LanePoint(a.X, a.Z, b.X, b.Z, 1f - margin));
    }

    private void Drive(Transform truck, RigidBody body)
    {
        var pos = truck.Position;
        var fwd = truck.Forward;
        float speed = Vector3.Dot(body.Velocity, fwd); // m/s, signed
        var goal = _path[^1];
        float toGoal = Flat(goal - pos).Length();

        // Advance along the path once a point is close or behind.
        while (_pathIndex < _path.Count - 1)
        {
            var p = _path[_pathIndex];
            var local = truck.InverseTransformPoint(p);
            if (Flat(p - pos).Length() < 6f || local.Z < 0f) _pathIndex++;
            else break;
        }

        // Pure pursuit on a point ahead along the path.
        float look = Math.Clamp(6f + MathF.Abs(speed) * 0.6f, 6f, 16f);
        var aim = LookAhead(pos, look);
        if (_dodgeTimer > 0f)
        {
            // Swing out towards the centre line to get round something standing in the lane.
            _dodgeTimer -= Time.DeltaTime;
            var along = Flat(aim - pos);
            if (along.LengthSquared() > 1e-3f) aim -= World.RoadGrid.RightOf(Vector3.Normalize(along)) * 2.2f;
        }
        var l = truck.InverseTransformPoint(aim);
        float angle = MathF.Atan2(l.X, MathF.Max(l.Z, 0.1f)) * MathUtil.Rad2Deg;
        float steer = Math.Clamp(angle / 30f, -1f, 1f);

        // Speed: slow for corners ahead and come to rest on the stop point.
        float target = CruiseKmh / 3.6f;
        float corner = CornerSharpness(pos);
        if (corner > 0.35f) target = MathF.Min(target, TurnKmh / 3.6f);
        target = MathF.Min(target, MathF.Sqrt(MathF.Max(0f, 2f * 1.6f * (toGoal - 0.5f))));

        // Keep a gap to whatever is ahead in the lane, as a driver would; touching a car stalls it.
        float gap = _dodgeTimer > 0f ? float.PositiveInfinity : GapAhead(truck, body, aim);
        if (gap < float.PositiveInfinity)
        {
            target = MathF.Min(target, MathF.Max(0f, (gap - 5f) * 0.7f));
            _blockedTimer = target < 0.5f ? _blockedTimer + Time.DeltaTime : 0f;
            if (_blockedTimer > 2.5f)
            {
                // Honk once; if what blocks us stands still, drive round it.
                gc.BusHorn();
                _blockedTimer = 0f;
                if (Blocker?.AttachedRigidBody is not { } other || other.Velocity.Length() < 0.5f) _dodgeTimer = 3.5f;
            }
        }
        else _blockedTimer = 0f;

        if (_reverseTimer > 0f)
        {
            _reverseTimer -= Time.DeltaTime;
            Set(-steer, -1f, false);
            Phase = "reversing";
            return;
        }

        if (toGoal < 1.4f || (toGoal < 3f && MathF.Abs(speed) < 0.3f))
        {
            Hold();
            Phase = "stopping";
            return;
        }

        float err = target - speed;
        float vertical = err > 0 ? Math.Clamp(err * 0.5f, 0.15f, 1f) : Math.Clamp(err * 0.6f, -1f, 0f);
        if (speed < 0.5f && vertical < 0f) vertical = 0f; // never back up by braking at rest
        Set(steer, vertical, false);
        Phase = "driving";

        // Wedged against something: back off for a moment.
        if (MathF.Abs(speed) < 0.4f && vertical > 0.1f && gap == float.PositiveInfinity) _stuckTimer += Time.DeltaTime;
        else _stuckTimer = 0f;
        if (_stuckTimer > 3f)
        {
            _stuckTimer = 0f;
            _reverseTimer = 1.8f;
        }
    }

    /// <summary>What the driver last waited behind; for diagnostics.</summary>
    public Collider? Blocker { get; private set; }

    private static readonly int AheadMask = Layers.Mask(Layers.Traffic, Layers.Pedestrian);

    /// <summary>Distance from the front bumper to the nearest car or person in the lane ahead.</summary>
    private float GapAhead(Transform truck, RigidBody body, Vector3 aim)
    {
        var fwd = truck.Forward;
        var right = truck.Right;
        var nose = truck.Position + fwd * 5f + new Vector3(0, 1.1f, 0);
        float best = float.PositiveInfinity;
        // Look where the path goes, not where the bonnet points.
        var towards = Flat(aim - nose);
        var dir = towards.LengthSquared() > 1f ? Vector3.Normalize(towards) : fwd;
        for (int i = -1; i <= 1; i++)
        {
            var from = nose + right * (i * 0.9f);
            if (Host.Physics.Raycast(from, dir, 22f, AheadMask, body, out var hit) && hit.Distance < best)
            {
                best = hit.Distance;
                Blocker = hit.Collider;
            }
        }
        return best;
    }

    private Vector3 LookAhead(Vector3 pos, float distance)
    {
        var prev = Flat(pos);
        float left = distance;
        for (int i = _pathIndex; i < _path.Count; i++)
        {
            var p = Flat(_path[i]);
            float seg = Vector3.Distance(prev, p);
            if (seg >= left) return prev + (p - prev) * (left / MathF.Max(seg, 1e-3f));
            left -= seg;
            prev = p;
        }
        return Flat(_path[^1]);
    }

    /// <summary>0 when the path runs straight ahead for the next stretch, towards 1 for a right-angle turn.</summary>
    private float CornerSharpness(Vector3 pos)
    {
        if (_pathIndex + 1 >= _path.Count) return 0f;
        var a = Flat(_path[_pathIndex]) - Flat(pos);
        var b = Flat(_path[_pathIndex + 1]) - Flat(_path[_pathIndex]);
        if (a.Length() > 22f || a.LengthSquared() < 1e-4f || b.LengthSquared() < 1e-4f) return 0f;
        float cos = Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b));
        return 1f - Math.Clamp(cos, 0f, 1f);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private void Hold() => Set(0f, 0f, true);

    private void Set(float steer, float vertical, bool handbrake)
    {
        Input.SetAxis(InputNames.Horizontal, steer);
        Input.SetAxis(InputNames.Vertical, vertical);
        Input.SetButton(InputNames.Handbrake, handbrake);
    }
}
