namespace Tock.Platform.Audio;

/// <summary>The plays asked for during one frame, for the host to sound once the frame is done.</summary>
public sealed class AudioQueue
{
    private readonly List<AudioSource> pending = [];

    public int Count => pending.Count;

    public AudioSource this[int index] => pending[index];

    internal void Queue(AudioSource source) => pending.Add(source);

    internal void Clear() => pending.Clear();
}
