namespace Tock.Desktop.Audio;

/// <summary>Scales a clip's samples by a play's gain into a buffer the caller keeps, so a play allocates nothing.</summary>
internal static class SampleGain
{
    public static void Apply(ReadOnlySpan<short> clip, float gain, Span<short> into)
    {
        if (into.Length < clip.Length)
        {
            throw new ArgumentException("The buffer is shorter than the clip.", nameof(into));
        }

        var level = Math.Clamp(gain, 0f, 1f);
        for (var i = 0; i < clip.Length; i++)
        {
            into[i] = (short)MathF.Round(clip[i] * level);
        }
    }
}
