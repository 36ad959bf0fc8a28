/*
 * Pins down the timing rules of tweens by stepping a test scene frame by frame and comparing exact
 * or nearly exact values. A call such as FillTo queues a tween; its first update reads the start
 * value, later updates write eased values, and the last one writes the end value and frees the
 * tween. Tweens updated in the same frame run in start order, so the later one has the last word
 * on a shared property. The remaining tests cover killing by target, scaled time, instant
 * durations, easing curves and seeded shakes.
 */
using System.Numerics;
using Tock.Platform;
using Tock.Platform.Audio;
using Tock.Platform.Scenes;
using Tock.Platform.Tweens;
using Tock.Platform.UI;

namespace Tock.Tests.Platform.Tweens;

public sealed class TweenRulesTests
{
    /// <summary>
    /// The expected values below take a frame as 1/64 second. A power of two adds up exactly in
    /// floating point, so 64 steps make precisely one second.
    /// </summary>
    private const float Frame = TestScene.Frame;

    [Fact]
    public void ATweenTakesItsStartValueAtItsOwnFirstUpdateNotWhenStarted()
    {
        var scene = TestScene.Create();
        var image = scene.SpawnImage("Late");
        image.FillAmount = 1f;
        var mover = new GameObject("Mover");
        scene.Spawn(mover);

        image.FillTo(0.5f, 1f, Ease.Linear);
        mover.Transform.LocalMoveX(64f, 1f, Ease.Linear);
        // Changes both values after the tweens were started but before their first update, so a
        // start value captured too early would show.
        image.FillAmount = 0f;
        mover.Transform.LocalX = -64f;
        scene.Step(Frame);

        // From 0 towards 0.5 and from -64 towards 64; from the values at start it would be near 1 and 1.
        Assert.Equal(0.5f / 64f, image.FillAmount, 1e-6f);
        // One frame of 64 covers 1/64 of the distance from -64 to 64, which is 2, giving -62.
        Assert.Equal(-62f, mover.Transform.LocalX, 1e-4f);
    }

    [Fact]
    public void ATweenStartedInAnEarlierFrameStillReadsAtItsFirstUpdateWhileTimeIsFrozen()
    {
        var scene = TestScene.Create();
        var image = scene.SpawnImage("Frozen");
        scene.Time.TimeScale = 0f;
        image.FillTo(1f, 1f, Ease.Linear);
        image.FillAmount = 0.25f;
        // Ten updates with no time passing: the tween may read its start value, but it must not
        // progress or write anything different.
        scene.StepFrames(10);
        Assert.Equal(0.25f, image.FillAmount);

        scene.Time.TimeScale = 1f;
        scene.StepFrames(32);
        // Half a second of a one-second tween from 0.25 to 1: 0.25 + 0.75 * 0.5 = 0.625. The
        // frozen frames count for nothing.
        Assert.Equal(0.625f, image.FillAmount, 1e-6f);
    }

    [Fact]
    public void TheTweensOfOneUpdateRunInStartOrderAndTheLaterStartedWritesLast()
    {
        var scene = TestScene.Create();
        var forward = new GameObject("Forward");
        var backward = new GameObject("Backward");
        scene.Spawn(forward);
        scene.Spawn(backward);

        forward.Transform.LocalMoveX(64f, 1f, Ease.Linear);
        forward.Transform.LocalMoveX(-64f, 1f, Ease.Linear);
        backward.Transform.LocalMoveX(-64f, 1f, Ease.Linear);
        backward.Transform.LocalMoveX(64f, 1f, Ease.Linear);
        scene.Step(Frame);

        // The first writes 1 (or -1); the second starts from that and moves 1/64 of the way on.
        Assert.Equal(1f + ((-64f - 1f) / 64f), forward.Transform.LocalX, 1e-4f);
        // The first tween brings it to -1, the second then adds 65/64, giving 0.015625.
        Assert.Equal(-1f + ((64f + 1f) / 64f), backward.Transform.LocalX, 1e-4f);

        scene.StepFrames(63);

        // Both tweens end in this same frame, and the end value of the one started later is what
        // remains.
        Assert.Equal(-64f, forward.Transform.LocalX);
        Assert.Equal(64f, backward.Transform.LocalX);
        Assert.Equal(0, scene.Tweens.ActiveCount);
    }

