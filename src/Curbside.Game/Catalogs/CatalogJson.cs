using System.Text.Json;
using System.Text.Json.Serialization;

namespace Curbside.Game.Catalogs;

// The catalogs' readers are written at compile time: no reflection over the records at run time,
// so the native build reads the same files the same way.

[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip)]
[JsonSerializable(typeof(LevelCatalog.File))]
internal sealed partial class LevelJson : JsonSerializerContext;

[JsonSourceGenerationOptions(
    PropertyNameCaseInsensitive = true,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(TruckCatalog.FileShape))]
internal sealed partial class TruckJson : JsonSerializerContext;
