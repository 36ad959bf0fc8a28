using System.Numerics;
using Tock.Platform.Scenes;

namespace Tock.Platform.UI;

/// <summary>
/// What an object draws: a box of <see cref="Size"/> canvas units centred on the object's world
/// position and scaled with it. A graphic that catches taps is a candidate for the pointer.
/// </summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    public Vector2 Size { get; set; } = new(100f, 100f);

    public bool RaycastTarget { get; set; }

    /// <summary>Whether a world-space point falls on the graphic as drawn.</summary>
    public virtual bool Contains(Vector2 worldPoint)
    {
        var half = HalfExtents();
        var centre = Transform.Position;
        return MathF.Abs(worldPoint.X - centre.X) <= half.X && MathF.Abs(worldPoint.Y - centre.Y) <= half.Y;
    }

    /// <summary>Half the drawn width and height in world units.</summary>
    public Vector2 HalfExtents()
    {
        var scale = Transform.LossyScale;
        return new Vector2(MathF.Abs(Size.X * scale.X), MathF.Abs(Size.Y * scale.Y)) * 0.5f;
    }
}
