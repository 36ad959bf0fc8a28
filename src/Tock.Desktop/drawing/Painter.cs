using System.Text;
using SDL;
using Tock.Platform.UI;
using static SDL.SDL3;

namespace Tock.Desktop.Drawing;

/// <summary>
/// Draws shapes and text in window pixels on SDL's renderer. Everything between two state changes
/// (a clip, a clear, the end of the frame) goes to the GPU as one batch of triangles over one
/// texture: shapes sample its white block, text its glyphs. Curved and slanted edges get a
/// one-pixel feather, so circles and the sweeping fill look smooth at any size without
/// multisampling. Buffers grow to the busiest frame and are reused, so drawing allocates nothing.
/// </summary>
internal sealed unsafe partial class Painter : IDisposable
{
    // SDL's built-in font is 8 pixels a side; it stands in only when the shipped font cannot be read.
    private const float DebugGlyph = SDL_DEBUG_TEXT_FONT_CHARACTER_SIZE;

    private readonly SDL_Renderer* renderer;
    private readonly GlyphAtlas atlas;
    private readonly GlyphCache? glyphs;
    private SDL_Vertex[] vertices = new SDL_Vertex[4096];
    private int[] indices = new int[8192];
    private float[] pathX = new float[256];
    private float[] pathY = new float[256];
    private byte[] debugText = new byte[64];
    private int vertexCount;
    private int indexCount;
    private int pathCount;

    public Painter(SDL_Renderer* renderer, FontFace? font)
    {
        this.renderer = renderer;
        atlas = new GlyphAtlas(renderer);
        glyphs = font is null ? null : new GlyphCache(font, atlas, Flush);
    }

    public void Clear(Color color)
    {
        Flush();
        SDL_SetRenderDrawColorFloat(renderer, color.R, color.G, color.B, color.A);
        SDL_RenderClear(renderer);
    }

    public void SetClip(float x, float y, float width, float height)
    {
        Flush();
        var left = (int)MathF.Floor(x);
        var top = (int)MathF.Floor(y);
        var rect = new SDL_Rect { x = left, y = top, w = (int)MathF.Ceiling(x + width) - left, h = (int)MathF.Ceiling(y + height) - top };
        SDL_SetRenderClipRect(renderer, &rect);
    }

    public void ClearClip()
    {
        Flush();
        SDL_SetRenderClipRect(renderer, null);
    }

    /// <summary>A rectangle with hard edges: for bars and panels that sit on whole pixels anyway.</summary>
    public void FillRect(float x, float y, float width, float height, Color color)
    {
        if (width <= 0f || height <= 0f || color.A <= 0f)
        {
            return;
        }

        var c = ToSdl(color);
        var uv = atlas.WhiteUv;
        var first = Reserve(4, 6);
        Put(x, y, c, uv, uv);
        Put(x + width, y, c, uv, uv);
        Put(x + width, y + height, c, uv, uv);
        Put(x, y + height, c, uv, uv);
        Quad(first, first + 1, first + 2, first + 3);
    }

    public void FillRoundedRect(float x, float y, float width, float height, float radius, Color color)
    {
        if (width <= 0f || height <= 0f || color.A <= 0f)
        {
            return;
        }

        RoundedRectPath(x, y, width, height, radius);
        FillPath(color);
    }

    /// <summary>An outline drawn just outside the rectangle, as thick as asked.</summary>
    public void StrokeRoundedRect(float x, float y, float width, float height, float radius, float thickness, Color color)
    {
        if (thickness <= 0f || color.A <= 0f)
        {
            return;
        }

        var half = thickness * 0.5f;
        RoundedRectPath(x - half, y - half, width + thickness, height + thickness, radius + half);
        StrokeClosedPath(thickness, color);
    }

    public void FillCircle(float x, float y, float radius, Color color)
    {
        if (radius <= 0f || color.A <= 0f)
        {
            return;
        }

        pathCount = 0;
        Arc(x, y, radius, 0f, 2f * MathF.PI, closing: false);
        FillPath(color);
    }

    /// <summary>A ring whose outer edge is the circle's edge, as thick as asked.</summary>
    public void StrokeCircle(float x, float y, float radius, float thickness, Color color)
    {
        thickness = MathF.Min(thickness, radius);
        if (thickness <= 0f || color.A <= 0f)
        {
            return;
        }

        pathCount = 0;
        Arc(x, y, radius - (thickness * 0.5f), 0f, 2f * MathF.PI, closing: false);
        StrokeClosedPath(thickness, color);
    }

