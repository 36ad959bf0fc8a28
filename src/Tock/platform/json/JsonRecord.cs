using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Tock.Platform.Json;

/// <summary>
/// Plain records to and from compact JSON: public fields, in declaration order, no indentation.
/// Floats are written in their shortest round-trip form, so they read back as the same 32-bit value.
/// </summary>
public static class JsonRecord
{
    private static readonly JsonSerializerOptions options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
    };

    public static string ToJson<T>(T record) => JsonSerializer.Serialize(record, options);

    /// <summary>A new record from the text; empty text gives none. Malformed text throws <see cref="JsonException"/>.</summary>
    public static T? FromJson<T>(string text)
        where T : class
        => string.IsNullOrEmpty(text) ? null : JsonSerializer.Deserialize<T>(text, options);
}
