/*
 * Turns a city layout into a walking graph for pedestrians, and makes the walkers and their
 * animation clips. BuildSidewalks strings nodes along both sidewalks of each road, joins the roads
 * through shared corner nodes, and gives some nodes the walker templates and an empty pool to
 * fill. BuildPedestrian assembles one inactive walker of the template type and hands it the shared
 * animator controller. That controller is made on first use from three clips, whose curves find
 * the body parts by name, so the model's child names and the curve paths have to agree.
 */
using System.Numerics;
using Curbside.Game.Art;
using Curbside.Game.City;
using Curbside.Platform.Animation;
using Curbside.Platform.Physics;
using Curbside.Platform.Rendering;
using Curbside.Platform.Scene;

namespace Curbside.Game.World;

/// <summary>The city's walkers: sidewalk and crossing nodes, the pedestrian template and its animations.</summary>
public sealed partial class CityPopulation
{
    /// <summary>
    /// Needs a finished layout, since it reads junctions by id and roads by index. The sidewalk
    /// lines lie at road level, so each position gets the kerb height added. With the default 10 m
    /// road and 3 m sidewalk, the walking line runs 6.5 m from the road's centre.
    /// </summary>
    private void BuildSidewalks(Platform.Scene.Scene scene, Transform parent, CityLayout layout, WorldManager wm, List<OptimizedPedestrians> templates,
        CityPopulationOptions o)
    {
        float R = layout.RoadWidth, S = layout.SidewalkWidth, kerb = layout.KerbHeight;
        float cornerOff = R / 2 + S / 2;
        var volume = new Vector3(1.4f, 2f, 1.4f);
        // Keyed by junction and by the side of it in x and z, so two roads that meet at a corner
        // get the same node. This sharing is what connects one road's sidewalks to the next.
        var corners = new Dictionary<(int, int, int), Nodes>();
        int spawnCounter = 0;

        // Finds or makes the corner node in the quadrant of the junction where the sidewalk end
        // lies. An end 5 m along +X and 6.5 m along +Z from the centre gives signs (1, 1) and a
        // node at (6.5, 6.5). Corners are made on demand, so a quadrant at the city's rim that no
        // sidewalk reaches gets none.
        Nodes Corner(int junction, Vector3 near)
        {
            // Works because Generate gives each junction its list index as id.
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
                // The chain must stay in walking order, as the loop at its end links neighbours:
                // corner A, crossing node, evenly spaced nodes, corner B. By default the corner
                // lies 6.5 m from the junction's centre and the crossing node 7.5 m; a sidewalk
                // wider than 5 m would swap them.
                var chain = new List<Nodes> { Corner(road.JunctionA, walk.From) };
                // A zebra crossing at the A end of every road joins the two sidewalks.
                var cross = MakeNode(scene, parent, $"Ped_r{road.Id}{(left ? "L" : "R")}_cross", Nodes.NodeType.Pedestrian,
                    walk.From + d * 2.5f + new Vector3(0, kerb, 0), d, volume, wm, PedestrianNodes);
                chain.Add(cross);
                if (left) crossLeft = cross; else crossRight = cross;
                // A road shorter than the spacing still gets one node.
                int count = Math.Max(1, (int)(len / o.SidewalkNodeSpacing));
                for (int k = 1; k <= count; k++)
                {
                    // Dividing by count + 1 keeps the nodes off both ends, where the corners are.
                    // Four nodes on a 60 m sidewalk stand at 12, 24, 36 and 48 m.
                    float t = k / (count + 1f);
                    var n = MakeNode(scene, parent, $"Ped_r{road.Id}{(left ? "L" : "R")}_{k}", Nodes.NodeType.Pedestrian,
                        walk.PointAt(t) + new Vector3(0, kerb, 0), d, volume, wm, PedestrianNodes);
                    // The counter runs on across sides and roads, so the spacing of spawn nodes
                    // ignores where a road ends. A setting of 3 picks nodes 0, 3, 6 and so on;
                    // zero or less counts as 1 and picks them all. Corner and crossing nodes are
                    // not counted.
                    if (spawnCounter++ % Math.Max(1, o.PedestrianSpawnEvery) == 0)
                    {
                        n.AllowSpawn = true;
                        n.NPCToPool = templates.ToArray();
                        n.pooledObjects = new OptimizedPedestrians?[o.PedestrianPoolPerNode * o.PoolScale];
                    }
                    chain.Add(n);
                }
                chain.Add(Corner(road.JunctionB, walk.To));
                // Linked once in each direction, so walkers can go both ways.
                for (int k = 0; k + 1 < chain.Count; k++) { Link(chain[k], chain[k + 1]); Link(chain[k + 1], chain[k]); }
            }
            // The inner loop has run for both sides, so neither node is null here. This pair is
            // the only link across the road; the B end gets none.
            Link(crossLeft!, crossRight!);
            Link(crossRight!, crossLeft!);
        }

