namespace Tock.SideBySide;

/// <summary>How a row holds the game against the bare window.</summary>
internal enum Comparison
{
    /// <summary>The game's median over the bare one's.</summary>
    Ratio,

    /// <summary>The game's median minus the bare one's.</summary>
    Gap,

    /// <summary>The medians' gap, and the maxima's, each within the goal.</summary>
    GapAndMaxGap,

    /// <summary>The game's median alone, under the goal.</summary>
    Below,
}
