/*
 * Builds stored save texts, sound and broken, each paired with the member values a load must still
 * give and whether the text must be kept aside. Make goes through nine kinds in turn, and the
 * method for each kind draws from the one Random made from the seed. Kinds that spoil a record
 * start from SoundMembers and turn it into JSON with Join, while the rest make their text
 * outright. BadSaveTests loads the results, so Readable and Loses must agree with what the loader
 * accepts.
 */
using System.Globalization;
using System.Text;
using Tock.Core;

namespace Tock.Tests.Soak;

/// <summary>
/// Makes stored values of every bad kind a disk, an editor or an old build could leave behind, each
/// with what a sound load must make of it: the members that can be read, and whether text is lost.
/// </summary>
internal static class BadSaveGenerator
{
    /// <summary>
    /// These must match the keys of SoundMembers, since the kinds below pick from here which member
    /// to spoil or drop.
    /// </summary>
    private static readonly string[] Names = ["score", "highScore", "currentStage", "fillSpeed", "ChanceOnce", "firstTime", "loseTime"];

    /// <summary>Loses: whether text must be kept aside; null where the bad bytes may or may not leave valid JSON.</summary>
    public sealed record Case(string Kind, string Text, IReadOnlyDictionary<string, string> Readable, bool? Loses);

    /// <summary>
    /// Lazy: each enumeration starts again from a new Random, so a seed gives the same cases every
    /// time. The kinds share that Random, so an added or removed draw in one changes every case
    /// after it.
    /// </summary>
    public static IEnumerable<Case> Make(int count, int seed)
    {
        var random = new Random(seed);
        for (var i = 0; i < count; i++)
        {
            // The index picks the kind, so a count of 2500 gives the first seven kinds 278 cases
            // and the last two 277.
            yield return (i % 9) switch
            {
                0 => Truncated(random),
                1 => WrongTypes(random),
                2 => MissingAndExtra(random),
                3 => HugeNumbers(random),
                4 => NotAnObject(random),
                5 => DeepNesting(random),
                6 => BrokenText(random),
                7 => Garbage(random),
                _ => Sound(random),
            };
        }
    }

    /// <summary>
    /// Valid JSON with 3 MiB in a member no record has: size alone must neither lose the high score
    /// nor get the text kept aside.
    /// </summary>
    public static Case MultiMegabyte() =>
        new("multi-megabyte", "{\"score\":0,\"highScore\":5,\"junk\":\"" + new string('x', 3 * 1024 * 1024) + "\"}", new Dictionary<string, string> { ["highScore"] = "5" }, false);

