/*
 * Checks how templates are turned into live objects and how a transform's placement carries over
 * when its parent changes. Marker supplies a template whose factory builds a new tree per copy,
 * and Instantiate puts that tree into the scene, either at a world position or under a parent. The
 * remaining tests call SetParent directly, with and without keeping the world placement. Expected
 * positions follow from world = parent position + parent scale * local position.
 */
using System.Numerics;
using Tock.Platform.Scenes;

namespace Tock.Tests.Platform.Scenes;

public sealed class TemplateTests
{
    /// <summary>
    /// Builds a root with its own offset and half scale, plus a child without components. When a
    /// list is passed, the probe of every tree built is added to it, so a test can count the builds
    /// and reach the copies' probes.
    /// </summary>
    private static Template Marker(List<Probe>? made = null) => new("Marker", () =>
    {
        var root = new GameObject("Marker", "marker");
        root.Transform.LocalPosition = new Vector3(10f, -5f, 0f);
        root.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        var probe = root.AddComponent(new Probe("marker"));
        made?.Add(probe);
        var pip = new GameObject("Pip");
        pip.Transform.SetParent(root.Transform, worldPositionStays: false);
        pip.Transform.LocalPosition = new Vector3(20f, 0f, 0f);
        return root;
    });

    [Fact]
    public void InstantiateAtAWorldPositionMakesAFreshLiveRootThere()
    {
        var scene = TestScene.Create();
        var made = new List<Probe>();
        var template = Marker(made);

        // The given world position replaces the template's own (10, -5), and with no parent it is
        // the local position as well.
        var first = scene.Instantiate(template, new Vector3(100f, 200f, 0f));
        var second = scene.Instantiate(template, new Vector3(-30f, 40f, 0f));

        Assert.NotSame(first, second);
        Assert.Null(first.Transform.Parent);
        Assert.Equal(new Vector3(100f, 200f, 0f), first.Transform.Position);
        Assert.Equal(new Vector3(-30f, 40f, 0f), second.Transform.Position);
        Assert.Same(scene, first.Scene);
        Assert.Equal(2, scene.RootCount);
        Assert.Same(first.Transform, scene.GetRoot(0));
        Assert.Same(second.Transform, scene.GetRoot(1));

        // The template's own children come along, placed under the copy.
        var pip = first.Transform.GetChild(0);
        Assert.Same(scene, pip.GameObject.Scene);
        // The root's half scale still applies to the child's offset: 100 + 0.5 * 20 = 110.
        Assert.Equal(new Vector3(110f, 200f, 0f), pip.Position);

        // Two entries show that the factory ran once for each copy, so the copies share no probe.
        Assert.Equal(2, made.Count);
        Assert.All(made, p => Assert.Equal(1, p.Awakes));
        scene.Step(TestScene.Frame);
        Assert.All(made, p => Assert.Equal(1, p.Updates));
        Assert.Equal(2, scene.FindGameObjectsWithTag("marker").Length);
    }