        // People waiting at bus stops (facing the road) and looking into shop windows.
        for (int k = 2; k < layout.Roads.Count; k += 5)
        {
            var road = layout.Roads[k];
            var d = road.Centre.Direction;
            var right = new Vector3(d.Z, 0, -d.X);
            // The roads are picked with the same start and step as the bus stops in Generate, and
            // the two must change together. The shelter's centre is 0.7 m in from the sidewalk's
            // outer edge and these people 1.9 m, which puts them in front of it on the road side.
            var stop = road.Centre.PointAt(0.5f) + right * (R / 2 + S - 1.9f) + new Vector3(0, kerb, 0);
            foreach (float along in new[] { -1.2f, 1.3f })
                StaticSpawn($"Ped_stop{k}_{along:0.0}", stop + d * along, -right);
        }
        for (int k = 0; k < layout.Roads.Count; k += 3)
        {
            var road = layout.Roads[k];
            var d = road.Centre.Direction;
            var right = new Vector3(d.Z, 0, -d.X);
            // On the left sidewalk, 0.45 m from its outer edge. Here -right points away from the
            // road, while at the bus stops, on the other side, it points towards it.
            var pos = road.Centre.PointAt(0.38f) - right * (R / 2 + S - 0.45f) + new Vector3(0, kerb, 0);
            StaticSpawn($"Ped_shop{k}", pos, -right);
        }

        // Makes a node for one standing person: a pool of one, a smaller volume and no links, so
        // it is not part of the walking graph.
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
        // Switched off before the components go on; the caller gets the walker still inactive.
        root.SetActive(false);
        var model = PedestrianModels.Build(root.Transform, variant);
        var rb = root.AddComponent<RigidBody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        var cap = root.AddComponent<CapsuleCollider>();
        cap.Radius = 0.35f;
        cap.Height = 1.8f;
        // Half the height, so the capsule's bottom is at the root's origin, at the feet.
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
        // These names must match states in the controller, which has no transition between Walk
        // and Idle.
        op.CustomWalkAnimation = PedestrianAnimations.Walk;
        op.CustomIdleAnimation = PedestrianAnimations.Idle;
        var torso = model.FindChild("Torso")!;
        var cull = torso.AddComponent<AICullOptimized>();
        cull.objectType = AICullOptimized.ObjectType.NPC;
        cull.op = op;
        return op;
    }
}

/// <summary>
/// The walkers' animator states: a walk cycle (legs and arms swing in opposition, the body rises
/// over each step and sways its shoulders), an idle sway, and a fall when the truck hits one: a
/// jolt backwards, a topple that speeds up as it goes, arms thrown up, one bounce on the ground.
/// </summary>
public static class PedestrianAnimations
{
    public const string Walk = "Walk";
    public const string Idle = "Idle";
    public const string Death = "Death";

    /// <summary>Seconds of one full walk cycle (two steps).</summary>
    public const float StridePeriod = 0.9f;

    /// <summary>How long the fall lasts before the walker lies still.</summary>
    public const float FallSeconds = 0.8f;

