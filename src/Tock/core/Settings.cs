namespace Tock.Core;

/// <summary>
/// The player's choices about the game's look, sound and window, and which first-launch hints have
/// been shown. Kept apart from the player record: none of it is progress, and none of it may change
/// how a run plays.
/// </summary>
public sealed class Settings
{
    public const float MaxVolume = 1f;

    /// <summary>Master volume, 0 (silent) to 1.</summary>
    public float Volume { get; set; } = MaxVolume;

    /// <summary>Sound off (M, or the settings panel), whatever the volume; a file from before it was kept reads as sound on.</summary>
    public bool Muted { get; set; }

    public bool Fullscreen { get; set; }

    /// <summary>Where the window stood when the game last closed; null before the first close.</summary>
    public WindowPlace? Window { get; set; }

    /// <summary>Shorter, smaller effects, and nothing scaled up across the screen.</summary>
    public bool ReducedMotion { get; set; }

    public bool PlayHintShown { get; set; }

    public bool PairHintShown { get; set; }

    public bool TrapHintShown { get; set; }

    /// <summary>Values no save writes (a hand edit) brought back into range, so they cannot break play.</summary>
    public void Repair()
    {
        Volume = float.IsFinite(Volume) ? Math.Clamp(Volume, 0f, MaxVolume) : MaxVolume;
        if (Window is { Width: <= 0 } or { Height: <= 0 })
        {
            Window = null;
        }
        else if (Window is { Frame: { Left: < 0 } or { Top: < 0 } or { Right: < 0 } or { Bottom: < 0 } })
        {
            Window = Window with { Frame = null };
        }
    }
}
