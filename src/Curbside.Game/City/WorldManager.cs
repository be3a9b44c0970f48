using Curbside.Platform.Scene;

namespace Curbside.Game.City;

/// <summary>City-wide settings and live counts of the simulation.</summary>
public partial class WorldManager : Component
{
    // The nested name is the system's own; the host's clock stays reachable as base.Time.
    public new enum Time { Day = 0, Dusk = 1, Night = 2 }

    public enum PedsStatus { Normal = 0, Panic = 1 }

    public enum GenerationMethod { Vision = 0, Trigger = 1 }

    public Time TimeOfDay = Time.Day;
    public PedsStatus pedsStatus = PedsStatus.Normal;
    public GenerationMethod GenerateMethod = GenerationMethod.Trigger;
}
