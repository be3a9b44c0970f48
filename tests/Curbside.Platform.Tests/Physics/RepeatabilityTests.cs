using System.Numerics;
using Curbside.Platform.Physics;
using Curbside.Platform.Scene;
using static Curbside.Platform.Tests.Physics.PhysicsFixture;

namespace Curbside.Platform.Tests.Physics;

/// <summary>
/// Where the engine files bodies (its broad-phase slots, its tree) depends on everything filed
/// before them, and its pair slots on a hash seeded afresh in each process. None of that may
/// show: a scene behind a few far-off colliders, which touch nothing, must play out exactly as
/// the same scene alone.
/// </summary>
public class RepeatabilityTests
{
    private static void FarOff(Scene.Scene s, int count)
    {
        for (int i = 0; i < count; i++)
        {
            var go = s.Create("FarOff" + i);
            go.Transform.Position = new Vector3(3000f + 10f * i, -100f, 3000f);
            go.AddComponent<BoxCollider>().Size = Vector3.One;
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    public void A_pile_of_boxes_settles_bit_for_bit_alike(int farOff)
    {
        Assert.Equal(Pile(0), Pile(farOff));
    }

    /// <summary>Three layers of boxes dropped askew onto each other: one island of many contacts.</summary>
    private static List<(Vector3, Quaternion)> Pile(int farOff)
    {
        var bodies = new List<RigidBody>();
        using var host = Host(s =>
        {
            FarOff(s, farOff);
            Ground(s);
            for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
            for (int z = 0; z < 3; z++)
            {
                var b = Box(s, $"B{y}{x}{z}", new Vector3(x * 1.05f + 0.1f * y, 0.6f + y * 1.1f, z * 1.05f - 0.07f * y), Vector3.One);
                b.Go.Transform.Rotation = MathUtil.Euler(0, 7f * (x + 3 * z + 9 * y), 0);
                bodies.Add(b.Body);
            }
        });
        host.Frames(150);
        return bodies.ConvertAll(b => (b.Position, b.Rotation));
    }

    [Fact]
    public void Contacts_and_overlaps_of_one_step_are_told_in_the_order_their_colliders_were_made()
    {
        var (ground, mover) = Notices(0);
        var (groundBehind, moverBehind) = Notices(6);
        Assert.Equal(ground, groundBehind);
        Assert.Equal(mover, moverBehind);
        string[] made = ["D0", "D1", "D2", "D3", "D4", "D5", "D6", "D7"];
        string[] zones = ["Z0", "Z1", "Z2", "Z3", "Z4", "Z5"];
        Assert.Equal(made.Select(n => "hit:" + n), ground);
        Assert.Equal(zones.Select(n => "enter:" + n).Concat(zones.Select(n => "exit:" + n)), mover);
    }

    /// <summary>
    /// Eight boxes side by side land on the ground in the same step; a box is put into six
    /// volumes that lie on top of each other, and then out of all of them, in one step each.
    /// </summary>
    private static (List<string> Ground, List<string> Mover) Notices(int farOff)
    {
        ContactRecorder ground = null!, mover = null!;
        RigidBody moverBody = null!;
        using var host = Host(s =>
        {
            FarOff(s, farOff);
            ground = Ground(s).AddComponent<ContactRecorder>();
            for (int i = 0; i < 8; i++) Box(s, "D" + i, new Vector3(-20f + 3f * i, 2f, 0f), Vector3.One);
            for (int i = 0; i < 6; i++) TriggerBox(s, "Z" + i, new Vector3(0, 11f, 20f), new Vector3(3f, 2f, 3f));
            var m = Box(s, "Mover", new Vector3(0, 11f, 12f), Vector3.One);
            moverBody = m.Body;
            moverBody.UseGravity = false;
            mover = m.Go.AddComponent<ContactRecorder>();
        });
        host.Frames(1);
        using (host.Enter()) moverBody.Position = new Vector3(0, 11f, 20f);
        host.Advance(1.5);
        using (host.Enter()) moverBody.Position = new Vector3(0, 11f, 40f);
        host.Frames(3);
        return (ground.Events, mover.Events);
    }

    /// <summary>Slabs whose tops are flush: a ray straight down meets them all at the same distance.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void A_ray_meeting_flush_surfaces_at_once_reports_the_oldest(int farOff)
    {
        using var host = Host(s =>
        {
            FarOff(s, farOff);
            for (int i = 0; i < 4; i++)
            {
                var slab = s.Create("Slab" + i);
                slab.Transform.Position = new Vector3(0.5f * i, 0.5f, 0f);
                slab.AddComponent<BoxCollider>().Size = new Vector3(4f, 1f, 4f);
            }
        });
        Assert.True(host.Physics.Raycast(new Vector3(0.8f, 5f, 0.3f), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal(4f, hit.Distance, 4);
        Assert.Equal("Slab0", hit.Collider.Name);
    }
}
