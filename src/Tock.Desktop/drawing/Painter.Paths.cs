using SDL;
using Tock.Platform.UI;

namespace Tock.Desktop.Drawing;

/// <summary>Outlines built as point paths, then filled or stroked with a feathered edge.</summary>
internal sealed unsafe partial class Painter
{
    // How far a polygon's chord may stray from the true curve, in pixels.
    private const float CurveTolerance = 0.2f;

    // The feather's width: half a pixel inside the edge, half outside.
    private const float Feather = 0.5f;

    // Keeps the feather of a sharp corner (the centre of a thin slice) from shooting out.
    private const float MaxMiterSquared = 4f;

    private static int SegmentsFor(float radius, float radians)
    {
        var step = 2f * MathF.Acos(MathF.Max(-1f, 1f - (CurveTolerance / MathF.Max(radius, CurveTolerance))));
        return Math.Clamp((int)MathF.Ceiling(MathF.Abs(radians) / step), 2, 512);
    }

    private void AddPoint(float x, float y)
    {
        if (pathCount == pathX.Length)
        {
            Array.Resize(ref pathX, pathCount * 2);
            Array.Resize(ref pathY, pathCount * 2);
        }

        pathX[pathCount] = x;
        pathY[pathCount] = y;
        pathCount++;
    }

    // Points along an arc; a closed circle leaves out its last point, which is its first.
    private void Arc(float x, float y, float radius, float from, float to, bool closing)
    {
        var segments = SegmentsFor(radius, to - from);
        var last = closing ? segments : segments - 1;
        for (var i = 0; i <= last; i++)
        {
            var angle = from + ((to - from) * i / segments);
            AddPoint(x + (MathF.Cos(angle) * radius), y + (MathF.Sin(angle) * radius));
        }
    }

    // A line's quad; false when there is nothing to draw.
    private bool LinePath(float x1, float y1, float x2, float y2, float thickness)
    {
        var dx = x2 - x1;
        var dy = y2 - y1;
        var length = MathF.Sqrt((dx * dx) + (dy * dy));
        if (length < 1e-4f || thickness <= 0f)
        {
            return false;
        }

        var half = thickness * 0.5f;
        var nx = -dy / length * half;
        var ny = dx / length * half;
        pathCount = 0;
        AddPoint(x1 + nx, y1 + ny);
        AddPoint(x1 - nx, y1 - ny);
        AddPoint(x2 - nx, y2 - ny);
        AddPoint(x2 + nx, y2 + ny);
        return true;
    }

    // Cuts the path down to the side of the line through (x, y) along (dx, dy) where the turn from
    // the line's direction to the point has the sign of side (positive: clockwise on screen). One
    // edge of Sutherland and Hodgman's clipping; a convex path stays convex.
    private void KeepSide(float x, float y, float dx, float dy, float side)
    {
        var count = pathCount;
        Span<float> fromX = stackalloc float[count];
        Span<float> fromY = stackalloc float[count];
        pathX.AsSpan(0, count).CopyTo(fromX);
        pathY.AsSpan(0, count).CopyTo(fromY);
        pathCount = 0;
        for (var i = 0; i < count; i++)
        {
            var previous = i == 0 ? count - 1 : i - 1;
            var before = side * ((dx * (fromY[previous] - y)) - (dy * (fromX[previous] - x)));
            var now = side * ((dx * (fromY[i] - y)) - (dy * (fromX[i] - x)));
            if ((before >= 0f) != (now >= 0f))
            {
                var t = before / (before - now);
                AddPoint(fromX[previous] + ((fromX[i] - fromX[previous]) * t), fromY[previous] + ((fromY[i] - fromY[previous]) * t));
            }

            if (now >= 0f)
            {
                AddPoint(fromX[i], fromY[i]);
            }
        }
    }

    private void RoundedRectPath(float x, float y, float width, float height, float radius)
    {
        pathCount = 0;
        radius = Math.Clamp(radius, 0f, MathF.Min(width, height) * 0.5f);
        if (radius < 0.5f)
        {
            AddPoint(x, y);
            AddPoint(x + width, y);
            AddPoint(x + width, y + height);
            AddPoint(x, y + height);
            return;
        }

        var right = x + width - radius;
        var bottom = y + height - radius;
        var left = x + radius;
        var top = y + radius;
        Arc(right, top, radius, -MathF.PI * 0.5f, 0f, closing: true);
        Arc(right, bottom, radius, 0f, MathF.PI * 0.5f, closing: true);
        Arc(left, bottom, radius, MathF.PI * 0.5f, MathF.PI, closing: true);
        Arc(left, top, radius, MathF.PI, MathF.PI * 1.5f, closing: true);
    }