    [Fact]
    public void AnInstantEmptyStartedJustBeforeAFiveSecondFillEmptiesTheImageThenSweepsItFull()
    {
        var scene = TestScene.Create();
        var clock = scene.SpawnImage("Clock");
        clock.FillAmount = 1f;
        scene.Step(Frame);

        clock.FillTo(0f, 0f);
        // Had this tween read its start value right here, it would have found 1 and the image
        // would have stayed full throughout.
        clock.FillTo(1f, 5f);
        scene.Step(Frame);

        // The sweep read the emptied image at its first update: it is 1/320 of the way from 0.
        var firstT = 1f / 320f;
        // OutQuad at 1/320 is t(2 - t), about 0.0062, which is also why the limit of 0.01 below
        // holds.
        Assert.Equal(Easing.Evaluate(Ease.OutQuad, firstT), clock.FillAmount, 1e-6f);
        Assert.True(clock.FillAmount < 0.01f);

        var previous = clock.FillAmount;
        // Covers frames 2 to 319; the separate step after the loop is frame 320, the end of the
        // five seconds.
        for (var frame = 2; frame < 320; frame++)
        {
            scene.Step(Frame);
            Assert.True(clock.FillAmount > previous, $"frame {frame}: {clock.FillAmount} after {previous}");
            Assert.True(clock.FillAmount < 1f, $"frame {frame} is already full");
            previous = clock.FillAmount;
        }

        scene.Step(Frame);

        Assert.Equal(1.0f, clock.FillAmount);
        Assert.Equal(0, scene.Tweens.ActiveCount);
    }

    [Fact]
    public void TwoColourTweensToBlackEndExactlyBlackWhenTheLongerEndsAndNotBefore()
    {
        var scene = TestScene.Create();
        var image = scene.SpawnImage("Fading");
        image.Color = Color.White;

        image.ColorTo(Color.Black, 1f);
        image.ColorTo(Color.Black, 3f);
        // The short tween writes black at frame 64, but the long one started later and writes
        // after it in the same frame, so the image is not black until frame 192.
        for (var frame = 1; frame < 3 * 64; frame++)
        {
            scene.Step(Frame);
            Assert.NotEqual(Color.Black, image.Color);
        }

        scene.Step(Frame);

        Assert.Equal(Color.Black, image.Color);
        Assert.Equal(0, scene.Tweens.ActiveCount);
    }

    /// <summary>
    /// NaN compares false with every number, so a plain "duration &lt;= 0" check would let it
    /// through; it has to count as instant too.
    /// </summary>
    public static TheoryData<float> DegenerateDurations => new() { 0f, -1f, float.NaN, float.NegativeInfinity };

    [Theory]
    [MemberData(nameof(DegenerateDurations))]
    public void ADegenerateDurationLandsTheExactEndValueAtTheNextUpdate(float duration)
    {
        var scene = TestScene.Create();
        var image = scene.SpawnImage("Instant");
        image.FillAmount = 0.9f;
        var audio = scene.SpawnWith("Speaker", new AudioSource());
        var camera = scene.SpawnWith("Camera", new Camera());
        var red = new Color(0.8f, 0.1f, 0.2f, 1f);

        image.FillTo(0.3f, duration);
        image.FadeTo(0.25f, duration);
        image.Transform.LocalMoveX(7.5f, duration);
        image.Transform.LocalMoveY(-2.5f, duration);
        image.Transform.ScaleTo(2.5f, duration);
        audio.PitchTo(1.5f, duration);
        camera.BackgroundTo(red, duration);
        scene.Step(Frame);

        // Compared without tolerance: the end value must be stored as given, since adding a
        // difference to the start could round it slightly.
        Assert.Equal(0.3f, image.FillAmount);
        Assert.Equal(0.25f, image.Alpha);
        // The X and Y tweens land in the same update, and neither may overwrite the coordinate the
        // other has set.
        Assert.Equal(new Vector3(7.5f, -2.5f, 0f), image.Transform.LocalPosition);
        Assert.Equal(new Vector3(2.5f), image.Transform.LocalScale);
        Assert.Equal(1.5f, audio.Pitch);
        Assert.Equal(red, camera.BackgroundColor);
        Assert.Equal(0, scene.Tweens.ActiveCount);
    }

