namespace Tock.Platform.Audio;

/// <summary>
/// The scene's audio output: the plays asked for during one frame, for the host to sound once the
/// frame is done, at the master <see cref="Volume"/>. While <see cref="Muted"/> nothing is queued.
/// </summary>
public sealed class AudioQueue
{
    private readonly List<AudioSource> pending = [];
    private float volume = 1f;

    public int Count => pending.Count;

    public AudioSource this[int index] => pending[index];

    public bool Muted { get; set; }

    /// <summary>The master level, 0 (silent) to 1 (each clip as made); other values are brought into that range.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>How loud a queued play sounds: its source's own volume under the master level.</summary>
    public float GainOf(AudioSource source) => volume * Math.Max(source.Volume, 0f);

    internal void Queue(AudioSource source)
    {
        if (!Muted)
        {
            pending.Add(source);
        }
    }

    internal void Clear() => pending.Clear();
}
