/*
 * Builds the playable parts of a level from its LevelDefinition: lighting, spawn point, garbage
 * stops, action zones and radar. BuildLevel creates an inactive level object, has BuildStop make
 * each stop, then chains the stops through their events, so that finishing one shows the next and
 * finishing the last completes the level. The stops and zones are also recorded in refs, one list
 * per level. StopMeshes holds the shared meshes and materials that the markers draw with, and the
 * Use extension puts them on a renderer.
 */
using System.Numerics;
using Curbside.Game.Session;
using Curbside.Platform.Audio;
using Curbside.Platform.Physics;
using Curbside.Platform.Rendering;
using Curbside.Platform.Scene;

namespace Curbside.Game.Content;

public static partial class GameplayScene
{
    private static LevelManager BuildLevel(Scene scene, GameObject root, GameplayRefs refs, LevelDefinition def, GameController gc,
        UIController uic, GameObject city, AudioSource actionMusic, AudioSource flashSound)
    {
        var grid = refs.Grid;
        var levelGo = scene.Create($"Level{def.Number}", root.Transform);
        // The level is wired up while inactive and is returned that way; the stops inside it are
        // switched off separately, so activating the level alone shows none of them.
        levelGo.SetActive(false);
        // The match is exact and case-sensitive; any other text, or null, gives Day.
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
        // Runs parallel to stops, index for index. The event handlers and the radar below share
        // this one array.
        var stopObjects = new GameObject[def.Stops.Length];
        for (int i = 0; i < def.Stops.Length; i++)
        {
            var sd = def.Stops[i];
            var stop = BuildStop(scene, levelGo, refs, sd.Address, $"Stop{i + 1}", gc, uic);
            stop.GameObject.SetActive(false);
            stops.Add((stop, sd.Address));
            stopObjects[i] = stop.GameObject;
        }
        // Each call adds one entry here and one to ZonesByLevel, so the same index in both belongs
        // to the same level, in the order the levels were built.
        refs.StopsByLevel.Add(stops);

        var counter = uic.InGame.FindChild("Counter")?.GetComponent<StopCounter>();
        // A level needs at least one stop, since index 0 is read without checking the length.
        string first = def.Stops[0].Objective;
        var firstStop = stopObjects[0];
        // Runs at level start, not now. The counter belongs to the UI rather than to the level, so
        // it is set afresh here: a level with three stops starts at 0 of 3.
        level.GameStartEvents.Add(() =>
        {
            firstStop.SetActive(true);
            gc.UpdateObjectiveText(first);
            if (counter != null) { counter.Done = 0; counter.Total = stopObjects.Length; counter.Refresh(); }
        });
        for (int i = 0; i < stops.Count; i++)
        {
            var stop = stops[i].Item1;
            // The static lambdas get their target as an argument and capture nothing, so they need
            // no closure.
            stop.WaitCompleted.Add(stop, static s => s.StopTruck());
            stop.OnPickDropCompleted.Add(level, static l => l.CheckPointTaken());
            if (counter != null) stop.OnPickDropCompleted.Add(counter, static c => c.Advance());
            // With three stops, i = 0 unlocks Stop2 and i = 1 unlocks Stop3; i = 2 has no
            // successor and takes the else branch, which ends the level.
            if (i + 1 < stops.Count)
            {
                // Copied into locals of the loop body so that each handler keeps its own stop and
                // text. A handler that captured i would see its final value, stops.Count, and
                // index past the end of the array.
                var next = stopObjects[i + 1];
                string objective = def.Stops[i + 1].Objective;
                stop.OnPickDropCompleted.Add(() =>
                {
                    next.SetActive(true);
                    gc.UpdateObjectiveText(objective);
                });
            }
            else
            {
                stop.OnPickDropCompleted.Add(() => gc.UpdateObjectiveText("Round complete!"));
                stop.OnPickDropCompleted.Add(gc, static g => g.LevelComplete());
            }
        }

        var zones = new List<ActionCam>();
        foreach (var z in def.ActionZones)
        {
            var zone = scene.Create("ActionZone", levelGo.Transform);
            zone.Layer = Layers.Trigger;
            // Raised by half the box height of 5, so the trigger reaches from the lane surface up
            // to 5 units.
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

        var radar = levelGo.AddComponent<Radar>();
        radar.trackedObjects = stopObjects;
        // The first level built creates the template and refs keeps it; later levels reuse it.
        radar.radarIconTemplate = refs.RadarTemplate ??= RadarIcon(scene);
        radar.switchDistance = 65f;
        radar.gm = gc;
        return level;
    }

    /// <summary>
    /// The stop object sits on the lane point and is turned to the lane's heading, so local offsets
    /// of its children are measured from the road, with +Z along the lane. The caller switches the
    /// finished stop off and wires its events.
    /// </summary>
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
        // Half the height of 4, so the trigger stands on the road instead of being half sunk in
        // it. It reaches 7 units ahead of and behind the stop.
        box.Center = new Vector3(0, 2f, 0);
        box.Size = new Vector3(grid.LaneOffset * 1.9f, 4f, 14f);
        var stop = go.AddComponent<GarbageStop>();
        stop.uic = uic;
        stop.gc = gc;
        stop.stopImageFiller = refs.StopFiller;
        stop.stopFillerBG = refs.StopFillerBg;

        // A bin on the kerb, a ring on the road and a floating arrow over it.
        var right = RoadGrid.RightOf(go.Transform.Forward);
        var kerbBin = scene.Create("KerbBin", go.Transform);
        // This is a world position, unlike the ring's and arrow's local ones, so it starts from
        // pos and the stop's own right-hand direction.
        kerbBin.Transform.Position = pos + right * (grid.LaneOffset + 2.6f) + new Vector3(0, 0.15f, 0);
        kerbBin.Transform.Rotation = go.Transform.Rotation;
        kerbBin.AddComponent<MeshRenderer>().Use(StopMeshes.Bin, StopMeshes.Plain).DrawDistance = CityGenerator.DetailDistance;
        var ring = scene.Create("Ring", go.Transform);
        ring.Transform.LocalPosition = new Vector3(0, 0.06f, 0);
        // The ring and the bin are street detail: the map shows the stop's radar dot instead.
        ring.AddComponent<MeshRenderer>().Use(StopMeshes.Ring, StopMeshes.Glow).DrawDistance = CityGenerator.DetailDistance;
        // Keeps the ring level on the road; the arrow below leaves BobHeight at its default.
        ring.AddComponent<SpriteMarker>().BobHeight = 0f;
        var arrow = scene.Create("Arrow", go.Transform);
        arrow.Transform.LocalPosition = new Vector3(0, 6.5f, 0);
        // The guide arrow is seen from far down the street, but it is no part of the map either.
        arrow.AddComponent<MeshRenderer>().Use(StopMeshes.Arrow, StopMeshes.Glow).DrawDistance = 400f;
        arrow.AddComponent<SpriteMarker>();

        var camGo = scene.Create("StopCamera", go.Transform);
        // Places the camera 11 units to the right, 9 behind and 5.5 up, about 14.6 units from the
        // stop, looking at a point 2 units above the road.
        camGo.Transform.Position = pos + right * 11f - go.Transform.Forward * 9f + new Vector3(0, 5.5f, 0);
        camGo.Transform.LookAt(pos + new Vector3(0, 2f, 0));
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.FarClip = 500f;
        // Starts from all layers and clears one bit for each layer that must not appear in this
        // view: radar icons, minimap objects and the showroom.
        cam.CullingMask = Layers.Everything & ~(1 << Layers.Radar) & ~(1 << Layers.Minimap) & ~(1 << Layers.Showroom);
        cam.Depth = 1f;
        // Starts disabled, so building a stop does not change the current view; the stop receives
        // the camera through StopCamera.
        cam.Enabled = false;
        stop.StopCamera = cam;
        return stop;
    }