    [Fact]
    public void AnInstantColourTweenLandsItsColourExactly()
    {
        var scene = TestScene.Create();
        var image = scene.SpawnImage("Instant");
        var target = new Color(0.1f, 0.2f, 0.3f, 0.4f);

        // ColorTo lands all four channels, alpha included, so it is tested apart from FadeTo,
        // which sets the alpha of the same image.
        image.ColorTo(target, 0f);
        scene.Step(Frame);

        Assert.Equal(target, image.Color);
    }

    [Theory]
    [InlineData(0.3f, Ease.Linear)]
    [InlineData(0.3f, Ease.OutQuad)]
    [InlineData(1f / 3f, Ease.OutQuad)]
    [InlineData(0.7f, Ease.Linear)]
    [InlineData(2.9f, Ease.OutQuad)]
    public void AFillTweenToOneEndsAtExactlyOne(float duration, Ease ease)
    {
        var scene = TestScene.Create();
        var image = scene.SpawnImage("Filling");
        image.FillAmount = 0f;

        image.FillTo(1f, duration, ease);
        var frames = 0;
        // The limit of 1000 frames turns a tween that does not end into a failed assertion instead
        // of an endless loop.
        while (scene.Tweens.ActiveCount > 0 && frames < 1000)
        {
            scene.Step(GameTime.FrameDelta);
            frames++;
        }

        Assert.Equal(1.0f, image.FillAmount);
        // For example 2.9 seconds is about 174 frames at 60 a second. The upper bound leaves room
        // for step times whose rounded sum falls just short of the duration and needs another
        // frame.
        Assert.InRange(frames, (int)(duration * 60f), (int)MathF.Ceiling(duration * 60f) + 1);
    }

    [Fact]
    public void KillStopsTheTargetsTweensWhereTheyStandAndLeavesOtherTargetsRunning()
    {
        var scene = TestScene.Create();
        var killed = scene.SpawnImage("Killed");
        var other = scene.SpawnImage("Other");
        killed.FillAmount = 1f;
        other.FillAmount = 1f;
        killed.FillTo(0f, 1f, Ease.Linear);
        killed.ColorTo(Color.Black, 1f, Ease.Linear);
        killed.Transform.LocalMoveX(64f, 1f, Ease.Linear);
        other.FillTo(0f, 1f, Ease.Linear);
        scene.StepFrames(16);
        var colourAtKill = killed.Color;

        killed.KillTweens();
        scene.StepFrames(100);

        // Killed after 16 of 64 frames: 1 - 16/64 = 0.75, neither put back to 1 nor moved on to 0.
        Assert.Equal(0.75f, killed.FillAmount, 1e-6f);
        Assert.Equal(colourAtKill, killed.Color);
        Assert.NotEqual(Color.Black, killed.Color);

        // Another image, and this image's own transform, are other targets.
        Assert.Equal(0f, other.FillAmount);
        Assert.Equal(64f, killed.Transform.LocalX);
        Assert.Equal(0, scene.Tweens.ActiveCount);
    }

