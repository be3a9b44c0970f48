using System.Numerics;
using BenchmarkDotNet.Attributes;
using Curbside.Game.City;
using Curbside.Game.World;
using Curbside.Platform.Hosting;
using Curbside.Platform.Physics;
using Curbside.Platform.Rendering;
using Curbside.Platform.Scene;

namespace Curbside.Benchmarks;

/// <summary>
/// One frame holding one fixed step (dispatcher, agents, physics, triggers, visibility) of the
/// default populated city with its traffic and pedestrian caps full, and at ten times the caps.
/// An aerial camera keeps every agent in view, so none switches off during the run.
/// </summary>
[MemoryDiagnoser]
public class CityStepBench
{
    private HeadlessHost _host = null!;

    [Params(1, 10)]
    public int CapScale;

    public int Traffic => _host.AgentCounts?.Traffic ?? 0;
    public int Pedestrians => _host.AgentCounts?.Pedestrians ?? 0;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(5) { FrameTime = 0.02f };
        CityPopulation pop = null!;
        WorldManager wm = null!;
        _host.Scenes.Register(1, "city bench", s =>
        {
            var layout = CityGenerator.Generate(5);
            var world = s.Create("World");
            CityGenerator.Build(world.Transform, layout);
            var ground = s.Create("Ground", world.Transform);
            ground.Layer = Layers.City;
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(1200, 1, 1200);
            var cam = s.Create("Aerial").AddComponent<Camera>();
            cam.FieldOfView = 100f;
            cam.Transform.Position = new Vector3(0, 380, -1);
            cam.Transform.LookAt(Vector3.Zero);
            var sim = s.Create("Sim");
            var gl = sim.AddComponent<GameLogic>();
            wm = sim.AddComponent<WorldManager>();
            var d = new CityPopulationOptions();
            var o = CapScale == 1 ? d : d with
            {
                MaxTrafficCars = d.MaxTrafficCars * CapScale, MaxPedestrians = d.MaxPedestrians * CapScale,
                PedestrianSpawnEvery = 1, PedestrianPoolPerNode = 2,
            };
            pop = CityPopulation.Build(s, world.Transform, layout, gl, wm, null, 5, o);
        });
        _host.Render.Quality.DrawDistance = 1000f;
        _host.LoadScene(1);
        _host.Frames(2);
        // Fill the caps: every node spawns once, whatever the camera sees.
        using (_host.Enter())
            for (int round = 0; round < 4; round++)
                foreach (var n in pop.AllNodes) { n.spawnDone = false; n.Spawn(); }
        _host.Frames(200);
        Console.WriteLine($"// city bench x{CapScale}: traffic {wm.currentTrafficCars}/{wm.maxTrafficCars}, pedestrians {wm.currentPedestrians}/{wm.maxPedestrians}");
        // The fixed step alone (agents, physics, contacts), as the stats line reports it.
        double stepMs = 0;
        _host.Stats.Report = line => stepMs = line.StepMs;
        _host.Frames(100);
        _host.Stats.Report = null;
        Console.WriteLine($"// city bench x{CapScale}: fixed step {stepMs:0.000} ms (agents + physics + contacts); last physics step {_host.Physics.LastStepProfile}");
    }

    [Benchmark]
    public void FrameWithOneFixedStep() => _host.Frame(0.02f);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
