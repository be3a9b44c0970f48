/*
 * Sets up a small, empty stage on which a test places its own nodes and pools instead of using a
 * generated city. The constructor loads a scene with ground, simulation and camera, then runs one
 * frame. A test next makes nodes, links them, builds a template and passes it to Pool, and finally
 * turns the camera towards or away from the node to steer what depends on view. Methods that
 * create objects enter the host first and leave it when they return.
 */
using System.Numerics;
using Curbside.Game.Art;
using Curbside.Game.City;
using Curbside.Game.World;
using Curbside.Platform.Hosting;
using Curbside.Platform.Physics;
using Curbside.Platform.Rendering;
using Curbside.Platform.Scene;

namespace Curbside.Game.Tests.City;

/// <summary>A flat ground with the dispatcher, a world manager, one camera and hand-made nodes.</summary>
public sealed class CityTestScene : IDisposable
{
    public HeadlessHost Host { get; }
    public Scene Scene { get; private set; } = null!;
    public GameLogic Gl { get; private set; } = null!;
    public WorldManager Wm { get; private set; } = null!;
    public Camera Eye { get; private set; } = null!;
    public GameObject Templates { get; private set; } = null!;
    public GameObject Vehicles { get; private set; } = null!;

    public CityTestScene(int seed = 3)
    {
        Host = new HeadlessHost(seed) { FrameTime = 0.02f };
        Host.Scenes.Register(1, "city test", s =>
        {
            Scene = s;
            var ground = s.Create("Ground");
            ground.Layer = Layers.City;
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(2000, 1, 2000);
            var sim = s.Create("Sim");
            Gl = sim.AddComponent<GameLogic>();
            Wm = sim.AddComponent<WorldManager>();
            Wm.gl = Gl;
            Wm.maxTrafficCars = 10;
            Wm.maxPedestrians = 10;
            Eye = s.Create("Eye").AddComponent<Camera>();
            // Starting with the ground out of view means a test has to call LookAt before anything
            // counts as seen.
            LookAway();
            Templates = s.Create("Templates");
            // Templates are built under this inactive parent, so they are not active in the
            // hierarchy themselves.
            Templates.SetActive(false);
            Vehicles = s.Create("Vehicles");
        });
        Host.LoadScene(1);
        Host.Frames(1);
    }

    /// <summary>
    /// The eye stands 25 back along Z and 6 up, about 25.7 from the target.
    /// </summary>
    public void LookAt(Vector3 target) { Eye.Transform.Position = target + new Vector3(0, 6, -25); Eye.Transform.LookAt(target); }

    /// <summary>
    /// From 500 up the camera looks almost straight up. The 1 in Z keeps the direction off the
    /// exact vertical, where a look rotation has no defined heading.
    /// </summary>
    public void LookAway() { Eye.Transform.Position = new Vector3(0, 500, 0); Eye.Transform.LookAt(new Vector3(0, 1000, 1)); }

    public Nodes Node(string name, Nodes.NodeType type, Vector3 pos, Vector3? forward = null, Vector3? volume = null)
    {
        using var _ = Host.Enter();
        var go = Scene.Create(name);
        go.Layer = Layers.Trigger;
        go.Transform.Position = pos;
        go.Transform.Rotation = MathUtil.LookRotation(forward ?? Vector3.UnitZ, Vector3.UnitY);
        var v = volume ?? new Vector3(3.8f, 3f, 3f);
        var box = go.AddComponent<BoxCollider>();
        box.Size = v;
        // Raising the centre by half the height rests the trigger on the node's position: the
        // default height of 3 gives a centre at 1.5 and a span from 0 to 3.
        box.Center = new Vector3(0, v.Y / 2, 0);
        box.IsTrigger = true;
        var n = go.AddComponent<Nodes>();
        n.nodeType = type;
        n.wm = Wm;
        n._cacheTransform = go.Transform;
        n.VehicleContainer = Vehicles;
        return n;
    }

    public CarScript CarTemplate(bool parked = false)
    {
        using var _ = Host.Enter();
        // A new Random(1) on each call gives every template the same draws, whatever was built
        // before.
        return CityPopulation.BuildCar(Scene, Templates.Transform, CarKind.Sedan, 1, parked, new Random(1));
    }

    public OptimizedPedestrians PedTemplate(float speed = 1.3f)
    {
        using var _ = Host.Enter();
        return CityPopulation.BuildPedestrian(Scene, Templates.Transform, 0, speed);
    }

    /// <summary>Gives the node a pool of <paramref name="slots"/> and fills it now.</summary>
    public void Pool(Nodes n, int slots, CarScript? car = null, OptimizedPedestrians? ped = null)
    {
        // The template list and the empty slots must be in place before InstantiateObjects runs,
        // since it fills them. A kind left null keeps its existing pool.
        using var _ = Host.Enter();
        n.AllowSpawn = true;
        if (car != null) { n.VehiclesToPool = [car]; n.pooled_Vehicles = new CarScript?[slots]; }
        if (ped != null) { n.NPCToPool = [ped]; n.pooledObjects = new OptimizedPedestrians?[slots]; }
        n.InstantiateObjects();
    }

    public void Dispose() => Host.Dispose();
}
