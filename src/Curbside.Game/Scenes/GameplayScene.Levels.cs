using System.Numerics;
using Curbside.Game.Catalogs;
using Curbside.Game.Session;
using Curbside.Game.World;
using Curbside.Platform.Audio;
using Curbside.Platform.Physics;
using Curbside.Platform.Rendering;
using Curbside.Platform.Scene;

namespace Curbside.Game.Scenes;

public static partial class GameplayScene
{
    private static LevelManager BuildLevel(Scene scene, GameObject root, GameplayRefs refs, LevelDefinition def, GameController gc,
        UIController uic, GameObject city, AudioSource actionMusic, AudioSource flashSound)
    {
        var grid = refs.Grid;
        var levelGo = scene.Create($"Level{def.Number}", root.Transform);
        levelGo.SetActive(false);
        var tod = def.Tod switch { "Dusk" => TOD.Dusk, "Night" => TOD.Night, _ => TOD.Day };

        var lighting = levelGo.AddComponent<LevelLighting>();
        lighting.tod = tod;
        lighting.CityLights = city.FindChild("StreetLights");
        lighting.gc = gc;

        var level = levelGo.AddComponent<LevelManager>();
        level.tod = tod;
        level.levelBrief = def.Brief;
        level.LevelRewardCoins = def.Reward;
        level.TimeToDrop = def.TimeLimit;
        level.hasTime = def.HasTime;
        level.uic = uic;
        level.gc = gc;
        level.levelSkybo = tod switch { TOD.Dusk => SkyMaterial.Dusk(), TOD.Night => SkyMaterial.Night(), _ => SkyMaterial.Day() };
        level.ambiantColor = Color.FromHex(def.Fog);

        var spawn = scene.Create("SpawnPoint", levelGo.Transform);
        // Parked cars line the kerb: the truck starts in the free part of the lane.
        spawn.Transform.Position = grid.WithLaneOffset(MathF.Min(grid.LaneOffset, 1.6f)).LanePoint(def.Spawn) + new Vector3(0, 0.2f, 0);
        spawn.Transform.Rotation = MathUtil.Euler(0, grid.Heading(def.Spawn), 0);
        level.SpawnPosition = spawn.Transform;

        // Stops, each shown once the one before it is done.
        var stops = new List<(GarbageStop, RoadAddress)>();
        var stopObjects = new GameObject[def.Stops.Length];
        for (int i = 0; i < def.Stops.Length; i++)
        {
            var sd = def.Stops[i];
            var stop = BuildStop(scene, levelGo, refs, sd.Address, $"Stop{i + 1}", gc, uic);
            stop.GameObject.SetActive(false);
            // Its trigger, camera and markers are readied now, not when it is first switched on in play.
            stop.GameObject.Prewarm();
            stops.Add((stop, sd.Address));
            stopObjects[i] = stop.GameObject;
        }
        refs.StopsByLevel.Add(stops);

        var counter = uic.InGame.FindChild("Counter")?.GetComponent<StopCounter>();
        string first = def.Stops[0].Objective;
        var firstStop = stopObjects[0];
        var firstGuide = stops[0].Item1;
        level.GameStartEvents.Add(() =>
        {
            firstStop.SetActive(true);
            gc.UpdateObjectiveText(Hint(refs, gc, firstGuide, first));
            if (counter != null) { counter.Done = 0; counter.Total = stopObjects.Length; counter.Refresh(); }
        });
        for (int i = 0; i < stops.Count; i++)
        {
            var stop = stops[i].Item1;
            stop.WaitCompleted.Add(stop, static s => s.StopTruck());
            stop.OnPickDropCompleted.Add(level, static l => l.CheckPointTaken());
            if (counter != null) stop.OnPickDropCompleted.Add(counter, static c => c.Advance());
            if (i + 1 < stops.Count)
            {
                var next = stopObjects[i + 1];
                var nextStop = stops[i + 1].Item1;
                string objective = def.Stops[i + 1].Objective;
                stop.OnPickDropCompleted.Add(() =>
                {
                    next.SetActive(true);
                    gc.UpdateObjectiveText(Hint(refs, gc, nextStop, objective));
                });
            }
            else
            {
                // The last gauge full is the objective met: the closing cut-scene is not driving time.
                stop.GaugeFilled.Add(level, static l => l.StopPasengerTimer());
                stop.OnPickDropCompleted.Add(() => gc.UpdateObjectiveText("Round complete!"));
                stop.OnPickDropCompleted.Add(gc, static g => g.LevelComplete());
            }
        }

        var zones = new List<ActionCam>();
        foreach (var z in def.ActionZones)
        {
            var zone = scene.Create("ActionZone", levelGo.Transform);
            zone.Layer = Layers.Trigger;
            zone.Transform.Position = grid.LanePoint(z) + new Vector3(0, 2.5f, 0);
            zone.Transform.Rotation = MathUtil.Euler(0, grid.Heading(z), 0);
            var box = zone.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(grid.LaneOffset * 4f, 5f, 8f);
            var cam = zone.AddComponent<ActionCam>();
            cam.PlayMusic = actionMusic;
            cam.ActionFlash = flashSound;
            cam.uicontroller = uic;
            cam.gm = gc;
            ZoneMarker(scene, zone);
            zones.Add(cam);
        }
        refs.ZonesByLevel.Add(zones);

        if (refs.Population != null)
        {
            var clearance = levelGo.AddComponent<KerbClearance>();
            var places = new List<Vector3>();
            foreach (var (stop, _) in stops) places.Add(stop.Transform.Position);
            foreach (var zone in zones) places.Add(zone.Transform.Position);
            clearance.Places = places.ToArray();
            clearance.ParkedNodes = refs.Population.ParkedNodes;
        }

        var radar = levelGo.AddComponent<Radar>();
        radar.trackedObjects = stopObjects;
        radar.radarIconTemplate = refs.RadarTemplate ??= RadarIcon(scene);
        // Inside the map's picture (70 m from its middle to the top edge) with the icon's rim.
        radar.switchDistance = 60f;
        radar.gm = gc;
        return level;
    }