    [Fact]
    public void KillFindsTheTargetsTweensThatAreLeftOnceOthersHaveEndedAndTheirSlotsAreReused()
    {
        var scene = TestScene.Create();
        var killed = scene.SpawnImage("Killed");
        var other = scene.SpawnImage("Other");
        killed.FillAmount = 0f;

        // A short tween started last on the image, and one started between two long ones on its transform.
        killed.FillTo(1f, 1f, Ease.Linear);
        killed.FadeTo(0f, 1f, Ease.Linear);
        killed.ColorTo(Color.Black, 0.25f, Ease.Linear);
        killed.Transform.LocalMoveX(64f, 1f, Ease.Linear);
        killed.Transform.ScaleTo(2f, 0.25f, Ease.Linear);
        killed.Transform.LocalMoveY(64f, 1f, Ease.Linear);
        // Sixteen frames are exactly 0.25 seconds, so the two short tweens finish in the last of
        // them and the long ones stand at a quarter.
        scene.StepFrames(16);

        // The short ones have ended; their pooled tweens now run for another target.
        other.FadeTo(0f, 1f, Ease.Linear);
        other.Transform.LocalMoveX(64f, 1f, Ease.Linear);
        // The kill has to skip tweens that ended and now serve the other object; following a stale
        // link would stop those instead.
        killed.KillTweens();
        killed.Transform.KillTweens();
        scene.StepFrames(64);

        Assert.Equal(0.25f, killed.FillAmount, 1e-6f);
        // ColorTo was started after FadeTo and so wrote last at frame 16, leaving the full end
        // colour including its alpha.
        Assert.Equal(Color.Black, killed.Color);
        // Both moves stopped a quarter of the way: 64 * 16/64 = 16.
        Assert.Equal(new Vector3(16f, 16f, 0f), killed.Transform.LocalPosition);
        Assert.Equal(new Vector3(2f), killed.Transform.LocalScale);
        Assert.Equal(0f, other.Alpha);
        Assert.Equal(64f, other.Transform.LocalX);

        // A new tween on the same image must still work after the kill; half a second is 32
        // frames.
        killed.FillTo(0f, 0.5f, Ease.Linear);
        scene.StepFrames(32);
        Assert.Equal(0f, killed.FillAmount);
    }

    [Fact]
    public void KillingATransformsTweensLeavesItsGraphicsTweensRunning()
    {
        var scene = TestScene.Create();
        var image = scene.SpawnImage("Both");
        image.FillAmount = 0f;
        image.Transform.LocalMoveY(64f, 1f, Ease.Linear);
        image.Transform.ScaleTo(3f, 1f, Ease.Linear);
        image.FillTo(1f, 1f, Ease.Linear);
        scene.StepFrames(32);

        image.Transform.KillTweens();
        scene.StepFrames(64);

        // Stopped at half time: Y is 64 / 2 = 32, and the scale is 1 + (3 - 1) / 2 = 2. The fill
        // belongs to the image, not the transform, and runs to its end.
        Assert.Equal(32f, image.Transform.LocalY, 1e-4f);
        Assert.Equal(2f, image.Transform.LocalScale.X, 1e-5f);
        Assert.Equal(1f, image.FillAmount);
    }

    [Fact]
    public void ATweenKilledBeforeItsFirstUpdateNeverWrites()
    {
        var scene = TestScene.Create();
        var image = scene.SpawnImage("Never");
        image.FillAmount = 0.4f;

        image.FillTo(1f, 0f);
        image.KillTweens();
        // Started after the kill, so it must land; the kill affects the tweens that exist when it
        // is called.
        image.FillTo(0.6f, 0f);
        scene.Step(Frame);

        Assert.Equal(0.6f, image.FillAmount);
        // Sets the value by hand and steps on: a killed or finished tween that was still active
        // would overwrite it.
        image.FillAmount = 0.1f;
        scene.StepFrames(5);
        Assert.Equal(0.1f, image.FillAmount);
    }

