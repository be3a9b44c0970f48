using BenchmarkDotNet.Attributes;
using Curbside.Game.City;
using Curbside.Platform.Hosting;

namespace Curbside.Benchmarks;

/// <summary>
/// The dispatcher's own cost. <see cref="DispatchPerAgent"/> times the dispatch loop alone over
/// 10 000 registered agents and reports nanoseconds per agent; <see cref="FrameWithAgents"/> and
/// <see cref="EmptyFrame"/> are the same frame of one fixed step with and without those agents, so
/// their difference divided by 10 000 is the dispatcher's share of a frame. All must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class DispatcherBench
{
    public const int Agents = 10_000;

    private HeadlessHost _host = null!, _empty = null!;
    private GameLogic _gl = null!;

    private sealed class Agent : IUpdateable
    {
        public float Travelled;
        public void OnUpdate(float dt) => Travelled += dt * 8f;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = Host(out _gl);
        for (int i = 0; i < Agents; i++) _gl.RegisterUpdateObject(new Agent());
        _empty = Host(out _);
        _host.Frames(10);
        _empty.Frames(10);
    }

    private static HeadlessHost Host(out GameLogic gl)
    {
        var host = new HeadlessHost(1) { FrameTime = 0.02f };
        GameLogic made = null!;
        host.Scenes.Register(1, "bench", s => made = s.Create("GameLogic").AddComponent<GameLogic>());
        host.LoadScene(1);
        gl = made;
        return host;
    }

    /// <summary>The dispatch loop alone: one step over every agent, reported per agent.</summary>
    [Benchmark(OperationsPerInvoke = Agents)]
    public void DispatchPerAgent() => _gl.Step(0.02f);

    /// <summary>A frame of exactly one fixed step with 10 000 agents registered.</summary>
    [Benchmark]
    public void FrameWithAgents() => _host.Frame(0.02f);

    /// <summary>The same frame with no agents: what a frame costs without the dispatcher's work.</summary>
    [Benchmark(Baseline = true)]
    public void EmptyFrame() => _empty.Frame(0.02f);

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _empty.Dispose();
    }
}
