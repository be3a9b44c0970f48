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

/// <summary>The city's walkers: sidewalk and crossing nodes, the pedestrian template and its animations.</summary>
public sealed partial class CityPopulation
{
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
        var shadow = root.AddComponent<ShadowCaster>();
        shadow.Size = new Vector3(0.5f, 1.75f, 0.35f);
        shadow.Darkness = 0.5f;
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
