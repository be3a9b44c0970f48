/*
 * Applies the player's saved accessibility settings to a gameplay scene that is already built.
 * BuildAids reads the settings, then adds components to the canvas, turns effects down, and hands
 * the chosen palette to MapShapes and, when a colour-vision mode is on, to Recolour. Much of the
 * work is finding objects by name and swapping the mesh or material on their renderers, so the
 * levels, stops, zones, trucks and route held by refs and gc must exist first, and renaming one of
 * those objects makes its step pass without effect.
 */
using System.Numerics;
using Curbside.Game.Frontend;
using Curbside.Game.Session;
using Curbside.Platform.Audio;
using Curbside.Platform.Rendering;
using Curbside.Platform.Scene;
using Curbside.Platform.UI;

namespace Curbside.Game.Scenes;

public static partial class GameplayScene
{
    /// <summary>The player's accessibility choices, wired into the built scene: palette, map shapes, captions, motion, controls, text size.</summary>
    private static void BuildAids(Scene scene, GameplayRefs refs, GameController gc, AudioSource zoneMusic)
    {
        var s = SettingsService.For(scene.Host).Current;
        var p = AidPalette.Of(s.ColourVision);
        var root = refs.Canvas.GameObject;

        // With colour vision off the built colours stand, so the swap is skipped; the map shapes
        // are made either way and take their colours from the same palette.
        if (s.ColourVision != ColourVision.Off) Recolour(refs, gc, p);
        MapShapes(scene, refs, gc, p);

        var controls = root.AddComponent<OnScreenControlsView>();
        controls.Mode = s.OnScreenControls;
        var inGame = refs.Ui.InGame;
        var list = new List<GameObject>();
        // A control that is not found under the in-game UI is left out, so the array can be
        // shorter than this list but holds no nulls.
        foreach (var name in new[] { "SteeringWheel", "Accelerate", "Brake", "HandBrake", "Horn" })
            if (inGame.FindChild(name) is { } c) list.Add(c);
        controls.Controls = list.ToArray();

        if (s.ReduceMotion)
        {
            // The effects stay in place with their strength at zero, so whatever triggers them
            // needs no knowledge of the setting.
            var flash = root.FindChild("ActionFlash")?.GetComponent<FlashPulse>();
            if (flash != null) flash.Peak = 0f;
            foreach (var bus in gc.PlayerBuses)
                if (bus.GetComponent<ImpactFeedback>() is { } impact) impact.MaxShake = 0f;
        }

        if (s.Captions)
        {
            // Under the objective, the timer, the ghost's gap and the stand-still gauge; clear of the map, the
            // pause button and the controls.
            var box = UiKit.Panel(root, "Captions", UiKit.Top, new Vector2(0, 232), new Vector2(470, 34), UiTheme.PanelDark.WithAlpha(0.85f), 10f);
            // The box only shows text, so it must not catch touches meant for what lies under it.
            box.RaycastTarget = false;
            var line = UiKit.Label(box.GameObject, "Line", "", UiTheme.SmallSize + 1f, UiKit.Center, Vector2.Zero, new Vector2(460, 32), bold: true);
            line.Shadow = false;
            var captions = root.AddComponent<Captions>();
            captions.gc = gc;
            captions.StopsByLevel = refs.StopsByLevel;
            captions.ZoneMusicSource = zoneMusic;
            captions.Box = box.GameObject;
            captions.Line = line;
        }

        // Panels (brief, pause, results) take the menu text size; the driving HUD has its own.
        root.AddComponent<TextSize>().Except = inGame;
    }

