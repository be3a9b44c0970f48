/*
 * Tests the player aid settings: colour vision, the shapes of map icons, on-screen controls,
 * reduced motion and captions. Each test calls Level to build its own GameplayFixture with the
 * settings changed in the fixture's seeding callback, then advances the host by hand and reads the
 * resulting scene objects. Input is fed straight into the host's axes and last device. HasColour
 * supports the colour checks on meshes that carry their colour in vertices instead of in a
 * material. Tests that need a running level call StartLevel first, except the pick-up caption
 * test, where an AutoplaySession takes the level through to its end.
 */
using System.Numerics;
using Curbside.Game.Frontend;
using Curbside.Game.Progress;
using Curbside.Game.Scenes;
using Curbside.Game.Session;
using Curbside.Platform.Hosting;
using Curbside.Platform.Input;
using Curbside.Platform.Rendering;
using Curbside.Platform.Scene;
using Curbside.Platform.UI;

namespace Curbside.Game.Tests.Session;

public class PlayerAidsTests
{
    /// <summary>
    /// Every call gives a new fixture that the caller must dispose. The settings delegate edits the
    /// host's current settings object in place, so a test names only what it changes.
    /// </summary>
    private static GameplayFixture Level(int level, Action<GameSettings> settings, bool autoplay = false) =>
        new(level: level, autoplay: autoplay, seedStore: h =>
        {
            // The unlocked count equals the level asked for, so asking for level 4 also stores 4.
            h.Store.SetInt(ProgressKeys.LevelsUnlocked, level);
            // Set as the file would, without applying bindings: the tests feed the axes themselves.
            settings(SettingsService.For(h).Current);
        });

    /// <summary>
    /// True as soon as one vertex matches, so it proves that a colour is present, not that the
    /// whole mesh has it. A mesh without colours gives false.
    /// </summary>
    private static bool HasColour(Mesh mesh, Color c)
    {
        // Vertex colours are bytes while Color holds floats, so the wanted colour is scaled first:
        // 0.5 becomes 127.5 and rounds to 128.
        byte r = (byte)MathF.Round(c.R * 255), g = (byte)MathF.Round(c.G * 255), b = (byte)MathF.Round(c.B * 255);
        // Four bytes make one vertex, and the fourth, alpha, is not compared. A difference of 2
        // per channel is allowed for rounding, so 128 matches 126 to 130.
        for (int v = 0; v < mesh.Colors.Length; v += 4)
            if (Math.Abs(mesh.Colors[v] - r) <= 2 && Math.Abs(mesh.Colors[v + 1] - g) <= 2 && Math.Abs(mesh.Colors[v + 2] - b) <= 2) return true;
        return false;
    }

    public static TheoryData<ColourVision> Visions => [ColourVision.Off, ColourVision.RedGreen, ColourVision.BlueYellow];

