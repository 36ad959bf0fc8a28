/*
 * Checks what Load does to a scene that already holds objects: the old ones go, except those
 * marked to be kept, and the callback given to Load fills in the new screen. The removal is
 * complete when Load returns, with no step needed, unlike an ordinary Destroy. The tests also
 * cover the change event, the main camera and a Load called in the middle of a frame.
 */
using Tock.Platform.Scenes;
using Tock.Platform.UI;

namespace Tock.Tests.Platform.Scenes;

public sealed class SceneLoadTests
{
    [Fact]
    public void LoadKeepsObjectsMarkedToSurviveAndRemovesTheRest()
    {
        var scene = TestScene.Create();
        // Filled in by the callback, which runs inside Load, so they can be used as soon as Load
        // returns.
        Probe kept = null!, plain = null!, child = null!;
        scene.Load("Menu", s =>
        {
            kept = s.SpawnWith("Kept", new Probe("kept"));
            s.KeepAcrossScenes(kept.GameObject);
            plain = s.SpawnWith("Plain", new Probe("plain"));
            // The child sits under an unmarked holder, to show that removal reaches below the
            // roots.
            var holder = new GameObject("Holder");
            var c = new GameObject("HeldChild");
            c.Transform.SetParent(holder.Transform, worldPositionStays: false);
            child = c.AddComponent(new Probe("child"));
            s.Spawn(holder);
        });
        scene.StepFrames(2);

        Probe fresh = null!;
        scene.Load("Game", s => fresh = s.SpawnWith("Fresh", new Probe("fresh")));

        // No frame is stepped between Load and these checks. The kept root stays in front at index
        // 0 and the new one follows it.
        Assert.False(kept.GameObject.IsDestroyed);
        Assert.True(plain.GameObject.IsDestroyed);
        Assert.True(child.GameObject.IsDestroyed);
        Assert.Equal(2, scene.RootCount);
        Assert.Same(kept.Transform, scene.GetRoot(0));
        Assert.Same(fresh.Transform, scene.GetRoot(1));
        Assert.Equal("Game", scene.Name);

        scene.StepFrames(3);

        // The kept probe goes on counting, 2 + 3 = 5 updates, and is not started a second time.
        // The removed ones stay at the 2 they had.
        Assert.Equal(5, kept.Updates);
        Assert.Equal(1, kept.Starts);
        Assert.Equal(2, plain.Updates);
        Assert.Equal(2, child.Updates);
        Assert.Equal(3, fresh.Updates);
        Assert.Equal(2, scene.ComponentCount);
    }

    [Fact]
    public void ActiveSceneChangedIsRaisedWithBothNamesOnAChangeButNotOnTheFirstLoad()
    {
        var scene = TestScene.Create();
        var raised = new List<(string Previous, string Next, string NameThen, int RootsThen)>();
        // Records the scene's name and root count as the handler sees them, which shows at what
        // point of the load the event is raised.
        scene.ActiveSceneChanged += (previous, next) => raised.Add((previous, next, scene.Name, scene.RootCount));

        scene.Load("Menu", s => s.SpawnWith("MenuThing", new Probe("menu")));
        Assert.Empty(raised);

        scene.Load("Game", s =>
        {
            s.SpawnWith("GameThing", new Probe("game"));
            s.SpawnWith("GameOther", new Probe("other"));
        });

        // Raised once the new screen stands.
        Assert.Equal([("Menu", "Game", "Game", 2)], raised);
    }

    [Fact]
    public void TheCameraOfANewScreenBecomesTheMainCamera()
    {
        var scene = TestScene.Create();
        Camera first = null!;
        scene.Load("Menu", s => first = s.SpawnWith("Menu Camera", new Camera()));
        Assert.Same(first, scene.MainCamera);

        Camera second = null!;
        // The first camera is not marked to be kept, so the main camera must move on to the new
        // one instead of pointing at a dead component.
        scene.Load("Game", s => second = s.SpawnWith("Game Camera", new Camera()));

        Assert.False(first.IsAlive);
        Assert.Same(second, scene.MainCamera);
    }

    [Fact]
    public void LoadFromAComponentsUpdateReplacesTheScreenAndTheFrameGoesOn()
    {
        var scene = TestScene.Create();
        Probe fresh = null!;
        Probe trailing = null!;
        scene.Load("Menu", s =>
        {
            s.SpawnWith("Leader", new Probe("leader")
            {
                OnUpdate = p =>
                {
                    if (p.Scene.Time.FrameCount == 2)
                    {
                        p.Scene.Load("Game", g => fresh = g.SpawnWith("Fresh", new Probe("fresh")));
                    }
                },
            });
            // Spawned after the leader, so in frame 2 its turn would come after the Load. It must
            // be passed over, which is why it ends with the single update from frame 1.
            trailing = s.SpawnWith("Trailing", new Probe("trailing"));
            s.SpawnWith("Trailing2", new Probe("trailing2"));
        });

        scene.StepFrames(2);
        scene.StepFrames(2);

        Assert.Equal("Game", scene.Name);
        Assert.True(trailing.GameObject.IsDestroyed);
        Assert.Equal(1, trailing.Updates);
        // Created during frame 2, the new probe first starts in frame 3, so four frames in all
        // give it two updates.
        Assert.Equal(2, fresh.Updates);
        Assert.Equal(3, fresh.StartFrame);
    }
}
