using SDL;
using static SDL.SDL3;

namespace Tock.Desktop.Drawing;

/// <summary>
/// The one texture every draw call samples: a block of white texels for plain shapes, and glyphs
/// packed in shelves beside it. Glyphs go straight to the texture as they are packed, so no copy
/// of the atlas is kept in memory.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    public const int StartSize = 1024;
    public const int LargestSize = 2048;

    private const int WhiteBlock = 4;

    private static readonly Shelf WhiteShelf = new(0, WhiteBlock, WhiteBlock);

    private readonly SDL_Renderer* renderer;
    private readonly List<Shelf> shelves = [];
    private SDL_Texture* texture;

    public GlyphAtlas(SDL_Renderer* renderer)
    {
        this.renderer = renderer;
        Create(StartSize);
    }

    public SDL_Texture* Texture => texture;

    public int Size { get; private set; }

    /// <summary>The texture coordinate of a white texel, in the middle of the white block.</summary>
    public float WhiteUv => WhiteBlock * 0.5f / Size;

    /// <summary>
    /// Finds room for a bitmap of that size; false when the atlas is full. Callers give each bitmap
    /// its own transparent border, so filtering at a glyph's edge never reads a neighbour.
    /// </summary>
    public bool TryPack(int paddedWidth, int paddedHeight, out int x, out int y)
    {
        for (var i = 0; i < shelves.Count; i++)
        {
            var shelf = shelves[i];

            // A shelf much taller than the glyph would waste its height; the next one may fit better.
            if (shelf.Height >= paddedHeight && shelf.Height <= paddedHeight * 2 && shelf.Used + paddedWidth <= Size)
            {
                x = shelf.Used;
                y = shelf.Top;
                shelves[i] = shelf with { Used = shelf.Used + paddedWidth };
                return true;
            }
        }

        var top = shelves.Count == 0 ? 0 : shelves[^1].Top + shelves[^1].Height;
        if (top + paddedHeight > Size || paddedWidth > Size)
        {
            x = y = 0;
            return false;
        }

        shelves.Add(new Shelf(top, paddedHeight, paddedWidth));
        x = 0;
        y = top;
        return true;
    }

    /// <summary>Copies RGBA pixels into the texture at a packed place.</summary>
    public void Upload(int x, int y, int width, int height, uint* pixels)
    {
        var rect = new SDL_Rect { x = x, y = y, w = width, h = height };
        SDL_UpdateTexture(texture, &rect, (IntPtr)pixels, width * sizeof(uint));
    }

    /// <summary>
    /// Forgets every glyph, with <paramref name="grow"/> making the texture larger when it may; what
    /// was drawn from it must be flushed first. Kept at its size, the texture stays: every glyph
    /// uploads its own transparent border, so the old texels are never sampled.
    /// </summary>
    public void Reset(bool grow)
    {
        if (grow && Size < LargestSize)
        {
            SDL_DestroyTexture(texture);
            Create(Size * 2);
            return;
        }

        shelves.Clear();
        shelves.Add(WhiteShelf);
    }

    public void Dispose()
    {
        if (texture is not null)
        {
            SDL_DestroyTexture(texture);
            texture = null;
        }
    }

    private void Create(int size)
    {
        Size = size;
        shelves.Clear();
        texture = SDL_CreateTexture(renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, size, size);
        if (texture is null)
        {
            throw new InvalidOperationException($"Cannot make a {size}x{size} texture: {SDL_GetError()}");
        }

        SDL_SetTextureBlendMode(texture, SDL_BlendMode.SDL_BLENDMODE_BLEND);
        SDL_SetTextureScaleMode(texture, SDL_ScaleMode.SDL_SCALEMODE_LINEAR);

        // The white block sits where the first shelf starts, so nothing else is packed over it.
        shelves.Add(WhiteShelf);
        var white = stackalloc uint[WhiteBlock * WhiteBlock];
        new Span<uint>(white, WhiteBlock * WhiteBlock).Fill(uint.MaxValue);
        Upload(0, 0, WhiteBlock, WhiteBlock, white);
    }

    private readonly record struct Shelf(int Top, int Height, int Used);
}
