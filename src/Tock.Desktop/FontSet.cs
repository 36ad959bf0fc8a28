using Raylib_cs;
using Tock.Platform.Logging;

namespace Tock.Desktop;

/// <summary>
/// The game's typeface, rasterised twice: a text face with the Latin letters of most names, and a
/// display face of plain ASCII sized to the window, so the title stays sharp in a large window
/// without an atlas of every letter at that size. Raylib's built-in font stands in when the file is
/// missing or unreadable.
/// </summary>
internal sealed class FontSet : IDisposable
{
    public const string FileName = "DejaVuSans.ttf";

    // Glyphs are rasterised this tall and scaled down with filtering.
    private const int TextSize = 96;
    private const int DisplayStep = 32;
    private const int LargestDisplay = 320;

    // The biggest label, in canvas units: the title.
    private const float LargestLabel = 200f;

    private readonly string? path;
    private Font display;
    private int displaySize;

    private FontSet(string? path, Font text)
    {
        this.path = path;
        Text = text;
        display = text;
        displaySize = TextSize;
    }

    public Font Text { get; }

    public static FontSet Load()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", FileName);
        if (!File.Exists(path))
        {
            Log.Warning($"Font {path} not found; using the built-in font.");
            return new FontSet(null, Raylib.GetFontDefault());
        }

        var text = Rasterise(path, TextSize, LatinCodepoints());
        if (text is null)
        {
            Log.Warning($"Font {path} could not be read; using the built-in font.");
            return new FontSet(null, Raylib.GetFontDefault());
        }

        return new FontSet(path, text.Value);
    }

    /// <summary>The face to draw a text of that height in pixels with.</summary>
    public Font For(string text, float pixelSize) =>
        pixelSize > TextSize * 1.1f && displaySize > TextSize && IsAscii(text) ? display : Text;

    /// <summary>Makes the display face as tall as the largest label now draws; only a resize changes it.</summary>
    public void Fit(float pixelsPerUnit)
    {
        if (path is null)
        {
            return;
        }

        var wanted = Math.Clamp((int)MathF.Ceiling(LargestLabel * pixelsPerUnit / DisplayStep) * DisplayStep, TextSize, LargestDisplay);
        if (wanted == displaySize)
        {
            return;
        }

        var loaded = wanted > TextSize ? Rasterise(path, wanted, null) : null;
        UnloadDisplay();
        (display, displaySize) = loaded is { } font ? (font, wanted) : (Text, TextSize);
    }

    public void Dispose()
    {
        UnloadDisplay();
        if (path is not null)
        {
            Raylib.UnloadFont(Text);
        }
    }

    private void UnloadDisplay()
    {
        if (displaySize > TextSize)
        {
            Raylib.UnloadFont(display);
        }
    }

    private static Font? Rasterise(string path, int size, int[]? codepoints)
    {
        var font = Raylib.LoadFontEx(path, size, codepoints, codepoints?.Length ?? 0);
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            return null;
        }

        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    private static bool IsAscii(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] > 0x7E)
            {
                return false;
            }
        }

        return true;
    }

    // ASCII and the Latin letters of most European names, so a typed player name draws as typed.
    private static int[] LatinCodepoints()
    {
        var points = new List<int>();
        for (var c = 0x20; c <= 0x7E; c++)
        {
            points.Add(c);
        }

        for (var c = 0xA0; c <= 0x17F; c++)
        {
            points.Add(c);
        }

        return [.. points];
    }
}