    // Whether the path runs clockwise on screen; the feather's outward side depends on it.
    private float Winding()
    {
        var area = 0f;
        for (int i = 0, j = pathCount - 1; i < pathCount; j = i++)
        {
            area += (pathX[j] * pathY[i]) - (pathX[i] * pathY[j]);
        }

        return area >= 0f ? 1f : -1f;
    }

    // The outward normal at point i, lengthened at corners so the feather keeps its width along both edges.
    private (float X, float Y) Normal(int i, float winding)
    {
        var previous = i == 0 ? pathCount - 1 : i - 1;
        var next = i == pathCount - 1 ? 0 : i + 1;
        var (ax, ay) = EdgeNormal(previous, i, winding);
        var (bx, by) = EdgeNormal(i, next, winding);
        var x = (ax + bx) * 0.5f;
        var y = (ay + by) * 0.5f;
        var squared = (x * x) + (y * y);
        if (squared < 1e-6f)
        {
            return (0f, 0f);
        }

        var stretch = MathF.Min(1f / squared, MaxMiterSquared);
        return (x * stretch, y * stretch);
    }

    private (float X, float Y) EdgeNormal(int from, int to, float winding)
    {
        var dx = pathX[to] - pathX[from];
        var dy = pathY[to] - pathY[from];
        var length = MathF.Sqrt((dx * dx) + (dy * dy));
        return length < 1e-6f ? (0f, 0f) : (dy / length * winding, -dx / length * winding);
    }

    // Fills a path that every point of can be seen from its first point (circles, slices, rounded
    // rectangles, line quads): a fan of solid triangles, ringed by a feather fading to clear.
    private void FillPath(Color color)
    {
        if (pathCount < 3)
        {
            return;
        }

        var solid = ToSdl(color);
        var clear = solid with { a = 0f };
        var uv = atlas.WhiteUv;
        var winding = Winding();
        var first = Reserve(pathCount * 2, ((pathCount - 2) * 3) + (pathCount * 6));
        for (var i = 0; i < pathCount; i++)
        {
            var (nx, ny) = Normal(i, winding);
            Put(pathX[i] - (nx * Feather), pathY[i] - (ny * Feather), solid, uv, uv);
            Put(pathX[i] + (nx * Feather), pathY[i] + (ny * Feather), clear, uv, uv);
        }

        for (var i = 1; i < pathCount - 1; i++)
        {
            Triangle(first, first + (i * 2), first + ((i + 1) * 2));
        }

        for (var i = 0; i < pathCount; i++)
        {
            var inner = first + (i * 2);
            var next = first + ((i + 1) % pathCount * 2);
            Quad(inner, inner + 1, next + 1, next);
        }
    }

    // A band along a closed path, solid in the middle and feathered on both sides; a band thinner
    // than the feather is drawn fainter instead of thinner.
    private void StrokeClosedPath(float thickness, Color color)
    {
        if (pathCount < 2)
        {
            return;
        }

        var solidHalf = MathF.Max(0f, (thickness * 0.5f) - Feather);
        var solid = ToSdl(thickness < 2f * Feather ? color.WithAlpha(color.A * thickness / (2f * Feather)) : color);
        var clear = solid with { a = 0f };
        var outerHalf = solidHalf + (2f * Feather);
        var uv = atlas.WhiteUv;
        var winding = Winding();
        var first = Reserve(pathCount * 4, pathCount * 18);
        for (var i = 0; i < pathCount; i++)
        {
            var (nx, ny) = Normal(i, winding);
            var x = pathX[i];
            var y = pathY[i];
            Put(x + (nx * outerHalf), y + (ny * outerHalf), clear, uv, uv);
            Put(x + (nx * solidHalf), y + (ny * solidHalf), solid, uv, uv);
            Put(x - (nx * solidHalf), y - (ny * solidHalf), solid, uv, uv);
            Put(x - (nx * outerHalf), y - (ny * outerHalf), clear, uv, uv);
        }

        for (var i = 0; i < pathCount; i++)
        {
            var a = first + (i * 4);
            var b = first + ((i + 1) % pathCount * 4);
            Quad(a, a + 1, b + 1, b);
            Quad(a + 1, a + 2, b + 2, b + 1);
            Quad(a + 2, a + 3, b + 3, b + 2);
        }
    }
}