    /// <summary>The objective line for <paramref name="stop"/>, worded from the route the map shows from where the truck is now.</summary>
    private static string Hint(GameplayRefs refs, GameController gc, GarbageStop stop, string what)
    {
        var truck = gc.currentBus.Transform;
        var points = refs.Route.PlanTo(stop, truck.Position);
        return RouteHint.Compose(RouteHint.First(points, truck.Forward), what);
    }

    private static GarbageStop BuildStop(Scene scene, GameObject level, GameplayRefs refs, RoadAddress at, string name, GameController gc, UIController uic)
    {
        var grid = refs.Grid;
        var go = scene.Create(name, level.Transform);
        go.Layer = Layers.Trigger;
        var pos = grid.LanePoint(at);
        float heading = grid.Heading(at);
        go.Transform.Position = pos;
        go.Transform.Rotation = MathUtil.Euler(0, heading, 0);
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0, 2f, 0);
        box.Size = new Vector3(grid.LaneOffset * 1.9f, 4f, 14f);
        var stop = go.AddComponent<GarbageStop>();
        stop.uic = uic;
        stop.gc = gc;
        stop.stopImageFiller = refs.StopFiller;
        stop.stopFillerBG = refs.StopFillerBg;

        // A bin on the kerb; on the road a see-through pad with a solid rim the size of the stop,
        // a light beam that rises over the rooftops and an arrow over the pad. The guide fades the
        // beam and shrinks the arrow as the camera comes close, so neither fills the view.
        var right = RoadGrid.RightOf(go.Transform.Forward);
        var kerbBin = scene.Create("KerbBin", go.Transform);
        kerbBin.Transform.Position = KerbBinSpot(pos + right * (grid.LaneOffset + 2.6f) + new Vector3(0, 0.15f, 0), go.Transform.Forward, refs.Scenery);
        kerbBin.Transform.Rotation = go.Transform.Rotation;
        kerbBin.AddComponent<MeshRenderer>().Use(StopMeshes.Bin, StopMeshes.Plain).DrawDistance = CityGenerator.DetailDistance;
        stop.KerbBin = kerbBin;
        kerbBin.AddComponent<ShadowCaster>().Size = new Vector3(0.8f, 1.15f, 0.9f);

