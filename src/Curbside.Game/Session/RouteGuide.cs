using System.Globalization;
using System.Numerics;
using Curbside.Game.Catalogs;
using Curbside.Game.World;
using Curbside.Platform.Rendering;
using Curbside.Platform.Scene;
using Curbside.Platform.UI;

namespace Curbside.Game.Session;

/// <summary>
/// The way to the next stop: the shortest path along the roads from where the truck is, drawn as a
/// line on the minimap and told as a distance in the HUD and beside the map's edge icon. The path
/// is planned again when the next stop changes or the truck leaves it. Everything it needs is made
/// at start; following the truck allocates nothing.
/// </summary>
public sealed partial class RouteGuide : Component
{
    public GameController gc = null!;
    public RoadGrid Grid = null!;
    /// <summary>Every level's stops with their road addresses; the controller's level picks the list.</summary>
    public List<List<(GarbageStop Stop, RoadAddress Address)>> StopsByLevel = new();
    /// <summary>The line on the map: one flat bar per stretch of road, all in one draw.</summary>
    public InstancedRenderer? Line;
    /// <summary>The HUD box with the distance; shown while there is a stop to drive to.</summary>
    public GameObject? DistanceBox;
    public Text? DistanceText;
    /// <summary>The distance beside the edge icon of a far stop, inside the map's picture, on its tab.</summary>
    public GameObject? EdgeBadge;
    public Text? EdgeText;
    public RectTransform? MapPicture;
    public Camera? MapCamera;
    public bool Mph;
    /// <summary>Metres off the path (beyond the road) at which the route is planned again.</summary>
    public float LeaveDistance = 9f;
    public float LineWidth = 5f;
    /// <summary>Height of the line: over the tallest roofs, under the map's icons.</summary>
    public float LineHeight = 54f;

    private List<(GarbageStop Stop, RoadAddress Address)> _stops = new();
    private Radar? _radar;
    private int _targetIndex = -1;
    // Dijkstra over the junctions, sized once for the grid.
    private float[] _dist = [];
    private int[] _prev = [];
    private bool[] _done = [];
    private int[] _junctions = [];
    private Vector3[] _points = [];
    private float[] _toEnd = [];
    private int _junctionCount, _pointCount;
    private Matrix4x4[] _bars = [];
    private int _drawnFrom = -1;
    private Vector3 _drawnStart;
    private readonly string?[] _metreTexts = new string?[1001];
    private readonly string?[] _footTexts = new string?[1001];
    private string? _shownText;

    /// <summary>The stop the route leads to; null when none is waiting (during a pick-up, after the last).</summary>
    public GarbageStop? Target => _targetIndex >= 0 ? _stops[_targetIndex].Stop : null;

    /// <summary>Points of the planned path: the truck's place on its road, the junctions in order, the stop.</summary>
    public ReadOnlySpan<Vector3> Points => _points.AsSpan(0, _pointCount);

    /// <summary>The junctions the path passes, as grid indices x + z × size, in order.</summary>
    public ReadOnlySpan<int> Junctions => _junctions.AsSpan(0, _junctionCount);

    /// <summary>Length of the planned path, metres.</summary>
    public float PlannedLength => _pointCount > 0 ? _toEnd[0] : 0f;

    /// <summary>Metres still to drive along the path from the truck's place on it.</summary>
    public float RemainingMetres { get; private set; }

    /// <summary>Times the path was planned; a test watches it.</summary>
    public int Plans { get; private set; }

    protected override void Start()
    {
        int n = Grid.Size * Grid.Size;
        _dist = new float[n];
        _prev = new int[n];
        _done = new bool[n];
        _junctions = new int[n];
        _points = new Vector3[n + 2];
        _toEnd = new float[n + 2];
        _bars = new Matrix4x4[n + 1];
        int level = gc.LevelNo - 1;
        if (level >= 0 && level < StopsByLevel.Count) _stops = StopsByLevel[level];
        _radar = gc.CurrentLevel.GetComponent<Radar>();
        if (Line != null) Line.SetInstances(_bars);
        // Every distance text the city can need, made now rather than while driving.
        if (Mph)
        {
            for (int ft = 10; ft < 1000; ft += 10) DistanceLabel(ft / 3.28084f);
            for (int ft = 1000; ft < 3000; ft += 50) DistanceLabel(ft / 3.28084f);
        }
        else
        {
            for (int m = 5; m < 100; m += 5) DistanceLabel(m);
            for (int m = 100; m < 2000; m += 10) DistanceLabel(m);
        }
        Clear();
    }

