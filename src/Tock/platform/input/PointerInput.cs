using System.Numerics;
using Tock.Platform.UI;

namespace Tock.Platform.Input;

/// <summary>
/// This frame's pointer state as the host saw it (screen pixels, y down), and the presses that the
/// scene hands to buttons at the start of the frame. A press is kept in world units (the canvas's),
/// converted once where it enters: the scene routes it and the run log records it as it is.
/// </summary>
public sealed class PointerInput(Func<Vector2, Vector2> screenToWorld)
{
    private readonly List<Touch> touches = [];
    private readonly List<Vector2> presses = [];
    private readonly List<Button> buttonPresses = [];

    public bool IsMobile { get; set; }

    /// <summary>Something drawn over the game (a full-screen advert) takes the presses; buttons beneath get none.</summary>
    public bool Captured { get; set; }

    public Vector2 MousePosition { get; set; }

    /// <summary>The pointer was given as a world point (<see cref="SetPointerInWorld"/>), not in screen pixels.</summary>
    public bool PointerInWorld { get; private set; }

    public bool MouseWentDown { get; private set; }

    public bool MouseCameUp { get; private set; }

    public bool MouseHeld { get; private set; }

    public float Horizontal { get; set; }

    public float Vertical { get; set; }

    public int TouchCount => touches.Count;

    public Touch GetTouch(int index) => touches[index];

    internal int PressCount => presses.Count;

    /// <summary>This frame's press number <paramref name="index"/>, in world units.</summary>
    internal Vector2 GetPress(int index) => presses[index];

    internal int ButtonPressCount => buttonPresses.Count;

    internal Button GetButtonPress(int index) => buttonPresses[index];

    /// <summary>Button 0's state this frame; a press that went down is also queued for the buttons.</summary>
    public void SetMouse(Vector2 position, bool wentDown, bool cameUp, bool held)
    {
        SetMouseState(position, wentDown, cameUp, held);
        if (wentDown)
        {
            presses.Add(screenToWorld(position));
        }
    }

    /// <summary>
    /// Button 0's state this frame for the queries only, from a host that queues every press itself
    /// with <see cref="Press"/>: several presses can arrive in one frame, and a press released in the
    /// same frame still counts.
    /// </summary>
    public void SetMouseState(Vector2 position, bool wentDown, bool cameUp, bool held)
    {
        MousePosition = position;
        PointerInWorld = false;
        MouseWentDown = wentDown;
        MouseCameUp = cameUp;
        MouseHeld = held;
    }

    /// <summary>Replaces this frame's touches; each that began is queued as a press.</summary>
    public void SetTouches(ReadOnlySpan<Touch> current)
    {
        touches.Clear();
        for (var i = 0; i < current.Length; i++)
        {
            touches.Add(current[i]);
            if (current[i].Phase == TouchPhase.Began)
            {
                presses.Add(screenToWorld(current[i].Position));
            }
        }
    }

    /// <summary>
    /// Queues a press at a world point without changing the button state: what the window gives in
    /// canvas units, what a replay feeds back exactly as the scene saw it, and what a harness presses.
    /// </summary>
    public void Press(Vector2 worldPoint) => presses.Add(worldPoint);

    /// <summary>Queues a press at a screen point, through the camera the scene looks with now.</summary>
    public void PressOnScreen(Vector2 screenPosition) => presses.Add(screenToWorld(screenPosition));

    /// <summary>Button 0's state for the queries, with the pointer at a world point, as a replay feeds it back.</summary>
    public void SetPointerInWorld(Vector2 worldPoint, bool wentDown, bool cameUp, bool held)
    {
        SetMouseState(worldPoint, wentDown, cameUp, held);
        PointerInWorld = true;
    }

    /// <summary>
    /// Queues a press of the control as a click on its centre would make (a key standing in for the
    /// pointer): after this frame's pointer presses, and only if nothing covers it there.
    /// </summary>
    public void Press(Button button)
    {
        ArgumentNullException.ThrowIfNull(button);
        buttonPresses.Add(button);
    }

    public float GetAxis(string name) => name switch
    {
        "Horizontal" => Horizontal,
        "Vertical" => Vertical,
        _ => 0f,
    };

    /// <summary>Edges last one frame; the held state and touches stay until the host says otherwise.</summary>
    internal void EndFrame()
    {
        presses.Clear();
        buttonPresses.Clear();
        MouseWentDown = false;
        MouseCameUp = false;
    }
}
