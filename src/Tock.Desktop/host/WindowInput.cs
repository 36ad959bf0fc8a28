using System.Numerics;
using Tock.Desktop.Overlays;
using Tock.Platform.Scenes;
using Tock.Platform.UI;
using Tock.Session;

namespace Tock.Desktop.Host;

/// <summary>
/// The window's presses for one frame, mapped once through the frame's view: the services' overlays
/// take theirs first, and the scene gets the rest in the order they came. Enter or Space presses the
/// screen's main control through its own button, after the pointer's presses.
/// </summary>
internal sealed class WindowInput(ServiceOverlays overlays) : IHostInput
{
    private readonly List<Vector2> presses = new(16);
    private WindowEvents? events;
    private CanvasView view;
    private Vector2 pointer;
    private Button? keyedControl;
    private float delta;

    /// <summary>
    /// Takes this frame's events; <paramref name="pixelsPerPoint"/> turns SDL's window points into the
    /// drawable pixels the view is measured in. Away from the window (not <paramref name="playing"/>),
    /// nothing is pressed. <paramref name="mainControl"/> is what a key presses on the screen in view.
    /// </summary>
    public void Prepare(WindowEvents frameEvents, CanvasView frameView, float pixelsPerPoint, Vector2? scriptedPress, bool playing, float frameDelta, Button? mainControl, bool pressMainControl = false)
    {
        events = frameEvents;
        view = frameView;
        delta = frameDelta;
        pointer = frameEvents.Pointer * pixelsPerPoint;
        presses.Clear();
        keyedControl = null;
        if (!playing)
        {
            return;
        }

        if (frameEvents.EnterPressed || frameEvents.SpacePressed || pressMainControl)
        {
            keyedControl = mainControl;
        }

        for (var i = 0; i < frameEvents.PressCount; i++)
        {
            presses.Add(view.ToCanvas(frameEvents.GetPress(i) * pixelsPerPoint));
        }

        if (scriptedPress is { } canvasPoint)
        {
            presses.Add(canvasPoint);
        }
    }

    public bool Deliver(Scene scene)
    {
        var frameEvents = events ?? throw new InvalidOperationException("Prepare comes before Deliver.");
        var covered = overlays.TakeInput(delta, presses, frameEvents);
        scene.Input.SetMouseState(pointer, frameEvents.ButtonWentDown, frameEvents.ButtonCameUp, frameEvents.ButtonHeld);
        if (!covered)
        {
            for (var i = 0; i < presses.Count; i++)
            {
                scene.Input.Press(presses[i]);
            }

            if (keyedControl is not null)
            {
                scene.Input.Press(keyedControl);
            }
        }

        return covered;
    }
}
