namespace Tock.Platform.UI;

/// <summary>How a button looks under the pointer; the host draws it, the game's rules never read it.</summary>
public enum ButtonState
{
    Normal,

    /// <summary>The pointer rests over the button, no press held.</summary>
    Hovered,

    /// <summary>A press that went down on the button is held, and the pointer is still over it.</summary>
    Pressed,
}
