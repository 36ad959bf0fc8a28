using System.Collections.Frozen;
using System.Text;

namespace Tock.Platform.GameServices;

/// <summary>
/// What a name looks like, so two names a reader could take for each other have one skeleton:
/// compatibility forms unfolded (fullwidth, mathematical and circled letters become plain ones),
/// case folded, then each letter that looks like a Latin letter or digit written as that one, and
/// runs of spaces as one. The table is folded with case, so a class holds every case of its letters:
/// capital I reads as l, so i does too, and ι, і, ı, ӏ and 1 with them; O, o, ο, о and 0 likewise.
/// Only for names <see cref="PlayerName.TryNormalize"/> accepted: a malformed string cannot be unfolded.
/// </summary>
public static class NameSkeleton
{
    // Each pair: the look-alikes, then the letter they are written as.
    private static readonly FrozenDictionary<int, string> LookAlikes = Table(
        ("аɑα", "a"), ("вβ", "b"), ("сϲ", "c"), ("ԁ", "d"), ("еε", "e"), ("ɡ", "g"), ("нһηհ", "h"),
        ("iıιіӏǀ1|", "l"), ("јϳ", "j"), ("кκ", "k"), ("мμ", "m"), ("νո", "n"), ("оοօ0", "o"),
        ("рρ", "p"), ("ԛ", "q"), ("г", "r"), ("ѕ", "s"), ("тτ", "t"), ("ս", "u"), ("ԝ", "w"),
        ("хχ", "x"), ("уүυγ", "y"), ("ζ", "z"), ("‐‑‒–—―−", "-"));

    public static string Of(string name)
    {
        var folded = name.Normalize(NormalizationForm.FormKD).ToLowerInvariant().Normalize(NormalizationForm.FormKD);
        var skeleton = new StringBuilder(folded.Length);
        foreach (var rune in folded.EnumerateRunes())
        {
            if (Rune.IsWhiteSpace(rune))
            {
                if (skeleton.Length > 0 && skeleton[^1] != ' ')
                {
                    skeleton.Append(' ');
                }
            }
            else
            {
                skeleton.Append(LookAlikes.TryGetValue(rune.Value, out var written) ? written : rune.ToString());
            }
        }

        return skeleton.ToString().TrimEnd();
    }

    private static FrozenDictionary<int, string> Table(params (string LookAlikes, string WrittenAs)[] lines)
    {
        var table = new Dictionary<int, string>();
        foreach (var (lookAlikes, writtenAs) in lines)
        {
            foreach (var rune in lookAlikes.EnumerateRunes())
            {
                table.Add(rune.Value, writtenAs);
            }
        }

        return table.ToFrozenDictionary();
    }
}
