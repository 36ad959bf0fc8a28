using System.Numerics;

namespace Tock.Platform.UI;

/// <summary>A flat shape with a fill amount; by default it catches taps.</summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;

    public Image() => RaycastTarget = true;

    public ImageShape Shape { get; set; } = ImageShape.Rectangle;

    public FillMethod FillMethod { get; set; } = FillMethod.None;

    /// <summary>Clamped to [0, 1] on every store, so a sum that overshoots lands on exactly 1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Drawn whole beneath the filled part, so an empty image still shows where it is.</summary>
    public Color? TrackColor { get; set; }

    /// <summary>A radial fill sweeps clockwise from the top, or the other way round.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Draws a line from the centre to the leading edge of a radial fill.</summary>
    public bool ShowHand { get; set; }

    public Color HandColor { get; set; } = Color.White;

    /// <summary>A ring just inside the edge, drawn over the fill, so an empty face still stands out.</summary>
    public Color? OutlineColor { get; set; }

    /// <summary>In canvas units, whatever the object's scale, so a circle that grows keeps a fine rim.</summary>
    public float OutlineWidth { get; set; }

    /// <summary>Drawn over the face and the fill, each part in the ink <see cref="MarkColorOver"/> gives for what lies under it.</summary>
    public ImageMark Mark { get; set; }

    public Color MarkColor { get; set; } = Color.Black;

    /// <summary>
    /// A second ink for the mark, taken wherever it stands out more than <see cref="MarkColor"/>: a
    /// light one beside a dark one keeps the mark seen on a fill that a tween darkens.
    /// </summary>
    public Color? MarkAlternateColor { get; set; }

    /// <summary>Of the mark's inks, the one that stands out more from <paramref name="under"/>.</summary>
    public Color MarkColorOver(Color under) =>
        MarkAlternateColor is { } other && Color.Contrast(other, under) > Color.Contrast(MarkColor, under) ? other : MarkColor;

    public override bool Contains(Vector2 worldPoint)
    {
        if (Shape != ImageShape.Circle)
        {
            return base.Contains(worldPoint);
        }

        var half = HalfExtents();
        if (half.X <= 0f || half.Y <= 0f)
        {
            return false;
        }

        var centre = Transform.Position;
        var dx = (worldPoint.X - centre.X) / half.X;
        var dy = (worldPoint.Y - centre.Y) / half.Y;
        return (dx * dx) + (dy * dy) <= 1f;
    }
}
