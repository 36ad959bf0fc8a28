namespace Tock.Platform.Tweens;

public static class Easing
{
    /// <summary>What every tween uses unless told otherwise.</summary>
    public const Ease Default = Ease.OutQuad;

    public static float Evaluate(Ease ease, float t) => ease switch
    {
        Ease.OutQuad => t * (2f - t),
        _ => t,
    };
}
