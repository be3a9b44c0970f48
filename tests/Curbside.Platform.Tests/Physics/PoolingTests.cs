using System.Numerics;
using Curbside.Platform.Physics;
using Curbside.Platform.Scene;
using static Curbside.Platform.Tests.Physics.PhysicsFixture;

namespace Curbside.Platform.Tests.Physics;

/// <summary>
/// Pooled objects keep their engine bodies and shapes while switched off; switched on again they
/// must behave exactly like freshly made ones.
/// </summary>
public partial class PoolingTests
{
    public enum Change { Moved, Resized, MadeKinematic, WasFlying, Prewarmed }

    [Theory]
    [InlineData(Change.Moved)]
    [InlineData(Change.Resized)]
    [InlineData(Change.MadeKinematic)]
    [InlineData(Change.WasFlying)]
    [InlineData(Change.Prewarmed)]
    public void A_body_switched_on_again_is_as_good_as_new(Change change)
    {
        GameObject crate = null!;
        RigidBody body = null!;
        BoxCollider box = null!;
        using var host = Host(s =>
        {
            Ground(s);
            (crate, body) = Box(s, "Crate", new Vector3(0, 3, 0), Vector3.One, 50f);
            box = crate.GetComponent<BoxCollider>()!;
            if (change == Change.Prewarmed)
            {
                crate.SetActive(false);
                crate.Prewarm();
            }
        });
        var phys = host.Physics;
        if (change != Change.Prewarmed)
        {
            if (change == Change.WasFlying)
            {
                // Switched off in mid-fall: switched on again it must not carry the fall's speed.
                using (host.Enter()) crate.Transform.Position = new Vector3(0, 60, 0);
                host.Advance(1);
                Assert.True(body.Velocity.Y < -5f);
            }
            else
            {
                host.Advance(2);
                Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f);
            }
            using (host.Enter()) crate.SetActive(false);
            host.Frames(2);
        }
        Assert.False(phys.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20f, 1 << Layers.Default, out var hit) && hit.Collider == box);

        var at = new Vector3(30, 3, 0);
        using (host.Enter())
        {
            crate.Transform.Position = at;
            if (change == Change.Resized) box.Size = new Vector3(2, 2, 2);
            if (change == Change.MadeKinematic) body.IsKinematic = true;
            crate.SetActive(true);
        }
        host.Advance(0.3);
        if (change != Change.MadeKinematic) Assert.InRange(crate.Transform.Position.Y, 2.2f, 3.01f); // just dropped from 3 m
        host.Advance(1.7);
        float half = change == Change.Resized ? 1f : 0.5f;
        float restY = change == Change.MadeKinematic ? 3f : half;
        Assert.InRange(crate.Transform.Position.Y, restY - 0.05f, restY + 0.05f);
        Assert.InRange(crate.Transform.Position.X, 29.9f, 30.1f);
        Assert.True(body.Velocity.Length() < 0.2f, $"still moving at {body.Velocity}");
        Assert.True(phys.Raycast(new Vector3(30, 10, 0), -Vector3.UnitY, 20f, Layers.Everything, out hit));
        Assert.Same(box, hit.Collider);
        Assert.Equal(10f - (restY + half), hit.Distance, 1);
        Assert.False(phys.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20f, Layers.Everything, out hit) && hit.Collider == box);
    }

    [Fact]
    public void Destroying_pooled_objects_gives_their_engine_bodies_back()
    {
        var pool = new List<GameObject>();
        using var host = Host(s =>
        {
            Ground(s);
            for (int i = 0; i < 20; i++)
            {
                var (go, _) = Box(s, "Pooled" + i, new Vector3(i * 3, 1, 10), Vector3.One);
                go.AddComponent<SphereCollider>().IsTrigger = true;
                go.SetActive(false);
                go.Prewarm();
                pool.Add(go);
            }
        });
        int withPool = host.Physics.EngineBodyCount;
        using (host.Enter())
            for (int i = 0; i < pool.Count; i += 2) pool[i].SetActive(true);
        host.Frames(3);
        Assert.Equal(withPool, host.Physics.EngineBodyCount);
        using (host.Enter())
            foreach (var go in pool) GameObject.DestroyImmediate(go);
        Assert.Equal(withPool - pool.Count, host.Physics.EngineBodyCount);
    }

    [Fact]
    public void Switching_on_a_whole_prewarmed_pool_for_the_first_time_does_not_grow_the_engine()
    {
        // A city's worth of static colliders, then a pool larger than the room the engine has
        // left: its first full outing used to double the engine's shape arrays mid-level.
        var pool = new List<GameObject>();
        using var host = Host(s =>
        {
            CityOfWalls(s);
            MakePool(s, pool);
        });
        host.Frames(2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        using (host.Enter())
            foreach (var go in pool) go.SetActive(true);
        long spent = GC.GetAllocatedBytesForCurrentThread() - before;
        // Each collider still makes its small shape; no array of the whole engine is copied.
        Assert.True(spent < 700 * 600, $"switching the pool on allocated {spent} bytes");
    }

    [Fact]
    public void A_pooled_walker_coming_and_going_allocates_nothing()
    {
        GameObject walker = null!;
        using var host = Host(s =>
        {
            Ground(s);
            (walker, _) = Box(s, "Walker", new Vector3(0, 1, 0), Vector3.One);
            walker.AddComponent<CapsuleCollider>();
            walker.SetActive(false);
            walker.Prewarm();
        });
        host.Frames(2);
        // The first outings fill lists once; from then on a spawn and a despawn must be free.
        for (int i = 0; i < 2; i++) Cycle();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 4; i++) Cycle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before - FramesCost());

        void Cycle()
        {
            using (host.Enter()) walker.SetActive(true);
            host.Frames(2);
            using (host.Enter()) walker.SetActive(false);
            host.Frames(2);
        }

        // What the frames themselves cost with nothing coming or going, to leave out of the sum.
        long FramesCost()
        {
            long start = GC.GetAllocatedBytesForCurrentThread();
            host.Frames(16);
            return GC.GetAllocatedBytesForCurrentThread() - start;
        }
    }

    /// <summary>Makes a pool the way the city does: in its Start, switched off and prewarmed.</summary>
    private sealed partial class PoolMaker : Component
    {
        public readonly List<GameObject> Pool = new();

        protected override void Start() => MakePool(GameObject.Scene, Pool);
    }

    /// <summary>A city's worth of static colliders: the engine's arrays are well filled.</summary>
    private static void CityOfWalls(Scene.Scene s)
    {
        Ground(s, 2000f);
        for (int i = 0; i < 1500; i++)
        {
            var wall = s.Create("Wall" + i);
            wall.Transform.Position = new Vector3(i % 40 * 20f, 2f, i / 40 * 20f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 4);
        }
    }

    /// <summary>700 boxes between the walls, switched off and prewarmed: more than the room the engine has left.</summary>
    private static void MakePool(Scene.Scene s, List<GameObject> pool)
    {
        for (int i = 0; i < 700; i++)
        {
            var (go, _) = Box(s, "Pooled" + i, new Vector3(i % 40 * 20f + 10f, 1f, i / 40 * 20f + 10f), Vector3.One);
            go.SetActive(false);
            go.Prewarm();
            pool.Add(go);
        }
    }

    [Fact]
    public void Room_for_a_pool_made_at_start_is_made_in_that_frame_before_any_step()
    {
        PoolMaker maker = null!;
        using var host = Host(s =>
        {
            CityOfWalls(s);
            maker = s.Create("Pools").AddComponent<PoolMaker>();
        });
        // Frames far shorter than a physics step: the first step is still to come.
        host.FrameTime = host.Time.FixedDeltaTime / 10f;
        host.Frames(2);
        Assert.Equal(700, maker.Pool.Count);
        long before = GC.GetAllocatedBytesForCurrentThread();
        using (host.Enter())
            foreach (var go in maker.Pool) go.SetActive(true);
        host.Frames(1);
        long spent = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(spent < 700 * 600, $"switching the pool on allocated {spent} bytes");
    }

    [Fact]
    public void A_scene_pools_hold_room_only_while_the_scene_lasts()
    {
        // Each load makes the same pools; the room the world keeps for them must not add up from
        // level to level, and prewarming an object twice must not count it twice.
        using var host = Host(s =>
        {
            Ground(s);
            for (int i = 0; i < 30; i++)
            {
                var (car, _) = Box(s, "Car" + i, new Vector3(i * 4f, 1f, 0f), Vector3.One);
                car.AddComponent<SphereCollider>().IsTrigger = true;
                car.AddComponent<WheelCollider>();
                car.SetActive(false);
                car.Prewarm();
                car.Prewarm();
            }
            for (int i = 0; i < 10; i++)
            {
                var (marker, _) = TriggerBox(s, "Marker" + i, new Vector3(i * 4f, 1f, 20f), Vector3.One);
                marker.SetActive(false);
                marker.Prewarm();
            }
        });
        var perScene = (Bodies: 30, Shapes: 70, Statics: 10, Triggers: 40, Wheels: 30);
        for (int load = 0; load < 4; load++)
        {
            if (load > 0) host.LoadScene(0);
            host.Frames(2);
            Assert.Equal(perScene, host.Physics.PrewarmedRoomHeld);
        }
        host.Scenes.Register(1, "empty", _ => { });
        host.LoadScene(1);
        host.Frames(1);
        Assert.Equal((0, 0, 0, 0, 0), host.Physics.PrewarmedRoomHeld);
    }
}
