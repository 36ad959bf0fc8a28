/*
 * Checks which button, if any, receives a press at a given screen point. Helpers build a scene
 * with a camera and add named buttons that write their name to a list when pressed; PressAt queues
 * a screen press and steps one frame to deliver it. Tests pass one list to several buttons, so its
 * contents show both who was hit and in what order. Spawn order and parenting decide what lies on
 * top, so the order of the set-up calls is part of each test.
 */
using System.Numerics;
using Tock.Platform.Input;
using Tock.Platform.Scenes;
using Tock.Platform.UI;

namespace Tock.Tests.Platform.UI;

public sealed class TapRoutingTests
{
    // With the default viewport a canvas unit is a pixel: world (0, 0) is screen (450, 800).
    private static readonly Vector2 Centre = new(450f, 800f);

    private static Scene SceneWithCamera()
    {
        var scene = TestScene.Create();
        scene.SpawnWith("Main Camera", new Camera());
        return scene;
    }

    /// <summary>
    /// Builds a square button whose x and y are relative to the parent, if there is one. Without a
    /// list from the caller it makes a new one and returns it.
    /// </summary>
    private static (Button Button, List<string> Presses) ButtonAt(Scene scene, string name, float x, float y, float size = 100f, GameObject? parent = null, List<string>? presses = null)
    {
        var obj = new GameObject(name);
        if (parent is not null)
        {
            obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
        }

        obj.Transform.LocalPosition = new Vector3(x, y, 0f);
        obj.AddComponent(new Image { Size = new Vector2(size, size) });
        var button = obj.AddComponent(new Button());
        presses ??= [];
        var log = presses;
        button.AddListener(() => log.Add(name));
        // A child of a parent that is not yet in a scene is left alone here, because it enters
        // together with the parent when the caller spawns that. If the parent is already in the
        // scene, the child has to be spawned itself.
        if (parent is null || parent.Scene is not null)
        {
            scene.Spawn(obj);
        }

        return (button, presses);
    }

    /// <summary>
    /// The press is only queued by the first call; without the step no listener would run.
    /// </summary>
    private static void PressAt(Scene scene, Vector2 screen)
    {
        scene.Input.PressOnScreen(screen);
        scene.Step(TestScene.Frame);
    }

    [Fact]
    public void APressGoesToTheTopmostButtonUnderIt()
    {
        var scene = SceneWithCamera();
        var presses = new List<string>();
        ButtonAt(scene, "Below", 0f, 0f, presses: presses);
        ButtonAt(scene, "Above", 20f, 0f, presses: presses);
        ButtonAt(scene, "Elsewhere", 300f, 300f, presses: presses);

        // Above covers x from -30 to 70 and was spawned later, so it wins at the centre. At x =
        // -45 only Below is hit, screen (750, 500) is world (300, 300), and the last point hits
        // nothing and leaves no entry.
        PressAt(scene, Centre);
        PressAt(scene, Centre + new Vector2(-45f, 0f));
        PressAt(scene, new Vector2(750f, 500f));
        PressAt(scene, new Vector2(10f, 10f));

        Assert.Equal(["Above", "Below", "Elsewhere"], presses);
    }

    [Fact]
    public void AChildDrawsOverItsParentAndALaterSiblingOverAnEarlierOne()
    {
        var scene = SceneWithCamera();
        var presses = new List<string>();
        var panel = new GameObject("Panel");
        panel.AddComponent(new Image { Size = new Vector2(400f, 400f) });
        panel.AddComponent(new Button()).AddListener(() => presses.Add("Panel"));
        ButtonAt(scene, "First", 0f, 0f, parent: panel, presses: presses);
        ButtonAt(scene, "Second", 0f, 0f, size: 50f, parent: panel, presses: presses);
        scene.Spawn(panel);
        // A root spawned later draws over the whole panel.
        ButtonAt(scene, "Overlay", 150f, 150f, presses: presses);

        // Second reaches 25 units from the centre and First 50, so x = 40 passes Second and lands
        // on First. Screen offsets of -150 in y point up: the third press is at world (-150, 150),
        // on bare panel, and the fourth at (150, 150), on Overlay.
        PressAt(scene, Centre);
        PressAt(scene, Centre + new Vector2(40f, 0f));
        PressAt(scene, Centre + new Vector2(-150f, -150f));
        PressAt(scene, Centre + new Vector2(150f, -150f));

        Assert.Equal(["Second", "First", "Panel", "Overlay"], presses);
    }

