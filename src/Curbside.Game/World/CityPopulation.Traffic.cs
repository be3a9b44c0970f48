/*
 * Lays out the traffic graph and puts vehicles on it. BuildTraffic gives each lane a start, mid
 * and end node and joins lanes through the junctions; BuildParked adds kerbside nodes, and
 * BuildBus sends one bus round a closed loop of the finished graph, so it must run after
 * BuildTraffic. The order of links matters throughout: connection 0 of a node is the route
 * vehicles follow, and later connections are extra graph edges. BuildCar makes the car templates
 * that nodes hold in VehiclesToPool, and shares BuildVehicleBody and TuneWheels with the bus.
 */
using System.Numerics;
using Curbside.Game.Art;
using Curbside.Game.City;
using Curbside.Platform.Animation;
using Curbside.Platform.Audio;
using Curbside.Platform.Physics;
using Curbside.Platform.Rendering;
using Curbside.Platform.Scene;

namespace Curbside.Game.World;

/// <summary>The city's vehicles: lanes and their nodes, parked cars, the bus on its loop, and the car templates.</summary>
public sealed partial class CityPopulation
{
    /// <summary>
    /// Works in two passes: the first creates and records the nodes of all lanes, the second links
    /// lane ends to lane starts. They can't be merged, because a junction may lead to a road that
    /// comes later in the list. Road and junction ids must equal their positions in layout.Roads
    /// and layout.Junctions, since both are used as indexes.
    /// </summary>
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
                // The driver's right-hand side: for a lane heading +Z this is +X. Subtracting
                // right * inward below therefore moves the lane towards the middle of the road;
                // with a LaneOffset of 3 it shifts by 0.8.
                var right = new Vector3(d.Z, 0, -d.X);
                var line = new LineSegment(lane.Line.From - right * inward, lane.Line.To - right * inward);
                float len = line.Length;
                string tag = $"r{road.Id}{(ab ? "AB" : "BA")}";
                var start = MakeNode(scene, parent, $"Traffic_{tag}_start", Nodes.NodeType.Traffic, line.From + d * 3f, d, laneWidth, wm, TrafficNodes);
                var mid = MakeNode(scene, parent, $"Traffic_{tag}_mid", Nodes.NodeType.Traffic, line.PointAt(0.5f), d, laneWidth, wm, TrafficNodes);
                var end = MakeNode(scene, parent, $"Traffic_{tag}_end", Nodes.NodeType.Traffic, line.To - d * 1f, d, laneWidth, wm, TrafficNodes);
                // These links come first so that they land at index 0, the connection followed as
                // the route.
                Link(start, mid);
                Link(mid, end);
                // Only the mid node of a lane spawns moving cars; MakeNode leaves AllowSpawn false
                // on the start, end and turn nodes. The pool slots start empty, one per lane with
                // the default options.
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
        // The search stops early at a single loop, which some layouts can't reach. On a plain ring
        // of roads each junction has two roads and one possible choice, so the two directions stay
        // separate loops and all 200 attempts run.
        for (int attempt = 0; attempt < 200; attempt++)
        {
            var choice = new Dictionary<(int, int), int>();
            foreach (var j in layout.Junctions)
            {
                var roads = j.Roads;
                // A dead end has no derangement, and RandomDerangement would never return for one
                // road. The lane arriving there gets no choice and ends up with no outgoing link.
                if (roads.Count < 2) continue;
                var perm = RandomDerangement(roads.Count, rng);
                // With roads 4, 7, 9 and perm 1, 2, 0, traffic from 4 leaves by 7, from 7 by 9 and
                // from 9 by 4. No index maps to itself, so there is no U-turn, and none repeats,
                // so no two lanes merge.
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
                // The AB lane arrives at junction B and the BA lane at junction A.
                int j = ab ? road.JunctionB : road.JunctionA;
                var end = ends[(road.Id, ab)];
                var junction = layout.Junctions[j];
                // The chosen exit has to be linked before the loop over the other roads below, or
                // another exit would take index 0 and the loops counted above would no longer
                // match the routes driven.
                if (best.TryGetValue((j, road.Id), out int exitRoad))
                {
                    var start = starts[(exitRoad, OutLaneIsAB(layout, exitRoad, j))];
                    var din = end.Transform.Forward;
                    var dout = start.Transform.Forward;
                    // A left turn is too sharp to make in one go at town speed: a point on the
                    // curve through the junction halves it.
                    if (Vector3.Cross(din, dout).Y < -0.5f)
                    {
                        // The crossing point takes one coordinate from each lane, which relies on
                        // roads running along X or Z. Coming in along +Z from (0, 0, 0) and
                        // leaving along -X from (-10, 0, 10), the lines cross at (0, 0, 10). The
                        // cross product is -1 for this left turn and +1 for a right turn.
                        var a = end.Transform.Position;
                        var b = start.Transform.Position;
                        // Where the two lane lines cross.
                        var corner = new Vector3(MathF.Abs(din.X) > 0.5f ? b.X : a.X, a.Y, MathF.Abs(din.Z) > 0.5f ? b.Z : a.Z);
                        var mid = (a + b) * 0.5f;
                        // Moves 45% of the way from the chord's middle to the corner, close to a
                        // circular arc. In the example above, from (-5, 0, 5) towards (0, 0, 10)
                        // gives (-2.75, 0, 7.25). The summed directions make the node face halfway
                        // through the turn.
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

    /// <summary>
    /// Tells which lane of the road leads away from the junction: AB if the road begins there,
    /// otherwise BA. The road must touch that junction, as the answer is BA for any road that
    /// doesn't begin there.
    /// </summary>
    private static bool OutLaneIsAB(CityLayout layout, int road, int fromJunction) => layout.Roads[road].JunctionA == fromJunction;

    /// <summary>
    /// Shuffles and rejects until no element keeps its own place, which makes all derangements
    /// equally likely. Needs n other than 1, where it would loop forever. For n = 3, two of the six
    /// orders pass, so few tries are usually needed.
    /// </summary>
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

    /// <summary>
    /// Counts by walking from each unvisited lane until the walk meets a visited one. A lane with
    /// no choice at its junction also ends the walk, and that open chain still adds to the count,
    /// so layouts with dead ends score higher than their closed loops alone.
    /// </summary>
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
                // Add returns false for a lane already seen, which is what ends a closed loop.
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
            // Only roads with an even id get parked cars: two spots on each side, four per road.
            if (road.Id % 2 == 1) continue;
            foreach (var (lane, ab) in new[] { (road.LaneAB, true), (road.LaneBA, false) })
            {
                var d = lane.Forward;
                var right = new Vector3(d.Z, 0, -d.X);
                foreach (float t in new[] { 0.27f, 0.76f })
                {
                    // Measured from the lane line, this puts the car's centre 0.95 inside the road
                    // edge. With a RoadWidth of 10 and a LaneOffset of 2.5 the shift is 1.55, or
                    // 4.05 from the centre line.
                    var pos = lane.Line.PointAt(t) + right * (layout.RoadWidth / 2f - layout.LaneOffset - 0.95f);
                    var n = MakeNode(scene, parent, $"Parked_r{road.Id}{(ab ? "AB" : "BA")}_{t:0.00}", Nodes.NodeType.ParkedVehicle, pos, d, volume, wm, ParkedNodes);
                    n.AllowSpawn = true;
                    n.VehiclesToPool = templates.ToArray();
                    // One slot per spot; PoolScale and TrafficPoolPerNode don't apply here.
                    n.pooled_Vehicles = new CarScript?[1];
                    n.VehicleContainer = vehicles;
                }
            }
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
            // Picks lane starts by the name suffix given in BuildTraffic, so changing that suffix
            // there would leave the bus without a route.
            if (!n.Name.EndsWith("_start", StringComparison.Ordinal)) continue;
            int len = 0;
            var cur = n;
            var seen = new HashSet<Nodes>();
            while (cur.connect_Nodes.Count > 0 && seen.Add(cur))
            {
                cur = cur.connect_Nodes[0].GetComponent<Nodes>()!;
                len++;
            }
            // Only a walk that came back to its own start counts; one that ran into a dead end
            // stops elsewhere. Length is in nodes, not distance: three per lane plus one per left
            // turn. On a tie the first start found stays.
            if (cur == n && len > bestLen) { bestLen = len; bestStart = n; }
        }
        // Without a closed loop no bus is built, and Bus and BusPath stay null.
        if (bestStart == null) return;

        var busGo = BuildVehicleBody(scene, parent, CarKind.Bus, 0, "CityBus", out var rb, out var wheels, out var meshes, out _, out _, out _);
        busGo.SetActive(false);
        busGo.Transform.Position = bestStart.Transform.Position;
        busGo.Transform.Rotation = bestStart.Transform.Rotation;
        rb.Mass = 9000f;
        // BuildVehicleBody tuned the springs for 1100 kg, so they must be set again for the new
        // mass or the bus would sink on its suspension.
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
        // Has to be in place before the bus is activated at the end, for the same reason as in
        // BuildCar.
        rb.CenterOfMass = engine.centerOfMass;
        engine.waypoint = bestStart.connect_Nodes[0];
        foreach (var m in meshes) busGo.AddComponent<WheelSpin>().Set(m);
        Bus = engine;

        var pathGo = scene.Create("CityBusPath", parent);
        var cur2 = bestStart;
        // Drops a point at each node in driving order, starting where the bus stands. It ends
        // because bestStart was shown above to lie on a closed loop.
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

    /// <summary>
    /// Builds what cars and the bus share: model, rigid body, box collider, shadow and four wheels.
    /// The model must contain children named Body and Wheel_FL, Wheel_FR, Wheel_RL and Wheel_RR.
    /// Both arrays come back in that wheel order, and callers index them by it.
    /// </summary>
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
        var shadow = root.AddComponent<ShadowCaster>();
        // The height is the top of the body above the model's origin, not the body's own height,
        // so the shadow volume reaches down to the ground. A body from 0.3 to 1.5 gets 1.5 here
        // but a collider 1.2 high.
        shadow.Size = new Vector3(bounds.Size.X, bounds.Max.Y, bounds.Size.Z);
        shadow.Offset = new Vector3(bounds.Center.X, 0f, bounds.Center.Z);

        wheelParent = scene.Create("WheelColliders", root.Transform);
        wheelParent.Layer = Layers.Traffic;
        wheels = new WheelCollider[4];
        meshes = new CarWheel[4];
        string[] names = ["FL", "FR", "RL", "RR"];
        for (int i = 0; i < 4; i++)
        {
            var part = model.FindChild($"Wheel_{names[i]}")!;
            var local = part.Transform.LocalPosition;
            // The wheel centre's height doubles as its radius, which holds while the model's
            // origin is at ground level.
            float r = local.Y;
            // A pivot takes the collider's pose; the mesh under it keeps its own flip.
            var pivot = scene.Create($"WheelPivot_{names[i]}", model.Transform);
            pivot.Layer = root.Layer;
            pivot.Transform.LocalPosition = local;
            // Read before reparenting and written back after, so the mesh keeps its rotation
            // whatever SetParent does to the local pose.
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
            // Keeps wheels from finding support on other vehicles, walkers, node volumes or
            // detection ranges.
            wc.GroundMask = Layers.EverythingBut(Layers.Traffic) & ~(1 << Layers.Pedestrian) & ~(1 << Layers.Trigger) & ~(1 << DetectionRangeLayer);
            cw.targetWheel = wc;
            wheels[i] = wc;
            meshes[i] = cw;
        }
        TuneWheels(wheels, rb.Mass);
        return root;
    }

    /// <summary>
    /// Sizes each spring so its share of the weight presses it in by 0.08. At 1100 kg over four
    /// wheels the load is about 2698, the spring 33,700 and the damper 2,440, which is 0.4 of
    /// critical damping. Since stiffness grows with mass, cars and the bus bounce at the same rate.
    /// Radius must be set beforehand, as the wheel mass depends on it.
    /// </summary>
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

    /// <summary>
    /// Returns an inactive car. Driving and parked templates differ only at the end: a parked one
    /// has isAI off, its wheel colliders on and all four wheels braked, while a driving one has its
    /// wheel colliders switched off.
    /// </summary>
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
        // From 27 up to just under 35; a draw of 0.5 gives 31. Build passes the same generator on
        // to the junction shuffle, so an extra draw here changes the city's traffic routes for a
        // given seed.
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
            // Each lamp is off as well as the AllLights parent, so both must be switched on for a
            // lamp to shine. The painted beams below are active under the parent and appear with
            // it alone.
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
        // Half the box's 7 length plus half the car puts its rear face at the front bumper. For a
        // car 4.2 long the centre is at 5.6 and the range covers 2.1 to 9.1 ahead of the car's
        // origin.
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
    /// <summary>
    /// Created on first use and shared by all cars, so changing it at run time changes every beam.
    /// </summary>
    private static Material BeamMaterial => _beamMaterial ??= new Material("HeadlightBeam", new Color(1f, 0.95f, 0.7f, 0.22f)) { Unlit = true, Transparent = true };

    /// <summary>
    /// The cache key is the width to two decimals, so cars of nearly equal width share a mesh;
    /// anything else that shapes the beam would have to join the key. Each pool widens from 0.6 at
    /// 2.6 ahead to 3.2 at 12 ahead, and lies 0.06 up to stay clear of the road surface. The 0.3
    /// inset matches the headlights in BuildCar.
    /// </summary>
    private static Mesh BeamMesh(float width) => ModelKit.Cached($"beam:{width:0.00}", b =>
    {
        // Two pools of light on the road ahead of the lamps.
        foreach (float x in new[] { -width / 2 + 0.3f, width / 2 - 0.3f })
            b.AddQuad(new Vector3(x - 0.3f, 0.06f, width * 0 + 2.6f), new Vector3(x + 0.3f, 0.06f, 2.6f),
                new Vector3(x + 1.6f, 0.06f, 12f), new Vector3(x - 1.6f, 0.06f, 12f), Vector3.UnitY, new Color(1f, 0.95f, 0.75f, 0.5f));
        return true;
    });
}
