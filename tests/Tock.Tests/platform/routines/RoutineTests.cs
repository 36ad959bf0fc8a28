/*
 * Checks when routines take their steps, how waits follow game time, and how a routine ends by
 * finishing, throwing or being cancelled. A test spawns a Probe as host, starts one of the
 * iterator helpers at the bottom on it, and advances the scene frame by frame. The first step runs
 * inside StartRoutine; later ones run in the scene's routine pass, which comes after the updates
 * of the same frame. The helpers record step names or frame numbers, and those records are what
 * the tests compare.
 */
using System.Collections;
using Tock.Platform;
using Tock.Platform.Logging;
using Tock.Platform.Routines;
using Tock.Tests.Platform.Storage;

namespace Tock.Tests.Platform.Routines;

public sealed class RoutineTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test has its own recorder and
    /// disposes it at the end.
    /// </summary>
    private readonly LogRecorder log = new();

    public void Dispose() => log.Dispose();

    [Fact]
    public void TheFirstStepRunsTheMomentTheRoutineIsStarted()
    {
        var scene = TestScene.Create();
        var host = scene.SpawnWith("Host", new Probe("host"));
        var steps = new List<string>();

        var handle = host.StartRoutine(Steps(steps, new WaitForSeconds(1f)));

        // The scene has not been stepped yet, so this step can only have come from StartRoutine
        // itself.
        Assert.Equal(["step 1"], steps);
        Assert.True(handle.IsRunning);
        Assert.Equal(1, scene.Routines.ActiveCount);
    }

    [Fact]
    public void ARoutineThatEndsInItsFirstStepIsNeverListed()
    {
        var scene = TestScene.Create();
        var host = scene.SpawnWith("Host", new Probe("host"));
        var steps = new List<string>();

        // With no waits, Steps finishes during its first step, so the handle comes back already
        // stopped.
        var handle = host.StartRoutine(Steps(steps));

        Assert.Equal(["step 1"], steps);
        Assert.False(handle.IsRunning);
        Assert.Equal(0, scene.Routines.ActiveCount);
    }

    /// <summary>
    /// Includes deltas that binary fractions can't hold exactly and, with 0.7 against 0.2, a frame
    /// longer than the wait.
    /// </summary>
    public static TheoryData<float, float> Waits => new()
    {
        // frame delta, seconds waited
        { TestScene.Frame, 1f },
        { 0.1f, 1f },
        { 0.3f, 1f },
        { GameTime.FrameDelta, 0.5f },
        { 0.7f, 0.2f },
        { 0.013f, 0.1f },
        { 1f / 3f, 1f },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void WaitForSecondsResumesOnceThatMuchGameTimeHasPassedAndNotBefore(float delta, float seconds)
    {
        var scene = TestScene.Create();
        var host = scene.SpawnWith("Host", new Probe("host"));
        // Moves the clock off zero, so that a wait measured from the start of the scene would be
        // caught.
        scene.StepFrames(3, delta);
        var startedAt = scene.Time.Time;
        var steps = new List<string>();
        host.StartRoutine(Steps(steps, new WaitForSeconds(seconds), new WaitForSeconds(seconds)));

        var resumes = new List<double>();
        // The frame cap turns a routine that never resumes into a failed count below instead of an
        // endless loop.
        for (var frame = 0; frame < 10_000 && resumes.Count < 2; frame++)
        {
            var before = steps.Count;
            scene.Step(delta);
            if (steps.Count > before)
            {
                resumes.Add(scene.Time.Time - startedAt);
            }
        }

        Assert.Equal(2, resumes.Count);
        var firstWaited = resumes[0];
        var secondWaited = resumes[1] - resumes[0];

        // Resumed in the first frame by which the wait had passed: not before, and not a frame late.
        Assert.True(firstWaited >= seconds, $"resumed after {firstWaited} s of a {seconds} s wait");
        // For example, with 0.3 s frames and a 1 s wait, resuming at 1.2 s passes because 1.2 -
        // 0.3 is below 1, while 1.5 s would fail.
        Assert.True(firstWaited - delta < seconds, $"resumed only after {firstWaited} s of a {seconds} s wait");
        // This wait is a difference of two clock readings, so a tiny rounding error is allowed.
        Assert.True(secondWaited >= seconds - 1e-9, $"second wait took {secondWaited} s");
        // The bound is one frame looser than for the first wait, which began between frames and
        // not inside a routine pass.
        Assert.True(secondWaited - (2 * delta) < seconds, $"second wait took {secondWaited} s");
    }

    /// <summary>
    /// At normal speed 64 test frames make one second. Half speed needs 128 of them and double
    /// speed 32.
    /// </summary>
    [Theory]
    [InlineData(1f, 64)]
    [InlineData(0.5f, 128)]
    [InlineData(2f, 32)]
    public void WaitForSecondsCountsScaledGameTime(float timeScale, int frames)
    {
        var scene = TestScene.Create();
        var host = scene.SpawnWith("Host", new Probe("host"));
        scene.Time.TimeScale = timeScale;
        var steps = new List<string>();
        host.StartRoutine(Steps(steps, new WaitForSeconds(1f)));

        // Stopping one frame short proves that the wait ends in exactly the expected frame.
        scene.StepFrames(frames - 1);
        Assert.Single(steps);
        scene.Step(TestScene.Frame);
        Assert.Equal(2, steps.Count);
    }

    [Fact]
    public void WaitForSecondsWaitsForeverWhileTimeIsFrozen()
    {
        var scene = TestScene.Create();
        var host = scene.SpawnWith("Host", new Probe("host"));
        // With a scale of zero the game clock stands still, so even 0.01 s never passes, however
        // many frames run.
        scene.Time.TimeScale = 0f;
        var steps = new List<string>();
        var handle = host.StartRoutine(Steps(steps, new WaitForSeconds(0.01f)));

        scene.StepFrames(500);

        Assert.Single(steps);
        Assert.True(handle.IsRunning);
    }

    [Fact]
    public void YieldNullResumesInTheNextFrame()
    {
        var scene = TestScene.Create();
        var frames = new List<long>();
        var host = scene.SpawnWith("Host", new Probe("host"));
        host.OnUpdate = p =>
        {
            // The frame number matches once, so one routine is started and not one per update.
            if (p.Scene.Time.FrameCount == 3)
            {
                p.StartRoutine(EveryFrame(frames, p, 4));
            }
        };

        scene.StepFrames(10);

        // Started from an Update in frame 3: that step ran then, and the routine pass of the same
        // frame did not take a second one.
        Assert.Equal([3L, 4L, 5L, 6L], frames);
    }

    [Fact]
    public void YieldNullResumesEachFrameEvenWhileTimeIsFrozen()
    {
        var scene = TestScene.Create();
        var frames = new List<long>();
        var host = scene.SpawnWith("Host", new Probe("host"));
        scene.Time.TimeScale = 0f;

        host.StartRoutine(EveryFrame(frames, host, 3));
        scene.StepFrames(5);

        // Frame 0 is the step taken at the start, before any frame ran. Yielding null waits for a
        // frame and not for time, so the frozen clock doesn't matter.
        Assert.Equal([0L, 1L, 2L], frames);
    }

    [Fact]
    public void NextResumeAtIsTheFirstWaitsEndAndNowForOneThatResumesNextFrame()
    {
        var scene = TestScene.Create();
        var host = scene.SpawnWith("Host", new Probe("host"));
        // With nothing waiting there is no next resume, which is expressed as infinity.
        Assert.Equal(double.PositiveInfinity, scene.Routines.NextResumeAt);

        scene.StepFrames(8);
        host.StartRoutine(Steps([], new WaitForSeconds(1f)));
        host.StartRoutine(Steps([], new WaitForSeconds(0.25f)));
        // The shorter wait decides, although it was started second.
        Assert.Equal(scene.Time.Time + 0.25, scene.Routines.NextResumeAt);

        host.StartRoutine(EveryFrame([], host, 2));
        // A routine due next frame counts as due already, so the value may be now or earlier.
        Assert.True(scene.Routines.NextResumeAt <= scene.Time.Time);
    }

    [Fact]
    public void StepsRunCountsOnlyStepsThatRanAndNoneWhileTheWaitCannotPass()
    {
        var scene = TestScene.Create();
        var host = scene.SpawnWith("Host", new Probe("host"));
        host.StartRoutine(Steps([], new WaitForSeconds(0.25f)));
        Assert.Equal(1, scene.Routines.StepsRun);

        // Frames with a zero delta pass no game time, so the waiting routine must not be stepped
        // at all.
        scene.StepFrames(200, 0f);
        Assert.Equal(1, scene.Routines.StepsRun);

        // Fifteen frames are 15/64 s, just short of 0.25; the sixteenth reaches 16/64.
        scene.StepFrames(15);
        Assert.Equal(1, scene.Routines.StepsRun);
        scene.StepFrames(1);
        Assert.Equal(2, scene.Routines.StepsRun);
    }

    [Fact]
    public void ARoutineThatThrowsIsLoggedAndEndedAndTheOthersGoOn()
    {
        var scene = TestScene.Create();
        // Unique names keep the log search from matching lines that this test did not cause.
        var name = $"RoutineHost-{Guid.NewGuid():N}";
        var marker = $"routine-fault-{Guid.NewGuid():N}";
        var host = scene.SpawnWith(name, new Probe("host"));
        var faultySteps = 0;
        var healthy = new List<long>();
        var faulty = host.StartRoutine(ThrowsOnThirdStep(() => faultySteps++, marker));
        host.StartRoutine(EveryFrame(healthy, host, 6));

        scene.StepFrames(6);

        // The start is step 1 and frames 1 and 2 bring steps 2 and 3. The third throws and the
        // later frames add none.
        Assert.Equal(3, faultySteps);
        Assert.False(faulty.IsRunning);
        Assert.Equal([0L, 1L, 2L, 3L, 4L, 5L], healthy);
        // The fault ends the routine and not its host, which goes on updating.
        Assert.Equal(6, host.Updates);
        var lines = log.Mentioning(marker);
        var line = Assert.Single(lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains($"'{name}'", line.Message, StringComparison.Ordinal);
        Assert.Contains(nameof(Probe), line.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ARoutineThatThrowsInItsFirstStepIsLoggedAndNeverRuns()
    {
        var scene = TestScene.Create();
        var marker = $"first-step-fault-{Guid.NewGuid():N}";
        var host = scene.SpawnWith("Host", new Probe("host"));

        // The exception must not escape from StartRoutine: the caller still gets a handle, one
        // that isn't running.
        var handle = host.StartRoutine(ThrowsOnThirdStep(() => { }, marker, throwAt: 1));
        scene.StepFrames(3);

        Assert.False(handle.IsRunning);
        Assert.Equal(0, scene.Routines.ActiveCount);
        Assert.Single(log.Mentioning(marker));
    }

    [Fact]
    public void CancelStopsARoutineAndIsHarmlessTwiceOrAfterTheEnd()
    {
        var scene = TestScene.Create();
        var host = scene.SpawnWith("Host", new Probe("host"));
        var frames = new List<long>();
        var handle = host.StartRoutine(EveryFrame(frames, host, 100));
        var shortFrames = new List<long>();
        // Takes its two steps in frames 0 and 1 and finishes in frame 2, so it is over before the
        // cancel below.
        var shortOne = host.StartRoutine(EveryFrame(shortFrames, host, 2));
        scene.StepFrames(3);

        handle.Cancel();

        Assert.False(handle.IsRunning);
        scene.StepFrames(5);
        Assert.Equal([0L, 1L, 2L, 3L], frames);
        handle.Cancel();
        Assert.False(shortOne.IsRunning);
        shortOne.Cancel();
        Assert.Equal(0, scene.Routines.ActiveCount);
        // A handle that was never given a routine must behave like a finished one.
        Assert.False(default(RoutineHandle).IsRunning);
        default(RoutineHandle).Cancel();
    }

    [Fact]
    public void CancelFromAnUpdateStopsTheRoutineBeforeThatFramesRoutinePass()
    {
        var scene = TestScene.Create();
        var frames = new List<long>();
        var routineHost = scene.SpawnWith("RoutineHost", new Probe("routineHost"));
        var handle = routineHost.StartRoutine(EveryFrame(frames, routineHost, 100));
        scene.SpawnWith("Canceller", new Probe("canceller")
        {
            OnUpdate = p =>
            {
                if (p.Scene.Time.FrameCount == 3)
                {
                    handle.Cancel();
                }
            },
        });

        scene.StepFrames(6);

        // Frame 3 is missing because updates run before the routine pass, so the cancel arrives
        // first.
        Assert.Equal([0L, 1L, 2L], frames);
    }

    [Fact]
    public void ARoutineCancelledFromInsideItsOwnStepTakesNoFurtherStep()
    {
        var scene = TestScene.Create();
        var host = scene.SpawnWith("Host", new Probe("host"));
        var steps = 0;
        // The iterator captures this variable, which gets the real handle when StartRoutine
        // returns. A cancel in the first step would still see the default one, so the routine
        // waits until step 3.
        RoutineHandle handle = default;
        IEnumerator CancelsItself()
        {
            while (true)
            {
                steps++;
                if (steps == 3)
                {
                    // As a game-over handler reached from the routine would stop the routine.
                    handle.Cancel();
                }

                yield return null;
            }
        }

        handle = host.StartRoutine(CancelsItself());
        scene.StepFrames(6);

        // The step that cancels runs on to its yield, and the routine is not resumed after that.
        Assert.Equal(3, steps);
        Assert.False(handle.IsRunning);
        Assert.Equal(0, scene.Routines.ActiveCount);
    }

    [Fact]
    public void ARoutineStartedByAnotherRoutinesStepRunsItsFirstStepAtOnceAndResumesNextFrame()
    {
        var scene = TestScene.Create();
        var host = scene.SpawnWith("Host", new Probe("host"));
        var inner = new List<long>();
        IEnumerator Outer()
        {
            yield return null;
            host.StartRoutine(EveryFrame(inner, host, 3));
        }

        host.StartRoutine(Outer());
        scene.StepFrames(5);

        // The inner routine starts during the pass of frame 1 and records it at once. The same
        // pass must not step it again, so 2 comes next.
        Assert.Equal([1L, 2L, 3L], inner);
    }

    /// <summary>
    /// Adds one step more than there are waits: the step after waits[0] is "step 2".
    /// </summary>
    private static IEnumerator Steps(List<string> steps, params WaitForSeconds[] waits)
    {
        steps.Add("step 1");
        for (var i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            steps.Add($"step {i + 2}");
        }
    }

    /// <summary>
    /// Records the frame before yielding, so the iterator needs one more resume after its last
    /// entry to finish.
    /// </summary>
    private static IEnumerator EveryFrame(List<long> frames, Probe host, int count)
    {
        for (var i = 0; i < count; i++)
        {
            frames.Add(host.Scene.Time.FrameCount);
            yield return null;
        }
    }

    /// <summary>
    /// Calls step before it throws, so a counter includes the failing step. The loop has no end of
    /// its own: the exception or a cancel stops it.
    /// </summary>
    private static IEnumerator ThrowsOnThirdStep(Action step, string marker, int throwAt = 3)
    {
        for (var i = 1; ; i++)
        {
            step();
            if (i == throwAt)
            {
                throw new InvalidOperationException(marker);
            }

            yield return null;
        }
    }
}
