using System.Runtime.InteropServices;
using StbTrueTypeSharp;
using Tock.Platform.Logging;
using static StbTrueTypeSharp.StbTrueType;

namespace Tock.Desktop.Drawing;

/// <summary>
/// The shipped TrueType font, read once: metrics at any pixel height and glyph coverage bitmaps.
/// The file's bytes live in native memory because the rasteriser keeps a pointer into them.
/// </summary>
internal sealed unsafe class FontFace : IDisposable
{
    public const string FileName = "DejaVuSans.ttf";

    private readonly stbtt_fontinfo info;
    private readonly int ascent;
    private byte* data;

    private FontFace(stbtt_fontinfo info, byte* data)
    {
        this.info = info;
        this.data = data;
        int top, descent, lineGap;
        stbtt_GetFontVMetrics(info, &top, &descent, &lineGap);
        ascent = top;
    }

    public static string ShippedPath => Path.Combine(ShippedAssets.Folder, "fonts", FileName);

    /// <summary>The font at <paramref name="path"/>, or null after one warning when it is missing or unreadable.</summary>
    public static FontFace? Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Font {path} could not be read ({e.Message}); text is drawn in SDL's built-in font.");
            return null;
        }

        var native = (byte*)NativeMemory.Alloc((nuint)Math.Max(bytes.Length, 1));
        bytes.CopyTo(new Span<byte>(native, bytes.Length));
        var info = new stbtt_fontinfo();
        if (bytes.Length < 12 || stbtt_InitFont(info, native, 0) == 0)
        {
            NativeMemory.Free(native);
            Log.Warning($"Font {path} is not a TrueType font; text is drawn in SDL's built-in font.");
            return null;
        }

        return new FontFace(info, native);
    }

    /// <summary>Font units to pixels for text <paramref name="pixelHeight"/> tall from the top of the tallest letter to the bottom of the deepest.</summary>
    public float ScaleFor(float pixelHeight) => stbtt_ScaleForPixelHeight(info, pixelHeight);

    /// <summary>The baseline's distance below the top of a line of that height.</summary>
    public float Ascent(float pixelHeight) => ascent * ScaleFor(pixelHeight);

    public float Advance(int codepoint, float scale)
    {
        int advance, bearing;
        stbtt_GetCodepointHMetrics(info, codepoint, &advance, &bearing);
        return advance * scale;
    }

    public float Kerning(int previous, int codepoint, float scale) =>
        previous == 0 ? 0f : stbtt_GetCodepointKernAdvance(info, previous, codepoint) * scale;

    /// <summary>The glyph's bitmap box at <paramref name="scale"/>, relative to the pen on the baseline.</summary>
    public (int X0, int Y0, int X1, int Y1) Box(int codepoint, float scale)
    {
        int x0, y0, x1, y1;
        stbtt_GetCodepointBitmapBox(info, codepoint, scale, scale, &x0, &y0, &x1, &y1);
        return (x0, y0, x1, y1);
    }

    /// <summary>Writes the glyph's coverage, one byte a pixel, into a bitmap of the box's size.</summary>
    public void Rasterise(int codepoint, float scale, byte* output, int width, int height, int stride) =>
        stbtt_MakeCodepointBitmap(info, output, width, height, stride, scale, scale, codepoint);

    public void Dispose()
    {
        if (data is not null)
        {
            NativeMemory.Free(data);
            data = null;
        }
    }
}
