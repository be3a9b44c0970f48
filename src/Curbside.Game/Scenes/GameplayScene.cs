using System.Numerics;
using Curbside.Game.Art;
using Curbside.Game.Catalogs;
using Curbside.Game.City;
using Curbside.Game.Session;
using Curbside.Game.World;
using Curbside.Platform.Animation;
using Curbside.Platform.Audio;
using Curbside.Platform.Physics;
using Curbside.Platform.Rendering;
using Curbside.Platform.Scene;
using Curbside.Platform.UI;
using Curbside.Platform.Vehicles;

namespace Curbside.Game.Scenes;

/// <summary>What the gameplay scene is built from, beyond the saved progress.</summary>
public sealed class GameplayOptions
{
    public int CitySeed { get; init; } = 1;
    public string StorePageUrl { get; init; } = "https://curbside.example/store";
    public string[] CrossPromoLinks { get; init; } = ["https://curbside.example/more-games", "https://curbside.example/news"];
    /// <summary>Speed read-out in miles per hour.</summary>
    public bool Mph { get; init; }
    public int MaxTrafficCars { get; init; } = 16;
    public int MaxPedestrians { get; init; } = 40;
    /// <summary>Adds the built-in driver (autoplay runs and tests).</summary>
    public bool Autoplay { get; init; }
    /// <summary>Multiplies the traffic and pedestrian caps, and above 1 the pools with them (load tests: --city-scale).</summary>
    public double CityScale { get; init; } = 1;
}

/// <summary>Everything the built scene exposes to tests and the autoplay driver.</summary>
public sealed class GameplayRefs
{
    public GameController Controller = null!;
    public UIController Ui = null!;
    public CityLayout Layout = null!;
    public RoadGrid Grid = null!;
    public AutoplayDriver? Driver;
    public CityPopulation? Population;
    public List<List<(GarbageStop Stop, RoadAddress Address)>> StopsByLevel = new();
    public List<List<ActionCam>> ZonesByLevel = new();
    public SteeringWheel Wheel = null!;
    public HudScale HudScale = null!;
    public Image StopFiller = null!;
    public GameObject? RadarTemplate;
    public Image StopFillerBg = null!;
    public Canvas Canvas = null!;
    public Image MinimapPicture = null!;
    public RouteGuide Route = null!;
    /// <summary>Every solid box of the city, lamp posts and tree trunks included: what the colliders are made from.</summary>
    public List<SolidBox> Scenery = new();
    public GhostRun Ghost = null!;
}

/// <summary>
/// The gameplay scene (build index 1): the city, the eight trucks (inactive), the ten levels
/// (inactive) with their stops and zones, the cameras, the HUD and the panels.
/// </summary>
public static partial class GameplayScene
{
    public const int BuildIndex = 1;
    private static SoundBank? _sounds;

    public static SoundBank Sounds => _sounds ??= SoundBank.Create();

