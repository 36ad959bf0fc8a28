using Tock.Platform.UI;

namespace Tock.Tests.UI;

/// <summary>Contrast as WCAG 2 defines it: relative luminance of linearised sRGB, (lighter + 0.05) / (darker + 0.05).</summary>
internal static class Wcag
{
    public static double Ratio(Color a, Color b)
    {
        var la = Luminance(a);
        var lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>A see-through colour as it shows over an opaque one.</summary>
    public static Color Over(Color front, Color back) => new(
        (front.R * front.A) + (back.R * (1f - front.A)),
        (front.G * front.A) + (back.G * (1f - front.A)),
        (front.B * front.A) + (back.B * (1f - front.A)));

    private static double Luminance(Color c) => (0.2126 * Linear(c.R)) + (0.7152 * Linear(c.G)) + (0.0722 * Linear(c.B));

    private static double Linear(float channel) =>
        channel <= 0.04045 ? channel / 12.92 : Math.Pow((channel + 0.055) / 1.055, 2.4);
}
