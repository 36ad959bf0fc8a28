using Tock.Gameplay;
using Tock.Tests.Platform.Storage;
using Tock.Tests.Services;
using Tock.Tests.Session;

namespace Tock.Tests.Gameplay;

public sealed class FrameAllocationTests : FreshProcess
{
    [Fact]
    public void FramesAtTheBusiestPatternAllocateNothingOnceWarm()
    {
        // A one-off kilobyte or two has been charged to the frame thread late in a loaded suite, in a
        // frame the same scene never allocates in again. A steady allocation is in every attempt, so
        // the scene is played afresh up to three times and one attempt must allocate nothing.
        var attempts = new List<string>();
        while (attempts.Count < 3)
        {
            Reset();
            using var play = new PlayHarness(
                stored: StoredRecord.Json(stage: 45, fillSpeed: 100000f),
                ads: new ScriptedAdService());
            play.StartRun();
            play.Step(2);
            play.LiveClocks()[0].RequireComponent<ClockWise>().ClickButton();
            play.Step(2);

            // Measured inside the window where the trap blackens and the tapped clock still fades.
            var allocated = new long[20];
            var collections = GC.CollectionCount(0);
            for (var i = 0; i < allocated.Length; i++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                play.Step();
                allocated[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            }

            Assert.Equal(2, play.LiveClocks().Count + play.Traps().Count);
            if (allocated.Sum() == 0)
            {
                break;
            }

            var frames = allocated.Select((bytes, frame) => (bytes, frame)).Where(f => f.bytes != 0)
                .Select(f => $"frame {f.frame}: {f.bytes} B");
            var collected = GC.CollectionCount(0) - collections;
            attempts.Add($"{string.Join(", ", frames)} ({collected} collections)");
        }

        Assert.True(attempts.Count < 3, $"every attempt allocated: {string.Join("; ", attempts)}");
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void SessionFramesWithAHintUpOrThePauseMenuShowingAllocateNothingOnceWarm(bool paused, bool recording)
    {
        // A window asks for the main control every frame, for Enter and Space. Enough frames for two
        // of the log's digests, all while the first launch's hint is up. Only the frame thread's own
        // bytes count, each frame's apart, so a failure names the frames that allocated. On a loaded
        // machine one frame in a long suite has been charged a kilobyte or so that the frames after
        // it never were; a steady allocation is in every attempt, so the session is played afresh up
        // to three times (a second stretch of the same one would outlast the hint) and one attempt
        // must allocate nothing.
        var attempts = new List<string>();
        while (attempts.Count < 3)
        {
            Reset();
            using var folder = new TempFolder();
            using var log = new MemoryStream(1 << 20);
            using var game = new SessionDriver(folder.Path, StoredRecord.Json(stage: 0, fillSpeed: 100000f), recording ? log : null);
            game.PressMainControl();
            game.StepSeconds(1f);
            if (paused)
            {
                game.Session.Pause.Toggle();
                game.StepSeconds(0.5f);
            }

            var allocated = new long[130];
            var collected = new int[allocated.Length];
            for (var i = 0; i < allocated.Length; i++)
            {
                var collections = GC.CollectionCount(0);
                var before = GC.GetAllocatedBytesForCurrentThread();
                _ = game.Session.MainControl;
                game.Session.Step(PlayHarness.Frame);
                allocated[i] = GC.GetAllocatedBytesForCurrentThread() - before;
                collected[i] = GC.CollectionCount(0) - collections;
            }

            Assert.True(game.Label("FirstLaunchHint").GameObject.ActiveSelf);
            if (allocated.Sum() == 0)
            {
                break;
            }

            var frames = allocated.Select((bytes, frame) => (bytes, frame)).Where(f => f.bytes != 0).Take(10)
                .Select(f => $"frame {f.frame}: {f.bytes} B{(collected[f.frame] > 0 ? " (a collection ran)" : "")}");
            attempts.Add($"{allocated.Sum()} B, first in {string.Join(", ", frames)}");
        }

        Assert.True(attempts.Count < 3, $"every attempt allocated: {string.Join("; ", attempts)}");
    }
}
