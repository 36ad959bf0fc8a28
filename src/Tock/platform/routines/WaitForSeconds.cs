namespace Tock.Platform.Routines;

/// <summary>Yielded by a routine step: resume after this many seconds of game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
