using System.Numerics;
using Curbside.Game.Art;
using Curbside.Game.City;
using Curbside.Game.Session;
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
public sealed partial class CityPopulation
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
}

/// <summary>Turns a wheel mesh with its collider on a vehicle that has no car script (the bus).</summary>
public sealed partial class WheelSpin : Component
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
public sealed partial class SpawnWatch : Component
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