    private static void Recolour(GameplayRefs refs, GameController gc, AidPalette p)
    {
        var standard = AidPalette.Standard;
        // A new material is assigned instead of changing the colour of StopMeshes.RouteLine, which
        // is static and would carry the palette into scenes built later.
        if (refs.Route.Line != null) refs.Route.Line.Material = new Material("route", p.Route) { Unlit = true };
        refs.StopFiller.Color = p.Gauge;
        // Only the hue changes: the alpha is taken from PadGlass (0.3), so the asphalt still shows
        // through.
        var pad = new Material("stop-pad", p.Pad.WithAlpha(StopMeshes.PadGlass.Color.A)) { Unlit = true, Transparent = true };
        var green = new[] { StopMeshes.StopGreen };
        var toPad = new[] { p.Pad };
        var arrow = PaletteMeshes.Recolour(StopMeshes.Arrow, "stop-arrow", green, toPad);
        // The cue's dim marks and boards are darker shades of the pad's colour; its bright outline is near white already.
        var cueMark = new Material("stop-cue-mark", (p.Pad * (StopMeshes.CueMarkColor.G / StopMeshes.StopGreen.G)).WithAlpha(1f)) { Unlit = true };
        // The factor is the board's green channel over the stop green's: hex 5E over E0, 94 / 224
        // or about 0.42 if channels scale straight from the bytes. Setting alpha to 1 keeps the
        // board opaque whatever the multiplication does to it.
        var cueBoard = new Material("stop-cue-board", (p.Pad * (StopMeshes.CueBoardColor.G / StopMeshes.StopGreen.G)).WithAlpha(1f)) { Unlit = true };
        // Maps each standard rim to its recoloured one. StopMeshes.Rim returns the same mesh for
        // equal pad sizes, so stops of one size share a single recoloured mesh.
        var rims = new Dictionary<Mesh, Mesh>();
        foreach (var level in refs.StopsByLevel)
        foreach (var (stop, _) in level)
        {
            var markers = stop.GameObject.FindChild("Markers");
            if (markers?.FindChild("Pad")?.GetComponent<MeshRenderer>() is { } padR) padR.Material = pad;
            if (markers?.FindChild("Rim")?.GetComponent<MeshRenderer>() is { Mesh: { } rimMesh } rimR)
            {
                if (!rims.TryGetValue(rimMesh, out var recoloured)) rims[rimMesh] = recoloured = PaletteMeshes.Recolour(rimMesh, "stop-rim", green, toPad);
                rimR.Mesh = recoloured;
            }
            if (markers?.FindChild("Arrow")?.GetComponent<MeshRenderer>() is { } arrowR) arrowR.Mesh = arrow;
            // BuildStop makes a beam material for each stop, so this one can be changed in place
            // without touching a shared material.
            if (stop.GetComponent<StopGuide>()?.BeamMaterial is { } beam) beam.Color = p.Beam;
            if (stop.GetComponent<StopCue>() is { } cue) RecolourCue(cue, cueMark, cueBoard);
        }
        // The two lists pair up by position: rim to rim, centre to centre. The template is null
        // until a level has been built, and then this step is skipped.
        if (refs.RadarTemplate?.FindChild("radarSprite")?.GetComponent<MeshRenderer>() is { } dot)
            dot.Mesh = PaletteMeshes.Recolour(StopMeshes.RadarDot, "radar-dot", [standard.StopIconRim, standard.StopIcon], [p.StopIconRim, p.StopIcon]);
        // Only the dart's own colour is listed, so its white rim is not remapped.
        var dart = PaletteMeshes.Recolour(StopMeshes.PlayerArrow, "player-arrow", [standard.PlayerIcon], [p.PlayerIcon]);
        foreach (var bus in gc.PlayerBuses)
            if (bus.FindChild("MapArrow")?.GetComponent<MeshRenderer>() is { } a) a.Mesh = dart;
    }

    private static void RecolourCue(StopCue cue, Material mark, Material board)
    {
        foreach (var t in cue.Corners) Use(t, mark);
        foreach (var t in cue.Posts) Use(t, mark);
        // Starts at 2, so the first two entries of Gate keep their material; with four entries, 2
        // and 3 get the board's. Two or fewer leave nothing to do.
        for (int i = 2; i < cue.Gate.Length; i++) Use(cue.Gate[i], board);

        static void Use(Transform t, Material m)
        {
            if (t.GameObject.GetComponent<MeshRenderer>() is { } r) r.Material = m;
        }
    }

    /// <summary>Stunt zones get a diamond on the map, and far stops' edge icons become pointers.</summary>
    private static void MapShapes(Scene scene, GameplayRefs refs, GameController gc, AidPalette p)
    {
        // One diamond, one pointer and one material serve the zones and radars of all levels.
        var diamond = PaletteMeshes.Diamond(11f, p.ZoneIcon, Color.White);
        var pointer = PaletteMeshes.Pointer(13f, p.StopIcon, p.StopIconRim);
        var zoneIcon = new Material("zone-icon", Color.White) { Unlit = true };
        foreach (var zones in refs.ZonesByLevel)
        foreach (var zone in zones)
        {
            var icon = scene.Create("MapIcon", zone.Transform);
            // On the Radar layer the icon is left out of the stop cameras' culling mask.
            icon.Layer = Layers.Radar;
            // Over the roofs, under the stops' dots and the truck's dart.
            icon.Transform.Position = zone.Transform.Position with { Y = 57f };
            icon.AddComponent<MeshRenderer>().Use(diamond, zoneIcon);
        }
        for (int i = 0; i < gc.Levels.Length; i++)
        {
            var radar = gc.Levels[i].GetComponent<Radar>();
            // A level without a radar has no edge icons to turn, so it gets no pointer.
            if (radar == null) continue;
            var turn = gc.Levels[i].GameObject.AddComponent<EdgeIconPointer>();
            turn.Radar = radar;
            turn.gc = gc;
            turn.PointerMesh = pointer;
        }
    }
}
