/*
 * Measures the visibility pass on its own, over a scene that stays still. Setup places two cameras
 * and a grid of cubes sharing one mesh and material, then runs a few whole frames so that
 * first-time work is done before the benchmark calls the pass directly.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Curbside.Platform.Hosting;
using Curbside.Platform.Rendering;

namespace Curbside.Benchmarks;

/// <summary>The visibility pass with two cameras and a field of renderers; steady state must allocate nothing.</summary>
[MemoryDiagnoser]
public class VisibilityBench
{
    private HeadlessHost _host = null!;

    [Params(50, 2000)]
    public int Renderers;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(3) { FrameTime = 0.01f };
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, Vector3.One, Color.White);
        var cube = b.BuildSingle("cube");
        var material = new Material("m", Color.White);
        using (_host.Enter())
        {
            var scene = _host.Scenes.ActiveScene;
            // Each pair is a position and a point to look at: one camera looks along +Z from the
            // origin, the other straight down from a height of 50.
            foreach (var (pos, look) in new[] { (Vector3.Zero, Vector3.UnitZ), (new Vector3(0, 50, 0), Vector3.Zero) })
            {
                var go = scene.Create("Camera");
                go.Transform.Position = pos;
                go.Transform.LookAt(look);
                go.AddComponent<Camera>();
            }
            for (int i = 0; i < Renderers; i++)
            {
                var go = scene.Create("Cube");
                // Rows of 40 cubes, 3 apart in x and 5 in z, starting ahead of the first camera:
                // cube 45 lands at x -45, z 10. More renderers deepen the grid, so 2000 reach z
                // 250.
                go.Transform.Position = new Vector3(i % 40 * 3 - 60, 0, i / 40 * 5 + 5);
                var r = go.AddComponent<MeshRenderer>();
                r.Mesh = cube;
                r.Material = material;
            }
        }
        _host.Frames(5);
    }

    [Benchmark]
    public void Pass()
    {
        using (_host.Enter()) _host.Visibility.Run();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
