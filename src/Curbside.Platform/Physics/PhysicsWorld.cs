namespace Curbside.Platform.Physics;

/// <summary>The rigid-body world of one host.</summary>
public sealed class PhysicsWorld : IDisposable
{
    internal PhysicsWorld(Hosting.GameHost host) => Host = host;

    internal Hosting.GameHost Host { get; }

    internal void Step(float dt) { }

    internal void DispatchNotifications() { }

    public void Dispose() { }
}
