using System.Numerics;
using Tock.Gameplay;
using Tock.Platform.Scenes;
using Tock.Platform.Tweens;
using Tock.Platform.UI;

namespace Tock.UI;

/// <summary>
/// What the stage bar does when a stage is cleared: the bar shakes, and in the middle of the empty
/// field a golden burst with confetti flying out, a "STAGE CLEAR!" that bounces in, the old stage number sinking away as the
/// new one settles in its place; and the way back to rest.
/// </summary>
internal static class StageBarCelebration
{
    public const int ConfettiCount = 12;

    // The old number sinks away beneath the cheer while the new one settles in its place.
    private const float SinkY = -180f;

    // How far the confetti flies out from the burst's centre, inside the emptied field.
    private const float ConfettiReach = 330f;

    public static void Wire(Animator animator, Transform panel, Image burst, Image[] confetti, Label cheer, Label current, Label next)
    {
        var restY = current.Transform.LocalY;
        animator.AddState(StageClearRoutine.CelebrateTrigger, () =>
        {
            for (var i = 0; i < confetti.Length; i++)
            {
                var angle = 2f * MathF.PI * i / confetti.Length;
                var reach = ConfettiReach * (i % 2 == 0 ? 1f : 0.7f);
                var dot = confetti[i];
                dot.Transform.LocalMoveX(0f, 0f);
                dot.Transform.LocalMoveY(restY, 0f);
                dot.FadeTo(1f, 0f);
                dot.Transform.LocalMoveX(MathF.Cos(angle) * reach, 1.2f);
                dot.Transform.LocalMoveY(restY + (MathF.Sin(angle) * reach), 1.2f);
                dot.FadeTo(0f, 1.5f);
            }

            panel.ShakeScale(0.8f, 0.12f, 8, 60f);
            burst.Transform.ScaleTo(0.3f, 0f);
            burst.FadeTo(0.9f, 0f);
            burst.Transform.ScaleTo(4f, 1.2f);
            burst.FadeTo(0f, 1.6f);
            cheer.FadeTo(1f, 0.3f);
            cheer.Transform.ShakeScale(0.6f, 0.25f, 10, 90f);
            current.Transform.LocalMoveY(restY, 0f);
            current.FadeTo(1f, 0f);
            current.Transform.LocalMoveY(SinkY, 1.2f);
            current.FadeTo(0f, 0.35f);
            next.Transform.ScaleTo(1.6f, 0f);
            next.Transform.ScaleTo(1f, 0.9f);
            next.FadeTo(1f, 0.9f);
        });
        animator.AddState(StageClearRoutine.RestTrigger, () =>
        {
            // A loss during the clear brings the rest early: whatever still runs stops first, or it
            // would bring its part back in.
            Stop(cheer);
            Stop(next);
            Stop(current);
            Stop(burst);
            cheer.Transform.ScaleTo(1f, 0f);
            cheer.FadeTo(0f, 0.2f);
            next.FadeTo(0f, 0.2f);
            burst.FadeTo(0f, 0f);
            for (var i = 0; i < confetti.Length; i++)
            {
                Stop(confetti[i]);
                confetti[i].FadeTo(0f, 0f);
            }

            current.FadeTo(0f, 0f);
            current.Transform.LocalMoveY(restY, 0f);
        });
    }

    private static void Stop(Graphic part)
    {
        part.KillTweens();
        part.Transform.KillTweens();
    }
}