    public static GameplayRefs Build(Scene scene, GameplayOptions options)
    {
        var refs = new GameplayRefs();
        var host = scene.Host;
        var sounds = Sounds;

        // City: merged meshes plus a static collider for everything solid.
        var layout = CityGenerator.Generate(options.CitySeed);
        refs.Layout = layout;
        var worldGo = scene.Create("World");
        var city = CityGenerator.Build(worldGo.Transform, layout);
        refs.Scenery = layout.Scenery();
        BuildColliders(scene, worldGo, layout, refs);
        refs.Grid = GridOf(layout);

        var logic = scene.Create("GameLogic").AddComponent<GameLogic>();
        var wmGo = scene.Create("WorldManager");
        var wm = wmGo.AddComponent<WorldManager>();

        // Trucks, all inactive until the controller picks one.
        var trucksRoot = scene.Create("Trucks");
        var buses = new GameObject[TruckCatalog.TruckCount];
        for (int i = 1; i <= buses.Length; i++) buses[i - 1] = BuildTruck(scene, trucksRoot, i, sounds);

        // Cameras.
        var camGo = scene.Create("PlayerCamera");
        var follow = camGo.AddComponent<FollowCamera>();
        var playerCam = camGo.AddComponent<Camera>();
        playerCam.FieldOfView = 60f;
        playerCam.FarClip = 600f;
        playerCam.CullingMask = Layers.Everything & ~(1 << Layers.Radar) & ~(1 << Layers.Minimap) & ~(1 << Layers.Showroom);
        var camDistance = camGo.AddComponent<Session.CameraDistance>();
        camDistance.Follow = follow;

        var miniGo = scene.Create("MinimapCamera");
        miniGo.Transform.Position = new Vector3(0, 140f, 0);
        miniGo.Transform.Rotation = MathUtil.Euler(90f, 0f, 0f);
        var miniCam = miniGo.AddComponent<Camera>();
        miniCam.Orthographic = true;
        miniCam.OrthographicSize = 70f;
        miniCam.FarClip = 300f;
        miniCam.UseFog = false;
        miniCam.Depth = -1f;
        miniCam.Clear = CameraClear.SolidColor;
        miniCam.BackgroundColor = Color.FromHex("#2B3A2E");
        // The city's plan (its upward faces) rather than its blocks: a view from straight above.
        miniCam.CullingMask = Layers.Mask(Layers.Default, Layers.Minimap, Layers.Player, Layers.Traffic, Layers.Radar);
        // The map is small and seen from high up: street clutter would be specks, and fifty
        // pictures a second are plenty for it, however fast the screen is drawn.
        miniCam.SkipDetail = true;
        miniCam.MaxPicturesPerSecond = 50f;
        var miniTexture = new RenderTexture(256, 224);
        miniCam.TargetTexture = miniTexture;
        var miniScript = miniGo.AddComponent<miniCameraScript>();

        // Sounds of the session.
        var sfx = scene.Create("SessionSounds");
        var checkpoint = TruckFactory.Sound(scene, sfx, "CheckPoint", sounds.CheckpointChime);
        var door = TruckFactory.Sound(scene, sfx, "BusDoor", sounds.Door);
        var announcer = TruckFactory.Sound(scene, sfx, "Announcer", null);
        var music = TruckFactory.Sound(scene, sfx, "GameplayMusic", sounds.GameplayMusic, loop: true, AudioChannel.Music);
        music.PlayOnAwake = true;
        music.Volume = 0.45f;
        var actionMusic = TruckFactory.Sound(scene, sfx, "ActionMusic", sounds.ActionMusic, loop: true, AudioChannel.Music);
        var flashSound = TruckFactory.Sound(scene, sfx, "ActionFlash", sounds.ActionFlash);
        var thud = TruckFactory.Sound(scene, sfx, "Thud", Thud);
        foreach (var bus in buses)
        {
            var impact = bus.AddComponent<ImpactFeedback>();
            impact.Thud = thud;
            impact.Camera = follow;
            bus.AddComponent<Effects.ImpactEffects>().Impact = impact;
        }

        // The controller is created inactive and woken last, once every field is wired.
        var gcGo = scene.Create("GameController");
        gcGo.SetActive(false);
        var gc = gcGo.AddComponent<GameController>();
        refs.Controller = gc;
        gc.PlayerCamera = follow;
        gc.PlayerCamComponent = playerCam;
        gc.PlayerBuses = buses;
        gc.wm = wm;
        gc.CheckPointSound = checkpoint;
        gc.busDoorSound = door;
        gc.announcer = announcer;
        gc.shader = new ShaderWarmup("lit", "lit-instanced", "sky", "unlit-ui");
        gc.StorePageUrl = options.StorePageUrl;
        miniScript.gc = gc;

        // Traffic and pedestrians: pooled now, placed as spawn nodes come into view.
        refs.Population = CityPopulation.Build(scene, worldGo.Transform, layout, logic, wm, gc, options.CitySeed,
            new CityPopulationOptions
            {
                Eye = playerCam,
                MaxTrafficCars = Scaled(ScaledCap(options.MaxTrafficCars, options.CityScale), host.Render.Quality.TrafficDensity),
                MaxPedestrians = Scaled(ScaledCap(options.MaxPedestrians, options.CityScale), host.Render.Quality.TrafficDensity),
                // Room in the pools for the raised caps; a smaller city keeps the usual pools.
                PoolScale = (int)Math.Ceiling(Math.Max(1.0, options.CityScale)),
            });

        var ui = BuildUi(scene, refs, gc, options, sounds);
        gc.uic = ui;
        // Every truck steers from the on-screen wheel; the keyboard and stick turn the wheel.
        foreach (var bus in buses) bus.GetComponent<TruckInput>()!.SteeringSource = refs.Wheel;
        // The controller switches the map through this component; the HUD image inside the map
        // frame draws the picture (painted as immediate GUI it would sit above every panel).
        var gui = gcGo.AddComponent<GUIManager>();
        gui.x = 0.012f;
        gui.y = 0.11f;
        gc.minimap = gui;
        refs.MinimapPicture.RenderTexture = miniTexture;
        var mapShow = gcGo.AddComponent<MinimapPicture>();
        mapShow.Switch = gui;
        mapShow.Picture = refs.MinimapPicture;
        mapShow.MapCamera = miniCam;

        // Levels.
        var levelsRoot = scene.Create("Levels");
        var levels = LevelCatalog.Levels;
        gc.Levels = new LevelManager[levels.Count];
        for (int i = 0; i < levels.Count; i++)
            gc.Levels[i] = BuildLevel(scene, levelsRoot, refs, levels[i], gc, ui, city, actionMusic, flashSound);

        // The way to the next stop, on the map and as a distance.
        var routeGo = scene.Create("Route");
        routeGo.Layer = Layers.Radar;
        var line = routeGo.AddComponent<InstancedRenderer>();
        line.Mesh = StopMeshes.PadFill;
        line.Material = StopMeshes.RouteLine;
        var route = gcGo.AddComponent<RouteGuide>();
        route.gc = gc;
        route.Grid = refs.Grid;
        route.StopsByLevel = refs.StopsByLevel;
        route.Line = line;
        route.DistanceBox = refs.Ui.InGame.FindChild("NextStop");
        route.DistanceText = route.DistanceBox?.FindChild("Distance")?.GetComponent<Platform.UI.Text>();
        route.EdgeBadge = refs.Ui.InGame.FindChild("MinimapFrame/EdgeDistance");
        route.EdgeText = route.EdgeBadge?.FindChild("Text")?.GetComponent<Platform.UI.Text>();
        route.MapPicture = refs.MinimapPicture.GetComponent<Platform.UI.RectTransform>();
        route.MapCamera = miniCam;
        route.Mph = options.Mph;
        refs.Route = route;

        if (options.Autoplay)
        {
            var driverGo = scene.Create("Autoplay");
            var driver = driverGo.AddComponent<AutoplayDriver>();
            driver.gc = gc;
            // Parked cars take the kerb side of each lane: the driver keeps nearer the centre line.
            driver.grid = refs.Grid.WithLaneOffset(MathF.Min(refs.Grid.LaneOffset, 1.5f));
            driver.StopsByLevel = refs.StopsByLevel;
            refs.Driver = driver;
        }

        BuildGhost(scene, refs, gc, Frontend.SettingsService.For(host).Current.Ghost);
        BuildAids(scene, refs, gc, actionMusic);
        ApplyPlayerSettings(host, refs, camDistance);

        // Let the controller read the store and place the truck, now that the scene is whole.
        gcGo.SetActive(true);
        host.Log.Info("gameplay scene built");
        return refs;
    }

