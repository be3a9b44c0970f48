using BenchmarkDotNet.Attributes;
using Curbside.Game.City;
using Curbside.Platform.Hosting;

namespace Curbside.Benchmarks;

/// <summary>One fixed step of the dispatcher with 10 000 registered agents; must allocate nothing.</summary>
[MemoryDiagnoser]
public class DispatcherBench
{
    private HeadlessHost _host = null!;
    private GameLogic _gl = null!;

    [Params(10_000)]
    public int Agents;

    private sealed class Agent : IUpdateable
    {
        public float Travelled;
        public void OnUpdate(float dt) => Travelled += dt * 8f;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(1) { FrameTime = 0.02f };
        _host.Scenes.Register(1, "bench", s => _gl = s.Create("GameLogic").AddComponent<GameLogic>());
        _host.LoadScene(1);
        for (int i = 0; i < Agents; i++) _gl.RegisterUpdateObject(new Agent());
        _host.Frames(10);
    }

    /// <summary>A frame of exactly one fixed step; the dispatcher dominates it.</summary>
    [Benchmark(OperationsPerInvoke = 1)]
    public void Step() => _host.Frame(0.02f);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