    private static AnimatorController? _controller;

    public static AnimatorController Controller => _controller ??= Make();

    private static AnimatorController Make()
    {
        // Paths start below the object that holds the Animator, so the model must be a child with
        // this name.
        const string m = "PedestrianModel/";
        var walk = new AnimationClip(Walk) { Loop = true };
        Swing(walk, m + "LeftLeg", 26f, 0f, 0f);
        Swing(walk, m + "RightLeg", 26f, 0.5f, 0f);
        // Arms a little forward of straight down, swinging against the legs.
        Swing(walk, m + "LeftArm", 20f, 0.5f, -4f);
        Swing(walk, m + "RightArm", 20f, 0f, -4f);
        // The body is highest as a leg passes under it, twice a cycle, and its shoulders turn
        // with the arms.
        var bob = new Keyframe[9];
        var twist = new Keyframe[9];
        for (int i = 0; i < 9; i++)
        {
            float t = i * StridePeriod / 8f;
            float phase = i / 8f * MathF.Tau;
            // Doubling the phase gives two rises per cycle: 0 at keys 0, 4 and 8, and 0.035 at
            // keys 2 and 6. The twist uses the plain phase and turns once each way.
            bob[i] = new Keyframe(t, new Vector3(0, 0.035f * (0.5f - 0.5f * MathF.Cos(phase * 2f)), 0));
            twist[i] = new Keyframe(t, new Vector3(0, 5f * MathF.Sin(phase), 0));
        }
        walk.AddCurve(m + "Torso", CurveProperty.LocalPosition, Interpolation.Smooth, bob);
        walk.AddCurve(m + "Torso", CurveProperty.LocalEulerAngles, Interpolation.Smooth, twist);
        // A three-second loop whose first and last keys match, so it repeats without a jump. The
        // arms move apart as the torso sinks by 0.012.
        var idle = new AnimationClip(Idle) { Loop = true };
        idle.AddCurve(m + "LeftArm", CurveProperty.LocalEulerAngles, Interpolation.Smooth,
            new Keyframe(0f, new Vector3(0, 0, -4)), new Keyframe(1.5f, new Vector3(0, 0, -8)), new Keyframe(3f, new Vector3(0, 0, -4)));
        idle.AddCurve(m + "RightArm", CurveProperty.LocalEulerAngles, Interpolation.Smooth,
            new Keyframe(0f, new Vector3(0, 0, 4)), new Keyframe(1.5f, new Vector3(0, 0, 8)), new Keyframe(3f, new Vector3(0, 0, 4)));
        idle.AddCurve(m + "Torso", CurveProperty.LocalPosition, Interpolation.Smooth,
            new Keyframe(0f, Vector3.Zero), new Keyframe(1.5f, new Vector3(0, -0.012f, 0)), new Keyframe(3f, Vector3.Zero));
        var c = new AnimatorController();
        c.AddState(Walk, walk);
        c.AddState(Idle, idle);
        c.AddState(Death, Fall(m));
        // No transition leads out of Death.
        c.AddTransition(new BoolTransition("isDead", true, Death));
        return c;
    }

