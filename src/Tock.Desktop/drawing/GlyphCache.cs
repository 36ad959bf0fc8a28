using System.Numerics;

namespace Tock.Desktop.Drawing;

/// <summary>
/// Glyphs rasterised on first use, at a ladder of heights no more than an eighth apart, and drawn
/// scaled down to the height asked for. Text that grows in a tween fills a few rungs, not one
/// bitmap a frame; a label at a steady size costs a lookup per letter.
/// </summary>
internal sealed unsafe class GlyphCache(FontFace font, GlyphAtlas atlas, Action beforeReset)
{
    // Past this a glyph is drawn scaled up: a title across a 4K screen is the only text that large.
    private const int LargestRung = 384;

    private readonly Dictionary<long, Glyph> glyphs = [];
    private byte[] coverage = new byte[64 * 64];
    private uint[] pixels = new uint[64 * 64];

    // Whether the atlas holds glyphs packed before the frame being drawn.
    private bool holdsEarlierFrames;

    public FontFace Font => font;

    /// <summary>The frame is drawn: what the atlas holds from now on was packed for earlier frames too.</summary>
    public void FrameDrawn() => holdsEarlierFrames = true;

    /// <summary>The rung a glyph of that height is rasterised at.</summary>
    public static int Rung(float pixelHeight)
    {
        var size = (int)MathF.Ceiling(pixelHeight);
        if (size <= 12)
        {
            return Math.Max(size, 1);
        }

        var step = Math.Max(1, (int)BitOperations.RoundUpToPowerOf2((uint)size + 1) / 16);
        return Math.Min((size + step - 1) / step * step, LargestRung);
    }

    public Glyph Get(int codepoint, int rung)
    {
        var key = ((long)codepoint << 16) | (uint)rung;
        if (glyphs.TryGetValue(key, out var glyph))
        {
            return glyph;
        }

        glyph = Rasterise(codepoint, rung);
        glyphs[key] = glyph;
        return glyph;
    }

    private Glyph Rasterise(int codepoint, int rung)
    {
        var scale = font.ScaleFor(rung);
        var (x0, y0, x1, y1) = font.Box(codepoint, scale);
        var width = x1 - x0;
        var height = y1 - y0;
        if (width <= 0 || height <= 0)
        {
            return new Glyph(rung, 0, 0, 0, 0, 0f, 0f, 0f, 0f);
        }

        // A transparent texel all round, so filtering at the glyph's edge reads nothing else.
        var paddedWidth = width + 2;
        var paddedHeight = height + 2;
        if (!atlas.TryPack(paddedWidth, paddedHeight, out var x, out var y))
        {
            // Letters that grew or shrank through rungs on earlier frames (the title coming in) are
            // let go at the same size; only one frame's own text filling the atlas makes it larger.
            beforeReset();
            atlas.Reset(grow: !holdsEarlierFrames);
            holdsEarlierFrames = false;
            glyphs.Clear();
            if (!atlas.TryPack(paddedWidth, paddedHeight, out x, out y))
            {
                return new Glyph(rung, 0, 0, 0, 0, 0f, 0f, 0f, 0f);
            }
        }

        var count = paddedWidth * paddedHeight;
        if (coverage.Length < count)
        {
            coverage = new byte[count];
            pixels = new uint[count];
        }

        Array.Clear(coverage, 0, count);
        fixed (byte* bitmap = coverage)
        fixed (uint* rgba = pixels)
        {
            font.Rasterise(codepoint, scale, bitmap + paddedWidth + 1, width, height, paddedWidth);
            for (var i = 0; i < count; i++)
            {
                // White, with the coverage as alpha (the top byte of a packed ABGR texel): the vertex colour tints it.
                rgba[i] = ((uint)bitmap[i] << 24) | 0x00FFFFFFu;
            }

            atlas.Upload(x, y, paddedWidth, paddedHeight, rgba);
        }

        float size = atlas.Size;
        return new Glyph(rung, x0, y0, width, height, (x + 1) / size, (y + 1) / size, (x + 1 + width) / size, (y + 1 + height) / size);
    }
}

/// <summary>A glyph's box at its rung's height, relative to the pen on the baseline, and its place in the atlas.</summary>
internal readonly record struct Glyph(int Rung, int X0, int Y0, int Width, int Height, float U0, float V0, float U1, float V1);
