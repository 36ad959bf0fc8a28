using SDL;
using Tock.Desktop.Drawing;
using static SDL.SDL3;

namespace Tock.Tests.Desktop;

/// <summary>
/// The glyph atlas grows only for text one frame needs at once: letters passing through rungs frame
/// after frame (a title coming in) are let go at the start size, a quarter of the largest's memory.
/// Made by SDL's software renderer on a surface, so no window is needed.
/// </summary>
public sealed unsafe class GlyphAtlasGrowthTests : IDisposable
{
    private const string Letters = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";

    // Together more than the start size holds; each alone a fraction of it.
    private static readonly int[] Rungs = [96, 104, 112, 120, 128, 144, 160];

    private readonly SDL_Surface* surface;
    private readonly SDL_Renderer* renderer;
    private readonly FontFace font;

    public GlyphAtlasGrowthTests()
    {
        surface = SDL_CreateSurface(64, 64, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888);
        renderer = SDL_CreateSoftwareRenderer(surface);
        Assert.True(renderer is not null, $"No software renderer: {SDL_GetError()}");
        font = FontFace.Load(FontFace.ShippedPath) ?? throw new InvalidOperationException("The shipped font did not load.");
    }

    [Theory]
    [InlineData(false, GlyphAtlas.StartSize)]
    [InlineData(true, GlyphAtlas.LargestSize)]
    public void OnlyOneFramesOwnTextGrowsTheAtlas(bool allInOneFrame, int expectedSize)
    {
        using var atlas = new GlyphAtlas(renderer);
        var cache = new GlyphCache(font, atlas, () => { });
        foreach (var rung in Rungs)
        {
            foreach (var letter in Letters)
            {
                Assert.True(cache.Get(letter, rung).Width > 0, $"{letter} at {rung} px found no room.");
            }

            if (!allInOneFrame)
            {
                cache.FrameDrawn();
            }
        }

        Assert.Equal(expectedSize, atlas.Size);
    }

    public void Dispose()
    {
        font.Dispose();
        SDL_DestroyRenderer(renderer);
        SDL_DestroySurface(surface);
    }
}
