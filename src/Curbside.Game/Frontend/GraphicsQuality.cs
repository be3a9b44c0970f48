using Curbside.Platform.Hosting;

namespace Curbside.Game.Frontend;

/// <summary>The graphics quality buttons' effect on the real render settings.</summary>
public static class GraphicsQuality
{
    public static void Apply(GameHost host, bool high)
    {
        if (high) host.Render.Quality.SetHigh();
        else host.Render.Quality.SetLow();
        FollowSmoothing(host, SettingsService.For(host).Current);
    }

    /// <summary>
    /// The edge-smoothing pass is a choice of its own on top of High: on a software renderer the
    /// second full-window picture it needs costs about a fifth of the frame rate.
    /// </summary>
    public static void FollowSmoothing(GameHost host, GameSettings s) =>
        host.Render.Quality.SmoothEdges = host.Render.Quality.High && s.SmoothEdges;
}