    protected override void LateUpdate()
    {
        int target = NextStop();
        var truck = gc.currentBus.Transform.Position;
        if (target < 0)
        {
            if (_targetIndex >= 0 || _pointCount > 0) { _targetIndex = -1; Clear(); }
            return;
        }
        if (target != _targetIndex || _pointCount == 0) { _targetIndex = target; Plan(truck); }
        float off = Follow(truck, out int segment, out var onPath);
        if (off > LeaveDistance)
        {
            Plan(truck);
            off = Follow(truck, out segment, out onPath);
        }
        RemainingMetres = Vector3.Distance(Flat(onPath), Flat(_points[segment + 1])) + _toEnd[segment + 1];
        Draw(segment, onPath);
        ShowDistance(truck);
    }

    /// <summary>Makes <paramref name="stop"/> the target and plans the way to it from <paramref name="from"/> now.</summary>
    public ReadOnlySpan<Vector3> PlanTo(GarbageStop stop, Vector3 from)
    {
        if (_points.Length == 0) return default;
        for (int i = 0; i < _stops.Count; i++)
        {
            if (_stops[i].Stop != stop) continue;
            _targetIndex = i;
            Plan(from);
            return Points;
        }
        return default;
    }

    /// <summary>Plans the path from <paramref name="from"/> to the target stop now.</summary>
    public void Plan(Vector3 from)
    {
        Plans++;
        var address = _stops[_targetIndex].Address;
        var g = Grid;
        int size = g.Size;
        NearestRoad(from, out int a, out int b, out float u);
        int f = address.From[0] + address.From[1] * size, t = address.To[0] + address.To[1] * size;
        float at = Math.Clamp(address.At, 0f, 1f);
        var goal = Centre(address);

        // On the stop's own road the straight run along it is one candidate; the junctions the rest.
        float best = float.PositiveInfinity;
        bool direct = (a == f && b == t) || (a == t && b == f);
        if (direct) best = MathF.Abs((a == f ? u : 1f - u) - at) * g.Spacing;

        Array.Fill(_dist, float.PositiveInfinity);
        Array.Fill(_prev, -1);
        Array.Clear(_done);
        _dist[a] = u * g.Spacing;
        _dist[b] = MathF.Min(_dist[b], (1f - u) * g.Spacing);
        Dijkstra();
        float viaF = _dist[f] + at * g.Spacing, viaT = _dist[t] + (1f - at) * g.Spacing;
        // The stop's own road run straight is shorter than any way round through a junction: no junctions.
        int last = viaF < best || viaT < best ? (viaF <= viaT ? f : t) : -1;

        _junctionCount = 0;
        for (int j = last; j >= 0; j = _prev[j]) _junctions[_junctionCount++] = j;
        Array.Reverse(_junctions, 0, _junctionCount);

        _pointCount = 0;
        _points[_pointCount++] = Vector3.Lerp(g.Junction(a % size, a / size), g.Junction(b % size, b / size), u);
        for (int i = 0; i < _junctionCount; i++) _points[_pointCount++] = g.Junction(_junctions[i] % size, _junctions[i] / size);
        _points[_pointCount++] = goal;
        _toEnd[_pointCount - 1] = 0f;
        for (int i = _pointCount - 2; i >= 0; i--) _toEnd[i] = _toEnd[i + 1] + Vector3.Distance(Flat(_points[i]), Flat(_points[i + 1]));
        _drawnFrom = -1;
    }

