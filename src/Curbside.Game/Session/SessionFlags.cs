namespace Curbside.Game.Session;

/// <summary>Class-level state of the level session that outlives a scene load (kept per host).</summary>
internal sealed class SessionStatics
{
    public bool isSteer;
}
