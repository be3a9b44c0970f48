namespace Curbside.Platform.Raylib;

/// <summary>
/// How the window loop spends a frame's time. Under a cap, frames start on a fixed beat: what a
/// frame leaves of its period is waited out, and a frame that ran late is made up by the next
/// ones, so the rate holds exactly. A frame that leaves (almost) nothing, or any frame without a
/// cap, is shown at the start of the next one, so the next update overlaps the rasteriser
/// finishing it.
/// </summary>
internal sealed class FramePacing
{
    /// <summary>A frame that takes at least this share of its period has no time to spare.</summary>
    public const double Busy = 0.9;

    private double _due = double.NaN;
    private int _fps;

    /// <summary>
    /// Seconds to wait after a frame that started at <paramref name="start"/> and ended at
    /// <paramref name="end"/> (seconds on the loop's clock) under a cap of <paramref name="fps"/>
    /// (0: none), before the next one starts.
    /// </summary>
    public double Rest(double start, double end, int fps)
    {
        if (fps <= 0)
        {
            _due = double.NaN;
            _fps = 0;
            return 0;
        }
        double period = 1.0 / fps;
        if (fps != _fps || double.IsNaN(_due)) _due = start;
        _fps = fps;
        _due += period;
        // More than a whole period behind (a load, a stall): the beat starts again from here,
        // instead of rushing the next frames to catch up.
        if (end - _due > period) _due = end;
        return Math.Max(0, _due - end);
    }

    /// <summary>
    /// Whether the next frame is shown late. With time to spare, showing at once and waiting
    /// after is sooner for the player; without, showing late lets the frame rate rise.
    /// </summary>
    public static bool ShowLater(int fps, double busySeconds) => fps <= 0 || busySeconds >= Busy / fps;
}
