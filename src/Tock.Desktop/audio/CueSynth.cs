namespace Tock.Desktop.Audio;

/// <summary>
/// The game's other sounds, made in code beside the click and at its rate: a soft low tone for a
/// loss, a harsh buzz for a tapped trap, a rising arpeggio for a stage clear and a tiny tick for
/// a control. Each is built once, at start-up.
/// </summary>
internal static class CueSynth
{
    private const int Rate = ClickSynth.SampleRate;

    /// <summary>A sine sliding from G3 down to D3, with a breath of its octave: gentle, not a punishment.</summary>
    public static short[] Loss()
    {
        var mix = new double[Rate * 900 / 1000];
        Note(mix, 0.0, 196.0, 146.8, 0.9, attack: 0.02, decay: 4.0, Sine, 1.0);
        Note(mix, 0.0, 392.0, 293.7, 0.9, attack: 0.02, decay: 7.0, Sine, 0.25);
        return Finish(mix, 0.5);
    }

    /// <summary>Two square waves a semitone's fraction apart, beating against each other.</summary>
    public static short[] Trap()
    {
        var mix = new double[Rate * 320 / 1000];
        Note(mix, 0.0, 92.5, 87.3, 0.32, attack: 0.004, decay: 5.0, Square, 1.0);
        Note(mix, 0.0, 98.0, 92.5, 0.32, attack: 0.004, decay: 5.0, Square, 0.8);
        return Finish(mix, 0.42);
    }

    /// <summary>C major climbing an octave, each note ringing on under the next.</summary>
    public static short[] StageClear()
    {
        double[] notes = [523.25, 659.25, 783.99, 1046.5];
        const double step = 0.09;
        var mix = new double[(int)(Rate * ((step * notes.Length) + 0.6))];
        for (var i = 0; i < notes.Length; i++)
        {
            var last = i == notes.Length - 1;
            Note(mix, i * step, notes[i], notes[i], last ? 0.6 : 0.45, attack: 0.005, decay: last ? 5.0 : 9.0, Bell, 1.0);
        }

        return Finish(mix, 0.5);
    }

    /// <summary>A 25 ms blip, high and quiet, well apart from the click's woody knock.</summary>
    public static short[] Tick()
    {
        var mix = new double[Rate * 25 / 1000];
        Note(mix, 0.0, 2600.0, 2600.0, 0.025, attack: 0.001, decay: 220.0, Sine, 1.0);
        return Finish(mix, 0.3);
    }

    private static double Sine(double phase) => Math.Sin(2 * Math.PI * phase);

    private static double Square(double phase) => phase % 1.0 < 0.5 ? 1.0 : -1.0;

    private static double Bell(double phase) => Sine(phase) + (0.3 * Sine(2 * phase)) + (0.1 * Sine(3 * phase));

    // Adds one note: its pitch glides from one frequency to the other, under a linear attack, an
    // exponential decay and a 5 ms fade at its end so it never stops on a click of its own.
    private static void Note(double[] mix, double start, double from, double to, double length, double attack, double decay, Func<double, double> wave, double level)
    {
        var first = (int)(start * Rate);
        var count = Math.Min((int)(length * Rate), mix.Length - first);
        var phase = 0.0;
        for (var i = 0; i < count; i++)
        {
            var t = i / (double)Rate;
            var frequency = from + ((to - from) * t / length);
            var envelope = Math.Min(1.0, t / attack) * Math.Exp(-t * decay) * Math.Min(1.0, (length - t) / 0.005);
            mix[first + i] += wave(phase) * envelope * level;
            phase += frequency / Rate;
        }
    }

    // Scales the mix so its loudest sample stands at the given fraction of full scale.
    private static short[] Finish(double[] mix, double peak)
    {
        var loudest = 0.0;
        foreach (var sample in mix)
        {
            loudest = Math.Max(loudest, Math.Abs(sample));
        }

        var scale = loudest > 0 ? peak * short.MaxValue / loudest : 0;
        var samples = new short[mix.Length];
        for (var i = 0; i < mix.Length; i++)
        {
            samples[i] = (short)Math.Round(mix[i] * scale);
        }

        return samples;
    }
}
