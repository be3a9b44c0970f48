using Curbside.Platform.Scene;

namespace Curbside.Game.Ads;

/// <summary>Offers the "level 1 started" event to scene data.</summary>
public sealed partial class AnalyticsCustomCallings : Component
{
    public void LevelStartCall()
    {
        Log.Info("event analytics: LevelProgression Started Level1");
        Host.Analytics.Events.LogEvent("LevelProgression", "Started", "Level1");
    }
}
