using System.Text.Json.Serialization;

namespace Tock.Core;

/// <summary>The game's stored records, described at compile time so a trimmed build stores every field.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(SaveData))]
[JsonSerializable(typeof(Settings))]
internal sealed partial class GameJsonContext : JsonSerializerContext;