    /// <summary>
    /// A slice of a circle between two angles in degrees on screen: 0 is three o'clock and, with y
    /// pointing down, larger angles turn clockwise, so twelve o'clock is -90.
    /// </summary>
    public void FillSector(float x, float y, float radius, float startDegrees, float endDegrees, Color color)
    {
        var sweep = endDegrees - startDegrees;
        if (radius <= 0f || color.A <= 0f || MathF.Abs(sweep) < 0.01f)
        {
            return;
        }

        if (MathF.Abs(sweep) >= 359.99f)
        {
            FillCircle(x, y, radius, color);
            return;
        }

        pathCount = 0;
        AddPoint(x, y);
        Arc(x, y, radius, startDegrees * (MathF.PI / 180f), endDegrees * (MathF.PI / 180f), closing: true);
        FillPath(color);
    }

    public void Line(float x1, float y1, float x2, float y2, float thickness, Color color)
    {
        if (color.A > 0f && LinePath(x1, y1, x2, y2, thickness))
        {
            FillPath(color);
        }
    }

    /// <summary>
    /// The part of a line inside a wedge of the plane at (<paramref name="x"/>, <paramref name="y"/>),
    /// between two angles in degrees as <see cref="FillSector"/> takes them, the second at most 180
    /// on from the first: what of a mark lies over a slice of the face.
    /// </summary>
    public void LineInWedge(float x1, float y1, float x2, float y2, float thickness, Color color, float x, float y, float startDegrees, float endDegrees)
    {
        if (color.A <= 0f || !LinePath(x1, y1, x2, y2, thickness))
        {
            return;
        }

        var start = startDegrees * (MathF.PI / 180f);
        var end = endDegrees * (MathF.PI / 180f);
        KeepSide(x, y, MathF.Cos(start), MathF.Sin(start), 1f);
        KeepSide(x, y, MathF.Cos(end), MathF.Sin(end), -1f);
        FillPath(color);
    }

    /// <summary>Sends what has been drawn so far to the renderer.</summary>
    public void Flush()
    {
        if (indexCount == 0)
        {
            return;
        }

        fixed (SDL_Vertex* v = vertices)
        fixed (int* i = indices)
        {
            SDL_RenderGeometry(renderer, atlas.Texture, v, vertexCount, i, indexCount);
        }

        vertexCount = 0;
        indexCount = 0;
    }

    /// <summary>Sends the frame's last batch and leaves no clip on.</summary>
    public void FinishFrame()
    {
        ClearClip();
        glyphs?.FrameDrawn();
    }

    public void Dispose()
    {
        atlas.Dispose();
        glyphs?.Font.Dispose();
    }

    private static SDL_FColor ToSdl(Color c) => new() { r = c.R, g = c.G, b = c.B, a = Math.Clamp(c.A, 0f, 1f) };

    // Makes room for a shape's vertices and indices; returns the index of its first vertex.
    private int Reserve(int vertexNeed, int indexNeed)
    {
        if (vertexCount + vertexNeed > vertices.Length)
        {
            Array.Resize(ref vertices, Math.Max(vertices.Length * 2, vertexCount + vertexNeed));
        }

        if (indexCount + indexNeed > indices.Length)
        {
            Array.Resize(ref indices, Math.Max(indices.Length * 2, indexCount + indexNeed));
        }

        return vertexCount;
    }

    private void Put(float x, float y, SDL_FColor color, float u, float v) =>
        vertices[vertexCount++] = new SDL_Vertex { position = new SDL_FPoint { x = x, y = y }, color = color, tex_coord = new SDL_FPoint { x = u, y = v } };

    private void Triangle(int a, int b, int c)
    {
        indices[indexCount++] = a;
        indices[indexCount++] = b;
        indices[indexCount++] = c;
    }

    private void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    private void DebugText(string text, float left, float centreY, float pixelSize, Color color)
    {
        Flush();
        var scale = MathF.Max(1f, pixelSize / DebugGlyph);
        var need = Encoding.ASCII.GetMaxByteCount(text.Length) + 1;
        if (debugText.Length < need)
        {
            debugText = new byte[need];
        }

        var written = Encoding.ASCII.GetBytes(text, debugText);
        debugText[written] = 0;

        // The render scale scales the clip too, so the clip is given in the scaled units meanwhile.
        SDL_Rect clip;
        var clipped = SDL_RenderClipEnabled(renderer);
        SDL_GetRenderClipRect(renderer, &clip);
        SDL_SetRenderScale(renderer, scale, scale);
        if (clipped)
        {
            var scaled = new SDL_Rect { x = (int)(clip.x / scale), y = (int)(clip.y / scale), w = (int)MathF.Ceiling(clip.w / scale), h = (int)MathF.Ceiling(clip.h / scale) };
            SDL_SetRenderClipRect(renderer, &scaled);
        }

        SDL_SetRenderDrawColorFloat(renderer, color.R, color.G, color.B, color.A);
        fixed (byte* ascii = debugText)
        {
            SDL_RenderDebugText(renderer, left / scale, (centreY / scale) - (DebugGlyph * 0.5f), ascii);
        }

        SDL_SetRenderScale(renderer, 1f, 1f);
        if (clipped)
        {
            SDL_SetRenderClipRect(renderer, &clip);
        }
    }
}
