using Raylib_cs;
using Tock.Platform.Logging;

namespace Tock.Desktop;

/// <summary>The game's typeface, with raylib's built-in font as the fallback when the file is missing.</summary>
internal sealed class FontSet : IDisposable
{
    public const string FileName = "DejaVuSans.ttf";

    // Glyphs are rasterised this tall and scaled down with filtering.
    private const int BaseSize = 96;

    private readonly bool owned;

    private FontSet(Font font, bool owned)
    {
        Font = font;
        this.owned = owned;
    }

    public Font Font { get; }

    public static FontSet Load()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", FileName);
        if (!File.Exists(path))
        {
            Log.Warning($"Font {path} not found; using the built-in font.");
            return new FontSet(Raylib.GetFontDefault(), owned: false);
        }

        var codepoints = Codepoints();
        var font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            Log.Warning($"Font {path} could not be read; using the built-in font.");
            return new FontSet(Raylib.GetFontDefault(), owned: false);
        }

        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return new FontSet(font, owned: true);
    }

    // ASCII and the Latin letters of most European names, so a typed player name draws as typed.
    private static int[] Codepoints()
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

    public void Dispose()
    {
        if (owned)
        {
            Raylib.UnloadFont(Font);
        }
    }
}
