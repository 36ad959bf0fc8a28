namespace Tock.Gameplay;

/// <summary>The template of a pattern's second circle.</summary>
public enum PatternSecond
{
    None,
    ClockWise,
    Trap,
}
