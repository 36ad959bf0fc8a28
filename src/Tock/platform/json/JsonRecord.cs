using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Tock.Platform.Json;

/// <summary>
/// Plain records to compact JSON: public fields, in declaration order, no indentation.
/// Floats are written in their shortest round-trip form, so they read back as the same 32-bit value.
/// The contract comes from the caller's source-generated context, so a trimmed build writes the same text.
/// </summary>
public static class JsonRecord
{
    public static string ToJson<T>(T record, JsonTypeInfo<T> contract)
    {
        // A context generated without fields writes a record as "{}" and loses everything in it.
        if (contract.Options is not { IncludeFields: true, WriteIndented: false })
        {
            throw new ArgumentException($"The contract for {typeof(T).Name} must come from a context with fields included and no indentation.", nameof(contract));
        }

        return JsonSerializer.Serialize(record, contract);
    }
}
