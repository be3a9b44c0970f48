using System.Numerics;
using Curbside.Game.Progress;
using Curbside.Game.Session;
using Curbside.Platform.Hosting;
using Curbside.Platform.Physics;
using Curbside.Platform.Scene;

namespace Curbside.Game.Tests.Session;

/// <summary>
/// A level played again from the same seed and save ends the same, to the last bit: autoplay
/// summaries and recorded runs are only worth comparing if nothing but the inputs decides them.
/// </summary>
public class RepeatabilityTests
{
    private const int Level = 3, Seed = 3;
    private const int SampleEvery = 200;

    private sealed record Run(bool Completed, int CoinsAfter, double Seconds, List<Vector3> Truck, List<Quaternion> Heading);

    [Fact]
    public void The_same_level_plays_out_bit_for_bit_alike_from_host_to_host()
    {
        var plain = Play(disturb: null);
        Assert.True(plain.Completed, "the undisturbed run did not complete the level");
        // Far off the map and touching nothing, the colliders only move where the engine files
        // everything else: its broad-phase slots, and so the order it finds contacts in. Two
        // counts, since any one shift may happen to leave the order of the few contacts as it was.
        foreach (int farOff in new[] { 2, 7 })
        {
            var disturbed = Play(disturb: host =>
            {
                using var _ = host.Enter();
                for (int i = 0; i < farOff; i++)
                {
                    var go = new GameObject("FarOff" + i);
                    go.Transform.Position = new Vector3(5000f + 40f * i, -200f, 5000f);
                    go.AddComponent<BoxCollider>().Size = new Vector3(3f, 3f, 3f);
                    GameObject.DontDestroyOnLoad(go);
                }
                // And a collection in between, as a long-running process would have had.
                GC.Collect();
            });
            Assert.Equal(plain.Seconds, disturbed.Seconds);
            Assert.Equal(plain.CoinsAfter, disturbed.CoinsAfter);
            Assert.Equal(plain.Truck, disturbed.Truck);
            Assert.Equal(plain.Heading, disturbed.Heading);
        }
    }

    private static Run Play(Action<HeadlessHost>? disturb)
    {
        using var f = new GameplayFixture(level: Level, autoplay: true, seed: Seed,
            seedStore: h => h.Store.SetInt(ProgressKeys.LevelsUnlocked, Level), beforeLoad: disturb);
        f.Host.FrameTime = 0.02f;
        var session = new AutoplaySession(f.Host, Level, 1) { Limit = 600 };
        var truck = new List<Vector3>();
        var heading = new List<Quaternion>();
        for (long frame = 0; !session.Done; frame++)
        {
            f.Host.Frame(f.Host.CurrentFrameTime);
            session.Tick();
            if (frame % SampleEvery != 0) continue;
            var t = f.Gc.currentBus.Transform;
            truck.Add(t.Position);
            heading.Add(t.Rotation);
        }
        return new Run(session.Completed, session.CoinsAfter, session.Seconds, truck, heading);
    }
}
