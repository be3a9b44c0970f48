using System.Numerics;
using BenchmarkDotNet.Attributes;
using Curbside.Game.Scenes;
using Curbside.Game.World;
using Curbside.Platform.Hosting;
using Curbside.Platform.Rendering;

namespace Curbside.Benchmarks;

/// <summary>
/// The renderer's per-frame occlusion work: 400 small things (cars, people) along the city's
/// roads tested against the buildings from a camera at street level. Allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class OcclusionBench
{
    private HeadlessHost _host = null!;
    private OcclusionSet _set = null!;
    private Bounds[] _things = [];
    private int[] _hints = [];
    private Vector3 _eye;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(1);
        var layout = CityGenerator.Generate(1);
        var boxes = layout.Solids.Where(s => s.Kind == SolidKind.Building).Select(s => new Bounds(s.Center, s.Size * 0.5f)).ToArray();
        using (_host.Enter())
            _host.Scenes.ActiveScene.Create("City").AddComponent<Occluders>().SetBoxes(boxes);
        _set = _host.Render.Occlusion;
        var rng = new Random(4);
        _things = new Bounds[400];
        for (int i = 0; i < _things.Length; i++)
        {
            var lane = layout.Roads[rng.Next(layout.Roads.Count)].LaneAB.Line;
            var p = lane.PointAt((float)rng.NextDouble());
            _things[i] = new Bounds(p + new Vector3(0, 0.8f, 0), new Vector3(0.9f, 0.8f, 2.2f));
        }
        _hints = Enumerable.Repeat(-1, _things.Length).ToArray();
        _eye = layout.Roads[layout.Roads.Count / 2].Centre.PointAt(0.5f) + new Vector3(0, 5f, 0);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "400 things against the buildings")]
    public int Frame()
    {
        int hidden = 0;
        for (int i = 0; i < _things.Length; i++)
            if (_set.Hides(_eye, _things[i], ref _hints[i])) hidden++;
        return hidden;
    }
}

/// <summary>
/// Scene loads as the stats' load line times them, minus drawing: the gameplay scene over the
/// menu, the menu over the gameplay scene, and a restart (gameplay over gameplay), headless, with
/// the city's shared meshes already made. The load budget is half a second.
/// </summary>
[MemoryDiagnoser]
public class SceneLoadBench
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(1) { FrameTime = 0.01f };
        CurbsideGame.Install(_host);
        _host.LoadScene(CurbsideGame.MenuScene);
        _host.Frames(2);
        _host.LoadScene(CurbsideGame.GameplaySceneIndex);
        _host.Frames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "menu to gameplay, then back")]
    public int MenuToGameplayAndBack()
    {
        _host.LoadScene(CurbsideGame.MenuScene);
        _host.Frames(1);
        _host.LoadScene(CurbsideGame.GameplaySceneIndex);
        _host.Frames(1);
        return _host.Scenes.ActiveScene.Objects.Count;
    }

    [Benchmark(Description = "restart (gameplay over gameplay)")]
    public int Restart()
    {
        _host.LoadScene(CurbsideGame.GameplaySceneIndex);
        _host.Frames(1);
        return _host.Scenes.ActiveScene.Objects.Count;
    }
}
