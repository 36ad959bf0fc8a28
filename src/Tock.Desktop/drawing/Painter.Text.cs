/*
 * Lays out one line of text by moving a pen along its codepoints, adding kerning, advance and a
 * small extra spacing. Drawing and measuring repeat the same steps, so a change to one must be
 * made in the other or measured widths stop matching. The pen moves by font metrics at the exact
 * size, while the bitmaps come from a nearby rung and are scaled to fit. Without a glyph cache,
 * both take a separate debug-font path.
 */
using Tock.Platform.UI;

namespace Tock.Desktop.Drawing;

/// <summary>One line of text in the shipped font, or in SDL's built-in one when that is missing.</summary>
internal sealed unsafe partial class Painter
{
    // Letters sit a fortieth of the text's height further apart than the font's own advance.
    private const float SpacingShare = 1f / 40f;

    /// <summary>Draws <paramref name="text"/> from <paramref name="left"/>, its line's middle at <paramref name="centreY"/>.</summary>
    public void Text(string text, float left, float centreY, float pixelSize, Color color)
    {
        if (text.Length == 0 || pixelSize < 1f || color.A <= 0f)
        {
            return;
        }

        if (glyphs is null)
        {
            DebugText(text, left, centreY, pixelSize, color);
            return;
        }

        var font = glyphs.Font;
        var scale = font.ScaleFor(pixelSize);
        var rung = GlyphCache.Rung(pixelSize);
        // A 33 pixel line uses rung 36, so its boxes shrink by about 0.92; past the largest rung
        // this exceeds 1 and enlarges them.
        var shrink = pixelSize / rung;
        var spacing = pixelSize * SpacingShare;
        var baseline = MathF.Round(centreY - (pixelSize * 0.5f) + font.Ascent(pixelSize));
        var tint = ToSdl(color);
        var pen = MathF.Round(left);
        var previous = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var codepoint = NextCodepoint(text, ref i);
            pen += font.Kerning(previous, codepoint, scale);
            // Fetched before Reserve because a miss can reset the atlas, and the glyph's texture
            // coordinates hold only until the next reset.
            var glyph = glyphs.Get(codepoint, rung);
            // A space has an empty box: it queues no quad but still moves the pen.
            if (glyph.Width > 0)
            {
                var x = pen + (glyph.X0 * shrink);
                var y = baseline + (glyph.Y0 * shrink);
                var right = x + (glyph.Width * shrink);
                var bottom = y + (glyph.Height * shrink);
                var first = Reserve(4, 6);
                Put(x, y, tint, glyph.U0, glyph.V0);
                Put(right, y, tint, glyph.U1, glyph.V0);
                Put(right, bottom, tint, glyph.U1, glyph.V1);
                Put(x, bottom, tint, glyph.U0, glyph.V1);
                Quad(first, first + 1, first + 2, first + 3);
            }

            pen += font.Advance(codepoint, scale) + spacing;
            previous = codepoint;
        }
    }

    /// <summary>The width <see cref="Text"/> would give the text, in pixels.</summary>
    public float MeasureText(string text, float pixelSize)
    {
        if (text.Length == 0 || pixelSize <= 0f)
        {
            return 0f;
        }

        if (glyphs is null)
        {
            return text.Length * DebugGlyph * MathF.Max(1f, pixelSize / DebugGlyph);
        }

        var font = glyphs.Font;
        var scale = font.ScaleFor(pixelSize);
        var width = 0f;
        var previous = 0;
        var count = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var codepoint = NextCodepoint(text, ref i);
            width += font.Kerning(previous, codepoint, scale) + font.Advance(codepoint, scale);
            previous = codepoint;
            count++;
        }

        // Only gaps between letters count: three letters at 40 pixels add 2, not 3.
        return width + (pixelSize * SpacingShare * (count - 1));
    }

    /// <summary>
    /// Leaves i on the pair's low surrogate, so the caller's increment steps past both halves; an
    /// unpaired surrogate is returned as it is.
    /// </summary>
    private static int NextCodepoint(string text, ref int i)
    {
        if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            i++;
            return char.ConvertToUtf32(text[i - 1], text[i]);
        }

        return text[i];
    }
}
