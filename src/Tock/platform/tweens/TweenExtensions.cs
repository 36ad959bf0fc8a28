using System.Numerics;
using Tock.Platform.Audio;
using Tock.Platform.Scenes;
using Tock.Platform.UI;

namespace Tock.Platform.Tweens;

/// <summary>
/// Tweens as verbs on their targets. Each starts at once and takes effect from the scene's next
/// tween update; none returns anything to wait on.
/// </summary>
public static class TweenExtensions
{
    public static void FadeTo(this Graphic graphic, float alpha, float duration, Ease ease = Easing.Default) =>
        Runner(graphic).Start(TweenProperty.Alpha, graphic, graphic.GameObject, new Vector4(alpha, 0f, 0f, 0f), duration, ease);

    public static void ColorTo(this Graphic graphic, Color color, float duration, Ease ease = Easing.Default) =>
        Runner(graphic).Start(TweenProperty.Color, graphic, graphic.GameObject, color.ToVector(), duration, ease);

    public static void FillTo(this Image image, float amount, float duration, Ease ease = Easing.Default) =>
        Runner(image).Start(TweenProperty.Fill, image, image.GameObject, new Vector4(amount, 0f, 0f, 0f), duration, ease);

    public static void LocalMoveX(this Transform transform, float x, float duration, Ease ease = Easing.Default) =>
        Runner(transform).Start(TweenProperty.LocalX, transform, transform.GameObject, new Vector4(x, 0f, 0f, 0f), duration, ease);

    public static void LocalMoveY(this Transform transform, float y, float duration, Ease ease = Easing.Default) =>
        Runner(transform).Start(TweenProperty.LocalY, transform, transform.GameObject, new Vector4(y, 0f, 0f, 0f), duration, ease);

    public static void ScaleTo(this Transform transform, Vector3 scale, float duration, Ease ease = Easing.Default) =>
        Runner(transform).Start(TweenProperty.Scale, transform, transform.GameObject, new Vector4(scale, 0f), duration, ease);

    public static void ScaleTo(this Transform transform, float scale, float duration, Ease ease = Easing.Default) =>
        transform.ScaleTo(new Vector3(scale), duration, ease);

    /// <summary>
    /// Wobbles the scale about its value at the first update and returns to it: <paramref name="vibrato"/>
    /// swings a second, each up to <paramref name="strength"/> and turned up to
    /// <paramref name="randomness"/> degrees from straight back.
    /// </summary>
    public static void ShakeScale(this Transform transform, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Runner(transform).StartShake(transform, duration, strength, vibrato, randomness, fadeOut);

    public static void PitchTo(this AudioSource source, float pitch, float duration, Ease ease = Easing.Default) =>
        Runner(source).Start(TweenProperty.Pitch, source, source.GameObject, new Vector4(pitch, 0f, 0f, 0f), duration, ease);

    public static void BackgroundTo(this Camera camera, Color color, float duration, Ease ease = Easing.Default) =>
        Runner(camera).Start(TweenProperty.Background, camera, camera.GameObject, color.ToVector(), duration, ease);

    /// <summary>Stops the target's tweens where they stand; they do not complete.</summary>
    public static void KillTweens(this Component target) => Runner(target).Kill(target);

    public static void KillTweens(this Transform target) => Runner(target).Kill(target);

    private static TweenRunner Runner(Component target) => target.Scene.Tweens;

    private static TweenRunner Runner(Transform target) =>
        (target.GameObject.Scene ?? throw new InvalidOperationException($"'{target.GameObject.Name}' is not in a scene.")).Tweens;
}