    [Theory]
    [MemberData(nameof(Visions))]
    public void The_colour_vision_choice_recolours_route_pad_beam_gauge_and_map_icons(ColourVision vision)
    {
        using var f = Level(4, s => s.ColourVision = vision);
        // Expected colours come from the palette itself, so its values can be retuned without
        // editing these checks.
        var p = AidPalette.Of(vision);
        f.StartLevel();
        f.Host.Advance(0.5);
        Assert.Equal(p.Route, f.Refs.Route.Line!.Material!.Color);
        Assert.Equal(p.Gauge, f.Refs.StopFiller.Color);
        // StopsByLevel counts from zero, so index 3 is level 4, the level loaded above.
        var stop = f.Refs.StopsByLevel[3][0].Stop;
        var markers = stop.GameObject.FindChild("Markers")!;
        // The pad keeps the palette's hue but is see-through, so only alpha differs from the
        // palette entry.
        Assert.Equal(p.Pad with { A = 0.3f }, markers.FindChild("Pad")!.GetComponent<MeshRenderer>()!.Material!.Color);
        Assert.True(HasColour(markers.FindChild("Rim")!.GetComponent<MeshRenderer>()!.Mesh!, p.Pad));
        Assert.True(HasColour(markers.FindChild("Arrow")!.GetComponent<MeshRenderer>()!.Mesh!, p.Pad));
        Assert.Equal(p.Beam.R, stop.GetComponent<StopGuide>()!.BeamMaterial!.Color.R);
        var dot = f.Refs.RadarTemplate!.FindChild("radarSprite")!.GetComponent<MeshRenderer>()!.Mesh!;
        Assert.True(HasColour(dot, p.StopIcon) && HasColour(dot, p.StopIconRim));
        var dart = f.Gc.currentBus.GameObject.FindChild("MapArrow")!.GetComponent<MeshRenderer>()!.Mesh!;
        Assert.True(HasColour(dart, p.PlayerIcon));
        // Off is skipped because the checks below demand that the standard colours are absent.
        // With HasColour's tolerance, a palette colour must differ from the standard one by more
        // than 2 steps in some channel.
        if (vision != ColourVision.Off)
        {
            // None of the game's own meaning colours is left on the recoloured parts.
            Assert.False(HasColour(markers.FindChild("Rim")!.GetComponent<MeshRenderer>()!.Mesh!, AidPalette.Standard.Pad));
            Assert.False(HasColour(dot, AidPalette.Standard.StopIcon));
            // The stop-here cue's dim marks take a shade of the palette's pad colour, not the standard green.
            var cue = stop.GetComponent<StopCue>()!;
            var mark = cue.Corners[0].GameObject.GetComponent<MeshRenderer>()!.Material!.Color;
            Assert.NotEqual(StopMeshes.CueMarkColor, mark);
            // Only the order of blue and green is compared, because dimming changes the values but
            // keeps which channel is stronger.
            Assert.Equal(p.Pad.B > p.Pad.G, mark.B > mark.G);
        }
    }

    [Fact]
    public void On_the_map_stops_zones_the_truck_and_far_stop_edge_icons_each_have_their_own_shape()
    {
        // Level 4 has a stunt zone as well as its stops.
        using var f = Level(4, _ => { });
        f.StartLevel();
        f.Host.Advance(0.5);
        var radar = f.Gc.CurrentLevel.GetComponent<Radar>()!;
        // Stop icons hold their mesh on a radarSprite child, while the zone icon and the truck's
        // arrow carry it themselves and are read directly.
        Mesh MeshOf(GameObject icon) => icon.Transform.Find("radarSprite")!.GameObject.GetComponent<MeshRenderer>()!.Mesh!;
        var zoneIcon = f.Refs.ZonesByLevel[3][0].GameObject.FindChild("MapIcon")!;
        Assert.Equal(Layers.Radar, zoneIcon.Layer);
        var shapes = new[]
        {
            MeshOf(radar.RadarObjects[0]), MeshOf(radar.borderObjects[0]), zoneIcon.GetComponent<MeshRenderer>()!.Mesh!,
            f.Gc.currentBus.GameObject.FindChild("MapArrow")!.GetComponent<MeshRenderer>()!.Mesh!,
        };
        // The names must stay in the order in which the array above was filled.
        Assert.Equal(["radar-dot", "edge-pointer", "zone-diamond", "player-arrow"], shapes.Select(m => m.Name));
        // Different outlines, not recoloured copies: no two have the same vertex positions.
        for (int i = 0; i < shapes.Length; i++)
        for (int j = i + 1; j < shapes.Length; j++)
            Assert.False(shapes[i].Positions.SequenceEqual(shapes[j].Positions), $"{shapes[i].Name} and {shapes[j].Name} have one shape");
        // A far stop's pointer turns toward it: the truck taken 150 m from the first stop.
        var stopAt = f.Refs.StopsByLevel[3][0].Stop.Transform.Position;
        f.PlaceTruck(stopAt + new Vector3(150f, 0, 0), 0f);
        f.Host.Frames(3);
        var edge = radar.borderObjects[0];
        Assert.Equal(Layers.Radar, edge.Layer);
        var toStop = stopAt - f.Gc.currentBus.Transform.Position;
        // Height is dropped so that only the heading counts. A dot product above 0.98 allows about
        // 11 degrees of error; here the stop lies towards negative X.
        Assert.True(Vector3.Dot(Vector3.Normalize(toStop with { Y = 0 }), edge.Transform.Forward) > 0.98f);
    }

