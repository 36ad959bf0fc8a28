using Tock.Gameplay;
using Tock.Platform.Audio;
using Tock.Platform.Scenes;

namespace Tock.UI;

/// <summary>
/// Sounds the loss once, in the frame its clock fills up and ends the run. It sits after the clock
/// on the same object, so it updates after it in that frame, before the lose menu's clearing of the
/// field takes the clock away.
/// </summary>
public sealed class StrikeSound : Component
{
    private ClockWise clock = null!;
    private AudioSource source = null!;
    private bool struck;

    protected internal override void Awake()
    {
        clock = GameObject.RequireComponent<ClockWise>();
        source = GameObject.RequireComponent<AudioSource>();
    }

    protected internal override void Update()
    {
        if (!struck && clock.oneLose)
        {
            struck = true;
            source.Play();
        }
    }
}
