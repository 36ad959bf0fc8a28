using System.Numerics;
using Raylib_cs;
using Tock.Platform.UI;
using Color = Raylib_cs.Color;

namespace Tock.Desktop.Overlays;

/// <summary>Draws overlay shapes and text given in canvas units, for one frame's canvas space.</summary>
internal readonly struct OverlayPen(CanvasSpace space, Font font)
{
    public void Fill(CanvasRect rect, Color color, float roundness = 0f)
    {
        var screen = space.ToScreen(rect);
        if (roundness > 0f)
        {
            Raylib.DrawRectangleRounded(screen, roundness, 12, color);
        }
        else
        {
            Raylib.DrawRectangleRec(screen, color);
        }
    }

    public void Outline(CanvasRect rect, float thickness, Color color, float roundness = 0f) =>
        Raylib.DrawRectangleRoundedLinesEx(space.ToScreen(rect), roundness, 12, thickness * space.Scale, color);

    public void Circle(float x, float y, float radius, Color color) =>
        Raylib.DrawCircleV(space.ToScreen(x, y), radius * space.Scale, color);

    public void Line(float x1, float y1, float x2, float y2, float thickness, Color color) =>
        Raylib.DrawLineEx(space.ToScreen(x1, y1), space.ToScreen(x2, y2), thickness * space.Scale, color);

    /// <summary>A clock face: the track, the part filled so far from twelve o'clock clockwise, and the hand.</summary>
    public void Clock(float x, float y, float radius, float fill, Color track, Color color)
    {
        var centre = space.ToScreen(x, y);
        var pixels = radius * space.Scale;
        Raylib.DrawCircleV(centre, pixels, track);
        var end = -90f + (360f * Math.Clamp(fill, 0f, 1f));
        if (fill > 0f)
        {
            Raylib.DrawCircleSector(centre, pixels, -90f, end, 64, color);
        }

        var radians = end * (MathF.PI / 180f);
        var tip = centre + (new Vector2(MathF.Cos(radians), MathF.Sin(radians)) * pixels * 0.9f);
        Raylib.DrawLineEx(centre, tip, MathF.Max(2f, pixels * 0.06f), Color.White);
        Raylib.DrawCircleV(centre, MathF.Max(2f, pixels * 0.07f), Color.White);
    }

    /// <summary>A close control's cross inside a circle.</summary>
    public void CloseCross(CanvasRect area, Color back, Color cross)
    {
        var radius = MathF.Min(area.Width, area.Height) * 0.5f;
        Circle(area.X, area.Y, radius, back);
        var arm = radius * 0.42f;
        Line(area.X - arm, area.Y - arm, area.X + arm, area.Y + arm, radius * 0.16f, cross);
        Line(area.X - arm, area.Y + arm, area.X + arm, area.Y - arm, radius * 0.16f, cross);
    }

    /// <summary>
    /// One line of text, its middle at <paramref name="y"/>, and at <paramref name="x"/> by its
    /// alignment; shrunk to fit <paramref name="maxWidth"/> when it is wider.
    /// </summary>
    public void Text(string text, float x, float y, float size, Color color, TextAlignment alignment = TextAlignment.Center, float maxWidth = float.PositiveInfinity)
    {
        if (text.Length == 0)
        {
            return;
        }

        var width = Measure(text, size);
        if (width > maxWidth)
        {
            size *= maxWidth / width;
            width = maxWidth;
        }

        var left = alignment switch
        {
            TextAlignment.Left => x,
            TextAlignment.Right => x - width,
            _ => x - (width * 0.5f),
        };
        var pixels = size * space.Scale;
        var at = space.ToScreen(left, y);
        Raylib.DrawTextEx(font, text, new Vector2(at.X, at.Y - (pixels * 0.5f)), pixels, pixels / 40f, color);
    }

    /// <summary>The text's width in canvas units.</summary>
    public float Measure(string text, float size)
    {
        var pixels = size * space.Scale;
        return pixels <= 0f ? 0f : Raylib.MeasureTextEx(font, text, pixels, pixels / 40f).X / space.Scale;
    }
}
