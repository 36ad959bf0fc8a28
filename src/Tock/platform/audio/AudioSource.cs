using Tock.Platform.Scenes;

namespace Tock.Platform.Audio;

/// <summary>
/// Plays its clip. A play is queued and the host sounds it after the frame's tweens, so a pitch
/// set by a duration-0 tween in the same frame is already in place.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }

    public float Pitch { get; set; } = 1f;

    public float Volume { get; set; } = 1f;

    /// <summary>Plays so far, for tests and diagnostics.</summary>
    public int PlayCount { get; private set; }

    public void Play()
    {
        PlayCount++;
        Scene.Audio.Queue(this);
    }
}
