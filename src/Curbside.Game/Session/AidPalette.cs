using Curbside.Game.Frontend;
using Curbside.Platform.Hosting;
using Curbside.Platform.Rendering;

namespace Curbside.Game.Session;

/// <summary>
/// The colours that carry meaning in play: the route line, the stop's pad and beam, the stand-still
/// gauge, the map's icons and the ghost's gaps. The drawing code reads them from here, so the
/// player's colour-vision choice recolours all of them at once. Every pair that must be told apart
/// also differs by shape or sign, never by colour alone.
/// </summary>
public sealed record AidPalette(
    ColourVision Vision,
    Color Route,
    Color Pad,
    Color Beam,
    Color Gauge,
    Color StopIcon,
    Color StopIconRim,
    Color ZoneIcon,
    Color PlayerIcon,
    Color Ahead,
    Color Behind)
{
    /// <summary>The game's own colours.</summary>
    public static readonly AidPalette Standard = new(ColourVision.Off,
        Route: Color.FromHex("#FF7A1A"), Pad: Color.FromHex("#3CE07A"), Beam: Color.FromHex("#7CFFA8").WithAlpha(0.55f),
        Gauge: Color.FromHex("#2FBF62"), StopIcon: Color.FromHex("#2FBF62"), StopIconRim: Color.FromHex("#FFD34D"),
        ZoneIcon: Color.FromHex("#FF4FD8"), PlayerIcon: Color.FromHex("#1E7BFF"),
        Ahead: Color.FromHex("#3CE07A"), Behind: Color.FromHex("#FF5A4D"));

    /// <summary>Blue against orange: the pair that stays apart for protan and deutan eyes.</summary>
    public static readonly AidPalette RedGreen = new(ColourVision.RedGreen,
        Route: Color.FromHex("#FFB000"), Pad: Color.FromHex("#3FA9F5"), Beam: Color.FromHex("#8CCBFF").WithAlpha(0.55f),
        Gauge: Color.FromHex("#3FA9F5"), StopIcon: Color.FromHex("#1F78C8"), StopIconRim: Color.FromHex("#FFFFFF"),
        ZoneIcon: Color.FromHex("#FFE14D"), PlayerIcon: Color.FromHex("#0B4FD1"),
        Ahead: Color.FromHex("#5CB8FF"), Behind: Color.FromHex("#FFB000"));

    /// <summary>Red against cyan: the pair that stays apart for tritan eyes.</summary>
    public static readonly AidPalette BlueYellow = new(ColourVision.BlueYellow,
        Route: Color.FromHex("#FF3B5C"), Pad: Color.FromHex("#2FD6C8"), Beam: Color.FromHex("#8FF2E8").WithAlpha(0.55f),
        Gauge: Color.FromHex("#2FD6C8"), StopIcon: Color.FromHex("#12A79A"), StopIconRim: Color.FromHex("#FFFFFF"),
        ZoneIcon: Color.FromHex("#FF8FC8"), PlayerIcon: Color.FromHex("#1A1A1A"),
        Ahead: Color.FromHex("#2FD6C8"), Behind: Color.FromHex("#FF3B5C"));

    public static AidPalette Of(ColourVision v) => v switch
    {
        ColourVision.RedGreen => RedGreen,
        ColourVision.BlueYellow => BlueYellow,
        _ => Standard,
    };

    /// <summary>The palette of the player's current choice on this host.</summary>
    public static AidPalette For(GameHost host) => Of(SettingsService.For(host).Current.ColourVision);
}