    private static AudioClip? _thud;

    /// <summary>A dull knock of the truck's body against something solid.</summary>
    private static AudioClip Thud => _thud ??= MakeThud();

    private static AudioClip MakeThud()
    {
        var b = Synth.Buffer(0.45f);
        Synth.Tone(b, 0, 0.015f, 95f, 0.9f, Waveform.Sine, new Envelope(0.001f, 0.28f, 0f, 0.08f), 42f);
        Synth.Noise(b, 0, 0.03f, 0.7f, new Envelope(0.001f, 0.12f, 0f, 0.06f), 71, 900f);
        Synth.Noise(b, 0.005f, 0.01f, 0.25f, Envelope.Hit, 72, 3500f);
        return Synth.Clip("Thud", b);
    }

    /// <summary>The player's choices that shape play: speed unit, camera distance, steering feel, pausing.</summary>
    private static void ApplyPlayerSettings(Platform.Hosting.GameHost host, GameplayRefs refs, Session.CameraDistance camera)
    {
        var s = Frontend.SettingsService.For(host).Current;
        var speedo = refs.Ui.InGame.FindChild("Speedometer")?.GetComponent<Speedometer>();
        if (speedo != null) speedo.Mph = s.SpeedUnit == Frontend.SpeedUnit.Mph;
        refs.Route.Mph = s.SpeedUnit == Frontend.SpeedUnit.Mph;
        camera.IsFar = s.CameraDistance == Frontend.CameraDistance.Far;
        refs.Wheel.Sensitivity = s.SteeringSensitivity;
        refs.Wheel.DeadZone = s.SteeringDeadZone;
        var pause = refs.Canvas.GetComponent<PauseKey>();
        if (pause != null) pause.PauseOnFocusLoss = s.PauseOnFocusLoss;
    }