        var markers = scene.Create("Markers", go.Transform);
        var padSize = new Vector2(box.Size.X - 0.2f, box.Size.Z - 0.4f);
        var pad = scene.Create("Pad", markers.Transform);
        pad.Transform.LocalPosition = new Vector3(0, 0.07f, 0);
        pad.Transform.LocalScale = new Vector3(padSize.X, 1f, padSize.Y);
        // Seen from the driver's seat only: the map shows the stop's radar dot instead.
        pad.AddComponent<MeshRenderer>().Use(StopMeshes.PadFill, StopMeshes.PadGlass).DrawDistance = StopMeshes.MarkerDistance;
        var rim = scene.Create("Rim", markers.Transform);
        rim.Transform.LocalPosition = new Vector3(0, 0.08f, 0);
        rim.AddComponent<MeshRenderer>().Use(StopMeshes.Rim(padSize), StopMeshes.Glow).DrawDistance = StopMeshes.MarkerDistance;

        var beamMaterial = new Material("stop-beam", StopMeshes.BeamColor) { Unlit = true, Transparent = true };
        var beam = scene.Create("Beam", markers.Transform);
        beam.AddComponent<MeshRenderer>().Use(StopMeshes.Beam, beamMaterial).DrawDistance = StopMeshes.MarkerDistance * 4f;
        var arrow = scene.Create("Arrow", markers.Transform);
        arrow.Transform.LocalPosition = new Vector3(0, 7f, 0);
        arrow.AddComponent<MeshRenderer>().Use(StopMeshes.Arrow, StopMeshes.Glow).DrawDistance = StopMeshes.MarkerDistance * 4f;
        arrow.AddComponent<SpriteMarker>();
        BuildStopCue(scene, go, markers, padSize, gc);

        var guide = go.AddComponent<StopGuide>();
        guide.Markers = markers;
        guide.Beam = beam.GetComponent<MeshRenderer>();
        guide.BeamMaterial = beamMaterial;
        guide.Arrow = arrow.GetComponent<MeshRenderer>();
        guide.Eye = gc.PlayerCamComponent;

        var camGo = scene.Create("StopCamera", go.Transform);
        // Chosen per stop from the buildings and street furniture round it: a fixed offset would put
        // many of these cameras inside a building or behind one.
        camGo.Transform.Position = ChooseStopView(pos, go.Transform.Forward, kerbBin.Transform.Position, refs.Scenery);
        camGo.Transform.LookAt(pos + new Vector3(0, 2f, 0));
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.FarClip = 500f;
        cam.CullingMask = Layers.Everything & ~(1 << Layers.Radar) & ~(1 << Layers.Minimap) & ~(1 << Layers.Showroom);
        cam.Depth = 1f;
        cam.Enabled = false;
        stop.StopCamera = cam;
        return stop;
    }

    private static void ZoneMarker(Scene scene, GameObject zone)
    {
        var m = scene.Create("ZoneMarker", zone.Transform);
        m.Transform.LocalPosition = new Vector3(0, -2.44f, 0);
        m.AddComponent<MeshRenderer>().Use(StopMeshes.ZoneStripes, StopMeshes.Glow);
    }

    private static GameObject RadarIcon(Scene scene)
    {
        var icon = scene.Create("RadarIconTemplate");
        icon.Layer = Layers.Radar;
        var sprite = scene.Create("radarSprite", icon.Transform);
        sprite.Layer = Layers.Radar;
        // Over the roofs and the route line, under the truck's own arrow.
        sprite.Transform.LocalPosition = new Vector3(0, 58f, 0);
        sprite.AddComponent<MeshRenderer>().Use(StopMeshes.RadarDot, StopMeshes.Radar);
        icon.SetActive(false);
        return icon;
    }
}

/// <summary>The meshes and materials of stops, zones and radar icons; made once.</summary>
internal static class StopMeshes
{
    public static readonly Material Plain = new("stop-plain", Color.White);
    public static readonly Material Glow = new("stop-glow", Color.White) { Unlit = true };
    public static readonly Material Radar = new("radar", Color.White) { Unlit = true };
    public static readonly Material RouteLine = new("route", Color.FromHex("#FF7A1A")) { Unlit = true };

