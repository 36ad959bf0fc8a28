using Tock.Platform.Logging;
using Tock.Platform.Scenes;

namespace Tock.Platform.UI;

/// <summary>
/// A control that calls its listeners when pressed. It takes presses that land on the graphic of its
/// own object or of a child; a disabled button still covers what lies beneath it.
/// </summary>
public sealed class Button : Component
{
    private Action[] listeners = [];

    public bool Interactable { get; set; } = true;

    /// <summary>Binds a public operation of a component to the control.</summary>
    public void AddListener(Action onPressed) => listeners = [.. listeners, onPressed];

    internal void Press()
    {
        if (!Interactable)
        {
            return;
        }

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