    private static void ZoneMarker(Scene scene, GameObject zone)
    {
        var m = scene.Create("ZoneMarker", zone.Transform);
        // The zone's origin is 2.5 above the lane, so -2.44 puts the marker 0.06 above it, clear
        // of the road surface.
        m.Transform.LocalPosition = new Vector3(0, -2.44f, 0);
        m.AddComponent<MeshRenderer>().Use(StopMeshes.ZoneStripes, StopMeshes.Glow);
    }

    /// <summary>
    /// The template is created at scene level, not under a level, so it does not depend on the
    /// level that first asked for it. Both objects get the radar layer, which stop cameras leave
    /// out, and the template itself stays inactive.
    /// </summary>
    private static GameObject RadarIcon(Scene scene)
    {
        var icon = scene.Create("RadarIconTemplate");
        icon.Layer = Layers.Radar;
        var sprite = scene.Create("radarSprite", icon.Transform);
        sprite.Layer = Layers.Radar;
        sprite.Transform.LocalPosition = new Vector3(0, 30f, 0);
        sprite.AddComponent<MeshRenderer>().Use(StopMeshes.RadarDot, StopMeshes.Radar);
        icon.SetActive(false);
        return icon;
    }
}

/// <summary>The meshes and materials of stops, zones and radar icons; made once.</summary>
internal static class StopMeshes
{
    /// <summary>
    /// These instances are shared by all the renderers that use them, so changing a colour here at
    /// run time changes each of those objects.
    /// </summary>
    public static readonly Material Plain = new("stop-plain", Color.White);
    public static readonly Material Glow = new("stop-glow", Color.White) { Unlit = true };
    public static readonly Material Radar = new("radar", Color.White) { Unlit = true };