    /// <summary>
    /// Values are raw JSON text in the invariant culture, because the test compares them as strings
    /// with what was loaded. Fill speeds run from 1 to 6 in steps of a half, which a float holds
    /// exactly, so 2.5 comes back as 2.5.
    /// </summary>
    private static Dictionary<string, string> SoundMembers(Random random) => new()
    {
        ["score"] = random.Next(0, 100).ToString(CultureInfo.InvariantCulture),
        ["highScore"] = random.Next(0, 5000).ToString(CultureInfo.InvariantCulture),
        ["currentStage"] = random.Next(0, 90).ToString(CultureInfo.InvariantCulture),
        ["fillSpeed"] = (random.Next(2, 13) * 0.5f).ToString(CultureInfo.InvariantCulture),
        ["ChanceOnce"] = random.Next(2) == 0 ? "true" : "false",
        ["firstTime"] = random.Next(2) == 0 ? "true" : "false",
        ["loseTime"] = random.Next(0, 4).ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Values go in unquoted, so a caller can put any JSON, or a value of the wrong type, in a
    /// member's place.
    /// </summary>
    private static string Join(IEnumerable<KeyValuePair<string, string>> members) =>
        "{" + string.Join(",", members.Select(m => $"\"{m.Key}\":{m.Value}")) + "}";

    private static Case Sound(Random random)
    {
        var members = SoundMembers(random);
        return new("sound", Join(members), members, false);
    }

    private static Case Truncated(Random random)
    {
        var text = Join(SoundMembers(random));
        // The upper bound is exclusive, so at least the closing brace and the character before it
        // are cut, and the object is never closed.
        return new("truncated", text[..random.Next(0, text.Length - 1)], new Dictionary<string, string>(), true);
    }

    private static Case WrongTypes(Random random)
    {
        var members = SoundMembers(random);
        var readable = new Dictionary<string, string>(members);
        string[] wrongs = ["\"7\"", "null", "[1]", "{\"a\":1}", "true", "1.5", "\"NaN\"", "-0.5e400"];
        // Ordering by random keys shuffles the names, so the one to three taken are distinct.
        foreach (var name in Names.OrderBy(_ => random.Next()).Take(random.Next(1, 4)))
        {
            var wrong = wrongs[random.Next(wrongs.Length)];
            // Some of the wrong values are right for some members, such as true for ChanceOnce or
            // 1.5 for fillSpeed. Those are passed over, and the member keeps its sound value and
            // stays readable.
            if (IsReadableAs(name, wrong))
            {
                continue;
            }

            members[name] = wrong;
            readable.Remove(name);
        }

        // The counts differ only if a value was really replaced; when every draw was passed over,
        // the text is sound and must not be kept aside.
        return new("wrong types", Join(members), readable, members.Count != readable.Count);
    }

    private static Case MissingAndExtra(Random random)
    {
        var members = SoundMembers(random);
        // At most six of the seven names go, so at least one member is left to read back.
        foreach (var name in Names.OrderBy(_ => random.Next()).Take(random.Next(1, 7)))
        {
            members.Remove(name);
        }

        var readable = new Dictionary<string, string>(members);
        // Added after the copy, so the unknown member is in the text but not among those expected
        // back.
        members["extra" + random.Next(100)] = "{\"nested\":[1,2,{\"x\":null}]}";
        return new("missing and extra", Join(members), readable, false);
    }

    private static Case HugeNumbers(Random random)
    {
        var members = SoundMembers(random);
        var readable = new Dictionary<string, string>(members);
        // 2147483648 and -2147483649 are one past either end of an int; the others are far outside
        // it.
        string[] huge = ["1e308", "-1e308", "99999999999", "2147483648", "-2147483649", "123456789012345678901234567890"];
        var name = Names[random.Next(Names.Length)];
        // A number in a bool member would be a wrong type, not a huge number, so both bool names
        // turn into loseTime.
        if (name is "ChanceOnce" or "firstTime")
        {
            name = "loseTime";
        }

        var value = huge[random.Next(huge.Length)];
        members[name] = value;
        // An int member cannot hold these, so the text is kept; a fill time is read as a float and,
        // where that is no sound fill time, repaired.
        readable.Remove(name);
        return new("huge numbers", Join(members), readable, name != "fillSpeed");
    }

    private static Case NotAnObject(Random random)
    {
        string[] values = ["[]", "[1,2,3]", "\"SaveData\"", "42", "true", "null", "  "];
        return new("not an object", values[random.Next(values.Length)], new Dictionary<string, string>(), true);
    }

    private static Case DeepNesting(Random random)
    {
        // The brackets balance, so the text is well formed; even the least depth, 70, is more than
        // the 64 levels System.Text.Json reads by default.
        var depth = random.Next(70, 3000);
        return new("deep nesting", new string('[', depth) + new string(']', depth), new Dictionary<string, string>(), true);
    }

    private static Case BrokenText(Random random)
    {
        var text = Join(SoundMembers(random));
        var cut = random.Next(1, text.Length - 1);
        string[] breaks = ["\uD800", "\uDFFF", "\0", "\u0001", "\uFFFE", "\"", "\\"];
        // Whether this still parses depends on where the cut falls. A backslash just before the f
        // of fillSpeed makes the valid escape \f and only renames the member, while a stray quote
        // breaks the text; hence no expectation about keeping it.
        return new("broken text", text[..cut] + breaks[random.Next(breaks.Length)] + text[cut..], new Dictionary<string, string>(), null);
    }

    private static Case Garbage(Random random)
    {
        var builder = new StringBuilder();
        for (var i = random.Next(1, 200); i > 0; i--)
        {
            // The range stops below the surrogates, so each char is a whole character; lone
            // surrogates are left to BrokenText.
            builder.Append((char)random.Next(1, 0x2FFF));
        }

        return new("garbage", builder.ToString(), new Dictionary<string, string>(), true);
    }

    /// <summary>
    /// Tells WrongTypes whether a drawn value fits the member after all. Int members take none of
    /// those values. For fillSpeed, -0.5e400 counts as readable too, because TryParse gives
    /// negative infinity for it and succeeds.
    /// </summary>
    private static bool IsReadableAs(string name, string value) => name switch
    {
        "ChanceOnce" or "firstTime" => value is "true" or "false",
        "fillSpeed" => double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out _),
        _ => false,
    };
}
