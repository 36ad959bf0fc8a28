/*
 * Checks presses queued for a button object instead of a position. The helper returns the scene,
 * the button and a list of the frame numbers in which its listener ran; each test queues
 * Input.Press(button), steps the scene and reads that list. The press is subject to the button's
 * own rules and to whatever blocks the pointer.
 */
using System.Numerics;
using Tock.Platform.Scenes;
using Tock.Platform.UI;

namespace Tock.Tests.Platform.UI;

/// <summary>A control pressed by name (a key standing in for the pointer) behaves as a click on its centre.</summary>
public sealed class NamedPressTests
{
    private static (Scene Scene, Button Button, List<int> Taken) SceneWithButton(float restAfterPress = 0f)
    {
        var scene = TestScene.Create();
        scene.SpawnWith("Main Camera", new Camera());
        var obj = new GameObject("Play");
        obj.Transform.LocalPosition = new Vector3(0f, -470f, 0f);
        // The label is the control's only graphic, and labels do not catch taps by default, so
        // RaycastTarget has to be set for a press to reach the button.
        obj.AddComponent(new Label { Text = "PLAY", Size = new Vector2(300f, 120f), RaycastTarget = true });
        var button = obj.AddComponent(new Button { RestAfterPress = restAfterPress });
        var taken = new List<int>();
        button.AddListener(() => taken.Add((int)scene.Time.FrameCount));
        scene.Spawn(obj);
        return (scene, button, taken);
    }

    [Fact]
    public void ANamedPressRunsTheListenersOnceInTheFrameItIsQueued()
    {
        var (scene, button, taken) = SceneWithButton();
        // This idle step is frame 1. The press queued after it is taken in frame 2, and frame 3
        // adds nothing, which shows that the press is used up.
        scene.Step(TestScene.Frame);

        scene.Input.Press(button);
        scene.Step(TestScene.Frame);
        scene.Step(TestScene.Frame);

        Assert.Equal([2], taken);
    }

    [Fact]
    public void TheButtonsOwnRulesApplyARestAndInteractable()
    {
        var (scene, button, taken) = SceneWithButton(restAfterPress: 1f);
        scene.Input.Press(button);
        scene.Step(TestScene.Frame);
        scene.Input.Press(button);
        scene.Step(TestScene.Frame);
        Assert.Equal([1], taken);

        // Waiting out the one-second rest leaves Interactable as the sole reason for the next
        // press to be refused.
        scene.StepSeconds(1);
        button.Interactable = false;
        scene.Input.Press(button);
        scene.Step(TestScene.Frame);
        Assert.Equal([1], taken);
    }

    /// <summary>
    /// An obstacle word without a case below would leave the button reachable, and the press would
    /// then fail the final check.
    /// </summary>
    [Theory]
    [InlineData("covered")]
    [InlineData("inactive")]
    [InlineData("captured")]
    public void ANamedPressDoesNothingWhereAClickOnTheControlWouldNotReachIt(string obstacle)
    {
        var (scene, button, taken) = SceneWithButton();
        switch (obstacle)
        {
            case "covered":
                var panel = new GameObject("Panel");
                // The panel is as large as the whole canvas and is spawned after the button, so it
                // lies on top and catches the tap at the button's centre.
                panel.AddComponent(new Image { Size = new Vector2(900f, 1600f), RaycastTarget = true });
                scene.Spawn(panel);
                break;
            case "inactive":
                button.GameObject.SetActive(false);
                break;
            case "captured":
                scene.Input.Captured = true;
                break;
        }

        scene.Input.Press(button);
        scene.Step(TestScene.Frame);

        Assert.Empty(taken);
    }
}
