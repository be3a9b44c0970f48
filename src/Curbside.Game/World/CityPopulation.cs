using System.Numerics;
using Curbside.Game.Art;
using Curbside.Game.City;
using Curbside.Game.Session;
using Curbside.Platform.Animation;
using Curbside.Platform.Audio;
using Curbside.Platform.Physics;
using Curbside.Platform.Rendering;
using Curbside.Platform.Scene;

namespace Curbside.Game.World;

/// <summary>Caps, pools and switches of a populated city.</summary>
public sealed record CityPopulationOptions
{
    /// <summary>Moving AI cars out at once: enough for a car or two on each street in view.</summary>
    public int MaxTrafficCars { get; init; } = 16;
    /// <summary>Pedestrians out at once.</summary>
    public int MaxPedestrians { get; init; } = 40;
    /// <summary>Vision: nodes re-arm when they leave the view, so traffic keeps coming as the truck drives on.</summary>
    public WorldManager.GenerationMethod GenerateMethod { get; init; } = WorldManager.GenerationMethod.Vision;
    /// <summary>Cars in the pool of each spawning traffic node (one spawning node per lane).</summary>
    public int TrafficPoolPerNode { get; init; } = 1;
    /// <summary>Pedestrians in the pool of each spawning sidewalk node.</summary>
    public int PedestrianPoolPerNode { get; init; } = 1;
    /// <summary>Every n-th sidewalk node spawns.</summary>
    public int PedestrianSpawnEvery { get; init; } = 2;
    public float SidewalkNodeSpacing { get; init; } = 20f;
    public bool ParkedCars { get; init; } = true;
    public bool CityBus { get; init; } = true;
    /// <summary>The camera whose view drives spawning (the player's); null leaves the watch to the caller.</summary>
    public Camera? Eye { get; init; }
    /// <summary>Scale the pools by this for load tests.</summary>
    public int PoolScale { get; init; } = 1;
}

/// <summary>
/// Fills a generated city with its route graph and agents: traffic nodes along every lane in its
/// driving direction, joined through the junctions; parked-car nodes along the kerbs; sidewalk and
/// crossing nodes for walkers with static spawns at bus stops and shop fronts; each node with its
/// trigger volume and a visibility marker; car and pedestrian templates; the world manager's
/// caps; and a city bus on a fixed loop. Pools fill when the nodes start.
/// </summary>
public sealed class CityPopulation
{
    /// <summary>Layer of the nodes' visibility markers: seen only by the spawn watch camera.</summary>
    public const int NodeMarkerLayer = 17;
    /// <summary>Layer of the cars' detection ranges.</summary>
    public const int DetectionRangeLayer = 18;

    private const float NodeHeight = 1.2f;

    public GameObject Root { get; private set; } = null!;
    public List<Nodes> TrafficNodes { get; } = new();
    public List<Nodes> PedestrianNodes { get; } = new();
    public List<Nodes> ParkedNodes { get; } = new();
    public List<Nodes> AllNodes { get; } = new();
    public CarEngine? Bus { get; private set; }
    public PathAI? BusPath { get; private set; }
    public NodeGraphOverlay Overlay { get; private set; } = null!;
    public List<CarScript> CarTemplates { get; } = new();
    public List<OptimizedPedestrians> PedestrianTemplates { get; } = new();
    /// <summary>Cycles of the traffic graph when every car takes connection 0.</summary>
    public int TrafficLoops { get; private set; }

    private static Mesh? _markerMesh;

    public static CityPopulation Build(Platform.Scene.Scene scene, Transform parent, CityLayout layout, GameLogic gl, WorldManager wm,
        GameController? gm, int seed, CityPopulationOptions? options = null)
    {
        var o = options ?? new CityPopulationOptions();
        var pop = new CityPopulation();
        var rng = new Random(seed);
        var root = scene.Create("CityPopulation", parent);
        pop.Root = root;

        wm.gl = gl;
        wm.gm = gm;
        wm.maxTrafficCars = o.MaxTrafficCars;
        wm.maxPedestrians = o.MaxPedestrians;
        wm.GenerateMethod = o.GenerateMethod;

        SetUpLayers(scene.Host.Physics);

        var templates = scene.Create("Templates", root.Transform);
        templates.SetActive(false);
        var kinds = new[] { CarKind.Hatch, CarKind.Sedan, CarKind.Van, CarKind.Taxi, CarKind.Sedan, CarKind.Hatch };
        var traffic = new List<CarScript>();
        var parked = new List<CarScript>();
        for (int i = 0; i < kinds.Length; i++)
        {
            traffic.Add(BuildCar(scene, templates.Transform, kinds[i], i * 3 + 1, parkedTemplate: false, rng));
            parked.Add(BuildCar(scene, templates.Transform, kinds[(i + 2) % kinds.Length], i * 5 + 2, parkedTemplate: true, rng));
        }
        pop.CarTemplates.AddRange(traffic);
        var walkers = new List<OptimizedPedestrians>();
        for (int v = 0; v < PedestrianModels.Variants; v++) walkers.Add(BuildPedestrian(scene, templates.Transform, v, 1.15f + 0.35f * (float)rng.NextDouble()));
        pop.PedestrianTemplates.AddRange(walkers);

        var vehicles = scene.Create("Vehicles", root.Transform);
        var nodesRoot = scene.Create("Nodes", root.Transform);
        pop.BuildTraffic(scene, nodesRoot.Transform, layout, wm, traffic, vehicles, o, rng);
        if (o.ParkedCars) pop.BuildParked(scene, nodesRoot.Transform, layout, wm, parked, vehicles, o);
        pop.BuildSidewalks(scene, nodesRoot.Transform, layout, wm, walkers, o);
        if (o.CityBus) pop.BuildBus(scene, root.Transform, gl);

        pop.Overlay = root.AddComponent<NodeGraphOverlay>();
        pop.Overlay.nodes.AddRange(pop.AllNodes);
        if (o.Eye != null) AttachSpawnWatch(o.Eye);
        return pop;
    }

