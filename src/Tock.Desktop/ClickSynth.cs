namespace Tock.Desktop;

/// <summary>
/// The tap's click, made in code so there is no sound file to license: a woody tick of two
/// decaying partials over a short noise transient, about 60 ms long.
/// </summary>
internal static class ClickSynth
{
    public const int SampleRate = 44100;

    public static short[] Make(int seed = 7)
    {
        var noise = new Random(seed);
        var samples = new short[SampleRate * 60 / 1000];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (double)SampleRate;
            var body = (Math.Sin(2 * Math.PI * 1250 * t) * Math.Exp(-t * 90))
                + (0.45 * Math.Sin(2 * Math.PI * 2960 * t) * Math.Exp(-t * 160));
            var transient = ((noise.NextDouble() * 2) - 1) * Math.Exp(-t * 900) * 0.5;
            var attack = Math.Min(1.0, t * SampleRate / 24.0);
            samples[i] = (short)Math.Clamp((body + transient) * attack * 0.55 * short.MaxValue, short.MinValue, short.MaxValue);
        }

        return samples;
    }
}
