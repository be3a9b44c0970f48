/*
 * Builds a headless host with 0.02 s frames whose scene holds a ground slab and one truck from
 * TruckFactory. Registering only stores the scene builder; loading runs it, so the truck exists
 * after LoadScene. The caller disposes the host.
 */
using System.Numerics;
using Curbside.Game.Art;
using Curbside.Platform.Hosting;
using Curbside.Platform.Physics;
using Curbside.Platform.Scene;

namespace Curbside.Game.Tests.Session;

/// <summary>A flat test ground with one truck from the factory on it.</summary>
public static class TruckFixture
{
    public static HeadlessHost Host(int truck, out GameObject go, float groundSize = 4000f, Vector3? at = null)
    {
        var host = new HeadlessHost(7) { FrameTime = 0.02f };
        // Holds the truck for the lambda, which cannot assign an out parameter.
        GameObject built = null!;
        host.Scenes.Register(1, "truck test", s =>
        {
            var g = s.Create("Ground");
            // The slab is 1 m thick, so its top lies at Y 0.
            g.Transform.Position = new Vector3(0, -0.5f, 0);
            g.AddComponent<BoxCollider>().Size = new Vector3(groundSize, 1f, groundSize);
            built = TruckFactory.Build(s, truck);
            // By default the truck stands 50 m from the edge, at Z -1950 of a 4000 m ground, with
            // 3950 m ahead of it.
            built.Transform.Position = at ?? new Vector3(0, 0.1f, -groundSize / 2f + 50f);
        });
        host.LoadScene(1);
        go = built;
        return host;
    }
}