    private static int ScaledCap(int cap, double scale) =>
        double.IsFinite(scale) && scale > 0 ? Math.Max(1, (int)Math.Round(cap * scale)) : cap;

    private static int Scaled(int cap, float density) => (int)MathF.Round(cap * Math.Clamp(density, 0f, 1f));

    public static RoadGrid GridOf(CityLayout layout)
    {
        int size = layout.BlocksX + 1;
        var origin = layout.JunctionAt(0, 0).Position;
        float spacing = layout.JunctionAt(1, 0).Position.X - origin.X;
        var grid = new RoadGrid(origin, spacing, size, layout.LaneOffset);
        // Roads the generator left out (parks across a street) are not driven.
        var present = new HashSet<(int, int, int, int)>();
        foreach (var r in layout.Roads)
        {
            var a = layout.Junctions[r.JunctionA];
            var b = layout.Junctions[r.JunctionB];
            present.Add((a.GridX, a.GridZ, b.GridX, b.GridZ));
            present.Add((b.GridX, b.GridZ, a.GridX, a.GridZ));
        }
        for (int x = 0; x < size; x++)
        for (int z = 0; z < size; z++)
        {
            if (x + 1 < size && !present.Contains((x, z, x + 1, z))) grid.RemoveRoad(x, z, x + 1, z);
            if (z + 1 < size && !present.Contains((x, z, x, z + 1))) grid.RemoveRoad(x, z, x, z + 1);
        }
        return grid;
    }