    /// <summary>
    /// Knocked over backwards: a short jolt, then a topple that gathers speed (keys closer in angle
    /// early, farther late, as a fall under gravity), a bounce where the back meets the ground, and
    /// still. The arms fly up and the legs come apart on the way.
    /// </summary>
    private static AnimationClip Fall(string m)
    {
        var fall = new AnimationClip(Death);
        const int steps = 6;
        float t0 = 0.12f, t1 = 0.56f;
        var pitch = new List<Keyframe> { new(0f, Vector3.Zero), new(t0, new Vector3(-14f, 0, 0)) };
        var lift = new List<Keyframe> { new(0f, Vector3.Zero), new(t0, new Vector3(0, 0.06f, -0.12f)) };
        // Starts at 1 because the key at t0 is already in both lists. Halfway, at u = 0.5 and t =
        // 0.34, the pitch is -14 - 76 × 0.25 = -33 degrees; the last step lands at -90.
        for (int i = 1; i <= steps; i++)
        {
            float u = i / (float)steps;
            float t = t0 + (t1 - t0) * u;
            // Angle grows with the square of time: slow at first, fast as it lands.
            pitch.Add(new Keyframe(t, new Vector3(-14f - 76f * u * u, 0, 0)));
            lift.Add(new Keyframe(t, new Vector3(0, 0.06f + (0.16f - 0.06f) * u, -0.12f - 0.5f * u)));
        }
        pitch.Add(new Keyframe(0.66f, new Vector3(-80f, 0, 0)));
        // FallSeconds has to stay above 0.66, the fixed time of the bounce key, or the keys fall
        // out of order.
        pitch.Add(new Keyframe(FallSeconds, new Vector3(-90f, 0, 0)));
        lift.Add(new Keyframe(0.66f, new Vector3(0, 0.24f, -0.66f)));
        lift.Add(new Keyframe(FallSeconds, new Vector3(0, 0.16f, -0.68f)));
        // Linear, so the spacing of the keys alone shapes the speed of the fall.
        fall.AddCurve("PedestrianModel", CurveProperty.LocalEulerAngles, Interpolation.Linear, pitch.ToArray());
        fall.AddCurve("PedestrianModel", CurveProperty.LocalPosition, Interpolation.Linear, lift.ToArray());
        fall.AddCurve(m + "LeftArm", CurveProperty.LocalEulerAngles, Interpolation.Smooth,
            new Keyframe(0f, Vector3.Zero), new Keyframe(0.25f, new Vector3(-150f, 0, -20f)), new Keyframe(FallSeconds, new Vector3(-165f, 0, -35f)));
        fall.AddCurve(m + "RightArm", CurveProperty.LocalEulerAngles, Interpolation.Smooth,
            new Keyframe(0f, Vector3.Zero), new Keyframe(0.25f, new Vector3(-140f, 0, 25f)), new Keyframe(FallSeconds, new Vector3(-160f, 0, 40f)));
        fall.AddCurve(m + "LeftLeg", CurveProperty.LocalEulerAngles, Interpolation.Smooth,
            new Keyframe(0f, Vector3.Zero), new Keyframe(0.35f, new Vector3(-25f, 0, -12f)), new Keyframe(FallSeconds, new Vector3(-8f, 0, -14f)));
        fall.AddCurve(m + "RightLeg", CurveProperty.LocalEulerAngles, Interpolation.Smooth,
            new Keyframe(0f, Vector3.Zero), new Keyframe(0.35f, new Vector3(10f, 0, 10f)), new Keyframe(FallSeconds, new Vector3(2f, 0, 12f)));
        // Walk and Idle both move the torso; this holds it at zero so that none of their bob adds
        // to the fall.
        fall.AddCurve(m + "Torso", CurveProperty.LocalPosition, Interpolation.Linear, new Keyframe(0f, Vector3.Zero), new Keyframe(FallSeconds, Vector3.Zero));
        return fall;
    }

    /// <summary>A limb swinging about its joint as a sine, in nine smooth keys per cycle.</summary>
    private static void Swing(AnimationClip clip, string path, float amplitude, float phase, float offset)
    {
        // Nine keys cover eight equal steps, so the last repeats the first and the loop has no
        // seam. Phase is in cycles: with amplitude 26, key 2 is +26 degrees at phase 0 and -26 at
        // phase 0.5. An offset of -4 with amplitude 20 swings between -24 and 16.
        var keys = new Keyframe[9];
        for (int i = 0; i < 9; i++)
        {
            float t = i * StridePeriod / 8f;
            float a = offset + MathF.Sin((i / 8f + phase) * MathF.Tau) * amplitude;
            keys[i] = new Keyframe(t, new Vector3(a, 0, 0));
        }
        clip.AddCurve(path, CurveProperty.LocalEulerAngles, Interpolation.Smooth, keys);
    }
}
