/*
 * Builds a headless town once, then times single frames of it. Setup registers Build as scene 1,
 * loads it and runs it in; Build lays out the boxes and triggers, then adds the truck, the cars
 * through Car and the walkers. OneStep advances that same world and nothing resets it, so each
 * call starts where the last one ended.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Curbside.Game.Art;
using Curbside.Platform.Hosting;
using Curbside.Platform.Physics;
using Curbside.Platform.Scene;
using Curbside.Platform.Vehicles;

namespace Curbside.Benchmarks;

/// <summary>
/// One frame holding one fixed step (controllers, physics, triggers) of a flat city block: one
/// player truck, 60 four-wheeled cars driving circles, 150 kinematic walkers, 400 building boxes
/// and a trigger volume at every crossing.
/// </summary>
[MemoryDiagnoser]
public partial class PhysicsStepBench
{
    private HeadlessHost _host = null!;

    /// <summary>Walks its kinematic body along a square, by position writes, as the city moves pedestrians.</summary>
    private sealed partial class Walker : Component
    {
        public float Phase;
        protected override void FixedUpdate()
        {
            // The heading turns 0.1 radian a second while each step covers 0.03 units, so the path
            // is a circle: at 0.02 s a step, 0.03 / 0.002 gives a radius of 15.
            Phase += Time.DeltaTime * 0.1f;
            var p = Transform.Position;
            Transform.Position = new Vector3(p.X + MathF.Cos(Phase) * 0.03f, p.Y, p.Z + MathF.Sin(Phase) * 0.03f);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(3) { FrameTime = 0.02f };
        _host.Scenes.Register(1, "bench city", Build);
        _host.LoadScene(1);
        // At 0.02 s a frame this is 6 simulated seconds, kept out of the timing.
        _host.Frames(300); // settle; cars up to speed
    }

    private static void Build(Scene s)
    {
        var ground = s.Create("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(1400, 1, 1400);
        // Buildings 30 wide stand 50 apart, leaving streets of 20. Nodes are shifted by 25 on both
        // axes to land on the crossings: one building ends at -485, the next starts at -465, the
        // node sits at -475.
        for (int i = 0; i < 20; i++)
        for (int j = 0; j < 20; j++)
        {
            var b = s.Create($"Building{i}_{j}");
            b.Layer = Layers.City;
            b.Transform.Position = new Vector3(-500 + i * 50, 10, -500 + j * 50);
            b.AddComponent<BoxCollider>().Size = new Vector3(30, 20, 30);
            var node = s.Create($"Node{i}_{j}");
            node.Transform.Position = new Vector3(-475 + i * 50, 1, -475 + j * 50);
            var t = node.AddComponent<BoxCollider>();
            t.Size = new Vector3(8, 2, 8);
            t.IsTrigger = true;
        }
        var truck = TruckFactory.Build(s, 8);
        truck.Transform.Position = new Vector3(25, 0.1f, 0);
        // Integer division picks the row: car 45 gets x = -475 + 5 * 50 = -225 and z = -490 + 2 *
        // 100 = -290.
        for (int k = 0; k < 60; k++) Car(s, k, new Vector3(-475 + (k % 20) * 50, 0.1f, -490 + (k / 20) * 100));
        for (int k = 0; k < 150; k++)
        {
            var p = s.Create($"Ped{k}");
            p.Layer = Layers.Pedestrian;
            p.Transform.Position = new Vector3(-480 + (k % 30) * 33, 0.9f, -480 + (k / 30) * 200);
            var c = p.AddComponent<CapsuleCollider>();
            c.Radius = 0.3f;
            c.Height = 1.8f;
            p.AddComponent<RigidBody>().IsKinematic = true;
            p.AddComponent<Walker>().Phase = k;
        }
    }

    private static void Car(Scene s, int k, Vector3 pos)
    {
        var go = s.Create($"Car{k}");
        go.Layer = Layers.Traffic;
        go.Transform.Position = pos;
        var rb = go.AddComponent<RigidBody>();
        rb.Mass = 1300;
        rb.CenterOfMass = new Vector3(0, 0.55f, 0);
        var hull = s.Create("Hull", go.Transform);
        hull.Transform.LocalPosition = new Vector3(0, 1.1f, 0);
        hull.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.1f, 4.2f);
        var wheels = new WheelCollider[4];
        for (int i = 0; i < 4; i++)
        {
            var w = s.Create($"Wheel{i}", go.Transform);
            // Even indices take negative x and the first two positive z, so 0 and 1 are the front
            // pair; the arrays given to the controller rely on this order.
            w.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.8f : 0.8f, 0.55f, i < 2 ? 1.4f : -1.4f);
            var wc = w.AddComponent<WheelCollider>();
            wc.Radius = 0.33f;
            wc.Spring = 32000f;
            wc.Damper = 3500f;
            wheels[i] = wc;
        }
        var tc = go.AddComponent<TruckController>();
        tc.Body = rb;
        tc.FrontWheels = new[] { wheels[0], wheels[1] };
        tc.RearWheels = new[] { wheels[2], wheels[3] };
        tc.MaxEngineTorque = 300;
        tc.IdleRpm = 800; tc.PeakTorqueRpm = 3500; tc.MaxRpm = 6000;
        tc.TopSpeedKmh = 40;
        tc.FirstGearRatio = 3.5f; tc.ForwardGears = 5; tc.ReverseRatio = 3.5f;
        tc.SetupGears();
        // Nothing in this class changes the inputs later, so the car keeps turning.
        tc.ThrottleInput = 0.4f;
        tc.SteerInput = 0.8f;
    }

    [Benchmark]
    public void OneStep() => _host.Frame(0.02f);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