    [Fact]
    public void AnImageThatDoesNotCatchTapsLetsThePressThroughToWhatIsBeneath()
    {
        var scene = SceneWithCamera();
        var presses = new List<string>();
        ButtonAt(scene, "Beneath", 0f, 0f, presses: presses);
        var (top, _) = ButtonAt(scene, "SeeThrough", 0f, 0f, presses: presses);
        // Images catch taps unless told otherwise, so without this line SeeThrough, spawned last,
        // would take the press.
        top.GameObject.RequireComponent<Image>().RaycastTarget = false;

        PressAt(scene, Centre);

        Assert.Equal(["Beneath"], presses);
    }

    [Fact]
    public void APlainImageThatCatchesTapsCoversButtonsBeneathIt()
    {
        var scene = SceneWithCamera();
        var presses = new List<string>();
        ButtonAt(scene, "Beneath", 0f, 0f, presses: presses);
        var cover = scene.SpawnImage("Cover", 0f, 0f, 200f);
        var label = new GameObject("Caption");
        // The caption is spawned last and lies over the centre. Once the cover is gone, a press
        // that reaches Beneath must have passed through the caption.
        label.AddComponent(new Label { Text = "not a target", Size = new Vector2(300f, 60f) });
        scene.Spawn(label);

        PressAt(scene, Centre);
        // World (0, -90) is inside the 200-unit cover but outside both the button and the caption.
        PressAt(scene, Centre + new Vector2(0f, 90f));
        Assert.Empty(presses);

        // A label, by default, does not catch taps.
        scene.Destroy(cover.GameObject);
        scene.Step(TestScene.Frame);
        PressAt(scene, Centre);
        Assert.Equal(["Beneath"], presses);
    }

    [Fact]
    public void ANonInteractableButtonDoesNotFireAndStillCoversWhatIsBeneath()
    {
        var scene = SceneWithCamera();
        var presses = new List<string>();
        ButtonAt(scene, "Beneath", 0f, 0f, presses: presses);
        var (disabled, _) = ButtonAt(scene, "Disabled", 0f, 0f, presses: presses);
        disabled.Interactable = false;

        // The press is swallowed: Disabled does not fire, and Beneath does not get it either.
        // Enabling the button again makes the same press count.
        PressAt(scene, Centre);
        Assert.Empty(presses);

        disabled.Interactable = true;
        PressAt(scene, Centre);
        Assert.Equal(["Disabled"], presses);
    }

    [Fact]
    public void AnInactiveButtonNeitherFiresNorCovers()
    {
        var scene = SceneWithCamera();
        var presses = new List<string>();
        ButtonAt(scene, "Beneath", 0f, 0f, presses: presses);
        var holder = new GameObject("Holder");
        // The holder enters the scene first, so ButtonAt spawns Hidden itself, above Beneath.
        // Switching off the holder takes its child out of play without touching the child's own
        // flag.
        scene.Spawn(holder);
        ButtonAt(scene, "Hidden", 0f, 0f, parent: holder, presses: presses);
        holder.SetActive(false);

        PressAt(scene, Centre);
        Assert.Equal(["Beneath"], presses);

        holder.SetActive(true);
        PressAt(scene, Centre);
        Assert.Equal(["Beneath", "Hidden"], presses);
    }

    [Fact]
    public void APressOnAChildGraphicReachesTheButtonOnItsParent()
    {
        var scene = SceneWithCamera();
        var pressed = 0;
        var control = new GameObject("Control");
        control.Transform.LocalPosition = new Vector3(100f, 100f, 0f);
        // The button has no graphic of its own, so presses reach it through its descendants: Glyph
        // two levels down, or Face one level down.
        control.AddComponent(new Button()).AddListener(() => pressed++);
        var face = new GameObject("Face");
        face.Transform.SetParent(control.Transform, worldPositionStays: false);
        face.Transform.LocalPosition = new Vector3(0f, -50f, 0f);
        face.AddComponent(new Image { Size = new Vector2(60f, 60f) });
        var glyph = new GameObject("Glyph");
        glyph.Transform.SetParent(face.Transform, worldPositionStays: false);
        glyph.AddComponent(new Label { Text = "Go", Size = new Vector2(20f, 20f), RaycastTarget = true });
        scene.Spawn(control);

        // Face is centred on world (100, 50) and reaches 30 units each way, Glyph 10. The first
        // press hits Glyph and the second, at x = 125, hits Face alone. The third is at the
        // control's own position, (100, 100), above Face's top edge at 80, and hits nothing, which
        // leaves two.
        PressAt(scene, Centre + new Vector2(100f, -50f));
        PressAt(scene, Centre + new Vector2(125f, -50f));
        PressAt(scene, Centre + new Vector2(100f, -100f));

        Assert.Equal(2, pressed);
    }

