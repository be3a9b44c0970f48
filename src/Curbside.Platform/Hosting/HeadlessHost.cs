namespace Curbside.Platform.Hosting;

/// <summary>
/// The host without a window: the same frame loop on a simulated clock that advances a fixed
/// amount per frame. Tests and the autoplay driver run here. Its wall clock, unless the options
/// bring one, starts at the real moment and then runs on the simulated clock, so a run plays the
/// same however fast the machine gets through its frames.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    public HeadlessHost(int seed = 1) : this(new GameHostOptions { Seed = seed, RethrowExceptions = true })
    {
    }

    public HeadlessHost(GameHostOptions options) : base(options, simulatedWallClock: true)
    {
    }

    /// <summary>Seconds per frame; when unset, one frame at the target frame rate (100 fps without one).</summary>
    public float? FrameTime { get; set; }

    public float CurrentFrameTime => FrameTime ?? (Time.TargetFrameRate > 0 ? 1f / Time.TargetFrameRate : 0.01f);

    public void Frames(int count)
    {
        for (int i = 0; i < count && !QuitRequested; i++) Frame(CurrentFrameTime);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of the unscaled clock have passed.</summary>
    public void Advance(double seconds)
    {
        // Half a frame of slack: float frame times summed in a double never land exactly on the mark.
        double end = Time.UnscaledTimeSinceStart + seconds;
        while (Time.UnscaledTimeSinceStart + CurrentFrameTime * 0.5 < end && !QuitRequested) Frame(CurrentFrameTime);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when <paramref name="limitSeconds"/> ran out first.</summary>
    public bool RunUntil(Func<bool> condition, double limitSeconds)
    {
        double end = Time.UnscaledTimeSinceStart + limitSeconds;
        while (!condition())
        {
            if (Time.UnscaledTimeSinceStart >= end || QuitRequested) return condition();
            Frame(CurrentFrameTime);
        }
        return true;
    }
}
