/*
 * Builds a complete generated city inside a headless host, so that tests can run it frame by frame
 * and count what is alive. The constructor registers a scene callback and then loads that scene;
 * the callback makes the layout, the ground, the camera and the simulation, and hands them all to
 * the population builder. A test then moves the camera with Look, advances Host and reads the live
 * counts from the nodes' pools.
 */
using System.Numerics;
using Curbside.Game.City;
using Curbside.Game.World;
using Curbside.Platform.Hosting;
using Curbside.Platform.Rendering;
using Curbside.Platform.Scene;

namespace Curbside.Game.Tests.City;

/// <summary>The generated city, populated, seen by one camera the test moves.</summary>
public sealed class CityFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public CityPopulation Pop { get; private set; } = null!;
    public CityLayout Layout { get; private set; } = null!;
    public GameLogic Gl { get; private set; } = null!;
    public WorldManager Wm { get; private set; } = null!;
    public Camera Eye { get; private set; } = null!;

    public CityFixture(int seed = 1, CityPopulationOptions? options = null, TimeOfDay tod = TimeOfDay.Day)
    {
        Host = new HeadlessHost(seed) { FrameTime = 0.02f };
        Host.Scenes.Register(1, "city", s =>
        {
            // The host, the layout and the population all take this one seed, so a test that names
            // a seed gets them seeded alike.
            Layout = CityGenerator.Generate(seed);
            var world = s.Create("World");
            var ground = s.Create("Ground", world.Transform);
            ground.Layer = Layers.City;
            // The box is 1 high and centred at -0.5, which puts its top face at height 0.
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<Curbside.Platform.Physics.BoxCollider>().Size = new Vector3(1200, 1, 1200);
            var camGo = s.Create("Eye");
            Eye = camGo.AddComponent<Camera>();
            Eye.FieldOfView = 60f;
            var sim = s.Create("CitySimulation");
            Gl = sim.AddComponent<GameLogic>();
            Wm = sim.AddComponent<WorldManager>();
            Wm.TimeOfDay = (WorldManager.Time)(int)tod;
            // The camera must exist by now, because it replaces any Eye the caller's options
            // carry.
            Pop = CityPopulation.Build(s, world.Transform, Layout, Gl, Wm, null, seed, (options ?? new CityPopulationOptions()) with { Eye = Eye });
        });
        Host.LoadScene(1);
    }

    public void Look(Vector3 from, Vector3 at)
    {
        Eye.Transform.Position = from;
        Eye.Transform.LookAt(at);
    }

    public int LiveCars()
    {
        int n = 0;
        // A pool slot may be null or hold a switched-off car, so slots are filtered rather than
        // counted.
        foreach (var node in Pop.TrafficNodes)
            foreach (var c in node.pooled_Vehicles)
                if (c != null && c.GameObject.ActiveSelf && c.isAI && c.Enabled) n++;
        return n;
    }

    public int LivePedestrians()
    {
        int n = 0;
        foreach (var node in Pop.PedestrianNodes)
            foreach (var p in node.pooledObjects)
                if (p != null && p.GameObject.ActiveSelf) n++;
        return n;
    }

    public void Dispose() => Host.Dispose();
}
