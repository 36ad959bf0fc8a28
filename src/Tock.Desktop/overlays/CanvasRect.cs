using System.Numerics;

namespace Tock.Desktop.Overlays;

/// <summary>A rectangle on the canvas by its centre and size, in canvas units (y up).</summary>
internal readonly record struct CanvasRect(float X, float Y, float Width, float Height)
{
    public float Left => X - (Width * 0.5f);

    public float Top => Y + (Height * 0.5f);

    public bool Contains(Vector2 point) =>
        MathF.Abs(point.X - X) <= Width * 0.5f && MathF.Abs(point.Y - Y) <= Height * 0.5f;
}
