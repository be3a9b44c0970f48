namespace Curbside.Platform.Timing;

public enum WaitKind : byte { Frame, Scaled, Realtime }

/// <summary>
/// What a timed sequence waits for before its next step. A struct, so yielding one allocates
/// nothing; <c>yield return Wait.Frame</c> (or <c>default</c>) waits one frame.
/// </summary>
public readonly struct Wait
{
    public readonly WaitKind Kind;
    public readonly float Duration;

    private Wait(WaitKind kind, float duration)
    {
        Kind = kind;
        Duration = duration;
    }

    public static Wait Frame => default;

    /// <summary>Scaled seconds: stalls while the time scale is 0.</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Scaled, seconds);

    /// <summary>Real seconds: runs on while the game is stopped.</summary>
    public static Wait Realtime(float seconds) => new(WaitKind.Realtime, seconds);

    public override string ToString() => Kind == WaitKind.Frame ? "frame" : $"{Kind} {Duration}s";
}
