using System.Globalization;
using System.Text;

namespace Tock.Platform.GameServices;

/// <summary>
/// The rules for a name a player signs in with: surrounding whitespace dropped, then 1 to
/// <see cref="MaxLength"/> characters as a reader counts them (an accented letter is one, however
/// it is encoded), every one printable.
/// </summary>
public static class PlayerName
{
    public const int MaxLength = 20;

    public const string EmptyMessage = "Type a name to sign in.";

    public const string UnprintableMessage = "A name cannot hold tabs, line breaks or other invisible characters.";

    public static readonly string TooLongMessage = $"A name is at most {MaxLength} characters long.";

    /// <summary>The name as it will be shown, or false with the reason to show the player.</summary>
    public static bool TryNormalize(string typed, out string name, out string problem)
    {
        ArgumentNullException.ThrowIfNull(typed);
        name = typed.Trim();
        problem = name.Length == 0 ? EmptyMessage
            : LengthOf(name) > MaxLength ? TooLongMessage
            : IsPrintable(name) ? ""
            : UnprintableMessage;
        return problem.Length == 0;
    }

    /// <summary>Characters as a reader counts them.</summary>
    public static int LengthOf(string text) => new StringInfo(text).LengthInTextElements;

    /// <summary><paramref name="text"/> less its last character as a reader counts them.</summary>
    public static string WithoutLastCharacter(string text)
    {
        var starts = StringInfo.ParseCombiningCharacters(text);
        return starts.Length == 0 ? text : text[..starts[^1]];
    }

    private static bool IsPrintable(string text)
    {
        var rest = text.AsSpan();
        while (!rest.IsEmpty)
        {
            if (Rune.DecodeFromUtf16(rest, out var rune, out var used) != System.Buffers.OperationStatus.Done
                || !IsPrintable(Rune.GetUnicodeCategory(rune)))
            {
                return false;
            }

            rest = rest[used..];
        }

        return true;
    }

    private static bool IsPrintable(UnicodeCategory category) => category is not (UnicodeCategory.Control
        or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
        or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned or UnicodeCategory.Surrogate);
}