    /// <summary>
    /// Adds the spawn watch under <paramref name="eye"/>: a camera that draws nothing and sees only
    /// the node markers, in the far band of the view, so nodes spawn where fog hides the pop-in.
    /// The eye itself stops drawing the marker layer.
    /// </summary>
    public static SpawnWatch AttachSpawnWatch(Camera eye)
    {
        eye.CullingMask &= ~(1 << NodeMarkerLayer);
        var go = eye.GameObject.Scene.Create("SpawnWatch", eye.Transform);
        var cam = go.AddComponent<Camera>();
        cam.CullingMask = 1 << NodeMarkerLayer;
        cam.Clear = CameraClear.Nothing;
        cam.Depth = eye.Depth - 10f;
        var watch = go.AddComponent<SpawnWatch>();
        watch.Eye = eye;
        watch.Watch = cam;
        return watch;
    }

    private static void SetUpLayers(PhysicsWorld physics)
    {
        // Sensors react to nothing; cars pass through each other rather than jam a junction; walkers
        // are triggers that only care about nodes and the truck.
        for (int l = 0; l < 32; l++) physics.IgnoreLayerCollision(Layers.Sensor, l);
        physics.IgnoreLayerCollision(Layers.Traffic, Layers.Traffic);
        physics.IgnoreLayerCollision(Layers.Traffic, Layers.Pedestrian);
        physics.IgnoreLayerCollision(Layers.Pedestrian, Layers.Pedestrian);
        physics.IgnoreLayerCollision(Layers.Pedestrian, Layers.City);
        physics.IgnoreLayerCollision(Layers.Pedestrian, Layers.Default);
        physics.IgnoreLayerCollision(Layers.Pedestrian, DetectionRangeLayer);
        physics.IgnoreLayerCollision(DetectionRangeLayer, Layers.Traffic);
        physics.IgnoreLayerCollision(DetectionRangeLayer, Layers.City);
        physics.IgnoreLayerCollision(DetectionRangeLayer, Layers.Default);
        physics.IgnoreLayerCollision(DetectionRangeLayer, DetectionRangeLayer);
    }

    // Nodes ----------------------------------------------------------------------------------------