    [Fact]
    public void InstantiateUnderAParentKeepsTheTemplatesOwnLocalPlacement()
    {
        var scene = TestScene.Create();
        var board = new GameObject("Board");
        board.Transform.LocalPosition = new Vector3(100f, 100f, 0f);
        board.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        scene.Spawn(board);

        // No position is given here, so the template's local values are kept and the board's are
        // applied on top.
        var copy = scene.Instantiate(Marker(), board.Transform);

        Assert.Same(board.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector3(10f, -5f, 0f), copy.Transform.LocalPosition);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1f), copy.Transform.LocalScale);
        // The board stands at 100 with scale 2, so x = 100 + 2 * 10 = 120 and y = 100 + 2 * -5 =
        // 90. The scales multiply to 2 * 0.5 = 1.
        Assert.Equal(new Vector3(120f, 90f, 0f), copy.Transform.Position);
        Assert.Equal(new Vector3(1f, 1f, 1f), copy.Transform.LossyScale);
        // The board remains the only root, so the copy was attached below it and not listed twice.
        Assert.Equal(1, scene.RootCount);
        Assert.Same(copy.Transform, board.Transform.GetChild(0));
        Assert.Same(scene, copy.Scene);
        Assert.Single(scene.FindGameObjectsWithTag("marker"));
    }

    /// <summary>
    /// Covers a neutral parent, uneven scales, scales below 1 and a negative scale that mirrors x.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Parents => new()
    {
        // parent world position, parent local scale
        { new Vector3(0f, 0f, 0f), new Vector3(1f, 1f, 1f) },
        { new Vector3(10f, -20f, 0f), new Vector3(2f, 4f, 1f) },
        { new Vector3(-300f, 125f, 5f), new Vector3(0.25f, 0.5f, 1f) },
        { new Vector3(7f, 7f, 0f), new Vector3(-1f, 3f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Parents))]
    public void SetParentWithWorldPositionStaysKeepsThePlaceOnScreen(Vector3 parentPosition, Vector3 parentScale)
    {
        var scene = TestScene.Create();
        var parent = new GameObject("Parent");
        parent.Transform.LocalPosition = parentPosition;
        parent.Transform.LocalScale = parentScale;
        scene.Spawn(parent);
        var obj = new GameObject("Moved");
        obj.Transform.LocalPosition = new Vector3(30f, 40f, 0f);
        obj.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1f);
        scene.Spawn(obj);

        // The local values have to be recomputed to hold the object in place. For the parent at
        // (10, -20) with scale (2, 4), local x = (30 - 10) / 2 = 10, local y = (40 + 20) / 4 = 15,
        // and the local scale becomes (0.75, 0.375).
        obj.Transform.SetParent(parent.Transform, worldPositionStays: true);

        AssertClose(new Vector3(30f, 40f, 0f), obj.Transform.Position);
        AssertClose(new Vector3(1.5f, 1.5f, 1f), obj.Transform.LossyScale);
        Assert.Equal(1, scene.RootCount);

        // Going back to no parent must turn those local values into world values again. The object
        // rejoins the roots at the end, after the parent.
        obj.Transform.SetParent(null, worldPositionStays: true);

        AssertClose(new Vector3(30f, 40f, 0f), obj.Transform.Position);
        AssertClose(new Vector3(1.5f, 1.5f, 1f), obj.Transform.LocalScale);
        Assert.Equal(2, scene.RootCount);
        Assert.Same(obj.Transform, scene.GetRoot(1));
    }

    [Fact]
    public void SetParentWithoutWorldPositionStaysKeepsTheLocalPlacement()
    {
        var scene = TestScene.Create();
        var parent = new GameObject("Parent");
        parent.Transform.LocalPosition = new Vector3(10f, -20f, 0f);
        parent.Transform.LocalScale = new Vector3(2f, 4f, 1f);
        scene.Spawn(parent);
        var obj = new GameObject("Moved");
        obj.Transform.LocalPosition = new Vector3(3f, 5f, 0f);
        scene.Spawn(obj);

        obj.Transform.SetParent(parent.Transform, worldPositionStays: false);

        Assert.Equal(new Vector3(3f, 5f, 0f), obj.Transform.LocalPosition);
        // The unchanged local (3, 5) now passes through the parent: 10 + 2 * 3 = 16 and -20 + 4 *
        // 5 = 0, so the object does move in the world.
        Assert.Equal(new Vector3(16f, 0f, 0f), obj.Transform.Position);
    }

    /// <summary>
    /// Neither a descendant nor the object itself may become its parent, since a walk up or down
    /// the tree would then never end. A refused call must also leave the old parent, here none, in
    /// place.
    /// </summary>
    [Fact]
    public void SetParentRefusesToMakeALoop()
    {
        var parent = new GameObject("Parent");
        var child = new GameObject("Child");
        child.Transform.SetParent(parent.Transform);

        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(child.Transform));
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(parent.Transform));
        Assert.Null(parent.Transform.Parent);
    }

    /// <summary>
    /// Allows a distance below 0.001, because dividing by the parent's scale and multiplying back
    /// can round.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
