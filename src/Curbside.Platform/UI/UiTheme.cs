using Curbside.Platform.Rendering;

namespace Curbside.Platform.UI;

/// <summary>
/// The game's small palette and type scale. Panels are deep navy with a soft shadow; the primary
/// action is warm yellow-orange, "go"/claim is green, close/danger is red, text is white.
/// </summary>
public static class UiTheme
{
    public static readonly Color Panel = Color.FromHex("#1B2A4A");
    public static readonly Color PanelDark = Color.FromHex("#111B31");
    public static readonly Color PanelLight = Color.FromHex("#2A3D66");
    public static readonly Color PanelBorder = Color.FromHex("#3C5488");
    public static readonly Color Accent = Color.FromHex("#FFB22E");
    public static readonly Color AccentDeep = Color.FromHex("#F28C18");
    public static readonly Color Go = Color.FromHex("#2FBF62");
    public static readonly Color Danger = Color.FromHex("#E5484D");
    public static readonly Color Neutral = Color.FromHex("#4A5F8C");
    public static readonly Color Text = Color.White;
    public static readonly Color TextMuted = Color.FromHex("#B7C3DD");
    /// <summary>Dark text for the yellow buttons, where white would wash out.</summary>
    public static readonly Color TextOnAccent = Color.FromHex("#2B1B05");
    public static readonly Color Coin = Color.FromHex("#FFD34D");
    public static readonly Color Disabled = Color.FromHex("#5B6479");
    public static readonly Color Shadow = new(0f, 0f, 0f, 0.35f);
    public static readonly Color TextShadow = new(0f, 0f, 0f, 0.45f);
    public static readonly Color FocusRing = Color.FromHex("#7FD8FF");
    public static readonly Color Scrim = new(0.02f, 0.04f, 0.09f, 0.72f);
    public static readonly Color Fade = Color.FromHex("#05070D");
    /// <summary>The chosen one of a set of buttons.</summary>
    public static readonly Color Selected = Color.FromHex("#2FBF62");

    public const float PanelRadius = 16f;
    public const float ButtonRadius = 12f;
    public const float ShadowOffset = 5f;
    public const float FocusRingThickness = 3f;
    public const float FocusRingGap = 4f;

    public const float TitleSize = 40f;
    public const float HeadingSize = 28f;
    public const float BodySize = 21f;
    public const float SmallSize = 16f;
    public const float ButtonTextSize = 24f;
    public const float ButtonHeight = 58f;

    /// <summary>How much lighter a hovered button is.</summary>
    public const float HoverLighten = 0.12f;
    /// <summary>How much darker a pressed button is, and how much it shrinks.</summary>
    public const float PressedDarken = 0.18f;
    public const float PressedScale = 0.96f;
    public const float DisabledAlpha = 0.55f;

    /// <summary>The fill and label colours of a button style.</summary>
    public static (Color Fill, Color Label) ButtonColors(ButtonStyle style) => style switch
    {
        ButtonStyle.Primary => (Accent, TextOnAccent),
        ButtonStyle.Go => (Go, Text),
        ButtonStyle.Close => (Danger, Text),
        _ => (Neutral, Text),
    };

    public static Color Lighten(Color c, float amount) => Color.Lerp(c, Color.White.WithAlpha(c.A), amount);
    public static Color Darken(Color c, float amount) => new(c.R * (1f - amount), c.G * (1f - amount), c.B * (1f - amount), c.A);

    /// <summary>Greyed-out version of a colour for disabled controls.</summary>
    public static Color Desaturate(Color c)
    {
        float l = 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
        var grey = new Color(l, l, l, c.A);
        var mixed = Color.Lerp(Color.Lerp(c, grey, 0.75f), Disabled.WithAlpha(c.A), 0.35f);
        return mixed.WithAlpha(c.A * DisabledAlpha);
    }
}

public enum ButtonStyle { Primary, Go, Close, Neutral }
