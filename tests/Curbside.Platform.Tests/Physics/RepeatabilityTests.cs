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
}
