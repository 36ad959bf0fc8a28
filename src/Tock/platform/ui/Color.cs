using System.Numerics;

namespace Tock.Platform.UI;

/// <summary>A colour with straight (not premultiplied) alpha, each channel 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1f, 1f, 1f, 1f);

    public static Color Black => new(0f, 0f, 0f, 1f);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public Color WithAlpha(float alpha) => this with { A = alpha };

    internal Vector4 ToVector() => new(R, G, B, A);

    internal static Color FromVector(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