    // The junction graph's roads all have the same length; a simple O(n²) pass is plenty for a city grid.
    private void Dijkstra()
    {
        var g = Grid;
        int size = g.Size, n = size * size;
        for (int round = 0; round < n; round++)
        {
            int u = -1;
            float du = float.PositiveInfinity;
            for (int i = 0; i < n; i++)
                if (!_done[i] && _dist[i] < du) { du = _dist[i]; u = i; }
            if (u < 0) return;
            _done[u] = true;
            int x = u % size, z = u / size;
            Relax(u, x, z, x + 1, z);
            Relax(u, x, z, x - 1, z);
            Relax(u, x, z, x, z + 1);
            Relax(u, x, z, x, z - 1);
        }
    }

    private void Relax(int u, int x, int z, int nx, int nz)
    {
        if (!Grid.HasRoad(x, z, nx, nz)) return;
        int v = nx + nz * Grid.Size;
        float d = _dist[u] + Grid.Spacing;
        if (d < _dist[v]) { _dist[v] = d; _prev[v] = u; }
    }

    /// <summary>The road whose centre line passes nearest <paramref name="p"/>: its two junctions and where along it.</summary>
    public void NearestRoad(Vector3 p, out int a, out int b, out float u)
    {
        var g = Grid;
        int size = g.Size;
        float best = float.PositiveInfinity;
        a = b = 0;
        u = 0f;
        for (int z = 0; z < size; z++)
        for (int x = 0; x < size; x++)
        {
            for (int k = 0; k < 2; k++)
            {
                int nx = k == 0 ? x + 1 : x, nz = k == 0 ? z : z + 1;
                if (!g.HasRoad(x, z, nx, nz)) continue;
                var ja = g.Junction(x, z);
                var jb = g.Junction(nx, nz);
                float t = Project(Flat(p), Flat(ja), Flat(jb));
                float d = Vector3.DistanceSquared(Flat(p), Flat(Vector3.Lerp(ja, jb, t)));
                if (d < best)
                {
                    best = d;
                    a = x + z * size;
                    b = nx + nz * size;
                    u = t;
                }
            }
        }
    }

    /// <summary>Distance from the truck to the path; the segment it is beside and its place on it.</summary>
    private float Follow(Vector3 truck, out int segment, out Vector3 onPath)
    {
        var p = Flat(truck);
        float best = float.PositiveInfinity;
        segment = 0;
        onPath = _points[0];
        for (int i = 0; i + 1 < _pointCount; i++)
        {
            var a = Flat(_points[i]);
            var b = Flat(_points[i + 1]);
            var q = Vector3.Lerp(a, b, Project(p, a, b));
            float d = Vector3.DistanceSquared(p, q);
            if (d < best) { best = d; segment = i; onPath = q; }
        }
        return MathF.Sqrt(best);
    }

    private void Draw(int segment, Vector3 onPath)
    {
        if (Line == null) return;
        // Only the part still to drive; redrawn when the truck has moved along it by a metre.
        if (segment == _drawnFrom && Vector3.DistanceSquared(onPath, _drawnStart) < 1f) return;
        _drawnFrom = segment;
        _drawnStart = onPath;
        int k = 0;
        var from = onPath;
        for (int i = segment + 1; i < _pointCount; i++)
        {
            _bars[k++] = Bar(from, _points[i]);
            from = _points[i];
        }
        var rest = Matrix4x4.CreateScale(0f) * Matrix4x4.CreateTranslation(Flat(from) + new Vector3(0, LineHeight, 0));
        for (; k < _bars.Length; k++) _bars[k] = rest;
        Line.SetInstances(_bars);
        if (!Line.Enabled) Line.Enabled = true;
    }

    /// <summary>A flat bar from a to b, a little longer at each end so corners meet without a notch.</summary>
    private Matrix4x4 Bar(Vector3 a, Vector3 b)
    {
        var d = Flat(b) - Flat(a);
        float len = d.Length() + LineWidth;
        float yaw = MathF.Atan2(d.X, d.Z);
        var mid = (Flat(a) + Flat(b)) * 0.5f + new Vector3(0, LineHeight, 0);
        return Matrix4x4.CreateScale(LineWidth, 1f, len) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(mid);
    }

