using BenchmarkDotNet.Attributes;
using Curbside.Platform.Animation;
using Curbside.Platform.Hosting;
using Curbside.Platform.Physics;
using Curbside.Platform.Scene;

namespace Curbside.Benchmarks;

/// <summary>
/// Copying a template as the pools do at a level's start: a car-sized tree of eight objects and
/// twenty components, each with references into the tree.
/// </summary>
[MemoryDiagnoser]
public class CloneBench
{
    private HeadlessHost _host = null!;
    private GameObject _template = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(1) { FrameTime = 0.02f };
        _host.Scenes.Register(1, "bench", s =>
        {
            var root = s.Create("Car");
            root.AddComponent<RigidBody>();
            root.AddComponent<BoxCollider>();
            for (int i = 0; i < 7; i++)
            {
                var part = s.Create("Part" + i);
                part.Transform.SetParent(root.Transform);
                part.AddComponent<BoxCollider>();
                part.AddComponent<PositionTween>();
                part.AddComponent<ScaleTween>();
            }
            root.SetActive(false);
            _template = root;
        });
        _host.LoadScene(1);
        _host.Frames(2);
    }

    [Benchmark]
    public void CloneAndDestroy() => GameObject.DestroyImmediate(GameObject.Instantiate(_template));

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
