/*
 * Checks how switching an object off holds back Start and Update, for the object itself and for
 * those below it. Each test builds objects with a Probe, which counts its callbacks and notes the
 * frames they ran in, then toggles SetActive between steps. Awake does not wait for an object to
 * be active, whereas Start waits for the object and its parents.
 */
using Tock.Platform.Scenes;

namespace Tock.Tests.Platform.Scenes;

public sealed class ActiveTests
{
    [Fact]
    public void AnInactiveObjectDoesNotUpdateUntilItIsActiveAgain()
    {
        var scene = TestScene.Create();
        var probe = scene.SpawnWith("Switch", new Probe("p"));
        scene.StepFrames(2);

        probe.GameObject.SetActive(false);
        scene.StepFrames(5);
        // The two updates from before the switch stay, and the five inactive frames add none.
        Assert.Equal(2, probe.Updates);

        probe.GameObject.SetActive(true);
        scene.StepFrames(3);
        Assert.Equal(5, probe.Updates);
        // Becoming active again resumes updates without a second Start.
        Assert.Equal(1, probe.Starts);
    }

    [Fact]
    public void AnInactiveParentFreezesItsChildren()
    {
        var scene = TestScene.Create();
        var parent = new GameObject("Parent");
        var child = new GameObject("Child");
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var grandchild = new GameObject("Grandchild");
        grandchild.Transform.SetParent(child.Transform, worldPositionStays: false);
        var probe = grandchild.AddComponent(new Probe("deep"));
        // Spawning the parent brings its children into the scene, so the grandchild needs no Spawn
        // of its own.
        scene.Spawn(parent);
        scene.Step(TestScene.Frame);

        parent.SetActive(false);
        scene.StepFrames(4);

        // The grandchild's own flag stays true; it is inactive through its parent, two levels up.
        Assert.True(grandchild.ActiveSelf);
        Assert.False(grandchild.ActiveInHierarchy);
        Assert.Equal(1, probe.Updates);
    }

    [Fact]
    public void TheStartOfAnInactiveObjectWaitsUntilItIsActive()
    {
        var scene = TestScene.Create();
        var obj = new GameObject("Hidden");
        var probe = obj.AddComponent(new Probe("hidden"));
        // Switched off before Spawn, so the object is never active in the scene until later in the
        // test.
        obj.SetActive(false);
        scene.Spawn(obj);

        scene.StepFrames(5);

        Assert.Equal(1, probe.Awakes);
        Assert.Equal(0, probe.Starts);
        Assert.Equal(0, probe.Updates);

        obj.SetActive(true);
        scene.Step(TestScene.Frame);

        // Five inactive frames have passed, so the next is frame 6. Start and the first Update
        // share it.
        Assert.Equal(6, probe.StartFrame);
        Assert.Equal(6, probe.FirstUpdateFrame);
        scene.StepFrames(3);
        Assert.Equal(1, probe.Starts);
    }

    [Fact]
    public void TheStartOfAChildUnderAnInactiveParentWaitsForTheParent()
    {
        var scene = TestScene.Create();
        var parent = new GameObject("Parent");
        parent.SetActive(false);
        var child = new GameObject("Child");
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var probe = child.AddComponent(new Probe("child"));
        scene.Spawn(parent);
        scene.StepFrames(3);
        Assert.Equal(0, probe.Starts);

        parent.SetActive(true);
        scene.Step(TestScene.Frame);

        // The child was never switched off itself; its Start comes in frame 4, the first with an
        // active parent.
        Assert.Equal(4, probe.StartFrame);
        Assert.Equal(1, probe.Updates);
    }

    [Fact]
    public void AnObjectDestroyedWhileInactiveAndNeverStartedIsRemovedCleanly()
    {
        var scene = TestScene.Create();
        var obj = new GameObject("NeverStarted");
        var probe = obj.AddComponent(new Probe("never"));
        obj.SetActive(false);
        scene.Spawn(obj);
        scene.StepFrames(2);

        scene.Destroy(obj);
        scene.Step(TestScene.Frame);
        // Activating an object after it was destroyed must not bring its pending Start back.
        obj.SetActive(true);
        scene.StepFrames(2);

        Assert.True(obj.IsDestroyed);
        Assert.Equal(0, probe.Starts);
        Assert.Equal(0, scene.ComponentCount);
    }
}
