using Tock.Platform.Logging;
using Tock.Platform.Scenes;

namespace Tock.Platform.UI;

/// <summary>
/// A control that calls its listeners when pressed. It takes presses that land on the graphic of its
/// own object or of a child; a disabled button still covers what lies beneath it. A button given a
/// rest takes one press and ignores the next ones until that much game time has passed. Its
/// <see cref="State"/> follows the pointer each frame (see the scene's input pass); only an
/// interactable button is ever hovered or pressed.
/// </summary>
public sealed class Button : Component
{
    private Action[] listeners = [];
    private double restingUntil;

    public bool Interactable { get; set; } = true;

    /// <summary>Game seconds after a press during which further presses are ignored; 0 takes every press.</summary>
    public float RestAfterPress { get; set; }

    public ButtonState State { get; internal set; }

    /// <summary>Binds a public operation of a component to the control.</summary>
    public void AddListener(Action onPressed) => listeners = [.. listeners, onPressed];

    internal void Press()
    {
        var now = Scene.Time.Time;
        if (!Interactable || now < restingUntil)
        {
            return;
        }

        restingUntil = now + RestAfterPress;

        for (var i = 0; i < listeners.Length; i++)
        {
            try
            {
                listeners[i]();
            }
            catch (Exception e)
            {
                Log.Error($"Button '{GameObject.Name}' handler {listeners[i].Method.DeclaringType?.Name}.{listeners[i].Method.Name} threw: {e}");
            }
        }
    }
}