    [Fact]
    public void ACircleCatchesOnlyPressesInsideItsRound()
    {
        var scene = SceneWithCamera();
        var pressed = 0;
        var obj = new GameObject("Round");
        obj.AddComponent(new Image { Shape = ImageShape.Circle, Size = new Vector2(100f, 100f) });
        obj.AddComponent(new Button()).AddListener(() => pressed++);
        scene.Spawn(obj);

        // The radius is 50. The point (45, 45) is inside the image's square but about 63.6 from
        // the centre, so it misses; (30, 30) is about 42.4 away and hits.
        PressAt(scene, Centre + new Vector2(45f, 45f));
        Assert.Equal(0, pressed);
        PressAt(scene, Centre + new Vector2(30f, 30f));
        Assert.Equal(1, pressed);
    }

    [Fact]
    public void PressesAreHandledBeforeUpdateInTheSameFrame()
    {
        var scene = SceneWithCamera();
        var armed = false;
        var seen = new List<(long Frame, bool Armed)>();
        var (button, _) = ButtonAt(scene, "Arm", 0f, 0f);
        button.AddListener(() => armed = true);
        scene.SpawnWith("Reader", new Probe("reader")
        {
            OnUpdate = p =>
            {
                // The reader notes the flag and then clears it. The press comes in frame 3, and
                // seeing it set in that same frame proves that the listener ran before the update;
                // frame 4 shows that it ran once.
                seen.Add((p.Scene.Time.FrameCount, armed));
                armed = false;
            },
        });
        scene.StepFrames(2);

        PressAt(scene, Centre);
        scene.Step(TestScene.Frame);

        Assert.Equal([(1L, false), (2L, false), (3L, true), (4L, false)], seen);
    }

    [Fact]
    public void MouseDownsAndBeganTouchesArePressesForOneFrameOnly()
    {
        var scene = SceneWithCamera();
        var (_, presses) = ButtonAt(scene, "Target", 0f, 0f);

        scene.Input.SetMouse(Centre, wentDown: true, cameUp: false, held: true);
        scene.Step(TestScene.Frame);
        scene.Input.SetMouse(Centre, wentDown: false, cameUp: false, held: true);
        scene.Step(TestScene.Frame);
        // The second touch lands 300 units to the right, off the button, so this frame adds one
        // press. With the one from the mouse going down that makes two; the held mouse and the
        // stationary touch add none.
        scene.Input.SetTouches([new Touch(Centre, TouchPhase.Began), new Touch(Centre + new Vector2(300f, 0f), TouchPhase.Began)]);
        scene.Step(TestScene.Frame);
        scene.Input.SetTouches([new Touch(Centre, TouchPhase.Stationary)]);
        scene.Step(TestScene.Frame);

        Assert.Equal(["Target", "Target"], presses);
        Assert.False(scene.Input.MouseWentDown);
        // The touch frames do not replace the mouse state, so the hold set in the second frame
        // still stands.
        Assert.True(scene.Input.MouseHeld);
    }

    [Fact]
    public void APressLandsWhereTheLetterboxedCanvasShowsTheButton()
    {
        var scene = SceneWithCamera();
        var camera = scene.MainCamera!;
        // A 1920 x 1080 window: the 900 x 1600 canvas is 607.5 x 1080 pixels, centred.
        camera.SetViewport(656.25f, 0f, 607.5f, 1080f);
        var presses = new List<string>();
        ButtonAt(scene, "Low", 200f, -300f, presses: presses);
        ButtonAt(scene, "High", 200f, 300f, presses: presses);

        // World (200, -300) is right of centre and below it: screen y grows downwards.
        var low = new Vector2(960f + (200f * 0.675f), 540f + (300f * 0.675f));
        // The scale is 607.5 / 900 = 0.675, which puts Low at screen (1095, 742.5) and High at
        // (1095, 337.5). Mixing up the y direction would swap the two names.
        PressAt(scene, low);
        Assert.Equal(["Low"], presses);

        PressAt(scene, new Vector2(960f + (200f * 0.675f), 540f - (300f * 0.675f)));
        Assert.Equal(["Low", "High"], presses);

        // The bars beside the canvas are outside it; nothing there.
        PressAt(scene, new Vector2(100f, 540f + (300f * 0.675f)));
        Assert.Equal(2, presses.Count);
    }
}