    [Theory]
    [InlineData(OnScreenControls.Always, InputDevice.Keyboard, true)]
    [InlineData(OnScreenControls.Auto, InputDevice.Keyboard, false)]
    [InlineData(OnScreenControls.Auto, InputDevice.Gamepad, false)]
    [InlineData(OnScreenControls.Auto, InputDevice.Mouse, true)]
    [InlineData(OnScreenControls.Never, InputDevice.Mouse, false)]
    public void On_screen_controls_show_always_with_the_mouse_or_never_and_keys_drive_either_way(OnScreenControls mode, InputDevice last, bool shown)
    {
        using var f = Level(1, s => s.OnScreenControls = mode);
        f.StartLevel();
        // Set after the level starts, so that the frames below run with the device under test.
        f.Host.Input.LastDevice = last;
        f.Host.Frames(2);
        foreach (var name in new[] { "SteeringWheel", "Accelerate", "Brake", "HandBrake", "Horn" })
            Assert.Equal(shown, f.Ui.IsShown("GameUI/InGame/" + name));
        // The read-outs stay whatever the choice.
        foreach (var name in new[] { "Speedometer", "MinimapFrame", "Objective", "Counter", "Pause" })
            Assert.True(f.Ui.IsShown("GameUI/InGame/" + name), name);
        f.Host.Input.SetAxis(InputNames.Vertical, 1f);
        f.Host.Advance(2);
        Assert.True(f.Gc.currentBus.vc!.SpeedKmh > 5f, $"the keys drove the truck to {f.Gc.currentBus.vc!.SpeedKmh:0.0} km/h");
        f.Host.Input.SetAxis(InputNames.Horizontal, 1f);
        f.Host.Advance(0.5);
        Assert.True(f.Gc.currentBus.vc!.CurrentSteerAngle > 3f, $"the keys steered to {f.Gc.currentBus.vc!.CurrentSteerAngle:0.0} degrees");
        f.Host.Input.SetAxis(InputNames.Horizontal, 0f);
        // The last device changes during play: Auto follows it.
        if (mode == OnScreenControls.Auto)
        {
            // Mouse goes to keyboard and both other devices go to mouse, so each Auto row must
            // flip its expected visibility.
            f.Host.Input.LastDevice = last == InputDevice.Mouse ? InputDevice.Keyboard : InputDevice.Mouse;
            f.Host.Frames(1);
            Assert.Equal(!shown, f.Ui.IsShown("GameUI/InGame/Accelerate"));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reduce_motion_drops_the_flash_and_the_shake_and_keeps_the_timing(bool reduce)
    {
        using var f = Level(1, s => s.ReduceMotion = reduce);
        f.StartLevel();
        var flash = f.Refs.Canvas.GameObject.FindChild("ActionFlash")!;
        var image = flash.GetComponent<Image>()!;
        var pulse = flash.GetComponent<FlashPulse>()!;
        float peak = 0f;
        f.Refs.Ui.ActionFlash!.Toggle();
        // The highest alpha is kept frame by frame, since a flash that has already faded would
        // read as none.
        for (int i = 0; i < 100; i++) { f.Host.Frames(1); peak = MathF.Max(peak, image.Color.A); }
        // One comparison serves both rows: alpha must stay at exactly zero with reduced motion and
        // must rise above it without.
        Assert.Equal(reduce, peak == 0f);
        Assert.Equal(0.35f, pulse.Duration);
        Assert.Equal(reduce, f.Gc.currentBus.GetComponent<ImpactFeedback>()!.MaxShake == 0f);
    }

    [Fact]
    public void Captions_tell_the_horn_reversing_and_the_pick_up_and_sit_clear_of_every_control()
    {
        using var f = Level(1, s => s.Captions = true, autoplay: true);
        var captions = f.Refs.Canvas.GetComponent<Captions>()!;
        var seen = new List<string>();
        // Adds a caption only when it differs from the last one recorded, so a line held for many
        // frames gives one entry. Gaps with no caption are not recorded.
        void Watch() { if (captions.Current is { } c && (seen.Count == 0 || seen[^1] != c)) seen.Add(c); }
        var session = new AutoplaySession(f.Host, 1, 1) { Limit = 600 };
        bool honked = false;
        f.Host.FrameTime = 0.02f;
        while (!session.Done)
        {
            f.Host.Frame(f.Host.CurrentFrameTime);
            session.Tick();
            Watch();
            // Sounds the horn once, on the first frame the in-game screen is active. Watch has
            // already run for that frame, so the caption is picked up from the next one on.
            if (!honked && f.Refs.Ui.InGame.ActiveSelf)
            {
                honked = true;
                f.Gc.BusHorn();
            }
        }
        // Checked first, so that a failed run reports its own reason instead of a missing caption.
        Assert.True(session.Completed, session.Failure);
        Assert.Contains(Captions.Horn, seen);
        Assert.Contains(Captions.PickUpStart, seen);
        Assert.Contains(Captions.PickUpEnd, seen);
        // First start against last end, so repeated pick-ups are fine: start, end, start, end
        // gives 0 and 3.
        Assert.True(seen.IndexOf(Captions.PickUpStart) < seen.LastIndexOf(Captions.PickUpEnd));
        // Gone a few seconds after the last sound.
        f.Host.Advance(Captions.Seconds + 0.5);
        Assert.Null(captions.Current);

        var box = f.Refs.Canvas.GameObject.FindChild("Captions")!.GetComponent<RectTransform>()!.CanvasRect;
        foreach (var name in new[] { "SteeringWheel", "Accelerate", "Brake", "HandBrake", "Horn", "Pause", "MinimapFrame", "Speedometer", "Objective", "TimerBack", "GhostGap", "NextStop", "StopFiller" })
        {
            var r = f.Refs.Ui.InGame.FindChild(name)!.GetComponent<RectTransform>()!.CanvasRect;
            // Two rectangles overlap only if they do so on both axes. The comparisons are strict,
            // so a strip ending at 300 may touch a control starting at 300.
            Assert.False(box.Left < r.Right && r.Left < box.Right && box.Top < r.Bottom && r.Top < box.Bottom, $"the caption strip {box} overlaps {name} {r}");
        }
    }

    [Fact]
    public void Without_the_captions_setting_no_caption_shows()
    {
        using var f = Level(1, _ => { });
        // With the setting untouched, neither the component nor its object exists, which is
        // stricter than being hidden.
        Assert.Null(f.Refs.Canvas.GetComponent<Captions>());
        Assert.Null(f.Refs.Canvas.GameObject.FindChild("Captions"));
    }

    [Fact]
    public void Reversing_shows_its_caption_while_it_lasts()
    {
        using var f = Level(1, s => s.Captions = true);
        f.StartLevel();
        f.Host.Advance(1.5);
        var captions = f.Refs.Canvas.GetComponent<Captions>()!;
        f.Host.Input.SetAxis(InputNames.Vertical, -1f);
        Assert.True(f.Host.RunUntil(() => captions.Current == Captions.Reversing, 4), "no reversing caption");
        // Held past the caption's own time, the line stays up while the beeper sounds.
        f.Host.Advance(Captions.Seconds + 1);
        Assert.Equal(Captions.Reversing, captions.Current);
        f.Host.Input.SetAxis(InputNames.Vertical, 0f);
        // The wait runs from the release of the axis, with half a second to spare.
        f.Host.Advance(Captions.Seconds + 0.5);
        Assert.Null(captions.Current);
    }
}
