/*
 * Sets up one GhostRun for the whole scene and subscribes it to the start event of each level and
 * the completion event of each stop. It reads refs.StopsByLevel and gc.Levels as they stand, so it
 * must run after the levels are built; a stop added later would be neither counted nor heard.
 */
using System.Numerics;
using Curbside.Game.Catalogs;
using Curbside.Game.Session;
using Curbside.Platform.Scene;
using Curbside.Platform.UI;

namespace Curbside.Game.Scenes;

public static partial class GameplayScene
{
    /// <summary>The best run's ghost: its recorder and copy, the gap read-out, and the level events it follows.</summary>
    private static GhostRun BuildGhost(Scene scene, GameplayRefs refs, GameController gc, bool show)
    {
        var root = scene.Create("Ghost");
        // Seen by the follow and stop cameras, not by the map.
        root.Layer = Layers.TransparentFX;
        var ghost = gc.GameObject.AddComponent<GhostRun>();
        ghost.gc = gc;
        ghost.GhostRoot = root;
        ghost.TruckCount = TruckCatalog.TruckCount;
        ghost.Show = show;
        // Indexed like StopsByLevel: levels of 3 and 5 stops give [3, 5].
        ghost.StopsPerLevel = new int[refs.StopsByLevel.Count];
        for (int i = 0; i < refs.StopsByLevel.Count; i++)
        {
            var stops = refs.StopsByLevel[i];
            ghost.StopsPerLevel[i] = stops.Count;
            // The ghost is passed as the argument, so the static lambda captures nothing.
            foreach (var (stop, _) in stops) stop.OnPickDropCompleted.Add(ghost, static g => g.StopFinished());
        }
        foreach (var level in gc.Levels) level.GameStartEvents.Add(ghost, static g => g.Begin());

        var box = UiKit.Panel(refs.Ui.InGame, "GhostGap", UiKit.Top, new Vector2(0, 108), new Vector2(150, 36), UiTheme.PanelDark.WithAlpha(0.88f), 12f);
        box.RaycastTarget = false;
        ghost.GapBox = box.GameObject;
        ghost.GapText = UiKit.Label(box.GameObject, "Gap", "", UiTheme.HeadingSize, UiKit.Center, Vector2.Zero, new Vector2(146, 34), bold: true);
        // Starts hidden, as there is no gap to show before a run.
        box.GameObject.SetActive(false);
        refs.Ghost = ghost;
        return ghost;
    }
}