    public static readonly Mesh Bin = Make("stop-bin", b =>
    {
        var green = Color.FromHex("#2F7D3A");
        b.AddBox(new Vector3(0, 0.55f, 0), new Vector3(0.75f, 1.1f, 0.8f), green);
        b.AddBox(new Vector3(0, 1.14f, -0.04f), new Vector3(0.8f, 0.08f, 0.9f), green * 0.8f);
    });

    /// <summary>How far down the street the pad and its rim are drawn; the beam and arrow reach four times as far.</summary>
    public const float MarkerDistance = 160f;

    public static readonly Color StopGreen = Color.FromHex("#3CE07A");
    public static readonly Color BeamColor = Color.FromHex("#7CFFA8").WithAlpha(0.55f);

    /// <summary>The pad's glass: one translucent layer over the asphalt, lit by nothing.</summary>
    public static readonly Material PadGlass = new("stop-pad", StopGreen.WithAlpha(0.3f)) { Unlit = true, Transparent = true };

    /// <summary>A unit square on the ground; scaled to the stop's size.</summary>
    public static readonly Mesh PadFill = Make("stop-pad", b => b.AddPlane(Vector3.Zero, 1f, 1f, Color.White));

    /// <summary>The pad's solid edge, 0.35 m wide, with a bar across each end.</summary>
    public static Mesh Rim(Vector2 size) => Rims.GetOrAdd(size, static size => Make("stop-rim", b =>
    {
        const float w = 0.35f;
        float hx = size.X / 2f, hz = size.Y / 2f;
        b.AddPlane(new Vector3(-hx + w / 2, 0, 0), w, size.Y, StopGreen);
        b.AddPlane(new Vector3(hx - w / 2, 0, 0), w, size.Y, StopGreen);
        b.AddPlane(new Vector3(0, 0, -hz + w / 2), size.X - 2 * w, w, StopGreen);
        b.AddPlane(new Vector3(0, 0, hz - w / 2), size.X - 2 * w, w, StopGreen);
        // Chevrons pointing the way in.
        for (int i = 0; i < 3; i++)
        {
            float z = -hz * 0.55f + i * 1.3f;
            var tip = new Vector3(0, 0.005f, z + 0.9f);
            b.AddQuad(new Vector3(-hx * 0.55f, 0.005f, z), new Vector3(-hx * 0.55f, 0.005f, z + 0.45f), tip + new Vector3(0, 0, 0.45f), tip, Vector3.UnitY, StopGreen);
            b.AddQuad(tip, tip + new Vector3(0, 0, 0.45f), new Vector3(hx * 0.55f, 0.005f, z + 0.45f), new Vector3(hx * 0.55f, 0.005f, z), Vector3.UnitY, StopGreen);
        }
    }));

    // Scenes are built on several hosts at once in the tests.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Vector2, Mesh> Rims = new();

    /// <summary>The footprint's corner marks while braking now would not bring the truck to rest on the pad.</summary>
    public static readonly Color CueMarkColor = Color.FromHex("#2FA85C");
    /// <summary>The solid outline, stop bar and tick once it would: far brighter, not only another hue.</summary>
    public static readonly Color CueOnColor = Color.FromHex("#F2FFF6");
    public static readonly Material CueMark = new("stop-cue-mark", CueMarkColor) { Unlit = true };
    public static readonly Material CueOn = new("stop-cue-on", CueOnColor) { Unlit = true };
    /// <summary>The boards the ticks stand on: dark, so the tick stands out on them.</summary>
    public static readonly Color CueBoardColor = Color.FromHex("#1F5E38");
    public static readonly Material CueBoard = new("stop-cue-board", CueBoardColor) { Unlit = true };

