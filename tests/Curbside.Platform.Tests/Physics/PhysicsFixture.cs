/*
 * Builds small scenes for physics tests and records the contact notices their objects receive.
 * Host loads the test's build delegate as scene 0, and the delegate calls Ground, Box and
 * TriggerBox to fill that scene. A ContactRecorder added to an object then logs notices as the
 * host runs frames.
 */
using System.Numerics;
using Curbside.Platform.Hosting;
using Curbside.Platform.Physics;
using Curbside.Platform.Scene;

namespace Curbside.Platform.Tests.Physics;

/// <summary>Counts the trigger and collision notifications its object receives.</summary>
public sealed partial class ContactRecorder : Component
{
    /// <summary>
    /// One list takes all four kinds of notice, so a test can compare their order as well as their
    /// number.
    /// </summary>
    public readonly List<string> Events = new();
    public int Enters, Exits, CollisionEnters, CollisionExits;

    protected override void OnTriggerEnter(Collider other) { Enters++; Events.Add("enter:" + other.Name); }
    protected override void OnTriggerExit(Collider other) { Exits++; Events.Add("exit:" + other.Name); }
    protected override void OnCollisionEnter(Collision c) { CollisionEnters++; Events.Add("hit:" + c.Collider.Name); }
    protected override void OnCollisionExit(Collision c) { CollisionExits++; Events.Add("unhit:" + c.Collider.Name); }
}

/// <summary>A headless host with one scene built by the test.</summary>
public static class PhysicsFixture
{
    public static HeadlessHost Host(Action<Scene.Scene> build, int seed = 1)
    {
        // The frame time matches the target rate: 1 / 50 = 0.02 s. The caller owns the returned
        // host and must dispose it.
        var host = new HeadlessHost(seed) { FrameTime = 0.02f };
        host.Time.TargetFrameRate = 50;
        host.Scenes.Register(0, "fixture", build);
        host.LoadScene(0);
        return host;
    }

    public static GameObject Ground(Scene.Scene s, float size = 400f)
    {
        // Centred at -0.5 with a height of 1, so the top face lies at y = 0 and a unit box rests
        // at y = 0.5.
        var g = s.Create("Ground");
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>().Size = new Vector3(size, 1f, size);
        return g;
    }

    public static (GameObject Go, RigidBody Body) Box(Scene.Scene s, string name, Vector3 pos, Vector3 size, float mass = 1f, bool kinematic = false)
    {
        var go = s.Create(name);
        go.Transform.Position = pos;
        go.AddComponent<BoxCollider>().Size = size;
        var rb = go.AddComponent<RigidBody>();
        rb.Mass = mass;
        rb.IsKinematic = kinematic;
        return (go, rb);
    }

    public static (GameObject Go, ContactRecorder Rec) TriggerBox(Scene.Scene s, string name, Vector3 pos, Vector3 size)
    {
        var go = s.Create(name);
        go.Transform.Position = pos;
        var c = go.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = true;
        return (go, go.AddComponent<ContactRecorder>());
    }
}
