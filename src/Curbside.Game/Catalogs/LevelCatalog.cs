/*
 * Turns the embedded levels.json into level records and refuses data that breaks their rules. The
 * first read of Levels runs Load, which opens the resource and hands the stream to Parse. Parse
 * deserializes through the generated LevelJson reader, then walks the levels in order and passes
 * their road addresses to Check. The first broken rule throws InvalidDataException naming the
 * level's position, so no partly checked list gets out.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Curbside.Game.Catalogs;

/// <summary>A place on the road grid: <see cref="At"/> of the way from junction From to junction To.</summary>
public sealed record RoadAddress(
    [property: JsonPropertyName("from")] int[] From,
    [property: JsonPropertyName("to")] int[] To,
    [property: JsonPropertyName("at")] float At);

public sealed record StopDefinition(
    [property: JsonPropertyName("from")] int[] From,
    [property: JsonPropertyName("to")] int[] To,
    [property: JsonPropertyName("at")] float At,
    [property: JsonPropertyName("objective")] string Objective)
{
    /// <summary>
    /// Puts the three road fields into a RoadAddress so that Check can test a stop by the same
    /// rules as a spawn.
    /// </summary>
    public RoadAddress Address => new(From, To, At);
}

public sealed record LevelDefinition(
    [property: JsonPropertyName("number")] int Number,
    [property: JsonPropertyName("tod")] string Tod,
    [property: JsonPropertyName("reward")] int Reward,
    [property: JsonPropertyName("timeLimit")] int TimeLimit,
    [property: JsonPropertyName("brief")] string Brief,
    [property: JsonPropertyName("fog")] string Fog,
    [property: JsonPropertyName("spawn")] RoadAddress Spawn,
    [property: JsonPropertyName("stops")] StopDefinition[] Stops,
    [property: JsonPropertyName("actionZones")] RoadAddress[] ActionZones)
{
    /// <summary>
    /// Zero means no time limit; Parse rejects negative values.
    /// </summary>
    public bool HasTime => TimeLimit > 0;
}

/// <summary>The ten levels of the game, read from the embedded levels.json and checked.</summary>
public static class LevelCatalog
{
    internal sealed record File([property: JsonPropertyName("levels")] LevelDefinition[] Levels);

    private static LevelDefinition[]? _cached;

    /// <summary>
    /// A failed load leaves the field null, so the next read tries again. Calling Load directly
    /// bypasses this cache and parses anew.
    /// </summary>
    public static IReadOnlyList<LevelDefinition> Levels => _cached ??= Load();

    public static LevelDefinition[] Load()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Curbside.Content.levels.json")
            ?? throw new InvalidDataException("levels.json is not embedded in the game");
        return Parse(stream);
    }

    public static LevelDefinition[] Parse(Stream json)
    {
        // Malformed JSON surfaces as the serializer's own JsonException; the null check covers a
        // file holding just the literal null.
        var file = JsonSerializer.Deserialize(json, LevelJson.Default.File)
                   ?? throw new InvalidDataException("levels.json is empty");
        var levels = file.Levels ?? throw new InvalidDataException("levels.json has no levels");
        if (levels.Length != 10) throw new InvalidDataException($"levels.json has {levels.Length} levels; the game has 10");
        for (int i = 0; i < levels.Length; i++)
        {
            var l = levels[i];
            string where = $"levels.json level {i + 1}";
            // Numbers follow array order from 1, so level n sits at index n - 1.
            if (l.Number != i + 1) throw new InvalidDataException($"{where}: numbered {l.Number}");
            if (l.Tod is not ("Day" or "Dusk" or "Night")) throw new InvalidDataException($"{where}: time of day '{l.Tod}'");
            if (l.Reward <= 0) throw new InvalidDataException($"{where}: reward must be above 0");
            if (l.TimeLimit < 0) throw new InvalidDataException($"{where}: negative time limit");
            if (l.Stops == null || l.Stops.Length == 0) throw new InvalidDataException($"{where}: no stops");
            Check(l.Spawn, where + " spawn");
            foreach (var s in l.Stops) Check(s.Address, where + " stop");
            // Missing action zones count as none here, but the property stays null in the returned
            // level.
            foreach (var z in l.ActionZones ?? []) Check(z, where + " action zone");
        }
        return levels;
    }

    private static void Check(RoadAddress a, string where)
    {
        if (a.From is not { Length: 2 } || a.To is not { Length: 2 })
            throw new InvalidDataException($"{where}: a road address needs two junctions of two numbers");
        // Neighbours differ by one step on one axis: [2,3] to [2,4] gives 0 + 1 and passes, [2,3]
        // to [3,4] gives 2 and fails, equal junctions give 0 and fail.
        int dx = Math.Abs(a.From[0] - a.To[0]), dz = Math.Abs(a.From[1] - a.To[1]);
        if (dx + dz != 1) throw new InvalidDataException($"{where}: junctions {string.Join(',', a.From)} and {string.Join(',', a.To)} are not neighbours");
        if (a.At < 0 || a.At > 1) throw new InvalidDataException($"{where}: 'at' must lie in 0..1");
    }
}