    /// <summary>Two arrows on the road before the pad (its near end at z = 0), pointing onto it.</summary>
    public static readonly Mesh ApproachArrows = Make("stop-approach", b =>
    {
        foreach (float z in (ReadOnlySpan<float>)[-7.5f, -3f])
        {
            b.AddPlane(new Vector3(0, 0, z), 0.5f, 1.6f, StopGreen);
            var l = new Vector3(-1.0f, 0.002f, z + 0.8f);
            var r = new Vector3(1.0f, 0.002f, z + 0.8f);
            var tip = new Vector3(0, 0.002f, z + 2.1f);
            b.AddQuad(l, tip, r, (l + r) / 2f, Vector3.UnitY, StopGreen);
        }
    });

    /// <summary>A tick standing up, seen from the truck coming in: a short stroke down, a long one up. White: its material colours it.</summary>
    public static readonly Mesh Tick = Make("stop-tick", b =>
    {
        void Stroke(Vector3 a, Vector3 c, float w)
        {
            var across = Vector3.Normalize(Vector3.Cross(Vector3.UnitZ, c - a)) * (w / 2f);
            // Both faces: the stop camera may see it from the far side.
            b.AddQuad(a - across, a + across, c + across, c - across, -Vector3.UnitZ, Color.White);
            b.AddQuad(a - across, c - across, c + across, a + across, Vector3.UnitZ, Color.White);
        }
        var bottom = new Vector3(-0.12f, 0, 0);
        Stroke(new Vector3(-0.45f, 0.35f, 0), bottom, 0.2f);
        Stroke(bottom, new Vector3(0.5f, 0.8f, 0), 0.2f);
    });

    /// <summary>A unit block standing on its base: scaled into posts and bars.</summary>
    public static readonly Mesh Block = Make("stop-block", b => b.AddBox(new Vector3(0, 0.5f, 0), Vector3.One, Color.White));

    /// <summary>A tall, thin beam of light that stands over the rooftops (the tallest buildings are about 52 m).</summary>
    public static readonly Mesh Beam = Make("stop-beam", b =>
    {
        b.AddCylinder(Vector3.Zero, 0.9f, 70f, 10, Color.White, caps: false);
    });

    public static readonly Mesh Arrow = Make("stop-arrow", b =>
    {
        b.AddBox(new Vector3(0, 2.4f, 0), new Vector3(0.9f, 2.8f, 0.9f), StopGreen);
        b.AddCone(new Vector3(0, 1.0f, 0), 1.8f, 2.0f, 12, StopGreen, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI));
    });

    public static readonly Mesh ZoneStripes = Make("zone-stripes", b =>
    {
        for (int i = 0; i < 6; i++)
            b.AddBox(new Vector3(0, 0.02f, -3.5f + i * 1.4f), new Vector3(8f, 0.03f, 0.6f), i % 2 == 0 ? Color.FromHex("#FF4FD8") : Color.FromHex("#FFD34D"));
    });

    /// <summary>The player's minimap arrow, pointing +Z: a blue dart on a white rim, flat for the top-down camera.</summary>
    public static readonly Mesh PlayerArrow = Make("player-arrow", b =>
    {
        void Dart(float length, float width, float y, Color c)
        {
            var tip = new Vector3(0, y, length * 0.55f);
            var right = new Vector3(width / 2, y, -length * 0.45f);
            var notch = new Vector3(0, y, -length * 0.2f);
            var left = new Vector3(-width / 2, y, -length * 0.45f);
            b.AddQuad(tip, right, notch, left, Vector3.UnitY, c);
        }
        Dart(19f, 15f, 0f, Color.White);
        Dart(14f, 10.5f, 0.4f, Color.FromHex("#1E7BFF"));
    });

    public static readonly Mesh RadarDot = Make("radar-dot", b =>
    {
        b.AddCylinder(Vector3.Zero, 7f, 0.5f, 16, Color.FromHex("#FFD34D"));
        b.AddCylinder(new Vector3(0, 0.5f, 0), 4f, 0.5f, 16, Color.FromHex("#2FBF62"));
    });

    private static Mesh Make(string name, Action<MeshBuilder> build)
    {
        var b = new MeshBuilder();
        build(b);
        return b.BuildSingle(name);
    }
}

internal static class RendererSetup
{
    public static MeshRenderer Use(this MeshRenderer r, Mesh mesh, Material material)
    {
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }
}