    public static readonly Mesh Bin = Make("stop-bin", b =>
    {
        var green = Color.FromHex("#2F7D3A");
        b.AddBox(new Vector3(0, 0.55f, 0), new Vector3(0.75f, 1.1f, 0.8f), green);
        // The body is 1.1 high and the lid spans 1.10 to 1.18, so it rests exactly on top.
        b.AddBox(new Vector3(0, 1.14f, -0.04f), new Vector3(0.8f, 0.08f, 0.9f), green * 0.8f);
    });

    public static readonly Mesh Ring = Make("stop-ring", b =>
    {
        var c = Color.FromHex("#3CE07A");
        const int n = 28;
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.PI * 2f / n;
            // Traces an ellipse with half-axes of 3.2 across and 6.2 along the lane: i = 0 gives
            // (0, 0, 6.2) and i = 7, a quarter turn, gives (3.2, 0, 0). It stays inside the stop's
            // trigger, which reaches 7 along the lane.
            var p = new Vector3(MathF.Sin(a) * 3.2f, 0, MathF.Cos(a) * 6.2f);
            b.AddBox(p, new Vector3(0.45f, 0.04f, 0.45f), c, Quaternion.CreateFromAxisAngle(Vector3.UnitY, a));
        }
    });

    public static readonly Mesh Arrow = Make("stop-arrow", b =>
    {
        var c = Color.FromHex("#3CE07A");
        b.AddBox(new Vector3(0, 1.3f, 0), new Vector3(0.5f, 1.6f, 0.5f), c);
        // The half turn about X flips the cone over, so the arrow points down at the stop.
        b.AddCone(new Vector3(0, 0.5f, 0), 1.0f, 1.2f, 12, c, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI));
    });

    public static readonly Mesh ZoneStripes = Make("zone-stripes", b =>
    {
        for (int i = 0; i < 6; i++)
            b.AddBox(new Vector3(0, 0.02f, -3.5f + i * 1.4f), new Vector3(8f, 0.03f, 0.6f), i % 2 == 0 ? Color.FromHex("#FF4FD8") : Color.FromHex("#FFD34D"));
    });

    /// <summary>The player's minimap arrow, pointing +Z: a blue dart on a white rim, flat for the top-down camera.</summary>
    public static readonly Mesh PlayerArrow = Make("player-arrow", b =>
    {
        // The tip lies 0.55 of the length ahead, the tail corners 0.45 behind and the notch 0.2
        // behind. At length 19 that is 10.45, -8.55 and -3.8.
        void Dart(float length, float width, float y, Color c)
        {
            var tip = new Vector3(0, y, length * 0.55f);
            var right = new Vector3(width / 2, y, -length * 0.45f);
            var notch = new Vector3(0, y, -length * 0.2f);
            var left = new Vector3(-width / 2, y, -length * 0.45f);
            b.AddQuad(tip, right, notch, left, Vector3.UnitY, c);
        }
        Dart(19f, 15f, 0f, Color.White);
        // Smaller and 0.4 higher than the white dart, so seen from above it lies on top and leaves
        // a white rim.
        Dart(14f, 10.5f, 0.4f, Color.FromHex("#1E7BFF"));
    });

    public static readonly Mesh RadarDot = Make("radar-dot", b =>
    {
        b.AddCylinder(Vector3.Zero, 7f, 0.5f, 16, Color.FromHex("#FFD34D"));
        // The green disc sits higher than the yellow one and is 3 units smaller in radius, which
        // leaves a yellow ring from above.
        b.AddCylinder(new Vector3(0, 0.5f, 0), 4f, 0.5f, 16, Color.FromHex("#2FBF62"));
    });

    /// <summary>
    /// Each call fills a new builder and bakes it into one mesh. It runs from the static field
    /// initialisers, so each shape is built once and shared.
    /// </summary>
    private static Mesh Make(string name, Action<MeshBuilder> build)
    {
        var b = new MeshBuilder();
        build(b);
        return b.BuildSingle(name);
    }
}

internal static class RendererSetup
{
    /// <summary>
    /// Returns the same renderer so that callers can go on to set DrawDistance in one expression.
    /// </summary>
    public static MeshRenderer Use(this MeshRenderer r, Mesh mesh, Material material)
    {
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }
}
