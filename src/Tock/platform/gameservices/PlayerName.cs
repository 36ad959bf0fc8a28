using System.Globalization;
using System.Text;

namespace Tock.Platform.GameServices;

/// <summary>
/// The rules for a name a player signs in with, the same on the sign-in screen and the server's
/// sign-up: surrounding whitespace dropped, nothing that draws nothing, then in composed form (NFC)
/// 1 to <see cref="MaxLength"/> characters as a reader counts them (text elements: an accented letter
/// is one, however it is encoded, and the screen counts so while the name is typed), at most
/// <see cref="MaxBytes"/> bytes of UTF-8, at most <see cref="MaxMarksPerLetter"/> combining marks on
/// one letter, and at least one letter or digit, so every name is seen for what it is.
/// </summary>
public static class PlayerName
{
    public const int MaxLength = 20;

    /// <summary>Twenty letters of any script but the rarest fit; marks stacked high do not.</summary>
    public const int MaxBytes = 64;

    /// <summary>Enough for Vietnamese or Hindi letters; a tower of marks drawn over the names around it is not.</summary>
    public const int MaxMarksPerLetter = 2;

    public const string EmptyMessage = "Type a name to sign in.";

    public const string UnprintableMessage = "A name cannot hold tabs, line breaks or other invisible characters.";

    public const string NoLetterMessage = "A name needs at least one letter or digit.";

    public static readonly string TooLongMessage = $"A name is at most {MaxLength} characters long.";

    public static readonly string TooManyBytesMessage = $"A name is at most {MaxBytes} bytes long: shorten it.";

    public static readonly string TooManyMarksMessage = $"A letter can carry at most {MaxMarksPerLetter} accents or marks.";

    /// <summary>The name as it will be shown, or false with the reason to show the player.</summary>
    public static bool TryNormalize(string typed, out string name, out string problem)
    {
        ArgumentNullException.ThrowIfNull(typed);
        name = typed.Trim();
        // Visibility first: a lone surrogate cannot be normalised, and nothing normalisation makes is invisible.
        problem = name.Length == 0 ? EmptyMessage
            : !IsVisible(name) ? UnprintableMessage
            : "";
        if (problem.Length > 0)
        {
            return false;
        }

        name = name.Normalize(NormalizationForm.FormC);
        problem = LengthOf(name) > MaxLength ? TooLongMessage
            : MostMarksOnOneLetter(name) > MaxMarksPerLetter ? TooManyMarksMessage
            : Encoding.UTF8.GetByteCount(name) > MaxBytes ? TooManyBytesMessage
            : HasLetterOrDigit(name) ? ""
            : NoLetterMessage;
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

    private static bool IsVisible(string text)
    {
        var rest = text.AsSpan();
        while (!rest.IsEmpty)
        {
            if (Rune.DecodeFromUtf16(rest, out var rune, out var used) != System.Buffers.OperationStatus.Done
                || !IsPrintable(Rune.GetUnicodeCategory(rune)) || DrawsNothing(rune.Value))
            {
                return false;
            }

            rest = rest[used..];
        }

        return true;
    }

    // Format covers the zero-width characters, bidi controls, tag characters and the soft hyphen.
    private static bool IsPrintable(UnicodeCategory category) => category is not (UnicodeCategory.Control
        or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
        or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned or UnicodeCategory.Surrogate);

    // Unicode's default-ignorable code points that are not format characters (Hangul fillers pass as
    // letters, variation selectors as marks), and the Braille blank, a symbol with no dots.
    private static bool DrawsNothing(int value) => value is 0x034F or 0x115F or 0x1160 or 0x17B4 or 0x17B5
        or (>= 0x180B and <= 0x180F) or 0x2800 or 0x3164 or (>= 0xFE00 and <= 0xFE0F) or 0xFFA0
        or (>= 0xE0000 and <= 0xE0FFF);

    private static int MostMarksOnOneLetter(string text)
    {
        int most = 0, run = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            run = Rune.GetUnicodeCategory(rune) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark ? run + 1 : 0;
            most = Math.Max(most, run);
        }

        return most;
    }

    private static bool HasLetterOrDigit(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (Rune.IsLetter(rune) || Rune.IsNumber(rune))
            {
                return true;
            }
        }

        return false;
    }
}
