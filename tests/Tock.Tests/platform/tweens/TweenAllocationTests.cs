using Tock.Platform.Audio;
using Tock.Platform.Tweens;
using Tock.Platform.UI;

namespace Tock.Tests.Platform.Tweens;

public sealed class TweenAllocationTests
{
    private const int WarmUpFrames = 3000;
    private const int MeasuredFrames = 2000;
    private const int Rounds = 3;

    [Fact]
    public void SteadyTweenStartsAllocateNothingOnceTheirPoolIsWarm()
    {
        var scene = TestScene.Create();
        var image = scene.SpawnImage("Pulsing");
        var audio = scene.SpawnWith("Speaker", new AudioSource());
        var camera = scene.SpawnWith("Camera", new Camera());
        var frame = 0;

        // Every kind of tween, started again and again as the game does; each lives a few frames,
        // so finished tweens go back to the pool while new ones are taken from it.
        void PlayOneFrame()
        {
            var on = (frame & 1) == 0;
            image.FillTo(on ? 1f : 0f, 3 * TestScene.Frame);
            image.FadeTo(on ? 0.5f : 1f, 2 * TestScene.Frame);
            image.ColorTo(on ? Color.Black : Color.White, 4 * TestScene.Frame);
            image.Transform.LocalMoveX(on ? 10f : -10f, 2 * TestScene.Frame, Ease.Linear);
            image.Transform.LocalMoveY(on ? 5f : -5f, 0f);
            image.Transform.ScaleTo(on ? 1.2f : 1f, 3 * TestScene.Frame);
            audio.PitchTo(on ? 1.1f : 0.9f, TestScene.Frame);
            camera.BackgroundTo(on ? Color.White : Color.Black, 2 * TestScene.Frame);
            if (frame % 8 == 0)
            {
                image.Transform.ShakeScale(6 * TestScene.Frame, strength: 0.2f, vibrato: 20);
            }

            if (frame % 16 == 0)
            {
                image.KillTweens();
            }

            scene.Step(TestScene.Frame);
            frame++;
        }

        for (var i = 0; i < WarmUpFrames; i++)
        {
            PlayOneFrame();
        }

        var activeAfterWarmUp = scene.Tweens.ActiveCount;
        Assert.InRange(activeAfterWarmUp, 1, 40);

        // A round can catch a one-off runtime allocation (a tier-up, a type load); a tween that
        // allocates per start costs every round thousands of bytes, so one clean round is the bar.
        var perRound = new long[Rounds];
        for (var round = 0; round < Rounds; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < MeasuredFrames; i++)
            {
                PlayOneFrame();
            }

            perRound[round] = GC.GetAllocatedBytesForCurrentThread() - before;
            if (perRound[round] == 0)
            {
                break;
            }
        }

        Assert.True(perRound.Contains(0L), $"bytes allocated per round of {MeasuredFrames} frames: {string.Join(", ", perRound)}");
        Assert.InRange(scene.Tweens.ActiveCount, 1, 40);
    }
}
