using Tock.Platform.UI;

namespace Tock.Tests.UI;

/// <summary>Where a thing stands on the canvas as drawn, in world units, to test that two keep apart.</summary>
internal readonly record struct ScreenBox(float Left, float Right, float Bottom, float Top)
{
    public bool Overlaps(ScreenBox other) => Left < other.Right && other.Left < Right && Bottom < other.Top && other.Bottom < Top;

    public static ScreenBox Of(Graphic graphic)
    {
        var half = graphic.HalfExtents();
        var centre = graphic.Transform.Position;
        return new ScreenBox(centre.X - half.X, centre.X + half.X, centre.Y - half.Y, centre.Y + half.Y);
    }

    // A line of capitals is about as wide as 0.6 of its height per character, however wide its box.
    public static ScreenBox OfText(Label label)
    {
        var centre = label.Transform.Position;
        var scale = label.Transform.LossyScale;
        var halfWidth = label.Text.Length * label.FontSize * 0.3f * MathF.Abs(scale.X);
        var halfHeight = label.FontSize * 0.5f * MathF.Abs(scale.Y);
        return new ScreenBox(centre.X - halfWidth, centre.X + halfWidth, centre.Y - halfHeight, centre.Y + halfHeight);
    }
}
