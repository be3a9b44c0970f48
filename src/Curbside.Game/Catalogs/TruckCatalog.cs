using System.Text.Json;

namespace Curbside.Game.Catalogs;

/// <summary>One buyable truck: its driving tuning, size, showroom figures and price.</summary>
public sealed record TruckDefinition
{
    public int Index { get; init; }
    public string Name { get; init; } = "";
    public int Price { get; init; }
    public float MassKg { get; init; }
    public float EngineTorqueNm { get; init; }
    public float TopSpeedKmh { get; init; }
    public int Gears { get; init; }
    public float SteerAngleDeg { get; init; }
    /// <summary>Service brake per wheel, N·m.</summary>
    public float BrakeTorqueNm { get; init; }
    public int Axles { get; init; }
    public float LengthM { get; init; }
    public float WidthM { get; init; }
    public float HeightM { get; init; }
    public float WheelRadiusM { get; init; }
    /// <summary>Bin capacity as the showroom shows it, 0 … 100.</summary>
    public int Capacity { get; init; }
    /// <summary>Full throttle from rest on the flat reaches 95 % of top speed within this time.</summary>
    public float AccelTimeS { get; init; }
    /// <summary>Full brake from top speed stops within this distance.</summary>
    public float StopDistanceM { get; init; }

    public int WheelCount => Axles * 2;

    /// <summary>Showroom bar, 0 … 100: top speed between 60 and 115 km/h.</summary>
    public int SpeedStat => Stat((TopSpeedKmh - 60f) / 55f);

    /// <summary>Showroom bar: steering lock and wheelbase against mass.</summary>
    public int HandlingStat => Stat((SteerAngleDeg - 28f) / 16f * 0.6f + (1f - (MassKg - 7000f) / 9000f) * 0.2f + (10f - LengthM) / 4f * 0.2f);

    /// <summary>Showroom bar: the deceleration all brakes give, up to 8 m/s².</summary>
    public int BrakingStat => Stat(BrakeTorqueNm * WheelCount / (WheelRadiusM * MassKg) / 8f);

    public int CapacityStat => Math.Clamp(Capacity, 0, 100);

    private static int Stat(float share) => (int)MathF.Round(Math.Clamp(share, 0f, 1f) * 100f);
}

/// <summary>The eight trucks, read from the embedded trucks.json and checked on load.</summary>
public sealed class TruckCatalog
{
    public const int TruckCount = 8;
    private const string ResourceName = "Curbside.Content.trucks.json";

    private TruckCatalog(IReadOnlyList<TruckDefinition> trucks) => Trucks = trucks;

    public IReadOnlyList<TruckDefinition> Trucks { get; }

    /// <summary>Truck <paramref name="index"/>, 1-based.</summary>
    public TruckDefinition this[int index] =>
        index >= 1 && index <= Trucks.Count ? Trucks[index - 1] : throw new ArgumentOutOfRangeException(nameof(index), $"trucks are 1 … {Trucks.Count}");

    private static TruckCatalog? _default;

    /// <summary>The catalog of the embedded file, loaded once.</summary>
    public static TruckCatalog Default => _default ??= LoadEmbedded();

    public static TruckCatalog LoadEmbedded()
    {
        using var stream = typeof(TruckCatalog).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidDataException($"embedded resource {ResourceName} is missing");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd());
    }

    internal sealed class FileShape
    {
        public List<TruckDefinition>? Trucks { get; set; }
    }

    /// <summary>Reads and checks a trucks file; a bad file gives an error that names the truck and the field.</summary>
    public static TruckCatalog Parse(string json)
    {
        FileShape? file;
        try { file = JsonSerializer.Deserialize(json, TruckJson.Default.FileShape); }
        catch (JsonException e) { throw new InvalidDataException($"trucks.json: {e.Message}", e); }
        var list = file?.Trucks ?? throw new InvalidDataException("trucks.json: no \"trucks\" list");
        if (list.Count != TruckCount) throw new InvalidDataException($"trucks.json: {list.Count} trucks, expected {TruckCount}");
        for (int i = 0; i < list.Count; i++) Check(list[i], i + 1);
        if (list[0].Price != 0) throw new InvalidDataException("trucks.json: truck 1 is always owned and must cost 0");
        for (int i = 1; i < list.Count; i++)
            if (list[i].Price <= list[i - 1].Price)
                throw new InvalidDataException($"trucks.json: truck {i + 1} '{list[i].Name}' must cost more than truck {i}");
        return new TruckCatalog(list);
    }

    private static void Check(TruckDefinition t, int expectedIndex)
    {
        string who = $"trucks.json: truck {expectedIndex} '{t.Name}'";
        if (t.Index != expectedIndex) throw new InvalidDataException($"{who}: index {t.Index}, expected {expectedIndex}");
        if (string.IsNullOrWhiteSpace(t.Name)) throw new InvalidDataException($"{who}: name is empty");
        Range(who, "price", t.Price, 0, 1_000_000);
        Range(who, "massKg", t.MassKg, 1000, 40000);
        Range(who, "engineTorqueNm", t.EngineTorqueNm, 100, 10000);
        Range(who, "topSpeedKmh", t.TopSpeedKmh, 20, 200);
        Range(who, "gears", t.Gears, 1, 16);
        Range(who, "steerAngleDeg", t.SteerAngleDeg, 5, 60);
        Range(who, "brakeTorqueNm", t.BrakeTorqueNm, 100, 50000);
        Range(who, "axles", t.Axles, 2, 3);
        Range(who, "lengthM", t.LengthM, 3, 16);
        Range(who, "widthM", t.WidthM, 1.5f, 3);
        Range(who, "heightM", t.HeightM, 1.5f, 4.5f);
        Range(who, "wheelRadiusM", t.WheelRadiusM, 0.2f, 0.8f);
        Range(who, "capacity", t.Capacity, 0, 100);
        Range(who, "accelTimeS", t.AccelTimeS, 1, 120);
        Range(who, "stopDistanceM", t.StopDistanceM, 1, 500);
    }

    private static void Range(string who, string field, float value, float min, float max)
    {
        if (float.IsNaN(value) || value < min || value > max)
            throw new InvalidDataException($"{who}: {field} {value} is outside {min} … {max}");
    }
}