    private void Clear()
    {
        _pointCount = 0;
        _junctionCount = 0;
        RemainingMetres = 0f;
        if (Line != null && Line.Enabled) Line.Enabled = false;
        if (DistanceBox != null && DistanceBox.ActiveSelf) DistanceBox.SetActive(false);
        if (EdgeBadge != null && EdgeBadge.ActiveSelf) EdgeBadge.SetActive(false);
        _drawnFrom = -1;
    }

    private void ShowDistance(Vector3 truck)
    {
        string text = DistanceLabel(RemainingMetres);
        if (DistanceBox != null && !DistanceBox.ActiveSelf) DistanceBox.SetActive(true);
        if (DistanceText != null && !ReferenceEquals(_shownText, text)) DistanceText.Value = text;
        _shownText = text;
        PlaceEdgeText(text, truck);
    }

    /// <summary>Beside the edge icon while the stop is beyond the radar's circle, kept inside the map.</summary>
    private void PlaceEdgeText(string text, Vector3 truck)
    {
        if (EdgeBadge == null) return;
        bool far = _radar != null && _targetIndex < _radar.borderObjects.Count && _radar.IsTracked(_targetIndex)
                   && Vector3.Distance(_radar.RadarObjects[_targetIndex].Transform.Position, truck) > _radar.switchDistance;
        if (!far || MapCamera == null || MapPicture == null)
        {
            if (EdgeBadge.ActiveSelf) EdgeBadge.SetActive(false);
            return;
        }
        if (!EdgeBadge.ActiveSelf) EdgeBadge.SetActive(true);
        if (EdgeText != null && !ReferenceEquals(EdgeText.Value, text)) EdgeText.Value = text;
        var edge = _radar!.borderObjects[_targetIndex].Transform.Position;
        var v = MapCamera.WorldToViewportPoint(edge);
        // Pulled towards the map's middle, so the tab sits inside the picture beside the icon.
        var size = MapPicture.Rect;
        var c = new Vector2(0.5f, 0.5f);
        var at = new Vector2(v.X, v.Y);
        var inward = c - at;
        if (inward.LengthSquared() > 1e-6f) at += Vector2.Normalize(inward) * 0.17f;
        at = Vector2.Clamp(at, new Vector2(0.2f, 0.1f), new Vector2(0.8f, 0.9f));
        var rt = EdgeBadge.GetComponent<RectTransform>();
        if (rt != null) rt.AnchoredPosition = new Vector2((at.X - 0.5f) * size.Width, (at.Y - 0.5f) * size.Height);
    }

    /// <summary>"240 m" (5 m steps below 100 m, then 10 m), or "790 ft" with mph; each text is made once.</summary>
    public string DistanceLabel(float metres)
    {
        if (Mph)
        {
            float feet = metres * 3.28084f;
            int step = feet < 1000f ? 10 : 50;
            int ft = Math.Max(step, (int)MathF.Round(feet / step) * step);
            int slot = Math.Min(_footTexts.Length - 1, ft < 1000 ? ft / 10 : 100 + (ft - 1000) / 50);
            return _footTexts[slot] ??= ft.ToString("N0", CultureInfo.InvariantCulture) + " ft";
        }
        int mStep = metres < 100f ? 5 : 10;
        int m = Math.Max(mStep, (int)MathF.Round(metres / mStep) * mStep);
        int mSlot = Math.Min(_metreTexts.Length - 1, metres < 100f ? m / 5 : 20 + (m - 100) / 10);
        return _metreTexts[mSlot] ??= m.ToString("N0", CultureInfo.InvariantCulture) + " m";
    }

    private int NextStop()
    {
        for (int i = 0; i < _stops.Count; i++)
        {
            var s = _stops[i].Stop;
            if (s.GameObject.ActiveInHierarchy && !s.isWaitDone) return i;
        }
        return -1;
    }

    private Vector3 Centre(RoadAddress r)
    {
        var a = Grid.Junction(r.From[0], r.From[1]);
        var b = Grid.Junction(r.To[0], r.To[1]);
        return Vector3.Lerp(a, b, Math.Clamp(r.At, 0f, 1f));
    }

    private static float Project(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float l2 = ab.LengthSquared();
        return l2 < 1e-6f ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / l2, 0f, 1f);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
