using System.Text.Json;
using System.Text.Json.Nodes;
using Curbside.Platform.Diagnostics;

namespace Curbside.Game.Frontend;

/// <summary>
/// Reads the text of settings.json into a tree the field reader can walk without surprises. A name
/// written twice in one object (a hand edit that pasted a line) keeps its last value, as most JSON
/// readers do, with a log line; a <see cref="JsonObject"/> built straight from such text would throw
/// on its first lookup instead.
/// </summary>
internal static class SettingsJson
{
    private static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        AllowDuplicateProperties = true,
    };

    /// <summary>The tree of <paramref name="json"/>; throws <see cref="JsonException"/> for text that is not JSON.</summary>
    public static JsonNode? Parse(string json, Log log)
    {
        using var document = JsonDocument.Parse(json, Options);
        return Build(document.RootElement, "", log);
    }

    private static JsonNode? Build(JsonElement element, string path, Log log)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var o = new JsonObject();
                foreach (var property in element.EnumerateObject())
                {
                    string name = property.Name;
                    string at = path.Length == 0 ? name : path + "." + name;
                    if (o.Remove(name)) log.Warning($"settings: {at} is written more than once; the last one is used");
                    o[name] = Build(property.Value, at, log);
                }
                return o;
            case JsonValueKind.Array:
                var a = new JsonArray();
                foreach (var item in element.EnumerateArray()) a.Add(Build(item, path, log));
                return a;
            case JsonValueKind.Null:
                return null;
            default:
                // The document is disposed on return; the value keeps its own copy.
                return JsonValue.Create(element.Clone());
        }
    }
}
