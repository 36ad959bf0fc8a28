/*
 * Checks when a removed object really leaves a scene and what goes with it. The tests build
 * objects carrying Probe components, which count and journal their callbacks, then step the scene
 * frame by frame and compare counts before and after a Destroy call. The rule behind the numbers
 * is that Destroy only asks: the object stays whole until the end of the frame being stepped, so
 * it gets one more update, tween write or lookup hit. A delay is counted in scaled game time, at
 * 1/64 s per frame. Children, components, tweens and routines end with their owner.
 */
using System.Collections;
using Tock.Platform.Scenes;
using Tock.Platform.Tweens;

namespace Tock.Tests.Platform.Scenes;

public sealed class DestroyTests
{
    /// <summary>
    /// The killer is added before the later probe, so the request is made while a component of the
    /// same object still has its update to come. The journal entry for frame 2 proves that this
    /// update was not skipped.
    /// </summary>
    [Fact]
    public void ADestroyTakesEffectAfterTheCurrentFramesCallbacks()
    {
        var scene = TestScene.Create();
        var doomed = new GameObject("Doomed", "doomed");
        var journal = new List<string>();
        var killer = doomed.AddComponent(new Probe("killer", journal)
        {
            OnUpdate = p =>
            {
                if (p.Scene.Time.FrameCount == 2)
                {
                    p.Scene.Destroy(p.GameObject);
                }
            },
        });
        var later = doomed.AddComponent(new Probe("later", journal));
        scene.Spawn(doomed);
        // Maps a frame number to how many doomed objects a lookup found in that frame. The watcher
        // is spawned after the doomed object, so its lookup in frame 2 runs after the request and
        // must still find one.
        var foundInFrame = new Dictionary<long, int>();
        var watcher = scene.SpawnWith("Watcher", new Probe("watcher")
        {
            OnUpdate = p => foundInFrame[p.Scene.Time.FrameCount] = p.Scene.FindGameObjectsWithTag("doomed").Length,
        });
        // Taken after both spawns, so it covers killer, later and watcher. Losing the doomed
        // object's two components must leave one.
        var componentsBefore = scene.ComponentCount;

        scene.StepFrames(2);

        // Frame 2: the destroy was asked for by the first component, yet the object is still whole.
        Assert.Contains("later.Update@2", journal);
        Assert.Equal(1, foundInFrame[2]);
        Assert.True(doomed.IsDestroyed);
        Assert.Null(doomed.Scene);
        Assert.False(killer.IsAlive);
        Assert.False(later.IsAlive);
        Assert.Equal(componentsBefore - 2, scene.ComponentCount);

        // Two further frames show that the removed probes stay at 2 updates while the watcher
        // reaches 4, and that lookups in frames 3 and 4 find nothing.
        scene.StepFrames(2);

        Assert.Equal(0, foundInFrame[3]);
        Assert.Equal(0, foundInFrame[4]);
        Assert.Equal(2, killer.Updates);
        Assert.Equal(2, later.Updates);
        Assert.Equal(4, watcher.Updates);
        Assert.Equal(1, scene.RootCount);
        Assert.Same(watcher.Transform, scene.GetRoot(0));
    }

    /// <summary>
    /// No frame is running when the request is made, so it waits for the next one to finish. The
    /// object is still found by tag at once, gets a second update in that frame, and is gone when
    /// the step returns.
    /// </summary>
    [Fact]
    public void ADestroyAskedForBetweenFramesTakesEffectAtTheEndOfTheNextFrame()
    {
        var scene = TestScene.Create();
        var probe = scene.SpawnWith("Doomed", new Probe("p"), tag: "between");
        scene.Step(TestScene.Frame);

        scene.Destroy(probe.GameObject);

        Assert.Single(scene.FindGameObjectsWithTag("between"));
        Assert.False(probe.GameObject.IsDestroyed);
        scene.Step(TestScene.Frame);
        Assert.Equal(2, probe.Updates);
        Assert.True(probe.GameObject.IsDestroyed);
        Assert.Empty(scene.FindGameObjectsWithTag("between"));
    }

