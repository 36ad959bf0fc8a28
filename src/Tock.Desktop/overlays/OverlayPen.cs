using Tock.Desktop.Drawing;
using Tock.Desktop.Host;
using Tock.Platform.UI;

namespace Tock.Desktop.Overlays;

/// <summary>Draws overlay shapes and text given in canvas units, through this frame's view of the canvas.</summary>
internal readonly struct OverlayPen(CanvasView view, Painter painter)
{
    private static readonly Color HandColor = Color.White;

    /// <summary>A filled rectangle; <paramref name="roundness"/> is the corner's share of the shorter side's half, 0 to 1.</summary>
    public void Fill(CanvasRect rect, Color color, float roundness = 0f)
    {
        var (x, y, width, height) = view.ToPixels(rect);
        if (roundness > 0f)
        {
            painter.FillRoundedRect(x, y, width, height, Corner(width, height, roundness), color);
        }
        else
        {
            painter.FillRect(x, y, width, height, color);
        }
    }

    public void Outline(CanvasRect rect, float thickness, Color color, float roundness = 0f)
    {
        var (x, y, width, height) = view.ToPixels(rect);
        painter.StrokeRoundedRect(x, y, width, height, Corner(width, height, roundness), thickness * view.Scale, color);
    }

    public void Circle(float x, float y, float radius, Color color)
    {
        var centre = view.ToPixels(x, y);
        painter.FillCircle(centre.X, centre.Y, radius * view.Scale, color);
    }

    public void Line(float x1, float y1, float x2, float y2, float thickness, Color color)
    {
        var from = view.ToPixels(x1, y1);
        var to = view.ToPixels(x2, y2);
        painter.Line(from.X, from.Y, to.X, to.Y, thickness * view.Scale, color);
    }

    /// <summary>A clock face: the track, the part filled so far from twelve o'clock clockwise, and the hand.</summary>
    public void Clock(float x, float y, float radius, float fill, Color track, Color color)
    {
        var centre = view.ToPixels(x, y);
        var pixels = radius * view.Scale;
        painter.FillCircle(centre.X, centre.Y, pixels, track);
        var end = -90f + (360f * Math.Clamp(fill, 0f, 1f));
        if (fill > 0f)
        {
            painter.FillSector(centre.X, centre.Y, pixels, -90f, end, color);
        }

        var radians = end * (MathF.PI / 180f);
        var tipX = centre.X + (MathF.Cos(radians) * pixels * 0.9f);
        var tipY = centre.Y + (MathF.Sin(radians) * pixels * 0.9f);
        painter.Line(centre.X, centre.Y, tipX, tipY, MathF.Max(2f, pixels * 0.06f), HandColor);
        painter.FillCircle(centre.X, centre.Y, MathF.Max(2f, pixels * 0.07f), HandColor);
    }

    /// <summary>A control's pill, and its caption shrunk to fit inside.</summary>
    public void Button(OverlayButton button)
    {
        Fill(button.Area, button.Fill, 1f);
        Text(button.Caption, button.Area.X, button.Area.Y, button.CaptionSize, button.Ink, maxWidth: button.Area.Width - 24f);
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
        var at = view.ToPixels(left, y);
        painter.Text(text, at.X, at.Y, size * view.Scale, color);
    }

    /// <summary>The text's width in canvas units.</summary>
    public float Measure(string text, float size)
    {
        var pixels = size * view.Scale;
        return pixels <= 0f ? 0f : painter.MeasureText(text, pixels) / view.Scale;
    }

    private static float Corner(float width, float height, float roundness) =>
        MathF.Min(width, height) * 0.5f * Math.Clamp(roundness, 0f, 1f);
}
