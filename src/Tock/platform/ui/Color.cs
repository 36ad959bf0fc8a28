using System.Numerics;

namespace Tock.Platform.UI;

/// <summary>A colour with straight (not premultiplied) alpha, each channel 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1f, 1f, 1f, 1f);

    public static Color Black => new(0f, 0f, 0f, 1f);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Relative luminance as WCAG 2 defines it, of linearised sRGB; alpha is left out.</summary>
    public float Luminance => (0.2126f * Linear(R)) + (0.7152f * Linear(G)) + (0.0722f * Linear(B));

    public Color WithAlpha(float alpha) => this with { A = alpha };

    /// <summary>WCAG 2's contrast ratio of two colours, 1 (none) to 21 (black on white).</summary>
    public static float Contrast(Color a, Color b)
    {
        var la = a.Luminance;
        var lb = b.Luminance;
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    internal Vector4 ToVector() => new(R, G, B, A);

    internal static Color FromVector(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    private static float Linear(float channel) =>
        channel <= 0.04045f ? channel / 12.92f : MathF.Pow((channel + 0.055f) / 1.055f, 2.4f);
}
