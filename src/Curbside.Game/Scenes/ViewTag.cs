using Curbside.Platform.Hosting;
using Curbside.Platform.Services.Ads;

namespace Curbside.Game.Scenes;

/// <summary>
/// What a frame shows, for the stats line: the menus; a cut-scene (a stop's or a stunt zone's
/// camera in front of the follow camera); a panel (brief, pause, result, a full-screen ad: the
/// driving HUD is away); or the follow camera driving. Allocation-free, asked once a frame.
/// </summary>
public static class ViewTag
{
    public static FrameView Of(GameHost host)
    {
        if (host.Scenes.ActiveScene.BuildIndex != CurbsideGame.GameplaySceneIndex)
            return Frontend.AttractMode.IsRunning(host) ? FrameView.Attract : FrameView.Menu;
        var refs = CurbsideGame.Of(host)?.LastGameplay;
        if (refs == null || refs.Controller.GameObject.IsDestroyed) return FrameView.Menu;
        var follow = refs.Controller.PlayerCamComponent;
        if (!follow.IsLive) return FrameView.Cutscene;
        var cams = host.Visibility.Cameras;
        for (int i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            if (c != follow && c.IsLive && c.TargetTexture == null && c.Depth > follow.Depth) return FrameView.Cutscene;
        }
        var ui = refs.Ui;
        if (ui.GameObject.IsDestroyed || !ui.InGame.ActiveInHierarchy || host.Time.TimeScale == 0f || AdOverlays.IsBlockingInput(host)) return FrameView.Panel;
        return FrameView.Drive;
    }
}
