/*
 * Plays one headless session from a hand-written save, with the autoplayer driving it, to show
 * that a clock lying on a trap is still taken without a loss. The test steps the session frame by
 * frame and asks ClockOnATrap after each step, since the result proves something only if that
 * layout really came up.
 */
using System.Numerics;
using Tock.Gameplay;
using Tock.Platform.Ads;
using Tock.Platform.Scenes;
using Tock.Platform.Storage;
using Tock.Session;

namespace Tock.Tests.Session;

public sealed class AutoPlayerTests : FreshProcess
{
    // Seed 5 from stage 23 spawns its third clock right on top of a trap, at (330, -600).
    [Fact]
    public void AClockSpawnedOnATrapIsStillTakenByItsCentre()
    {
        var store = new MemoryKeyValueStore();
        store.SetString("SaveData", """{"score":0,"highScore":40,"currentStage":22,"fillSpeed":3,"ChanceOnce":true,"firstTime":false,"loseTime":0}""");
        using var session = new GameSession(store, seed: 5, AdMode.Offline, leaderboardFolder: null, new AutoPlaySettings(Seed: 5));
        var field = session.Scene.Find("PlayField")!.Transform;
        var sawClockOnTrap = false;
        for (var frame = 0; frame < 600; frame++)
        {
            session.Step();
            // One sighting in the 600 frames is enough: the flag stays set after the clock has
            // gone.
            sawClockOnTrap |= ClockOnATrap(field);
        }

        Assert.True(sawClockOnTrap, "The seed no longer spawns a clock on a trap; pick one that does.");
        Assert.Equal(0, session.Player!.Losses);
        Assert.True(session.Player.Taps >= 5, $"Only {session.Player.Taps} taps in ten seconds.");
    }

    private static bool ClockOnATrap(Transform field)
    {
        for (var i = 0; i < field.ChildCount; i++)
        {
            var clock = field.GetChild(i);
            // The pattern also fails on null, so this skips children that are not clocks as well
            // as clocks that are already losing.
            if (clock.GameObject.GetComponent<ClockWise>() is not { isLosing: false })
            {
                continue;
            }

            for (var j = 0; j < field.ChildCount; j++)
            {
                var trap = field.GetChild(j);
                if (trap.GameObject.GetComponent<CounterClockWise>() is not null
                    && Vector3.Distance(trap.Position, clock.Position) < 1f)
                {
                    return true;
                }
            }
        }

        return false;
    }
}
