/*
 * Turns the stored JSON text into a SaveData that play can use, along with a list of what was
 * wrong with it. Read starts from a new record, ReadMembers overwrites the fields whose values
 * have the right type, and Repair then corrects values that are readable but out of range. Bad
 * text is reported through the Result, not by an exception. SaveDataManager.Load logs when
 * Problems has entries, and keeps the raw text aside only when LostSomething is set.
 */
using System.Text.Json;

namespace Tock.Core;

/// <summary>
/// Reads a stored record without trusting it. What is readable is kept, the rest comes from a new
/// record, and values that no save of the game writes and that would break play are repaired.
/// </summary>
public static class SaveDataReader
{
    /// <summary>
    /// LostSomething means stored text could not be read into the record; missing members and
    /// repaired values add to Problems but leave it false.
    /// </summary>
    public readonly record struct Result(SaveData Record, bool LostSomething, IReadOnlyList<string> Problems);

    public static Result Read(string text)
    {
        var record = new SaveData();
        var problems = new List<string>();
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text);
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            // A lone surrogate cannot even be turned into UTF-8 to be parsed.
            problems.Add($"not valid JSON ({e.Message})");
            return new Result(record, true, problems);
        }

        // The elements read below are valid only until the document is disposed, so their values
        // are copied into the record inside this block.
        using (document)
        {
            // Text such as null or [1] parses but has no members, and EnumerateObject would throw
            // on it.
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                problems.Add($"a JSON {document.RootElement.ValueKind} where an object was expected");
                return new Result(record, true, problems);
            }

            var lost = ReadMembers(document.RootElement, record, problems);
            Repair(record, problems);
            return new Result(record, lost, problems);
        }
    }

    /// <summary>
    /// Names match by exact case, and unknown ones are skipped without a problem. If a name occurs
    /// twice, the last readable value stays. A new SaveData field needs both a case here and an
    /// entry in MemberNames.
    /// </summary>
    private static bool ReadMembers(JsonElement root, SaveData record, List<string> problems)
    {
        var lost = false;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var member in root.EnumerateObject())
        {
            // Marked before the value is read, so an unreadable member is not reported as missing
            // too.
            seen.Add(member.Name);
            var value = member.Value;
            var ok = member.Name switch
            {
                nameof(SaveData.score) => TryInt(value, ref record.score),
                nameof(SaveData.highScore) => TryInt(value, ref record.highScore),
                nameof(SaveData.currentStage) => TryInt(value, ref record.currentStage),
                nameof(SaveData.fillSpeed) => TryFloat(value, ref record.fillSpeed),
                nameof(SaveData.ChanceOnce) => TryBool(value, ref record.ChanceOnce),
                nameof(SaveData.firstTime) => TryBool(value, ref record.firstTime),
                nameof(SaveData.loseTime) => TryInt(value, ref record.loseTime),
                _ => true,
            };
            if (!ok)
            {
                lost = true;
                problems.Add($"{member.Name} was {Describe(value)}");
            }
        }

        foreach (var name in MemberNames)
        {
            if (!seen.Contains(name))
            {
                problems.Add($"{name} was missing");
            }
        }

        return lost;
    }

    private static readonly string[] MemberNames =
    [
        nameof(SaveData.score), nameof(SaveData.highScore), nameof(SaveData.currentStage), nameof(SaveData.fillSpeed),
        nameof(SaveData.ChanceOnce), nameof(SaveData.firstTime), nameof(SaveData.loseTime),
    ];

    private static void Repair(SaveData record, List<string> problems)
    {
        if (record.currentStage < 0)
        {
            problems.Add($"currentStage {record.currentStage} set to 0");
            record.currentStage = 0;
        }

        // NaN needs its own test because it compares false with <= 0 and would slip past the
        // branch below.
        if (float.IsNaN(record.fillSpeed) || float.IsPositiveInfinity(record.fillSpeed))
        {
            problems.Add($"fillSpeed {record.fillSpeed} set to a new record's {FillTimes.NewRecord}");
            record.fillSpeed = FillTimes.NewRecord;
        }
        else if (record.fillSpeed <= 0f)
        {
            // Negative infinity and values too small for a float also end here: 1e-50 is cast to 0
            // and becomes 1.
            problems.Add($"fillSpeed {record.fillSpeed} set to {FillTimes.Shortest}");
            record.fillSpeed = FillTimes.Shortest;
        }

        if (record.highScore < 0)
        {
            problems.Add($"highScore {record.highScore} set to 0");
            record.highScore = 0;
        }

        if (record.loseTime < 0)
        {
            problems.Add($"loseTime {record.loseTime} set to 0");
            record.loseTime = 0;
        }
    }

    /// <summary>
    /// On failure the field is left untouched, so it keeps the value it had; TryFloat and TryBool
    /// do the same.
    /// </summary>
    private static bool TryInt(JsonElement value, ref int field)
    {
        if (value.ValueKind != JsonValueKind.Number)
        {
            return false;
        }

        if (value.TryGetInt32(out var exact))
        {
            field = exact;
            return true;
        }

        // 12.0 is still twelve; 12.5 or 1e20 is not an int the game wrote.
        if (value.TryGetDouble(out var d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue)
        {
            field = (int)d;
            return true;
        }

        return false;
    }

    /// <summary>
    /// The cast can overflow: 1e300 becomes positive infinity, counts as read, and is reset to 6 by
    /// Repair.
    /// </summary>
    private static bool TryFloat(JsonElement value, ref float field)
    {
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out var d))
        {
            return false;
        }

        field = (float)d;
        return true;
    }

    private static bool TryBool(JsonElement value, ref bool field)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.True:
                field = true;
                return true;
            case JsonValueKind.False:
                field = false;
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Keeps log lines short: a score stored as "7" gives String "7", while raw text over 40
    /// characters, quotes included, is reduced to its length.
    /// </summary>
    private static string Describe(JsonElement value)
    {
        var raw = value.GetRawText();
        return raw.Length <= 40 ? $"{value.ValueKind} {raw}" : $"{value.ValueKind} of {raw.Length} characters";
    }
}