    private Nodes MakeNode(Platform.Scene.Scene scene, Transform parent, string name, Nodes.NodeType type, Vector3 pos, Vector3 forward,
        Vector3 volume, WorldManager wm, List<Nodes> into)
    {
        var go = scene.Create(name, parent);
        go.Layer = Layers.Trigger;
        go.Transform.Position = pos;
        if (forward.LengthSquared() > 1e-6f) go.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(forward), Vector3.UnitY);
        var box = go.AddComponent<BoxCollider>();
        box.Size = volume;
        box.Center = new Vector3(0, volume.Y / 2f, 0);
        box.IsTrigger = true;
        var n = go.AddComponent<Nodes>();
        n.nodeType = type;
        n.wm = wm;
        n.AllowSpawn = false;
        var marker = scene.Create("Marker", go.Transform);
        marker.Layer = NodeMarkerLayer;
        marker.Transform.LocalPosition = new Vector3(0, NodeHeight, 0);
        // Drawn by no camera (no material); the spawn watch only needs its bounds.
        marker.AddComponent<MeshRenderer>().Mesh = _markerMesh ??= MarkerMesh();
        var cull = marker.AddComponent<AICullOptimized>();
        cull.objectType = AICullOptimized.ObjectType.Node;
        cull.node = n;
        into.Add(n);
        AllNodes.Add(n);
        return n;
    }

    private static Mesh MarkerMesh()
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, new Vector3(1.5f, 1.5f, 1.5f), Color.White);
        return b.BuildSingle("NodeMarker");
    }

    private static void Link(Nodes a, Nodes b)
    {
        if (!a.connect_Nodes.Contains(b.GameObject)) a.connect_Nodes.Add(b.GameObject);
    }

    private void BuildTraffic(Platform.Scene.Scene scene, Transform parent, CityLayout layout, WorldManager wm, List<CarScript> templates,
        GameObject vehicles, CityPopulationOptions o, Random rng)
    {
        // Lanes sit a little towards the centre line, leaving room for parked cars at the kerb.
        float inward = layout.LaneOffset - 2.2f;
        var starts = new Dictionary<(int Road, bool AB), Nodes>();
        var ends = new Dictionary<(int Road, bool AB), Nodes>();
        var laneWidth = new Vector3(3.8f, 3f, 4f);
        foreach (var road in layout.Roads)
        {
            foreach (var (lane, ab) in new[] { (road.LaneAB, true), (road.LaneBA, false) })
            {
                var d = lane.Forward;
                var right = new Vector3(d.Z, 0, -d.X);
                var line = new LineSegment(lane.Line.From - right * inward, lane.Line.To - right * inward);
                float len = line.Length;
                string tag = $"r{road.Id}{(ab ? "AB" : "BA")}";
                var start = MakeNode(scene, parent, $"Traffic_{tag}_start", Nodes.NodeType.Traffic, line.From + d * 3f, d, laneWidth, wm, TrafficNodes);
                var mid = MakeNode(scene, parent, $"Traffic_{tag}_mid", Nodes.NodeType.Traffic, line.PointAt(0.5f), d, laneWidth, wm, TrafficNodes);
                var end = MakeNode(scene, parent, $"Traffic_{tag}_end", Nodes.NodeType.Traffic, line.To - d * 1f, d, laneWidth, wm, TrafficNodes);
                Link(start, mid);
                Link(mid, end);
                mid.AllowSpawn = true;
                mid.VehiclesToPool = templates.ToArray();
                mid.pooled_Vehicles = new CarScript?[o.TrafficPoolPerNode * o.PoolScale];
                mid.VehicleContainer = vehicles;
                starts[(road.Id, ab)] = start;
                ends[(road.Id, ab)] = end;
            }
        }

        // Junctions: every lane coming in leaves by one lane going out, never a U-turn, no two lanes
        // merging: a derangement of the junction's roads. Of many such choices keep the one with the
        // fewest separate loops, so cars roam the whole city.
        var best = new Dictionary<(int Junction, int FromRoad), int>();
        int bestLoops = int.MaxValue;
        for (int attempt = 0; attempt < 200; attempt++)
        {
            var choice = new Dictionary<(int, int), int>();
            foreach (var j in layout.Junctions)
            {
                var roads = j.Roads;
                if (roads.Count < 2) continue;
                var perm = RandomDerangement(roads.Count, rng);
                for (int k = 0; k < roads.Count; k++) choice[(j.Id, roads[k])] = roads[perm[k]];
            }
            int loops = CountLoops(layout, choice);
            if (loops < bestLoops) { bestLoops = loops; best = choice; }
            if (loops == 1) break;
        }
        TrafficLoops = bestLoops == int.MaxValue ? 0 : bestLoops;

        foreach (var road in layout.Roads)
        {
            foreach (var ab in new[] { true, false })
            {
                int j = ab ? road.JunctionB : road.JunctionA;
                var end = ends[(road.Id, ab)];
                var junction = layout.Junctions[j];
                if (best.TryGetValue((j, road.Id), out int exitRoad))
                {
                    var start = starts[(exitRoad, OutLaneIsAB(layout, exitRoad, j))];
                    var din = end.Transform.Forward;
                    var dout = start.Transform.Forward;
                    // A left turn is too sharp to make in one go at town speed: a point on the
                    // curve through the junction halves it.
                    if (Vector3.Cross(din, dout).Y < -0.5f)
                    {
                        var a = end.Transform.Position;
                        var b = start.Transform.Position;
                        // Where the two lane lines cross.
                        var corner = new Vector3(MathF.Abs(din.X) > 0.5f ? b.X : a.X, a.Y, MathF.Abs(din.Z) > 0.5f ? b.Z : a.Z);
                        var mid = (a + b) * 0.5f;
                        var via = MakeNode(scene, parent, $"{end.Name}_turn", Nodes.NodeType.Traffic, Vector3.Lerp(mid, corner, 0.45f),
                            Vector3.Normalize(din + dout), laneWidth, wm, TrafficNodes);
                        Link(end, via);
                        Link(via, start);
                    }
                    else Link(end, start);
                }
                // The other ways out are links of the graph too, though cars only ever take the first.
                foreach (int other in junction.Roads)
                    if (other != road.Id) Link(end, starts[(other, OutLaneIsAB(layout, other, j))]);
            }
        }
    }

    private static bool OutLaneIsAB(CityLayout layout, int road, int fromJunction) => layout.Roads[road].JunctionA == fromJunction;

    private static int[] RandomDerangement(int n, Random rng)
    {
        var p = new int[n];
        while (true)
        {
            for (int i = 0; i < n; i++) p[i] = i;
            for (int i = n - 1; i > 0; i--) { int k = rng.Next(i + 1); (p[i], p[k]) = (p[k], p[i]); }
            bool ok = true;
            for (int i = 0; i < n; i++) if (p[i] == i) { ok = false; break; }
            if (ok) return p;
        }
    }

    private static int CountLoops(CityLayout layout, Dictionary<(int, int), int> choice)
    {
        // Lanes as (road, direction); each leads to exactly one lane and is led to by exactly one.
        var seen = new HashSet<(int, bool)>();
        int loops = 0;
        foreach (var road in layout.Roads)
            foreach (var ab in new[] { true, false })
            {
                if (seen.Contains((road.Id, ab))) continue;
                loops++;
                var cur = (road.Id, ab);
                while (seen.Add(cur))
                {
                    var r = layout.Roads[cur.Item1];
                    int j = cur.Item2 ? r.JunctionB : r.JunctionA;
                    if (!choice.TryGetValue((j, cur.Item1), out int next)) break;
                    cur = (next, OutLaneIsAB(layout, next, j));
                }
            }
        return loops;
    }

    private void BuildParked(Platform.Scene.Scene scene, Transform parent, CityLayout layout, WorldManager wm, List<CarScript> templates,
        GameObject vehicles, CityPopulationOptions o)
    {
        var volume = new Vector3(2.6f, 2f, 5.6f);
        foreach (var road in layout.Roads)
        {
            if (road.Id % 2 == 1) continue;
            foreach (var (lane, ab) in new[] { (road.LaneAB, true), (road.LaneBA, false) })
            {
                var d = lane.Forward;
                var right = new Vector3(d.Z, 0, -d.X);
                foreach (float t in new[] { 0.27f, 0.76f })
                {
                    var pos = lane.Line.PointAt(t) + right * (layout.RoadWidth / 2f - layout.LaneOffset - 0.95f);
                    var n = MakeNode(scene, parent, $"Parked_r{road.Id}{(ab ? "AB" : "BA")}_{t:0.00}", Nodes.NodeType.ParkedVehicle, pos, d, volume, wm, ParkedNodes);
                    n.AllowSpawn = true;
                    n.VehiclesToPool = templates.ToArray();
                    n.pooled_Vehicles = new CarScript?[1];
                    n.VehicleContainer = vehicles;
                }
            }
        }
    }

    private void BuildSidewalks(Platform.Scene.Scene scene, Transform parent, CityLayout layout, WorldManager wm, List<OptimizedPedestrians> templates,
        CityPopulationOptions o)
    {
        float R = layout.RoadWidth, S = layout.SidewalkWidth, kerb = layout.KerbHeight;
        float cornerOff = R / 2 + S / 2;
        var volume = new Vector3(1.4f, 2f, 1.4f);
        var corners = new Dictionary<(int, int, int), Nodes>();
        int spawnCounter = 0;

        Nodes Corner(int junction, Vector3 near)
        {
            var jp = layout.Junctions[junction].Position;
            int sx = near.X >= jp.X ? 1 : -1, sz = near.Z >= jp.Z ? 1 : -1;
            if (corners.TryGetValue((junction, sx, sz), out var c)) return c;
            var pos = jp + new Vector3(sx * cornerOff, kerb, sz * cornerOff);
            c = MakeNode(scene, parent, $"Ped_j{junction}_{(sx > 0 ? "E" : "W")}{(sz > 0 ? "N" : "S")}", Nodes.NodeType.Pedestrian, pos, Vector3.Zero, volume, wm, PedestrianNodes);
            corners[(junction, sx, sz)] = c;
            return c;
        }

        foreach (var road in layout.Roads)
        {
            var d = road.Centre.Direction;
            Nodes? crossLeft = null, crossRight = null;
            foreach (var (walk, left) in new[] { (road.SidewalkLeft, true), (road.SidewalkRight, false) })
            {
                float len = walk.Length;
                var chain = new List<Nodes> { Corner(road.JunctionA, walk.From) };
                // A zebra crossing at the A end of every road joins the two sidewalks.
                var cross = MakeNode(scene, parent, $"Ped_r{road.Id}{(left ? "L" : "R")}_cross", Nodes.NodeType.Pedestrian,
                    walk.From + d * 2.5f + new Vector3(0, kerb, 0), d, volume, wm, PedestrianNodes);
                chain.Add(cross);
                if (left) crossLeft = cross; else crossRight = cross;
                int count = Math.Max(1, (int)(len / o.SidewalkNodeSpacing));
                for (int k = 1; k <= count; k++)
                {
                    float t = k / (count + 1f);
                    var n = MakeNode(scene, parent, $"Ped_r{road.Id}{(left ? "L" : "R")}_{k}", Nodes.NodeType.Pedestrian,
                        walk.PointAt(t) + new Vector3(0, kerb, 0), d, volume, wm, PedestrianNodes);
                    if (spawnCounter++ % Math.Max(1, o.PedestrianSpawnEvery) == 0)
                    {
                        n.AllowSpawn = true;
                        n.NPCToPool = templates.ToArray();
                        n.pooledObjects = new OptimizedPedestrians?[o.PedestrianPoolPerNode * o.PoolScale];
                    }
                    chain.Add(n);
                }
                chain.Add(Corner(road.JunctionB, walk.To));
                for (int k = 0; k + 1 < chain.Count; k++) { Link(chain[k], chain[k + 1]); Link(chain[k + 1], chain[k]); }
            }
            Link(crossLeft!, crossRight!);
            Link(crossRight!, crossLeft!);
        }

        // People waiting at bus stops (facing the road) and looking into shop windows.
        for (int k = 2; k < layout.Roads.Count; k += 5)
        {
            var road = layout.Roads[k];
            var d = road.Centre.Direction;
            var right = new Vector3(d.Z, 0, -d.X);
            var stop = road.Centre.PointAt(0.5f) + right * (R / 2 + S - 1.9f) + new Vector3(0, kerb, 0);
            foreach (float along in new[] { -1.2f, 1.3f })
                StaticSpawn($"Ped_stop{k}_{along:0.0}", stop + d * along, -right);
        }
        for (int k = 0; k < layout.Roads.Count; k += 3)
        {
            var road = layout.Roads[k];
            var d = road.Centre.Direction;
            var right = new Vector3(d.Z, 0, -d.X);
            var pos = road.Centre.PointAt(0.38f) - right * (R / 2 + S - 0.45f) + new Vector3(0, kerb, 0);
            StaticSpawn($"Ped_shop{k}", pos, -right);
        }

        void StaticSpawn(string name, Vector3 pos, Vector3 facing)
        {
            var n = MakeNode(scene, parent, name, Nodes.NodeType.Pedestrian, pos, facing, new Vector3(0.8f, 2f, 0.8f), wm, PedestrianNodes);
            n.isStaticSpawn = true;
            n.AllowSpawn = true;
            n.NPCToPool = templates.ToArray();
            n.pooledObjects = new OptimizedPedestrians?[1];
        }
    }

    private void BuildBus(Platform.Scene.Scene scene, Transform parent, GameLogic gl)
    {
        // The bus rides the longest loop of the traffic graph, starting at a lane's start node.
        Nodes? bestStart = null;
        int bestLen = 0;
        var lengths = new Dictionary<Nodes, int>();
        foreach (var n in TrafficNodes)
        {
            if (!n.Name.EndsWith("_start", StringComparison.Ordinal)) continue;
            int len = 0;
            var cur = n;
            var seen = new HashSet<Nodes>();
            while (cur.connect_Nodes.Count > 0 && seen.Add(cur))
            {
                cur = cur.connect_Nodes[0].GetComponent<Nodes>()!;
                len++;
            }
            if (cur == n && len > bestLen) { bestLen = len; bestStart = n; }
        }
        if (bestStart == null) return;

        var busGo = BuildVehicleBody(scene, parent, CarKind.Bus, 0, "CityBus", out var rb, out var wheels, out var meshes, out _, out _, out _);
        busGo.SetActive(false);
        busGo.Transform.Position = bestStart.Transform.Position;
        busGo.Transform.Rotation = bestStart.Transform.Rotation;
        rb.Mass = 9000f;
        TuneWheels(wheels, 9000f);
        var engine = busGo.AddComponent<CarEngine>();
        engine.rb = rb;
        engine.gl = gl;
        engine.wheelFL = wheels[0]; engine.wheelFR = wheels[1]; engine.wheelRL = wheels[2]; engine.wheelRR = wheels[3];
        engine.maxMotorTorque = 2600f;
        engine.maxBrakeTorque = 6000f;
        engine.maxSpeed = 28f;
        engine.maxSteerAngle = 40f;
        engine.centerOfMass = new Vector3(0, 0.9f, 0);
        rb.CenterOfMass = engine.centerOfMass;
        engine.waypoint = bestStart.connect_Nodes[0];
        foreach (var m in meshes) busGo.AddComponent<WheelSpin>().Set(m);
        Bus = engine;

        var pathGo = scene.Create("CityBusPath", parent);
        var cur2 = bestStart;
        do
        {
            var p = scene.Create($"P{pathGo.Transform.ChildCount}", pathGo.Transform);
            p.Transform.Position = cur2.Transform.Position;
            cur2 = cur2.connect_Nodes[0].GetComponent<Nodes>()!;
        } while (cur2 != bestStart);
        BusPath = pathGo.AddComponent<PathAI>();
        BusPath.lineColor = Color.FromHex("#FF5A1F");
        busGo.SetActive(true);
    }

    // Templates ------------------------------------------------------------------------------------

    private static GameObject BuildVehicleBody(Platform.Scene.Scene scene, Transform parent, CarKind kind, int paint, string name,
        out RigidBody rb, out WheelCollider[] wheels, out CarWheel[] meshes, out GameObject wheelParent, out GameObject body, out Vector3 size)
    {
        var root = scene.Create(name, parent);
        root.Layer = Layers.Traffic;
        var model = CarModels.Build(root.Transform, kind, paint);
        body = model.FindChild("Body")!;
        var bounds = body.GetComponent<MeshRenderer>()!.Mesh!.LocalBounds;
        size = bounds.Size;
        rb = root.AddComponent<RigidBody>();
        rb.Mass = 1100f;
        rb.AngularDrag = 0.5f;
        var box = root.AddComponent<BoxCollider>();
        box.Size = bounds.Size;
        box.Center = bounds.Center;

        wheelParent = scene.Create("WheelColliders", root.Transform);
        wheelParent.Layer = Layers.Traffic;
        wheels = new WheelCollider[4];
        meshes = new CarWheel[4];
        string[] names = ["FL", "FR", "RL", "RR"];
        for (int i = 0; i < 4; i++)
        {
            var part = model.FindChild($"Wheel_{names[i]}")!;
            var local = part.Transform.LocalPosition;
            float r = local.Y;
            // A pivot takes the collider's pose; the mesh under it keeps its own flip.
            var pivot = scene.Create($"WheelPivot_{names[i]}", model.Transform);
            pivot.Layer = root.Layer;
            pivot.Transform.LocalPosition = local;
            var rot = part.Transform.LocalRotation;
            part.Transform.SetParent(pivot.Transform);
            part.Transform.LocalPosition = Vector3.Zero;
            part.Transform.LocalRotation = rot;
            var cw = pivot.AddComponent<CarWheel>();
            var wgo = scene.Create($"Wheel{names[i]}", wheelParent.Transform);
            wgo.Layer = root.Layer;
            wgo.Transform.LocalPosition = local + new Vector3(0, 0.15f, 0);
            var wc = wgo.AddComponent<WheelCollider>();
            wc.Radius = r;
            wc.SuspensionDistance = 0.25f;
            wc.GroundMask = Layers.EverythingBut(Layers.Traffic) & ~(1 << Layers.Pedestrian) & ~(1 << Layers.Trigger) & ~(1 << DetectionRangeLayer);
            cw.targetWheel = wc;
            wheels[i] = wc;
            meshes[i] = cw;
        }
        TuneWheels(wheels, rb.Mass);
        return root;
    }

    private static void TuneWheels(WheelCollider[] wheels, float mass)
    {
        float load = mass * 9.81f / wheels.Length;
        foreach (var wc in wheels)
        {
            wc.Spring = load / 0.08f;
            wc.Damper = 0.8f * MathF.Sqrt(wc.Spring * mass / wheels.Length);
            wc.Mass = 15f + 40f * wc.Radius;
        }
    }

    public static CarScript BuildCar(Platform.Scene.Scene scene, Transform parent, CarKind kind, int paint, bool parkedTemplate, Random rng)
    {
        var root = BuildVehicleBody(scene, parent, kind, paint, parkedTemplate ? $"Parked{kind}" : $"Traffic{kind}",
            out var rb, out var wheels, out var meshes, out var wheelParent, out var body, out var size);
        root.SetActive(false);
        var cs = root.AddComponent<CarScript>();
        cs.rg = rb;
        cs._cacheTransform = root.Transform;
        cs.wheelFL = wheels[0]; cs.wheelFR = wheels[1]; cs.wheelRL = wheels[2]; cs.wheelRR = wheels[3];
        cs.CarWheels = meshes;
        cs.ParentWheelColliders = wheelParent;
        cs.centerOfMass = new Vector3(0, 0.45f, 0);
        // Set on the template too: wheel mounts are measured from the centre of mass when the body
        // first enters the world, and a later change would leave them hanging in the old place.
        rb.CenterOfMass = cs.centerOfMass;
        cs.maxSteerAngle = 40f;
        cs.maxMotorTorque = 320f;
        cs.maxBrakeTorque = 1600f;
        cs.maxSpeed = 27f + 8f * (float)rng.NextDouble();
        cs.isEngineOn = true;

        // Lamps: two headlight beams, off until a car is placed at dusk or night.
        var lights = scene.Create("AllLights", root.Transform);
        lights.Layer = root.Layer;
        var heads = new GameObject?[2];
        for (int i = 0; i < 2; i++)
        {
            var h = scene.Create($"HeadLight{i}", lights.Transform);
            h.Layer = root.Layer;
            h.Transform.LocalPosition = new Vector3((i == 0 ? -1 : 1) * (size.X / 2 - 0.3f), 0.7f, size.Z / 2 + 0.1f);
            h.Transform.LocalRotation = MathUtil.Euler(8f, 0, 0);
            var l = h.AddComponent<Light>();
            l.Type = LightType.Spot;
            l.Color = new Color(1f, 0.93f, 0.75f);
            l.Intensity = 1.6f;
            l.Range = 22f;
            l.SpotAngle = 55f;
            h.SetActive(false);
            heads[i] = h;
        }
        var beam = scene.Create("Beams", lights.Transform);
        beam.Layer = root.Layer;
        var r = beam.AddComponent<MeshRenderer>();
        r.Mesh = BeamMesh(size.X);
        r.Material = BeamMaterial;
        r.DrawDistance = 160f;
        lights.SetActive(false);
        cs.AllLights = lights;
        cs.HeadLights = heads;

        var hornGo = scene.Create("Horn", root.Transform);
        var horn = hornGo.AddComponent<AudioSource>();
        horn.Clip = TruckSounds.Horn;
        horn.Pitch = 1.35f;
        horn.Volume = 0.7f;
        cs.Horn = horn;

        // Detection range: its own kinematic body, so its overlaps reach only the range and never
        // count as the car itself entering a node.
        var range = scene.Create("DetectionRange", root.Transform);
        range.Layer = DetectionRangeLayer;
        range.Transform.LocalPosition = new Vector3(0, 0, size.Z / 2f + 3.5f);
        var rrb = range.AddComponent<RigidBody>();
        rrb.IsKinematic = true;
        rrb.UseGravity = false;
        var rbox = range.AddComponent<BoxCollider>();
        rbox.Size = new Vector3(size.X + 0.4f, 2.5f, 7f);
        rbox.Center = new Vector3(0, 1.25f, 0);
        rbox.IsTrigger = true;
        var trig = range.AddComponent<AICarTrigger>();
        trig.cs = cs;
        trig.hornOnBrake = true;
        range.SetActive(false);
        cs.detectionRange_AI = trig;

        var cull = body.AddComponent<AICullOptimized>();
        cull.objectType = AICullOptimized.ObjectType.Car;
        cull.cs = cs;

        if (parkedTemplate)
        {
            cs.isAI = false;
            wheelParent.SetActive(true);
            wheels[2].BrakeTorque = wheels[3].BrakeTorque = 4000f;
            wheels[0].BrakeTorque = wheels[1].BrakeTorque = 4000f;
        }
        else wheelParent.SetActive(false);
        return cs;
    }

    private static Material? _beamMaterial;
    private static Material BeamMaterial => _beamMaterial ??= new Material("HeadlightBeam", new Color(1f, 0.95f, 0.7f, 0.22f)) { Unlit = true, Transparent = true };

    private static Mesh BeamMesh(float width) => ModelKit.Cached($"beam:{width:0.00}", b =>
    {
        // Two pools of light on the road ahead of the lamps.
        foreach (float x in new[] { -width / 2 + 0.3f, width / 2 - 0.3f })
            b.AddQuad(new Vector3(x - 0.3f, 0.06f, width * 0 + 2.6f), new Vector3(x + 0.3f, 0.06f, 2.6f),
                new Vector3(x + 1.6f, 0.06f, 12f), new Vector3(x - 1.6f, 0.06f, 12f), Vector3.UnitY, new Color(1f, 0.95f, 0.75f, 0.5f));
        return true;
    });

    public static OptimizedPedestrians BuildPedestrian(Platform.Scene.Scene scene, Transform parent, int variant, float speed)
    {
        var root = scene.Create($"Pedestrian{variant}", parent);
        root.Layer = Layers.Pedestrian;
        root.SetActive(false);
        var model = PedestrianModels.Build(root.Transform, variant);
        var rb = root.AddComponent<RigidBody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        var cap = root.AddComponent<CapsuleCollider>();
        cap.Radius = 0.35f;
        cap.Height = 1.8f;
        cap.Center = new Vector3(0, 0.9f, 0);
        cap.IsTrigger = true;
        var anim = root.AddComponent<Animator>();
        anim.Controller = PedestrianAnimations.Controller;
        var op = root.AddComponent<OptimizedPedestrians>();
        op._cacheTransform = root.Transform;
        op._cacheRigidbody = rb;
        op.animator = anim;
        op.currentSpeed = speed;
        op.CustomWalkAnimation = PedestrianAnimations.Walk;
        op.CustomIdleAnimation = PedestrianAnimations.Idle;
        var torso = model.FindChild("Torso")!;
        var cull = torso.AddComponent<AICullOptimized>();
        cull.objectType = AICullOptimized.ObjectType.NPC;
        cull.op = op;
        return op;
    }
}

