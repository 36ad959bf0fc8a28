namespace Tock.Core;

/// <summary>Why a run ended.</summary>
public enum LoseCause
{
    /// <summary>A clock filled up before it was tapped.</summary>
    ClockFilled,

    /// <summary>A trap was tapped.</summary>
    TrapTapped,
}