    [Fact]
    public void TheDefaultEaseIsQuadraticEaseOut()
    {
        Assert.Equal(Ease.OutQuad, Easing.Default);
        var scene = TestScene.Create();
        var image = scene.SpawnImage("Eased");
        image.FillAmount = 0f;
        var mover = new GameObject("Mover");
        scene.Spawn(mover);

        image.FillTo(1f, 1f);
        mover.Transform.LocalMoveX(100f, 2f);
        scene.StepFrames(32);

        // Half the time gone, three quarters of the way: t(2 - t) at t = 1/2.
        Assert.Equal(0.75f, image.FillAmount, 1e-6f);
        scene.StepFrames(16);
        // At 48 of 64 frames t is 0.75, so t(2 - t) = 0.75 * 1.25 = 0.9375.
        Assert.Equal(0.9375f, image.FillAmount, 1e-6f);
        // The move lasts two seconds, so t is 48/128 = 0.375 and 0.375 * 1.625 = 0.609375 of the
        // way to 100.
        Assert.Equal(100f * 0.609375f, mover.Transform.LocalX, 1e-3f);
    }

    [Theory]
    [InlineData(Ease.OutQuad, 0f, 0f)]
    [InlineData(Ease.OutQuad, 0.25f, 0.4375f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutQuad, 1f, 1f)]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.Linear, 1f, 1f)]
    public void EasingCurves(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 1e-6f);
    }

    [Fact]
    public void TweensRunOnScaledTime()
    {
        var scene = TestScene.Create();
        var image = scene.SpawnImage("Scaled");
        image.FillAmount = 0f;
        image.FillTo(1f, 1f, Ease.Linear);
        scene.StepFrames(16);
        Assert.Equal(0.25f, image.FillAmount, 1e-6f);

        scene.Time.TimeScale = 0f;
        scene.StepFrames(500);
        Assert.Equal(0.25f, image.FillAmount, 1e-6f);

        scene.Time.TimeScale = 0.5f;
        // At half speed 32 frames bring 0.25 seconds of game time, taking the fill from 0.25 to
        // 0.5. At double speed the next 16 frames bring the missing 0.5 seconds.
        scene.StepFrames(32);
        Assert.Equal(0.5f, image.FillAmount, 1e-6f);

        scene.Time.TimeScale = 2f;
        scene.StepFrames(16);
        Assert.Equal(1f, image.FillAmount);
        Assert.Equal(0, scene.Tweens.ActiveCount);
    }

    [Fact]
    public void ShakeScaleWobblesFadesOutAndReturnsExactlyToTheStartingScale()
    {
        var scene = TestScene.Create();
        var obj = new GameObject("Shaken");
        // Unequal axes show that the shake is added to the object's own scale and that this scale,
        // not 1, comes back at the end.
        obj.Transform.LocalScale = new Vector3(2f, 3f, 1f);
        scene.Spawn(obj);
        var start = obj.Transform.LocalScale;

        obj.Transform.ShakeScale(1f, strength: 0.5f, vibrato: 10, randomness: 90f, fadeOut: true);
        var offsets = new List<Vector3>();
        // Records frames 1 to 63 of 64; the final step is left out because it must restore the
        // starting scale exactly.
        for (var frame = 0; frame < 63; frame++)
        {
            scene.Step(Frame);
            offsets.Add(obj.Transform.LocalScale - start);
        }

        scene.Step(Frame);

        Assert.Equal(start, obj.Transform.LocalScale);
        Assert.Equal(0, scene.Tweens.ActiveCount);
        Assert.All(offsets, o => Assert.Equal(0f, o.Z));
        // The strength limits the length of the whole offset, not each axis alone; the small extra
        // allows for rounding.
        Assert.All(offsets, o => Assert.True(o.Length() <= 0.5f + 1e-5f, $"offset {o} beyond the strength"));

        // It swings both ways about the start, not just out and back.
        Assert.True(offsets.Min(o => o.X) < -0.05f && offsets.Max(o => o.X) > 0.05f
            || offsets.Min(o => o.Y) < -0.05f && offsets.Max(o => o.Y) > 0.05f);

        // And fades: the last quarter swings less than the first.
        var firstQuarter = offsets.Take(16).Max(o => o.Length());
        // Skipping 47 of the 63 recorded offsets leaves the last 16, as many as the first group
        // has.
        var lastQuarter = offsets.Skip(47).Max(o => o.Length());
        Assert.True(firstQuarter > 0.2f, $"first quarter reached only {firstQuarter}");
        Assert.True(lastQuarter < firstQuarter * 0.5f, $"last quarter {lastQuarter} against first {firstQuarter}");
    }

    [Fact]
    public void ShakeScaleWobblesAboutTheScaleAtItsFirstUpdateAndReplaysFromTheSeed()
    {
        static List<Vector3> Shake(int seed)
        {
            var scene = TestScene.Create(seed);
            var obj = new GameObject("Shaken");
            scene.Spawn(obj);
            obj.Transform.ShakeScale(0.5f, strength: 0.3f);
            // Set after the shake was started, so the wobble must centre on 4 and not on the scale
            // at the call.
            obj.Transform.LocalScale = new Vector3(4f);
            var seen = new List<Vector3>();
            // The shake lasts 32 frames, so the last 8 of the 40 samples show the scale at rest.
            for (var i = 0; i < 40; i++)
            {
                scene.Step(Frame);
                seen.Add(obj.Transform.LocalScale);
            }

            return seen;
        }

        var first = Shake(7);
        var again = Shake(7);
        // A different seed must give a different wobble; otherwise the equality of the first two
        // runs would prove nothing.
        var other = Shake(8);

        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
        Assert.Equal(new Vector3(4f), first[^1]);
        Assert.All(first, s => Assert.InRange(s.X, 4f - 0.31f, 4f + 0.31f));
    }

    [Fact]
    public void MoveXAndMoveYTouchOnlyTheirOwnCoordinate()
    {
        var scene = TestScene.Create();
        var obj = new GameObject("Mover");
        obj.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        scene.Spawn(obj);
        scene.SpawnWith("Nudger", new Probe("nudger")
        {
            // Meanwhile the game moves the other coordinate itself; the tweens must not undo it.
            OnUpdate = p => obj.Transform.LocalPosition += new Vector3(0f, 0f, 1f),
        });

        obj.Transform.LocalMoveX(10f, 0.5f);
        scene.StepFrames(8);
        // Changes Y in the middle of the X tween. A tween that wrote the whole position back would
        // undo this and the probe's Z steps.
        obj.Transform.LocalY = 50f;
        scene.StepFrames(24);

        // The probe adds 1 to Z in each of the 8 + 24 = 32 frames, so Z is 3 + 32.
        Assert.Equal(new Vector3(10f, 50f, 3f + 32f), obj.Transform.LocalPosition);

        obj.Transform.LocalMoveY(-20f, 0.25f);
        scene.StepFrames(4);
        obj.Transform.LocalX = -5f;
        scene.StepFrames(12);

        // X stays at the -5 set by hand since its tween has ended, and 16 more frames bring Z to 3
        // + 48.
        Assert.Equal(new Vector3(-5f, -20f, 3f + 48f), obj.Transform.LocalPosition);
    }

    [Fact]
    public void MoveXAndMoveYTogetherEachReachTheirEnd()
    {
        var scene = TestScene.Create();
        var obj = new GameObject("Diagonal");
        obj.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        scene.Spawn(obj);

        obj.Transform.LocalMoveX(10f, 0.5f);
        obj.Transform.LocalMoveY(-20f, 1f);
        scene.StepFrames(32);
        Assert.Equal(10f, obj.Transform.LocalX);
        // The Y tween is at half its time here, and OutQuad puts it three quarters of the way: 2 -
        // 22 * 0.75 = -14.5.
        Assert.True(obj.Transform.LocalY > -20f);

        scene.StepFrames(32);
        Assert.Equal(new Vector3(10f, -20f, 3f), obj.Transform.LocalPosition);
    }
}
