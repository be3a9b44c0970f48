using System.Numerics;
using BenchmarkDotNet.Attributes;
using Curbside.Platform.Rendering;

namespace Curbside.Benchmarks;

/// <summary>
/// A night frame's pool outlines: 64 lamps over ground cells and walls, each cut to the polygon
/// round its disc. Runs every frame, so it must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class PoolOutlineBench
{
    private readonly Vector3[] _lights = new Vector3[64];
    private readonly Vector3[] _outline = new Vector3[PoolOutline.Points];

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(5);
        for (int i = 0; i < _lights.Length; i++)
            _lights[i] = new Vector3(rng.NextSingle() * 200f, 4f + rng.NextSingle() * 3f, rng.NextSingle() * 200f);
    }

    [Benchmark]
    public int Outlines()
    {
        int made = 0;
        for (int i = 0; i < _lights.Length; i++)
        {
            var l = _lights[i];
            // The ground cell under the lamp and the wall beside it.
            var cell = new Vector3(MathF.Floor(l.X / 20f) * 20f, 0f, MathF.Floor(l.Z / 20f) * 20f);
            if (PoolOutline.Of(l, 12f, cell, new Vector3(20f, 0, 0), new Vector3(0, 0, 20f), _outline, out _)) made++;
            if (PoolOutline.Of(l, 12f, new Vector3(cell.X, 0f, l.Z + 3f), new Vector3(20f, 0, 0), new Vector3(0, 12f, 0), _outline, out _)) made++;
        }
        return made;
    }
}