    [Fact]
    public void DestroyingAnObjectRemovesItsChildrenAndTheirComponents()
    {
        var scene = TestScene.Create();
        var parent = new GameObject("Parent", "family");
        var parentProbe = parent.AddComponent(new Probe("parent"));
        var child = new GameObject("Child", "family");
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var childProbe = child.AddComponent(new Probe("child"));
        var grandchild = new GameObject("Grandchild", "family");
        grandchild.Transform.SetParent(child.Transform, worldPositionStays: false);
        var grandchildProbe = grandchild.AddComponent(new Probe("grandchild"));
        // Read before the tree is spawned, so the count after removal must come back to this same
        // value, with nothing of the three probes left registered.
        var componentsBefore = scene.ComponentCount;
        scene.Spawn(parent);
        scene.Step(TestScene.Frame);

        // Only the top of the tree is named; child and grandchild must follow through the
        // transform hierarchy. Each probe ends at 2 updates: one from the step before the request
        // and one from the frame that carries it out, with none from the last two frames.
        scene.Destroy(parent);
        scene.StepFrames(3);

        Assert.All(new[] { parent, child, grandchild }, o => Assert.True(o.IsDestroyed));
        Assert.All(new[] { parent, child, grandchild }, o => Assert.Null(o.Scene));
        Assert.All(new[] { parentProbe, childProbe, grandchildProbe }, p => Assert.Equal(2, p.Updates));
        Assert.Empty(scene.FindGameObjectsWithTag("family"));
        Assert.Equal(componentsBefore, scene.ComponentCount);
        Assert.Equal(0, scene.RootCount);
    }

