namespace Curbside;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    public string? DataDir { get; init; }
    public bool? FullScreen { get; init; }
    public bool Headless { get; init; }

    /// <summary>The level to autoplay, 1 to 10; null when none (or when <see cref="AutoplayAll"/>).</summary>
    public int? Autoplay { get; init; }

    /// <summary><c>--autoplay all</c>: levels 1 to 10 in order.</summary>
    public bool AutoplayAll { get; init; }

    public int Truck { get; init; } = 1;
    public double Speed { get; init; } = 1;
    public long? Frames { get; init; }
    public double? Seconds { get; init; }
    public string? Screenshot { get; init; }
    public double ScreenshotAt { get; init; } = 3;
    public int Seed { get; init; } = 1;
    public bool Stats { get; init; }
    public bool Uncapped { get; init; }

    /// <summary>Multiplies the city's traffic and pedestrian caps; 0.1 to 20.</summary>
    public double CityScale { get; init; } = 1;
    /// <summary>Graphics quality asked on the command line (stored as the player's choice); null keeps the stored one.</summary>
    public bool? HighQuality { get; init; }

    /// <summary>Any autoplay at all, one level or every level.</summary>
    public bool AnyAutoplay => Autoplay != null || AutoplayAll;
}
