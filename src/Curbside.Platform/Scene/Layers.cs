namespace Curbside.Platform.Scene;

/// <summary>
/// Named layers (0 … 31). Cameras cull by layer masks and physics filters by a collision matrix;
/// "Invisible" is in no camera's mask.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;
    public const int Player = 8;
    public const int Traffic = 9;
    public const int Pedestrian = 10;
    public const int City = 11;
    public const int Trigger = 12;
    public const int Radar = 13;
    public const int Invisible = 14;
    public const int Minimap = 15;
    public const int Showroom = 16;
    /// <summary>Obstacle sensors of the AI cars.</summary>
    public const int Sensor = 29;

    private static readonly Dictionary<string, int> ByName = new(StringComparer.Ordinal)
    {
        ["Default"] = Default, ["TransparentFX"] = TransparentFX, ["Ignore Raycast"] = IgnoreRaycast,
        ["Water"] = Water, ["UI"] = UI, ["Player"] = Player, ["Traffic"] = Traffic,
        ["Pedestrian"] = Pedestrian, ["City"] = City, ["Trigger"] = Trigger, ["Radar"] = Radar,
        ["Invisible"] = Invisible, ["Minimap"] = Minimap, ["Showroom"] = Showroom, ["Sensor"] = Sensor,
    };

    /// <summary>The layer of that name, or -1.</summary>
    public static int NameToLayer(string name) => ByName.TryGetValue(name, out var l) ? l : -1;

    public static string LayerToName(int layer)
    {
        foreach (var (name, l) in ByName) if (l == layer) return name;
        return "";
    }

    public static int Mask(params int[] layers)
    {
        int m = 0;
        foreach (var l in layers) m |= 1 << l;
        return m;
    }

    public const int Everything = ~0;
    public static int EverythingBut(int layer) => ~(1 << layer);
}
