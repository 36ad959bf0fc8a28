using System.Numerics;

namespace Tock.Platform.Tweens;

/// <summary>
/// The wobble of a shake: a zig-zag of offsets, each roughly opposite the last, that returns to
/// zero at the end. Points are drawn once, when the shake starts, from the scene's random source.
/// </summary>
internal sealed class ShakePath
{
    private Vector3[] points = new Vector3[16];
    private int count;

    public float Strength;
    public int Vibrato;
    public float Randomness;
    public bool FadeOut;

    public void Build(float duration, RandomSource random)
    {
        var segments = Math.Max(2, (int)MathF.Round(Vibrato * duration));
        count = segments + 1;
        if (points.Length < count)
        {
            points = new Vector3[count];
        }

        var angle = random.NextFloat() * 360f;
        points[0] = Vector3.Zero;
        for (var i = 1; i < segments; i++)
        {
            var decay = FadeOut ? (segments - i) / (float)segments : 1f;
            angle += 180f + ((random.NextFloat() * 2f) - 1f) * Randomness;
            var radians = angle * (MathF.PI / 180f);
            var magnitude = Strength * decay;
            points[i] = new Vector3(MathF.Cos(radians) * magnitude, MathF.Sin(radians) * magnitude, 0f);
        }

        points[segments] = Vector3.Zero;
    }

    public Vector3 OffsetAt(float t)
    {
        var segments = count - 1;
        var position = Math.Clamp(t, 0f, 1f) * segments;
        var index = Math.Min((int)position, segments - 1);
        return Vector3.Lerp(points[index], points[index + 1], position - index);
    }
}
