namespace Curbside;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    public string? DataDir { get; init; }
    public bool? FullScreen { get; init; }
    public bool Headless { get; init; }
    public int? Autoplay { get; init; }
    public int Truck { get; init; } = 1;
    public double Speed { get; init; } = 1;
    public long? Frames { get; init; }
    public double? Seconds { get; init; }
    public string? Screenshot { get; init; }
    public double ScreenshotAt { get; init; } = 3;
    public int Seed { get; init; } = 1;
    public bool Stats { get; init; }
    public bool Uncapped { get; init; }
    /// <summary>Multiplies the city's traffic and pedestrian caps and pools (load tests).</summary>
    public int CityScale { get; init; } = 1;
}
