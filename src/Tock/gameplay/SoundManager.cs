using Tock.Core;
using Tock.Platform.Audio;
using Tock.Platform.Scenes;
using Tock.Platform.Tweens;

namespace Tock.Gameplay;

/// <summary>
/// Plays the click of every good tap, its pitch climbing with the score in 50 steps from 0.75 to 1.73
/// and dropping back at every multiple of 50.
/// </summary>
public sealed class SoundManager : Component
{
    private AudioSource source = null!;

    // The pitch the latest good tap carried; the click that follows it plays at it.
    private float tapPitch = PitchFor(0);

    protected internal override void Awake()
    {
        source = GameObject.RequireComponent<AudioSource>();
        PlayEvents.OnScoredTap += TakePitch;
        EventsManager.OnClickSound += PlayClickSound;
        EventsManager.OnCheckSound += CheckClickSound;
    }

    public static float PitchFor(int score) => (score % 50) / 50f + 0.75f;

    public void PlayClickSound()
    {
        source.PitchTo(tapPitch, 0f);
        source.Play();
    }

    public void CheckClickSound() => source.PitchTo(PitchFor(SaveDataManager.Instance!.SaveData.score), 0f);

    private void TakePitch(ScoredTap tap) => tapPitch = tap.Pitch;
}
