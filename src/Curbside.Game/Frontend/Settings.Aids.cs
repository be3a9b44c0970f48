using System.Text.Json.Nodes;

namespace Curbside.Game.Frontend;

/// <summary>Recolouring for players who tell some hues apart poorly.</summary>
public enum ColourVision { Off, RedGreen, BlueYellow }

/// <summary>When the driving HUD shows its wheel, pedals and buttons.</summary>
public enum OnScreenControls { Always, Auto, Never }

public sealed partial class GameSettings
{
    public const float MinMenuTextSize = 0.75f, MaxMenuTextSize = 1.5f;

    /// <summary>Draw the best run's ghost and the gaps to it.</summary>
    public bool Ghost { get; set; } = true;
    public ColourVision ColourVision { get; set; } = ColourVision.Off;
    /// <summary>Short lines for the sounds that carry information.</summary>
    public bool Captions { get; set; }
    /// <summary>No camera shake and no flashes; timings stay as they are.</summary>
    public bool ReduceMotion { get; set; }
    /// <summary>Scale of the menus' and panels' text, 0.75–1.5.</summary>
    public float MenuTextSize { get; set; } = 1f;
    public OnScreenControls OnScreenControls { get; set; } = OnScreenControls.Always;
    /// <summary>Smooth stair-stepped edges on High (off by default: it costs the frame rate dearly without a graphics card).</summary>
    public bool SmoothEdges { get; set; }

    // A property, not a field: the field list in the other half of the class is built from it, and
    // static fields of a partial class start in no set order.
    private static string[] AidFieldNames => ["ghost", "colourVision", "captions", "reduceMotion", "menuTextSize", "onScreenControls", "smoothEdges"];

    private static void ReadAids(GameSettings s, FieldReader r)
    {
        s.Ghost = r.Bool("ghost", s.Ghost);
        s.ColourVision = r.Enum("colourVision", s.ColourVision);
        s.Captions = r.Bool("captions", s.Captions);
        s.ReduceMotion = r.Bool("reduceMotion", s.ReduceMotion);
        s.MenuTextSize = r.Float("menuTextSize", s.MenuTextSize, MinMenuTextSize, MaxMenuTextSize);
        s.OnScreenControls = r.Enum("onScreenControls", s.OnScreenControls);
        s.SmoothEdges = r.Bool("smoothEdges", s.SmoothEdges);
    }

    private void WriteAids(JsonObject o)
    {
        o["ghost"] = Ghost;
        o["colourVision"] = ColourVision.ToString();
        o["captions"] = Captions;
        o["reduceMotion"] = ReduceMotion;
        o["menuTextSize"] = MenuTextSize;
        o["onScreenControls"] = OnScreenControls.ToString();
        o["smoothEdges"] = SmoothEdges;
    }
}

/// <summary>The words the settings page shows for the choices.</summary>
public static class AidNames
{
    public static string Vision(ColourVision v) => v switch
    {
        ColourVision.RedGreen => "Red-green",
        ColourVision.BlueYellow => "Blue-yellow",
        _ => "Off",
    };
}
