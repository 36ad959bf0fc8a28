using Tock.Gameplay;
using Tock.Tests.Services;

namespace Tock.Tests.Gameplay;

public sealed class FrameAllocationTests : FreshProcess
{
    [Fact]
    public void Frames_at_the_busiest_pattern_allocate_nothing_once_warm()
    {
        using var play = new PlayHarness(
            stored: StoredRecord.Json(stage: 45, fillSpeed: 100000f),
            ads: new ScriptedAdService());
        play.StartRun();
        play.Step(2);
        play.LiveClocks()[0].RequireComponent<ClockWise>().ClickButton();
        play.Step(2);

        // Measured inside the window where the trap blackens and the tapped clock still fades.
        var before = GC.GetAllocatedBytesForCurrentThread();
        play.Step(20);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(2, play.LiveClocks().Count + play.Traps().Count);
    }
}
