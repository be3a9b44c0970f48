using System.Diagnostics;
using System.Globalization;

namespace Curbside.Platform.Raylib;

/// <summary>
/// Where a window frame's wall time goes, printed to the error stream once a second when
/// CURBSIDE_FRAME_PROFILE=1: game code between frames, building the 3-D picture, the overlay,
/// what comes before the swap (the cameras' lists and the render textures), and the buffer swap
/// (which waits for the rasteriser to finish), and the
/// vertices sent; with CURBSIDE_FRAME_PROFILE=2 also which meshes sent them; with 3 each phase
/// waits for the rasteriser before the next starts, so its time includes its own rasterising
/// (slower frames, but it shows where the rasteriser's time goes). Any frame over 40 ms is
/// printed on its own.
/// </summary>
internal sealed class FrameProfile
{
    public enum Phase { Scene, Overlay, Targets }

    private long _lastEnd, _phaseStart;
    private readonly double[] _sum = new double[5];
    private int _frames;
    private double _nextReport = 1;

    private readonly bool _byMesh, _serial;

    /// <summary>Frames longer than this are printed one by one.</summary>
    private const double SlowFrameMs = 40;

    private FrameProfile(bool byMesh, bool serial = false)
    {
        _byMesh = byMesh;
        _serial = serial;
    }

    public static FrameProfile? FromEnvironment() => Environment.GetEnvironmentVariable("CURBSIDE_FRAME_PROFILE") switch
    {
        "1" => new FrameProfile(false),
        "2" => new FrameProfile(true),
        "3" => new FrameProfile(false, serial: true),
        _ => null,
    };

    /// <summary>Vertices sent this frame (each instance counted).</summary>
    public long Vertices;
    private long _verts;

    private readonly Dictionary<string, long> _byName = new();

    /// <summary>Counts <paramref name="vertices"/> sent for a mesh, under its name up to the first ':' or '.' and without trailing digits.</summary>
    public void Count(string meshName, long vertices)
    {
        Vertices += vertices;
        if (!_byMesh) return;
        int c = meshName.IndexOfAny([':', '.']);
        var key = (c > 0 ? meshName[..c] : meshName).TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9');
        _byName[key] = _byName.GetValueOrDefault(key) + vertices;
    }

    private readonly double[] _frame = new double[5];

    public void BeginRender()
    {
        long now = Stopwatch.GetTimestamp();
        _frame[0] = _lastEnd != 0 ? Stopwatch.GetElapsedTime(_lastEnd, now).TotalMilliseconds : 0;
        _sum[0] += _frame[0];
        _frame[4] = 0;
        _phaseStart = now;
    }

    /// <summary>Adds the swap of the frame before, shown at the start of this one, to the swap's time.</summary>
    public void AddSwap(double ms)
    {
        _frame[4] += ms;
        _sum[4] += ms;
        _phaseStart = Stopwatch.GetTimestamp();
    }

    public void Mark(Phase phase)
    {
        if (_serial) GlNative.Finish();
        long now = Stopwatch.GetTimestamp();
        _frame[1 + (int)phase] = Stopwatch.GetElapsedTime(_phaseStart, now).TotalMilliseconds;
        _sum[1 + (int)phase] += _frame[1 + (int)phase];
        _phaseStart = now;
    }

    public void EndRender(double clock)
    {
        long now = Stopwatch.GetTimestamp();
        double swap = Stopwatch.GetElapsedTime(_phaseStart, now).TotalMilliseconds;
        _frame[4] += swap;
        _sum[4] += swap;
        if (_frame.Sum() > SlowFrameMs)
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"frame-profile: slow frame at t={clock:0.00}: game_ms={_frame[0]:0.0} scene_ms={_frame[1]:0.0} overlay_ms={_frame[2]:0.0} targets_ms={_frame[3]:0.0} swap_ms={_frame[4]:0.0}"));
        _lastEnd = now;
        _frames++;
        _verts += Vertices;
        Vertices = 0;
        if (clock < _nextReport) return;
        _nextReport = Math.Floor(clock) + 1;
        double f = _frames;
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame-profile: t={clock:0} frames={_frames} game_ms={_sum[0] / f:0.00} scene_ms={_sum[1] / f:0.00} overlay_ms={_sum[2] / f:0.00} targets_ms={_sum[3] / f:0.00} swap_ms={_sum[4] / f:0.00} vertices={_verts / _frames}"));
        _verts = 0;
        if (_byMesh)
        {
            Console.Error.WriteLine("frame-profile-vertices: " + string.Join(' ', _byName.OrderByDescending(k => k.Value).Select(k => string.Create(CultureInfo.InvariantCulture, $"{k.Key}={k.Value / f:0}"))));
            _byName.Clear();
        }
        Array.Clear(_sum);
        _frames = 0;
    }
}