    private static void BuildColliders(Scene scene, GameObject world, CityLayout layout, GameplayRefs refs)
    {
        var root = scene.Create("Colliders", world.Transform);
        root.Layer = Layers.City;
        var ground = scene.Create("Ground", root.Transform);
        ground.Layer = Layers.City;
        float w = layout.Max.X - layout.Min.X + 200f, d = layout.Max.Y - layout.Min.Y + 200f;
        ground.Transform.Position = new Vector3((layout.Min.X + layout.Max.X) / 2f, -0.5f, (layout.Min.Y + layout.Max.Y) / 2f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(w, 1f, d);
        foreach (var s in refs.Scenery)
        {
            var go = scene.Create(s.Kind == SolidKind.Building ? "Solid" : s.Kind.ToString(), root.Transform);
            go.Layer = Layers.City;
            go.Transform.Position = s.Center;
            go.Transform.Rotation = MathUtil.Euler(0, s.Yaw, 0);
            go.AddComponent<BoxCollider>().Size = s.Size;
        }
        // Walls round the city's edge keep the truck on the map.
        float minX = layout.Min.X - 4f, maxX = layout.Max.X + 4f, minZ = layout.Min.Y - 4f, maxZ = layout.Max.Y + 4f;
        Wall(new Vector3((minX + maxX) / 2, 2, minZ), new Vector3(maxX - minX, 4, 1));
        Wall(new Vector3((minX + maxX) / 2, 2, maxZ), new Vector3(maxX - minX, 4, 1));
        Wall(new Vector3(minX, 2, (minZ + maxZ) / 2), new Vector3(1, 4, maxZ - minZ));
        Wall(new Vector3(maxX, 2, (minZ + maxZ) / 2), new Vector3(1, 4, maxZ - minZ));

        void Wall(Vector3 c, Vector3 size)
        {
            var go = scene.Create("EdgeWall", root.Transform);
            go.Layer = Layers.City;
            go.Transform.Position = c;
            go.AddComponent<BoxCollider>().Size = size;
        }
    }

    private static GameObject BuildTruck(Scene scene, GameObject parent, int index, SoundBank sounds)
    {
        var truck = TruckFactory.Build(scene, index, parent.Transform);
        var model = TruckModels.Build(truck.FindChild("Model")!.Transform, index - 1);
        // Wheel meshes follow the wheel colliders' poses.
        foreach (var wheel in new[] { "FL", "FR", "ML", "MR", "RL", "RR" })
        {
            var mesh = model.FindChild($"WheelMesh_{wheel}");
            var visual = truck.FindChild($"Wheel_{wheel}/Visual");
            if (mesh == null || visual == null) continue;
            var rot = mesh.Transform.LocalRotation;
            mesh.Transform.SetParent(visual.Transform);
            mesh.Transform.LocalPosition = Vector3.Zero;
            mesh.Transform.LocalRotation = rot;
        }

        var bus = truck.GetComponent<CustomBus>()!;
        var brake = model.FindChild("BrakeLights");
        if (brake != null)
        {
            bus.brakeLights?.SetActive(false);
            bus.brakeLights = brake;
            brake.SetActive(false);
        }
        var arc = model.FindChild("DumpsterArc");
        var bin = arc?.Transform.Find("Bin")?.GameObject;
        if (arc != null && bin != null)
        {
            bus.DumpsterArc = arc;
            bus.Dumpster = bin;
            bus.DumpsterRestPosition = bin.Transform.LocalPosition;
            bus.DumpsterRestRotation = bin.Transform.LocalRotation;
            bin.SetActive(false);
            BuildPickupAnimation(bus, arc, model);
        }
        bus.Announcer = sounds.AnnouncerJingles[index - 1];
        if (bus.Horn != null) bus.Horn.Clip = sounds.Horn;
        if (bus.Reverse != null) bus.Reverse.Clip = sounds.ReverseBeeper;
        if (bus.airBrakes != null) bus.airBrakes.Clip = sounds.AirBrakes;

        // Engine hum and the hydraulics of the arm live with the truck's other sounds.
        var audio = bus.AudioParent!;
        var hum = TruckFactory.Sound(scene, audio, "Engine", sounds.EngineHum, loop: true);
        var engine = audio.AddComponent<EngineSound>();
        engine.Truck = bus.vc;
        engine.Source = hum;
        TruckFactory.Sound(scene, audio, "Hydraulics", sounds.BinHydraulics);

        // A spot lamp ahead of the cab for night levels.
        var lamp = scene.Create("HeadLamp", truck.Transform);
        lamp.Transform.LocalPosition = new Vector3(0, 2.2f, 4.5f);
        lamp.Transform.LocalRotation = MathUtil.Euler(12f, 0, 0);
        var light = lamp.AddComponent<Light>();
        light.Type = LightType.Spot;
        light.Color = new Color(1f, 0.95f, 0.8f);
        light.Range = 30f;
        light.Intensity = 1.4f;
        light.SpotAngle = 60f;
        lamp.SetActive(false);

        // The player's own arrow on the minimap. A last child, so the radar pointer keeps its index.
        var mapArrow = scene.Create("MapArrow", truck.Transform);
        mapArrow.Layer = Layers.Radar;
        // Over the roofs and the route line.
        mapArrow.Transform.LocalPosition = new Vector3(0, 60f, 0);
        mapArrow.AddComponent<MeshRenderer>().Use(StopMeshes.PlayerArrow, StopMeshes.Radar);

        // The truck is nearest the camera and covers much of the view: drawn first, it hides the
        // street pixels behind it before they are shaded.
        foreach (var r in truck.GetComponentsInChildren(new List<MeshRenderer>()))
            if (r.Layer == Layers.Player) r.RenderQueue = -1;

        truck.SetActive(false);
        return truck;
    }

    /// <summary>"Open" lifts the bin over the body and tips it; "Close" lowers it back.</summary>
    private static void BuildPickupAnimation(CustomBus bus, GameObject arc, GameObject model)
    {
        string path = "Model/TruckModel/DumpsterArc";
        var rest = arc.Transform.LocalEulerAngles;
        var lifted = rest + new Vector3(-105f, 0, 0);
        var tipped = rest + new Vector3(-130f, 0, 0);
        var open = new AnimationClip("Open")
            .AddCurve(path, CurveProperty.LocalEulerAngles, Interpolation.Smooth,
                new Keyframe(0f, rest), new Keyframe(0.8f, rest), new Keyframe(3.6f, lifted), new Keyframe(5.2f, tipped), new Keyframe(8f, tipped))
            .AddEvent<CustomBus>(0.4f, static (b, v) => b.SetUnsetDump(v), 1)
            .AddEvent<CustomBus>(0.5f, static b => b.AudioParent?.FindChild("Hydraulics")?.GetComponent<AudioSource>()?.Play());
        var close = new AnimationClip("Close")
            .AddCurve(path, CurveProperty.LocalEulerAngles, Interpolation.Smooth,
                new Keyframe(0f, tipped), new Keyframe(2.8f, rest), new Keyframe(4f, rest))
            .AddEvent<CustomBus>(0.1f, static b => b.AudioParent?.FindChild("Hydraulics")?.GetComponent<AudioSource>()?.Play())
            .AddEvent<CustomBus>(3.9f, static (b, v) => b.SetUnsetDump(v), 0);
        var anim = bus.TruckAnim!;
        anim.AddState("Open", open);
        anim.AddState("Close", close);
        _ = model;
    }

}
