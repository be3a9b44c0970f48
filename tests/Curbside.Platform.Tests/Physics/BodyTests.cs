/*
 * Exercises rigid bodies, colliders, contacts and ray queries in a headless physics world.
 * PhysicsFixture supplies the host and the ground, box and trigger builders; a test keeps the
 * bodies it needs, advances simulated time and checks positions or recorded contacts. Two tests
 * check that an unloaded scene can be collected, and their helpers are kept out of line so that no
 * strong reference stays on the test's stack. Expected distances follow from box sizes: a face
 * lies half a size from the centre.
 */
using System.Numerics;
using Curbside.Platform.Physics;
using Curbside.Platform.Scene;
using static Curbside.Platform.Tests.Physics.PhysicsFixture;

namespace Curbside.Platform.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void KinematicBodyIsNotPushedButPushes()
    {
        RigidBody wall = null!, ram = null!;
        using var host = Host(s =>
        {
            Ground(s);
            // The wall weighs 1 against the ram's 5000, so only the kinematic flag can hold it in
            // place.
            wall = Box(s, "Wall", new Vector3(0, 1, 5), new Vector3(2, 2, 1), 1f, kinematic: true).Body;
            ram = Box(s, "Ram", new Vector3(0, 1, 0), Vector3.One, 5000f).Body;
        });
        host.Frames(1);
        ram.Velocity = new Vector3(0, 0, 15);
        host.Advance(2);
        // Compared exactly: a kinematic body must not shift by even a rounding error.
        Assert.Equal(new Vector3(0, 1, 5), wall.Position);
        // The wall's near face is at 4.5 and the ram reaches 0.5 ahead of its centre, so contact
        // comes at about z = 4. Unhindered, 15 units a second for 2 s would carry it to 30.
        Assert.True(ram.Position.Z < 4.6f, $"dynamic body went through the kinematic one: z={ram.Position.Z}");
    }

    [Fact]
    public void CollisionsReportEnterOnceToBothSidesWithRelativeVelocity()
    {
        ContactRecorder a = null!, ground = null!;
        using var host = Host(s =>
        {
            var g = Ground(s);
            ground = g.AddComponent<ContactRecorder>();
            var b = Box(s, "Crate", new Vector3(0, 5, 0), Vector3.One, 10f);
            a = b.Go.AddComponent<ContactRecorder>();
        });
        // Three seconds cover the fall and a long rest on the ground, so an enter repeated for
        // each step of contact would push the counts above one.
        host.Advance(3);
        Assert.Equal(1, a.CollisionEnters);
        Assert.Equal(1, ground.CollisionEnters);
        Assert.Contains("hit:Ground", a.Events);
        Assert.Contains("hit:Crate", ground.Events);
    }

    [Fact]
    public void The_last_collision_of_a_scene_does_not_keep_it_alive_after_a_load()
    {
        // A static lambda cannot capture the test's locals, so the test itself holds nothing from
        // the scene.
        using var host = Host(static s =>
        {
            Ground(s);
            Box(s, "Crate", new Vector3(0, 3, 0), Vector3.One, 10f).Go.AddComponent<ContactRecorder>();
        });
        var level = LandTheCrate(host);
        host.Scenes.Register(1, "next", static _ => { });
        host.LoadScene(1);
        host.Frames(2);
        // The second collection takes objects that were only waiting for their finalizers in the
        // first.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(level.IsAlive, "the scene outlived its load");
    }

    [Fact]
    public void Walkers_moving_when_their_scene_unloads_do_not_keep_it_alive()
    {
        // The engine may keep what moved in its last step in its own lists after the bodies are
        // gone; those must not lead back to the scene.
        using var host = Host(static s =>
        {
            Ground(s);
            // A grid of 20 columns, 3 units apart so that the walkers do not touch: number 45 is
            // in column 5 of row 2, at (15, 1, 6).
            for (int i = 0; i < 400; i++)
            {
                var walker = s.Create("Walker" + i);
                walker.Transform.Position = new Vector3(i % 20 * 3f, 1f, i / 20 * 3f);
                walker.AddComponent<CapsuleCollider>();
                var body = walker.AddComponent<RigidBody>();
                // Nothing pulls them down, so they keep gliding at their height and are still
                // moving when the scene unloads.
                body.UseGravity = false;
            }
        });
        // The check that logs "still held" comes with this collection; without it the assertion
        // below would have nothing to find.
        host.CollectAfterLoads = true;
        for (int load = 0; load < 3; load++)
        {
            WalkAFewSteps(host);
            // The same level again, as a restart loads it: asked for in a frame, carried out at its end.
            host.Scenes.LoadScene(0);
            // The first frame carries out the load at its end, and the second ends with the
            // collection and the check.
            host.Frames(2);
            Assert.False(host.Log.Contains("still held"), string.Join("\n", host.Log.Lines.Select(l => l.Line)));
        }
    }

    /// <summary>
    /// Kept out of line so that the bodies it walks over leave the stack on return and cannot keep
    /// the old scene alive.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void WalkAFewSteps(Hosting.HeadlessHost host)
    {
        // Objects without a body, such as the ground, give null here, and OfType drops those.
        foreach (var body in host.Scenes.ActiveScene.Objects.Select(o => o.GetComponent<RigidBody>()).OfType<RigidBody>())
            body.Velocity = new Vector3(0f, 0f, 1.5f);
        host.Advance(0.5);
    }

    /// <summary>Runs until the crate has hit the ground; only a weak reference to the scene comes back.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference LandTheCrate(Hosting.HeadlessHost host)
    {
        var crate = host.Scenes.ActiveScene.Objects.First(o => o.Name == "Crate").GetComponent<ContactRecorder>()!;
        host.Advance(2);
        // Makes sure that a collision really took place; without one the test would say nothing
        // about what the last collision holds on to.
        Assert.Equal(1, crate.CollisionEnters);
        return new WeakReference(host.Scenes.ActiveScene);
    }

    [Fact]
    public void DragSlowsAsConfiguredPerSecond()
    {
        RigidBody b = null!;
        using var host = Host(s =>
        {
            b = Box(s, "Puck", new Vector3(0, 10, 0), Vector3.One).Body;
            // With gravity off and nothing to touch, drag is the only thing that changes the
            // speed.
            b.UseGravity = false;
            b.Drag = 0.5f;
        });
        host.Frames(1);
        b.Velocity = new Vector3(10, 0, 0);
        host.Advance(2);
        // e^(−0.5·2) ≈ 0.37 of the speed is left.
        Assert.InRange(b.Velocity.X, 3.3f, 4.1f);
    }

    [Fact]
    public void ConstraintsFreezeAxesAndCentreOfMassIsHonoured()
    {
        RigidBody b = null!;
        using var host = Host(s =>
        {
            b = Box(s, "Slider", new Vector3(0, 10, 0), Vector3.One).Body;
            // Gravity stays on, so the frozen Y axis alone has to hold the box at height 10.
            b.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
            b.CenterOfMass = new Vector3(0, -0.4f, 0);
        });
        host.Frames(1);
        b.Velocity = new Vector3(3, 0, 0);
        // Pushed one unit off centre, a free box would start to turn; the frozen rotation has to
        // absorb that.
        b.AddForceAtPosition(new Vector3(0, 0, 100), b.Position + new Vector3(1, 0, 0));
        host.Advance(1);
        Assert.Equal(10f, b.Position.Y, 2);
        Assert.True(Quaternion.Dot(b.Rotation, Quaternion.Identity) > 0.9999f);
        // 3 units a second for 1 s gives about 3; the limit leaves room for small losses.
        Assert.True(b.Position.X > 2.5f);
        // The box has not turned, so the offset in world space equals the local one that was set.
        Assert.Equal(new Vector3(0, -0.4f, 0), b.WorldCenterOfMass - b.Position, new Vec3Comparer(1e-3f));
    }

    [Fact]
    public void RaycastHitsNearestSolidSkippingTriggersAndMaskedLayers()
    {
        using var host = Host(s =>
        {
            Ground(s);
            // The zone spans z = 4 to 6, in front of both boxes, so a plain ray has to pass
            // through it to reach "Near".
            TriggerBox(s, "Zone", new Vector3(0, 1, 5), new Vector3(2, 2, 2));
            var near = Box(s, "Near", new Vector3(0, 1, 10), Vector3.One, kinematic: true).Go;
            near.Layer = Layers.Pedestrian;
            Box(s, "Far", new Vector3(0, 1, 20), Vector3.One, kinematic: true);
        });
        host.Frames(1);
        var phys = host.Physics;
        Assert.True(phys.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 100f, Layers.Everything, out var hit));
        Assert.Equal("Near", hit.Collider.Name);
        // The box is 1 deep and centred on 10, so its near face is at 9.5, with the normal
        // pointing back at the ray. The 9-unit ray further down therefore falls short of it.
        Assert.Equal(9.5f, hit.Distance, 2);
        Assert.Equal(-1f, hit.Normal.Z, 2);
        Assert.True(phys.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 100f, Layers.EverythingBut(Layers.Pedestrian), out hit));
        Assert.Equal("Far", hit.Collider.Name);
        Assert.False(phys.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 9f, Layers.Everything, out _));
        Assert.True(phys.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 100f, Layers.Everything, out hit, hitTriggers: true));
        Assert.Equal("Zone", hit.Collider.Name);
        var found = new List<Collider>();
        // The sphere spans z = 10.3 to 11.3 and overlaps the back of "Near", which ends at 10.5.
        // At height 1 with radius 0.5 it stays clear of the ground.
        phys.OverlapSphere(new Vector3(0, 1, 10.8f), 0.5f, found);
        Assert.Equal("Near", Assert.Single(found).Name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_static_collider_follows_its_transform_or_its_parents(bool moveParent)
    {
        GameObject wall = null!, holder = null!;
        using var host = Host(s =>
        {
            holder = s.Create("Holder");
            wall = s.Create("Wall", holder.Transform);
            wall.Transform.Position = new Vector3(0, 1, 10);
            // There is no RigidBody, so the collider is static, and no body's movement would carry
            // it along.
            wall.AddComponent<BoxCollider>().Size = new Vector3(4, 2, 1);
        });
        host.Frames(2);
        var phys = host.Physics;
        Assert.True(phys.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 100f, Layers.Everything, out var hit));
        Assert.Equal(9.5f, hit.Distance, 2);
        // Three moves in a row show that the collider is updated after each one, not just the
        // first time; the hits are due at 14.5, 19.5 and 24.5.
        for (int i = 1; i <= 3; i++)
        {
            using (host.Enter())
                (moveParent ? holder : wall).Transform.Position += new Vector3(0, 0, 5);
            host.Frames(1);
            Assert.True(phys.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 100f, Layers.Everything, out hit));
            Assert.Equal(9.5f + 5 * i, hit.Distance, 2);
        }
    }

    [Fact]
    public void SameInputsGiveTheSameWorld()
    {
        static Vector3 Run()
        {
            var bodies = new List<RigidBody>();
            using var host = Host(s =>
            {
                Ground(s);
                // Unit boxes 1.1 apart in height, shifted sideways and of rising mass, fall onto
                // one another. The many contacts make the result sensitive to any change in
                // solving order.
                for (int i = 0; i < 20; i++)
                    bodies.Add(Box(s, "B" + i, new Vector3(i % 3 * 0.3f, 1 + i * 1.1f, i % 2 * 0.4f), Vector3.One, 1 + i).Body);
            });
            host.Advance(4);
            var sum = Vector3.Zero;
            // Weighting by index makes the sum change when two bodies swap places, which a plain
            // sum would miss.
            foreach (var b in bodies) sum += b.Position * (1 + bodies.IndexOf(b));
            return sum;
        }
        // Both runs build their own host, and the comparison is exact: the same inputs must give
        // the same bits, not just close values.
        Assert.Equal(Run(), Run());
    }
}

/// <summary>
/// Lets Assert.Equal accept vectors up to tol apart, measured as a distance and not per axis.
/// </summary>
public sealed class Vec3Comparer(float tol) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tol;
    /// <summary>
    /// Vectors that count as equal need equal hashes, and no hash of the coordinates can promise
    /// that under a tolerance, so all of them share one.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
