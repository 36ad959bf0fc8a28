/*
 * Pins the order in which a scene calls Awake, Start and Update. Spawning, or adding a component
 * to a live object, runs Awake at once; Start waits for the next frame and comes just before the
 * first Update there. Probe components write "name.Callback@frame" lines into a shared journal, or
 * keep counters and frame numbers, and the tests compare these after stepping. Frames are counted
 * from 1, so anything that happens before the first step belongs to no numbered callback.
 */
using Tock.Platform.Scenes;

namespace Tock.Tests.Platform.Scenes;

public sealed class FrameOrderTests
{
    /// <summary>
    /// Tree order means a parent before its child, and two components of one object in the order
    /// they were added.
    /// </summary>
    [Fact]
    public void EveryAwakeOfASpawnedTreeRunsAtSpawnInTreeOrderAndBeforeAnyStart()
    {
        var scene = TestScene.Create();
        var journal = new List<string>();
        var root = new GameObject("Root");
        root.AddComponent(new Probe("root", journal));
        var child = new GameObject("Child");
        child.Transform.SetParent(root.Transform, worldPositionStays: false);
        child.AddComponent(new Probe("child", journal));
        var grandchild = new GameObject("Grandchild");
        grandchild.Transform.SetParent(child.Transform, worldPositionStays: false);
        grandchild.AddComponent(new Probe("grandchild.a", journal));
        grandchild.AddComponent(new Probe("grandchild.b", journal));

        scene.Spawn(root);

        // Checked before any step, which proves that Spawn itself ran the Awakes and nothing else.
        Assert.Equal(["root.Awake", "child.Awake", "grandchild.a.Awake", "grandchild.b.Awake"], journal);

        scene.Step(TestScene.Frame);

        // Within the frame the Starts form one complete pass before the first Update, instead of a
        // Start and Update pair for each component.
        Assert.Equal(
            [
                "root.Awake", "child.Awake", "grandchild.a.Awake", "grandchild.b.Awake",
                "root.Start@1", "child.Start@1", "grandchild.a.Start@1", "grandchild.b.Start@1",
                "root.Update@1", "child.Update@1", "grandchild.a.Update@1", "grandchild.b.Update@1",
            ],
            journal);
    }

    [Fact]
    public void AComponentAwakenedEarlyInATreeSeesItsSiblingsRegisteredButNotStarted()
    {
        // Awake of the root may reach into a child; that child's Start must not have run yet,
        // and the child must already be live in the scene.
        var scene = TestScene.Create();
        var root = new GameObject("Root");
        var child = new GameObject("Child", "kid");
        child.Transform.SetParent(root.Transform, worldPositionStays: false);
        var childProbe = child.AddComponent(new Probe("child"));
        // Starts from values that no correct run produces, so a callback that never ran fails the
        // comparison instead of passing by default.
        var seenFromRootAwake = (Starts: -1, InScene: false, Found: 0);
        // The callback looks at the child from inside the root's Awake. It records the child's
        // Start count, its scene and a tag lookup, but not whether the child's own Awake has run.
        root.AddComponent(new Probe("root")
        {
            OnAwake = p => seenFromRootAwake = (childProbe.Starts, child.Scene == p.Scene, p.Scene.FindGameObjectsWithTag("kid").Length),
        });

        scene.Spawn(root);

        Assert.Equal((0, true, 1), seenFromRootAwake);
    }

    /// <summary>
    /// Three separate Spawn calls must behave like one tree: the Starts are held back until the
    /// step, so a Start may count on earlier spawned roots being awake.
    /// </summary>
    [Fact]
    public void RootsSpawnedOneAfterAnotherAllAwakeBeforeAnyOfThemStarts()
    {
        var scene = TestScene.Create();
        var journal = new List<string>();

        scene.SpawnWith("A", new Probe("a", journal));
        scene.SpawnWith("B", new Probe("b", journal));
        scene.SpawnWith("C", new Probe("c", journal));
        scene.Step(TestScene.Frame);

        Assert.Equal(
            [
                "a.Awake", "b.Awake", "c.Awake",
                "a.Start@1", "b.Start@1", "c.Start@1",
                "a.Update@1", "b.Update@1", "c.Update@1",
            ],
            journal);
    }

