namespace Tock.Session.Replay;

public enum RunEventKind : byte
{
    /// <summary>A press at a world point.</summary>
    Press,

    /// <summary>A control pressed by name (a key standing in for the pointer).</summary>
    PressControl,

    /// <summary>The pointer at a world point, with its button's edges and held state.</summary>
    Pointer,

    /// <summary>Whether something drawn over the game takes the presses.</summary>
    Captured,
    Focus,
    AppPause,
    Quit,
    TogglePause,
    LeftUnattended,

    /// <summary>Sound off or on: M, which the settings panel's switch shares.</summary>
    Muted,

    /// <summary>Full screen or not: F11, or the window going in or out of it by itself.</summary>
    Fullscreen,
    Advert,
}
