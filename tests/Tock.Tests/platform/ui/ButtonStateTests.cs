/*
 * Drives a button with scripted mouse frames and checks the state it shows after each. A helper
 * builds a scene with a camera and one 100 by 100 button at the canvas centre. Feed turns a short
 * word into mouse state and then steps the scene once, in that order, so that the step sees the
 * new input; the tests read State afterwards.
 */
using System.Numerics;
using Tock.Platform.Scenes;
using Tock.Platform.UI;

namespace Tock.Tests.Platform.UI;

public sealed class ButtonStateTests
{
    // With the default viewport a canvas unit is a pixel: world (0, 0) is screen (450, 800).
    private static readonly Vector2 Over = new(450f, 800f);
    /// <summary>
    /// This is world (400, 700): 850 - 450 across and 800 - 100 up, well clear of a button that
    /// reaches 50 units from the origin.
    /// </summary>
    private static readonly Vector2 Outside = new(850f, 100f);

    private static (Scene Scene, Button Button) SceneWithButton()
    {
        var scene = TestScene.Create();
        scene.SpawnWith("Main Camera", new Camera());
        var obj = new GameObject("Control");
        obj.AddComponent(new Image { Size = new Vector2(100f, 100f), RaycastTarget = true });
        var button = obj.AddComponent(new Button());
        scene.Spawn(obj);
        return (scene, button);
    }

    // One pointer frame a word: where it is ("over", "out"), then what button 0 did ("down", "held", "up", or nothing).
    private static void Feed(Scene scene, string frame)
    {
        var parts = frame.Split('-');
        var position = parts[0] == "over" ? Over : Outside;
        // A bare "over" or "out" has no second part, so it means no edge and nothing held; "down"
        // also counts as held in its own frame.
        var edge = parts.Length > 1 ? parts[1] : "";
        scene.Input.SetMouseState(position, wentDown: edge == "down", cameUp: edge == "up", held: edge is "down" or "held");
        scene.Step(TestScene.Frame);
    }

    /// <summary>
    /// A press belongs to the button it went down on: sliding off shows Normal and sliding back
    /// while held shows Pressed again. A press that began outside never turns into Pressed, so
    /// "over-held" after "out-down" stays Normal until the release.
    /// </summary>
    [Theory]
    [InlineData("over out over", "Hovered Normal Hovered")]
    [InlineData("over-down over-held over-up over", "Pressed Pressed Hovered Hovered")]
    [InlineData("over-down out-held over-held out-up over", "Pressed Normal Pressed Normal Hovered")]
    [InlineData("out-down over-held over-up", "Normal Normal Hovered")]
    [InlineData("over-down out-held out-up", "Pressed Normal Normal")]
    public void TheStateFollowsThePointerAndThePressThatWentDownOnTheButton(string frames, string expected)
    {
        var (scene, button) = SceneWithButton();
        var seen = new List<string>();
        foreach (var frame in frames.Split(' '))
        {
            Feed(scene, frame);
            seen.Add(button.State.ToString());
        }

        Assert.Equal(expected.Split(' '), seen);
    }

    [Fact]
    public void AButtonThatIsNotInteractableOrLiesUnderAnOverlayStaysNormal()
    {
        var (scene, button) = SceneWithButton();
        button.Interactable = false;
        Feed(scene, "over-down");
        Assert.Equal(ButtonState.Normal, button.State);

        button.Interactable = true;
        // Interactable is already back on here, so the capture alone keeps the state Normal;
        // lifting it brings Hovered back with the same pointer position.
        scene.Input.Captured = true;
        Feed(scene, "over");
        Assert.Equal(ButtonState.Normal, button.State);

        scene.Input.Captured = false;
        Feed(scene, "over");
        Assert.Equal(ButtonState.Hovered, button.State);
    }

    [Fact]
    public void MovingFromOneButtonToAnotherLeavesTheFirstNormal()
    {
        var (scene, first) = SceneWithButton();
        var other = new GameObject("Other");
        // World (400, 700) is exactly where "out" points, so leaving the first button enters this
        // one.
        other.Transform.LocalPosition = new Vector3(400f, 700f, 0f);
        other.AddComponent(new Image { Size = new Vector2(100f, 100f), RaycastTarget = true });
        var second = other.AddComponent(new Button());
        scene.Spawn(other);

        Feed(scene, "over");
        Feed(scene, "out");

        Assert.Equal(ButtonState.Normal, first.State);
        Assert.Equal(ButtonState.Hovered, second.State);
    }
}
