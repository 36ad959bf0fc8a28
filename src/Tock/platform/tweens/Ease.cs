/*
 * Picks the curve that Easing.Evaluate applies.
 */
namespace Tock.Platform.Tweens;

public enum Ease
{
    Linear,
    /// <summary>
    /// Slows towards the end: 0.5 gives 0.75.
    /// </summary>
    OutQuad,
}
