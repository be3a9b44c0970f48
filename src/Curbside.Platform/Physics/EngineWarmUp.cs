using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Curbside.Platform.Physics;

/// <summary>
/// The engine's contact code (narrow phase, manifolds, arbiters, the contact solver) is compiled
/// the first time two bodies touch. In a level that is the truck's first bump into a car or a
/// walker, and compiling it there cost that frame 18-25 ms. So once per process, before the first
/// world steps, a throwaway world runs every pair of shapes the game uses through a contact's
/// whole life: it begins, rests for a few steps and ends.
/// </summary>
internal static class EngineWarmUp
{
    private static int _done;

    /// <summary>Runs the warm-up unless this process has already run it.</summary>
    public static void Once()
    {
        if (Interlocked.Exchange(ref _done, 1) != 0) return;
        Run();
    }

    /// <summary>Contacts the warm-up saw begin and end, and the pairs it ran.</summary>
    public readonly record struct Report(int Pairs, int Begun, int Ended);

    // Steps the pairs rest against each other, then steps after they are pulled apart.
    private const int RestSteps = 6, ApartSteps = 2;

    /// <summary>Drops each kind of shape onto each other kind and pulls them apart again.</summary>
    public static Report Run()
    {
        Func<RigidBodyShape>[] kinds =
        [
            () => new BoxShape(new JVector(1f, 0.5f, 1f)),
            () => new SphereShape(0.5f),
            () => new CapsuleShape(0.3f, 0.8f),
        ];
        var world = new World();
        try
        {
            world.Gravity = new JVector(0f, -9.81f, 0f);
            // The game's worlds solve this way; the warm-up must compile the same solver.
            world.SolveMode = PhysicsWorld.EngineSolveMode;
            int begun = 0, ended = 0, pairs = 0;
            Action<Arbiter> onBegin = _ => begun++;
            Action<Arbiter> onEnd = _ => ended++;
            var moving = new List<Jitter2.Dynamics.RigidBody>();
            for (int a = 0; a < kinds.Length; a++)
            {
                for (int b = 0; b < kinds.Length; b++)
                {
                    // Pairs sit far apart so each touches only its partner; the lower one is
                    // static (the city) or dynamic (a car) by turns, as in the game.
                    var at = new JVector(pairs * 10f, 0f, 0f);
                    var lower = world.CreateRigidBody();
                    lower.AddShape(kinds[a]());
                    lower.Position = at;
                    lower.MotionType = pairs % 2 == 0 ? MotionType.Static : MotionType.Dynamic;
                    lower.AffectedByGravity = false;
                    var upper = world.CreateRigidBody();
                    upper.AddShape(kinds[b]());
                    upper.Position = at + new JVector(0.1f, 0.4f, 0.05f);
                    upper.BeginCollide += onBegin;
                    upper.EndCollide += onEnd;
                    moving.Add(upper);
                    pairs++;
                }
            }
            for (int i = 0; i < RestSteps; i++) world.Step(1f / 50f, false);
            foreach (var body in moving)
            {
                body.Position += new JVector(0f, 5f, 0f);
                body.Velocity = JVector.Zero;
            }
            for (int i = 0; i < ApartSteps; i++) world.Step(1f / 50f, false);
            return new Report(pairs, begun, ended);
        }
        finally
        {
            world.Dispose();
        }
    }
}
