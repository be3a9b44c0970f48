using System.Globalization;
using Curbside.Game.Catalogs;
using Curbside.Platform.Scene;
using Curbside.Platform.UI;

namespace Curbside.Game.Frontend;

/// <summary>
/// The showroom card's line of facts, in the player's units: written each time the card shows, so
/// a change in the settings is followed on the next look.
/// </summary>
public sealed partial class TruckFacts : Component
{
    public TruckDefinition Truck = null!;

    protected override void OnEnable()
    {
        var text = GetComponent<Text>();
        if (text != null) text.Value = Line(Truck, SettingsService.For(Host).Current.SpeedUnit == SpeedUnit.Mph);
    }

    public static string Line(TruckDefinition t, bool mph) => mph
        ? string.Create(CultureInfo.InvariantCulture,
            $"{t.TopSpeedKmh * 0.621371f:0} mph | {t.EngineTorqueNm * 0.737562f:0} lb·ft | {t.Gears} gears\n{t.MassKg / 1000f:0.0} t | {t.Axles} axles | {t.LengthM * 3.28084f:0} ft long")
        : string.Create(CultureInfo.InvariantCulture,
            $"{t.TopSpeedKmh:0} km/h | {t.EngineTorqueNm:0} N·m | {t.Gears} gears\n{t.MassKg / 1000f:0.0} t | {t.Axles} axles | {t.LengthM:0.0} m long");
}
