using System.Numerics;
using Curbside.Game.Art;
using Curbside.Game.World;
using Curbside.Platform.Rendering;
using Curbside.Platform.Scene;

namespace Curbside.Game.Scenes;

/// <summary>
/// A scene for judging the art: the city with the eight trucks lined up on a street, seen from a
/// camera that orbits slowly (or holds one of a few set shots).
/// </summary>
public static class CityViewerScene
{
    public const int BuildIndex = 9;
    public const string Name = "CityViewer";

    public static void Register(SceneManager scenes, int seed = 1, TimeOfDay tod = TimeOfDay.Day, bool populate = false) =>
        scenes.Register(BuildIndex, Name, scene => Build(scene, seed, tod, populate));

    public static void Build(Curbside.Platform.Scene.Scene scene, int seed, TimeOfDay tod, bool populate = false)
    {
        var host = scene.Host;
        host.Render.Environment.ApplyTimeOfDay(tod);
        var layout = CityGenerator.Generate(seed);
        var world = scene.Create("World");
        var city = CityGenerator.Build(world.Transform, layout);
        CityGenerator.SetNightLights(city, tod != TimeOfDay.Day);

        // The trucks stand nose to tail along the lane of the road south of the centre.
        var lineup = scene.Create("TruckLineup");
        var road = layout.Roads.First(r => r.IsAlongX && MathF.Abs(r.Centre.From.Z) < 1f && r.Centre.From.X > -40f && r.Centre.From.X < 10f);
        // Four on each lane, parked nose to tail.
        var lane = road.LaneAB.Line;
        for (int i = 0; i < TruckModels.Count; i++)
        {
            var l = i < 4 ? road.LaneAB.Line : road.LaneBA.Line;
            float along = 8f + (i % 4) * 13f;
            var t = scene.Create($"Truck{i + 1}", lineup.Transform);
            t.Transform.Position = l.From + l.Direction * (i < 4 ? along : l.Length - along - 4f);
            t.Transform.Rotation = MathUtil.LookRotation(l.Direction, Vector3.UnitY);
            TruckModels.Build(t.Transform, i);
        }

        // Traffic and people to judge beside the trucks: the next road along, and its sidewalk.
        var next = layout.Roads.First(r => r.IsAlongX && r.JunctionA == road.JunctionB);
        var kinds = Enum.GetValues<CarKind>();
        for (int i = 0; i < 7; i++)
        {
            var l = i % 2 == 0 ? next.LaneAB.Line : next.LaneBA.Line;
            var c = scene.Create($"Car{i}", lineup.Transform);
            c.Transform.Position = l.PointAt(0.1f + i * 0.12f);
            c.Transform.Rotation = MathUtil.LookRotation(l.Direction, Vector3.UnitY);
            CarModels.Build(c.Transform, kinds[i % kinds.Length], i);
        }
        for (int i = 0; i < 10; i++)
        {
            var walk = i % 2 == 0 ? road.SidewalkRight : road.SidewalkLeft;
            var p = scene.Create($"Pedestrian{i}", lineup.Transform);
            p.Transform.Position = walk.PointAt(0.08f + i * 0.09f) + new Vector3(0, layout.KerbHeight, 0);
            p.Transform.Rotation = MathUtil.LookRotation(i % 3 == 0 ? -walk.Direction : walk.Direction, Vector3.UnitY);
            PedestrianModels.Build(p.Transform, i);
        }

        var camGo = scene.Create("ViewerCamera");
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.FarClip = 900f;
        // The city's plan is the map's.
        cam.CullingMask = Layers.Everything & ~(1 << Layers.Minimap);
        var orbit = camGo.AddComponent<ViewerCameraRig>();
        orbit.Focus = lane.PointAt(0.5f);
        orbit.Shot = Environment.GetEnvironmentVariable("CURBSIDE_VIEWER_SHOT") ?? "orbit";
        if (populate) Populate(scene, layout, world, cam, seed, tod);
    }

    /// <summary>The living city round the viewer: dispatcher, world manager, nodes, traffic and walkers.</summary>
    public static CityPopulation Populate(Curbside.Platform.Scene.Scene scene, CityLayout layout, GameObject world, Camera eye, int seed, TimeOfDay tod)
    {
        var ground = scene.Create("GroundCollider", world.Transform);
        ground.Layer = Layers.City;
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<Curbside.Platform.Physics.BoxCollider>().Size = new Vector3(layout.Max.X - layout.Min.X + 200f, 1f, layout.Max.Y - layout.Min.Y + 200f);
        var sim = scene.Create("CitySimulation");
        var gl = sim.AddComponent<City.GameLogic>();
        var wm = sim.AddComponent<City.WorldManager>();
        wm.TimeOfDay = (City.WorldManager.Time)(int)tod;
        return CityPopulation.Build(scene, world.Transform, layout, gl, wm, null, seed, new CityPopulationOptions { Eye = eye });
    }
}

/// <summary>Moves the viewer camera: an orbit round the city, or one of a few fixed shots.</summary>
public sealed partial class ViewerCameraRig : Component
{
    public Vector3 Focus;
    public string Shot = "orbit";
    public float Speed = 6f;

    protected override void LateUpdate()
    {
        float t = (float)Time.UnscaledTimeSinceStart;
        Vector3 eye, at;
        switch (Shot)
        {
            case "trucks":
                eye = Focus + new Vector3(-6f, 12f, -34f);
                at = Focus + new Vector3(-2f, 0.5f, -2f);
                break;
            case "street":
                eye = Focus + new Vector3(-60f, 2.2f, -2.5f);
                at = Focus + new Vector3(40f, 1.5f, -2.5f);
                break;
            case "junction":
                // Over the corner of the central junction, looking along two streets.
                eye = new Vector3(24f, 16f, -26f);
                at = new Vector3(-6f, 0f, 14f);
                break;
            case "drive":
                // Along the street through the junctions, as a truck would see it.
                float z = -200f + (t * 8f) % 400f;
                eye = new Vector3(2.5f, 4f, z);
                at = new Vector3(2.5f, 2f, z + 30f);
                break;
            case "aerial":
                eye = new Vector3(-260f, 180f, -260f);
                at = Vector3.Zero;
                break;
            default:
                float a = t * Speed * MathUtil.Deg2Rad;
                eye = new Vector3(MathF.Cos(a) * 150f, 70f, MathF.Sin(a) * 150f);
                at = new Vector3(0, 5f, 0);
                break;
        }
        Transform.Position = eye;
        Transform.LookAt(at);
    }
}