/// <summary>The walkers' animator states: a walk cycle, an idle sway and a fall.</summary>
public static class PedestrianAnimations
{
    public const string Walk = "Walk";
    public const string Idle = "Idle";
    public const string Death = "Death";

    private static AnimatorController? _controller;

    public static AnimatorController Controller => _controller ??= Make();

    private static AnimatorController Make()
    {
        const string m = "PedestrianModel/";
        var walk = new AnimationClip(Walk) { Loop = true };
        Swing(walk, m + "LeftLeg", 28f, 0f);
        Swing(walk, m + "RightLeg", 28f, 0.5f);
        Swing(walk, m + "LeftArm", 22f, 0.5f);
        Swing(walk, m + "RightArm", 22f, 0f);
        var idle = new AnimationClip(Idle) { Loop = true };
        idle.AddCurve(m + "LeftArm", CurveProperty.LocalEulerAngles, Interpolation.Linear,
            new Keyframe(0f, new Vector3(0, 0, -4)), new Keyframe(1.5f, new Vector3(0, 0, -8)), new Keyframe(3f, new Vector3(0, 0, -4)));
        idle.AddCurve(m + "RightArm", CurveProperty.LocalEulerAngles, Interpolation.Linear,
            new Keyframe(0f, new Vector3(0, 0, 4)), new Keyframe(1.5f, new Vector3(0, 0, 8)), new Keyframe(3f, new Vector3(0, 0, 4)));
        var death = new AnimationClip(Death);
        death.AddCurve("PedestrianModel", CurveProperty.LocalEulerAngles, Interpolation.Linear,
            new Keyframe(0f, Vector3.Zero), new Keyframe(0.45f, new Vector3(-88f, 0, 0)));
        death.AddCurve("PedestrianModel", CurveProperty.LocalPosition, Interpolation.Linear,
            new Keyframe(0f, Vector3.Zero), new Keyframe(0.45f, new Vector3(0, 0.18f, 0)));
        var c = new AnimatorController();
        c.AddState(Walk, walk);
        c.AddState(Idle, idle);
        c.AddState(Death, death);
        c.AddTransition(new BoolTransition("isDead", true, Death));
        return c;
    }