    [Fact]
    public void DestroyingAChildLeavesItsParentAndCutsItLoose()
    {
        var scene = TestScene.Create();
        var parent = new GameObject("Parent");
        var parentProbe = parent.AddComponent(new Probe("parent"));
        var child = new GameObject("Child");
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var childProbe = child.AddComponent(new Probe("child"));
        scene.Spawn(parent);
        scene.Step(TestScene.Frame);

        // Removal goes down the tree and not up. After one frame plus two more the parent has 3
        // updates, while the child stops at 2, and the parent's child list must no longer hold it.
        scene.Destroy(child);
        scene.StepFrames(2);

        Assert.False(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.Equal(3, parentProbe.Updates);
        Assert.Equal(2, childProbe.Updates);
        Assert.Equal(1, scene.RootCount);
    }

    /// <summary>
    /// Runs the same removals on a parent's child list and on the scene's root list, since both
    /// must close their gaps without changing the order of what remains.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RemovingManySiblingsInOneFrameKeepsTheRestInTheirOrder(bool underAParent)
    {
        var scene = TestScene.Create();
        var parent = new GameObject("Parent");
        scene.Spawn(parent);
        var siblings = new GameObject[12];
        for (var i = 0; i < siblings.Length; i++)
        {
            siblings[i] = new GameObject(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // With a null parent the sibling stays a root, so the root list then holds "Parent"
            // first and the twelve siblings after it.
            siblings[i].Transform.SetParent(underAParent ? parent.Transform : null, worldPositionStays: false);
            // One probe per sibling and none on the parent or grandchild makes ComponentCount
            // equal to the number of siblings left.
            siblings[i].AddComponent(new Probe(siblings[i].Name));
            scene.Spawn(siblings[i]);
        }

        // Placed under sibling 5, which is removed too, so the grandchild is reached both by its
        // own request and through its parent. Handling it twice must do no harm.
        var grandchild = new GameObject("Grandchild");
        grandchild.Transform.SetParent(siblings[5].Transform, worldPositionStays: false);
        scene.Spawn(grandchild);
        scene.Step(TestScene.Frame);

        // Out of order, one twice, and a grandchild both before and with its removed parent.
        int[] removed = [11, 0, 5, 3, 2, 5, 8, 6, 9];
        scene.Destroy(grandchild);
        foreach (var i in removed)
        {
            scene.Destroy(siblings[i]);
        }

        scene.Step(TestScene.Frame);

        // Null stands for the root list here, and the null-conditional reads below fall back to
        // the scene's roots in that case.
        var list = underAParent ? parent.Transform : null;
        var count = list?.ChildCount ?? scene.RootCount;
        var left = new List<string>();
        for (var i = 0; i < count; i++)
        {
            left.Add((list?.GetChild(i) ?? scene.GetRoot(i)).GameObject.Name);
        }

        Assert.Equal(underAParent ? ["1", "4", "7", "10"] : ["Parent", "1", "4", "7", "10"], left);
        Assert.All(removed, i => Assert.True(siblings[i].IsDestroyed));
        Assert.All(removed, i => Assert.Null(siblings[i].Transform.Parent));
        Assert.True(grandchild.IsDestroyed);
        Assert.Equal(0, siblings[5].Transform.ChildCount);
        Assert.Equal(4, scene.ComponentCount);

        // One more removal after the batch shows that the list still works with its new positions:
        // sibling 4 was at index 4 or 5 and now sits at 1 or 2.
        scene.Destroy(siblings[4]);
        scene.Step(TestScene.Frame);
        // The subtraction belongs to the fallback alone, as ?? binds more loosely than minus. It
        // leaves "Parent" out of the root count, so both cases expect the three siblings 1, 7 and
        // 10.
        Assert.Equal(3, list?.ChildCount ?? scene.RootCount - 1);
    }

    /// <summary>
    /// The frame count is the delay divided by the game time of one frame, rounded up. A delay of
    /// 0.51 at scale 1 is 32.64 frames, so 33; a delay of 2 at scale 0.25 is 2 / (0.25 / 64) = 512.
    /// </summary>
    public static TheoryData<float, float, int> DelayedRemovals => new()
    {
        // delay (game seconds), time scale, frames of 1/64 s after which the object is gone
        { 0.5f, 1f, 32 },
        { 0.5f, 0.5f, 64 },
        { 0.5f, 2f, 16 },
        { 1f / 64f, 1f, 1 },
        { 0.51f, 1f, 33 },
        { 2f, 0.25f, 512 },
    };

    [Theory]
    [MemberData(nameof(DelayedRemovals))]
    public void ADelayedDestroyRemovesTheObjectOnceThatMuchGameTimeHasPassed(float delay, float timeScale, int framesUntilGone)
    {
        var scene = TestScene.Create();
        var probe = scene.SpawnWith("Delayed", new Probe("p"));
        // Ten frames pass first so that the delay is shown to count from the Destroy call and not
        // from the start of the scene.
        scene.StepFrames(10);
        scene.Time.TimeScale = timeScale;

        scene.Destroy(probe.GameObject, delay);
        // Stops one frame short to pin the exact frame of removal. For the row with a delay of
        // 1/64 this steps zero frames, and the single step below does all the work.
        scene.StepFrames(framesUntilGone - 1);

        Assert.False(probe.GameObject.IsDestroyed);
        Assert.Equal(1, scene.RootCount);

        scene.Step(TestScene.Frame);

        Assert.True(probe.GameObject.IsDestroyed);
        Assert.Equal(0, scene.RootCount);
        // Updates run once per frame whatever the time scale, and the frame of the removal still
        // includes one, hence 10 plus the full count.
        Assert.Equal(10 + framesUntilGone, probe.Updates);
    }

    [Fact]
    public void ADelayedDestroyWaitsForeverWhileTimeIsFrozen()
    {
        var scene = TestScene.Create();
        var probe = scene.SpawnWith("Frozen", new Probe("p"));
        scene.Time.TimeScale = 0f;

        scene.Destroy(probe.GameObject, 0.1f);
        // A thousand frames at scale 0 add no game time, so none of the 0.1 s is used up.
        scene.StepFrames(1000);

        Assert.False(probe.GameObject.IsDestroyed);
        scene.Time.TimeScale = 1f;
        // At scale 1 the delay needs 0.1 * 64 = 6.4 frames: after six the object must still be
        // there, and the seventh removes it.
        scene.StepFrames(6);
        Assert.False(probe.GameObject.IsDestroyed);
        scene.Step(TestScene.Frame);
        Assert.True(probe.GameObject.IsDestroyed);
    }

    [Fact]
    public void RemovingAnObjectEndsItsTweensAndThoseOfItsChildren()
    {
        var scene = TestScene.Create();
        var image = scene.SpawnImage("Tweened");
        var child = new GameObject("Child");
        child.Transform.SetParent(image.Transform, worldPositionStays: false);
        scene.Spawn(child);
        // Both tweens last 64 frames. The fill drops by 1/64 per frame from 1, and the child moves
        // one unit per frame, so eight frames give 0.875 and 8.
        image.FillTo(0f, 1f, Ease.Linear);
        child.Transform.LocalMoveX(64f, 1f, Ease.Linear);
        scene.StepFrames(8);
        Assert.Equal(0.875f, image.FillAmount, 1e-6f);
        Assert.Equal(8f, child.Transform.LocalX, 1e-4f);

        scene.Destroy(image.GameObject);
        scene.Step(TestScene.Frame);

        // The frame of the destroy is still a whole frame: its tweens wrote once more.
        var fillAtRemoval = image.FillAmount;
        var xAtRemoval = child.Transform.LocalX;
        Assert.Equal(0.859375f, fillAtRemoval, 1e-6f);
        Assert.Equal(9f, xAtRemoval, 1e-4f);

        scene.StepFrames(100);

        Assert.Equal(fillAtRemoval, image.FillAmount);
        Assert.Equal(xAtRemoval, child.Transform.LocalX);
        Assert.Equal(0, scene.Tweens.ActiveCount);
    }

    [Fact]
    public void RemovingAnObjectEndsItsRoutinesAndThoseOfItsChildren()
    {
        var scene = TestScene.Create();
        var parent = new GameObject("RoutineParent");
        var parentHost = parent.AddComponent(new Probe("parent"));
        var child = new GameObject("RoutineChild");
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var childHost = child.AddComponent(new Probe("child"));
        scene.Spawn(parent);
        var parentSteps = 0;
        var childSteps = 0;
        var parentHandle = parentHost.StartRoutine(CountForever(() => parentSteps++));
        var childHandle = childHost.StartRoutine(CountForever(() => childSteps++));
        scene.StepFrames(3);
        // Four steps after three frames: the routine has taken one step more than there were
        // frames, which fits its running up to the first yield when started.
        Assert.Equal(4, parentSteps);
        Assert.Equal(4, childSteps);

        scene.Destroy(parent);
        scene.Step(TestScene.Frame);
        // The counts are read after the removal frame instead of being fixed numbers, so the test
        // does not depend on whether the routines step once more in it. What matters is that they
        // do not move afterwards.
        var parentAtRemoval = parentSteps;
        var childAtRemoval = childSteps;
        scene.StepFrames(10);

        Assert.Equal(parentAtRemoval, parentSteps);
        Assert.Equal(childAtRemoval, childSteps);
        Assert.False(parentHandle.IsRunning);
        Assert.False(childHandle.IsRunning);
        Assert.Equal(0, scene.Routines.ActiveCount);
    }

    /// <summary>
    /// The tween that is left must reach its end after 64 frames, exactly 0, while the removed
    /// image keeps the one write from its last frame, 63/64.
    /// </summary>
    [Fact]
    public void RemovingOneObjectLeavesTheTweensOfAnotherRunning()
    {
        var scene = TestScene.Create();
        var kept = scene.SpawnImage("Kept");
        var gone = scene.SpawnImage("Gone");
        kept.FillTo(0f, 1f, Ease.Linear);
        gone.FillTo(0f, 1f, Ease.Linear);

        scene.Destroy(gone.GameObject);
        scene.StepSeconds(1);

        Assert.Equal(0f, kept.FillAmount);
        Assert.Equal(63f / 64f, gone.FillAmount, 1e-6f);
    }

    /// <summary>
    /// Runs the step before it yields and has no end of its own, so a host's removal is the thing
    /// that must stop it. Yielding null hands control back until the next frame.
    /// </summary>
    private static IEnumerator CountForever(Action step)
    {
        while (true)
        {
            step();
            yield return null;
        }
    }
}