    [Fact]
    public void StartRunsOnceAndBeforeTheFirstUpdate()
    {
        var scene = TestScene.Create();
        var journal = new List<string>();
        var probe = scene.SpawnWith("Once", new Probe("p", journal));

        scene.StepFrames(5);

        Assert.Equal(1, probe.Awakes);
        Assert.Equal(1, probe.Starts);
        Assert.Equal(5, probe.Updates);
        Assert.Equal(1, probe.StartFrame);
        Assert.Equal(1, probe.FirstUpdateFrame);
        // Both callbacks fall in frame 1, so the frame numbers cannot tell which came first; the
        // positions in the journal can.
        Assert.True(journal.IndexOf("p.Start@1") < journal.IndexOf("p.Update@1"));
    }

    [Fact]
    public void AComponentAddedToALiveObjectAwakesAtOnceAndStartsNextFrame()
    {
        var scene = TestScene.Create();
        var host = scene.SpawnWith("Host", new Probe("host"));
        scene.StepFrames(2);

        // Two frames have passed, so Awake runs now, between frames, and the next step is frame 3.
        // Start and the first Update must both land there.
        var late = host.GameObject.AddComponent(new Probe("late"));

        Assert.Equal(1, late.Awakes);
        Assert.Equal(0, late.Starts);
        scene.Step(TestScene.Frame);
        Assert.Equal(3, late.StartFrame);
        Assert.Equal(3, late.FirstUpdateFrame);
    }

    /// <summary>
    /// Covers both callbacks a component might spawn from. Each case is arranged so that the spawn
    /// happens during frame 2.
    /// </summary>
    [Theory]
    [InlineData("Start")]
    [InlineData("Update")]
    public void AnObjectSpawnedDuringAFrameGetsItsStartInTheNextFrame(string spawnedFrom)
    {
        var scene = TestScene.Create();
        Probe? spawned = null;
        long spawnedAwakeFrame = -1;
        // Spawns once and not before frame 2. The null check matters in the Update case, where the
        // callback runs again in frame 3 and would otherwise replace the probe under test.
        void SpawnOne(Probe p)
        {
            if (spawned is not null || p.Scene.Time.FrameCount < 2)
            {
                return;
            }

            spawned = p.Scene.SpawnWith("Spawned", new Probe("spawned") { OnAwake = s => spawnedAwakeFrame = s.Scene.Time.FrameCount });
        }

        var spawner = new Probe("spawner");
        if (spawnedFrom == "Start")
        {
            // Start in frame 2: the spawner is itself spawned after frame 1.
            scene.Step(TestScene.Frame);
            spawner.OnStart = SpawnOne;
        }
        else
        {
            spawner.OnUpdate = SpawnOne;
        }

        scene.SpawnWith("Spawner", spawner);
        // The Start case has already used frame 1, so it needs one more step to reach frame 2. The
        // Update case starts from zero and needs two, the first of which returns early from
        // SpawnOne.
        scene.StepFrames(spawnedFrom == "Start" ? 1 : 2);

        Assert.NotNull(spawned);
        Assert.Equal(2, spawnedAwakeFrame);
        // The new object is awake in frame 2 but must take no part in the rest of it, even when it
        // was spawned from a Start and the Updates of that frame were still to come.
        Assert.Equal(0, spawned.Starts);
        Assert.Equal(0, spawned.Updates);

        scene.Step(TestScene.Frame);

        Assert.Equal(3, spawned.StartFrame);
        Assert.Equal(3, spawned.FirstUpdateFrame);
        Assert.Equal(1, spawned.Starts);
    }

    [Fact]
    public void UpdatesRunInTheOrderTheComponentsWereAdded()
    {
        var scene = TestScene.Create();
        var journal = new List<string>();
        var first = new GameObject("First");
        first.AddComponent(new Probe("1", journal));
        first.AddComponent(new Probe("2", journal));
        scene.Spawn(first);
        scene.SpawnWith("Second", new Probe("3", journal));
        // Added to the first object after the second was spawned, so it must run after probe 3.
        // Order follows when a component joined the scene and is not grouped by object.
        first.AddComponent(new Probe("4", journal));
        // Drops the Awake lines, leaving only what the step itself writes.
        journal.Clear();

        scene.Step(TestScene.Frame);

        Assert.Equal(["1.Start@1", "2.Start@1", "3.Start@1", "4.Start@1", "1.Update@1", "2.Update@1", "3.Update@1", "4.Update@1"], journal);
    }
}