    private static void Swing(AnimationClip clip, string path, float amplitude, float phase)
    {
        const float period = 0.9f;
        var keys = new Keyframe[5];
        for (int i = 0; i < 5; i++)
        {
            float t = i * period / 4f;
            float a = MathF.Sin((i / 4f + phase) * MathF.Tau) * amplitude;
            keys[i] = new Keyframe(t, new Vector3(a, 0, 0));
        }
        clip.AddCurve(path, CurveProperty.LocalEulerAngles, Interpolation.Linear, keys);
    }
}

/// <summary>Turns a wheel mesh with its collider on a vehicle that has no car script (the bus).</summary>
public sealed class WheelSpin : Component
{
    private CarWheel? _wheel;
    public void Set(CarWheel w) => _wheel = w;
    protected override void LateUpdate() => _wheel?.UpdateWheelMesh();
}

/// <summary>
/// Keeps the spawn watch camera on its eye: the same view, its near plane pushed out to the far
/// band of the draw distance, so node markers come into its view only where fog hides the
/// pop-in. For the first frames of a scene the band reaches the eye, so the streets in view are
/// filled once at the start, behind the fade-in.
/// </summary>
public sealed class SpawnWatch : Component
{
    /// <summary>Share of the draw distance where the spawn band starts.</summary>
    public float NearFraction = 0.68f;
    public float ExtraFieldOfView = 8f;
    public int StartBurstFrames = 2;
    public Camera Eye = null!;
    public Camera Watch = null!;
    private int _frames;

    protected override void LateUpdate()
    {
        Watch.FieldOfView = Eye.FieldOfView + ExtraFieldOfView;
        Watch.FarClip = Eye.FarClip;
        float far = Eye.EffectiveFar;
        Watch.NearClip = _frames++ < StartBurstFrames ? Eye.NearClip : far * NearFraction;
    }
}
