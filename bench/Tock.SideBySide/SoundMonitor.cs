using System.Diagnostics;

namespace Tock.SideBySide;

/// <summary>
/// The null sink's monitor recorded by parec with a small latency, every chunk stamped on the
/// harness's clock as it arrives; a sample's time is its chunk's stamp less the samples after it.
/// The monitor's own latency is in every figure, the bare window's as much as the game's.
/// </summary>
internal sealed class SoundMonitor : IDisposable
{
    private const int Rate = 48000;

    // The sink is silent with nothing playing; anything past this is a sound.
    private const int Audible = 64;

    private readonly Process parec;
    private readonly Thread reader;
    private readonly List<short> samples = new(Rate * 10);
    private readonly List<(int End, long At)> chunks = [];

    private SoundMonitor(Process parec)
    {
        this.parec = parec;
        reader = new Thread(Read) { IsBackground = true, Name = "parec reader" };
        reader.Start();
    }

    public static SoundMonitor Start(Desk desk) => new(Desk.Spawn("parec",
        ["-d", desk.Monitor, "--raw", "--format=s16le", $"--rate={Rate}", "--channels=1", "--latency-msec=1", "--process-time-msec=1"],
        desk.Environment, readOutput: true));

    /// <summary>Milliseconds from <paramref name="since"/> (a Stopwatch timestamp) to the first audible sample recorded after it.</summary>
    public double OnsetAfter(long since)
    {
        var waited = Stopwatch.StartNew();
        var from = -1;
        var scanned = 0;
        while (waited.Elapsed < TimeSpan.FromSeconds(2))
        {
            lock (samples)
            {
                // A chunk that came before the click cannot hold its sound.
                if (from < 0)
                {
                    var first = chunks.FindIndex(c => c.At > since);
                    from = first switch { < 0 => -1, 0 => 0, _ => chunks[first - 1].End };
                    scanned = Math.Max(from, 0);
                }

                for (; from >= 0 && scanned < samples.Count; scanned++)
                {
                    if (Math.Abs((int)samples[scanned]) > Audible)
                    {
                        var chunk = chunks.Find(c => c.End > scanned);
                        var at = chunk.At - ((chunk.End - scanned) * Stopwatch.Frequency / Rate);
                        return Stopwatch.GetElapsedTime(since, at).TotalMilliseconds;
                    }
                }
            }

            Thread.Sleep(5);
        }

        throw new InvalidOperationException("No sound came within 2 s of the click.");
    }

    public void Dispose()
    {
        parec.Kill();
        parec.WaitForExit();
        reader.Join();
        parec.Dispose();
    }

    private void Read()
    {
        var stream = parec.StandardOutput.BaseStream;
        var buffer = new byte[4096];
        var odd = -1;
        int read;
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            var at = Stopwatch.GetTimestamp();
            lock (samples)
            {
                var i = 0;
                if (odd >= 0)
                {
                    samples.Add((short)(odd | (buffer[0] << 8)));
                    i = 1;
                    odd = -1;
                }

                for (; i + 1 < read; i += 2)
                {
                    samples.Add((short)(buffer[i] | (buffer[i + 1] << 8)));
                }

                if (i < read)
                {
                    odd = buffer[i];
                }

                chunks.Add((samples.Count, at));
            }
        }
    }
}
