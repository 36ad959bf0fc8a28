using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using SDL;
using static SDL.SDL3;

namespace Tock.Desktop.Host;

/// <summary>
/// One frame's worth of SDL's event queue. Every button-down, finger-down and pen-down is a press, kept
/// in the order it arrived with where it landed, however short it was: a press and its release inside
/// one frame are both seen. Each press reaches the queue once: SDL's imitations of one path on another
/// are off or left out here, and on X11 <see cref="X11ButtonTwins"/> gives SDL one copy of each button
/// event. Positions are in window points (SDL's mouse units); the frame turns them into pixels once it
/// knows this frame's pixel density.
/// </summary>
internal sealed unsafe class WindowEvents
{
    private readonly List<Vector2> presses = new(16);
    private readonly StringBuilder typed = new();

    /// <summary>Where the mouse is, in window points.</summary>
    public Vector2 Pointer { get; private set; }

    /// <summary>The primary button's state, for the game's pointer queries.</summary>
    public bool ButtonHeld { get; private set; }

    public bool ButtonWentDown { get; private set; }

    public bool ButtonCameUp { get; private set; }

    /// <summary>The mouse moved or its button came up: a control's hover or pressed look may have changed.</summary>
    public bool PointerChanged { get; private set; }

    public bool QuitRequested { get; private set; }

    public bool FullscreenToggled { get; private set; }

    public bool MuteToggled { get; private set; }

    public bool EscapePressed { get; private set; }

    public bool EnterPressed { get; private set; }

    public bool SpacePressed { get; private set; }

    public int Backspaces { get; private set; }

    /// <summary>Up, Down and Tab this frame: the keyboard's focus moves that many controls on (up is back).</summary>
    public int FocusSteps { get; private set; }

    /// <summary>The window was exposed, resized or moved between screens: what it shows must be drawn again.</summary>
    public bool ScreenChanged { get; private set; }

    public int PressCount => presses.Count;

    /// <summary>Text typed this frame, as the system's input method composed it.</summary>
    public string Typed => typed.Length == 0 ? "" : typed.ToString();

    public Vector2 GetPress(int index) => presses[index];

    /// <summary>
    /// Waits up to <paramref name="timeoutMilliseconds"/> (negative: until one comes) for the first event
    /// (a press on a still screen wakes the loop at once), then takes every event that is queued.
    /// </summary>
    public void Collect(SDL_Window* window, int timeoutMilliseconds)
    {
        presses.Clear();
        typed.Clear();
        ButtonWentDown = false;
        ButtonCameUp = false;
        PointerChanged = false;
        FullscreenToggled = false;
        MuteToggled = false;
        EscapePressed = false;
        EnterPressed = false;
        SpacePressed = false;
        Backspaces = 0;
        FocusSteps = 0;
        ScreenChanged = false;

        SDL_Event e;
        var any = timeoutMilliseconds != 0 ? SDL_WaitEventTimeout(&e, timeoutMilliseconds) : SDL_PollEvent(&e);
        while (any)
        {
            Take(window, ref e);
            any = SDL_PollEvent(&e);
        }
    }

    /// <summary>Asks SDL for each kind of press once, and for the click that focuses the window too.</summary>
    public static void Configure()
    {
        // Touch and pen come as their own events; SDL's imitation mouse events would count them twice.
        SDL_SetHint(SDL_HINT_TOUCH_MOUSE_EVENTS, "0");
        SDL_SetHint(SDL_HINT_PEN_MOUSE_EVENTS, "0");
        SDL_SetHint(SDL_HINT_PEN_TOUCH_EVENTS, "0");
        SDL_SetHint(SDL_HINT_MOUSE_TOUCH_EVENTS, "0");

        // The click that brings the window forward is a tap like any other: nothing a player does is lost.
        SDL_SetHint(SDL_HINT_MOUSE_FOCUS_CLICKTHROUGH, "1");
    }

    internal void Take(SDL_Window* window, ref SDL_Event e)
    {
        switch ((SDL_EventType)e.type)
        {
            case SDL_EventType.SDL_EVENT_QUIT:
            case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                QuitRequested = true;
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN when !IsImitation(e.button.which):
                presses.Add(new Vector2(e.button.x, e.button.y));
                Pointer = new Vector2(e.button.x, e.button.y);
                if (e.button.button == SDL_BUTTON_LEFT)
                {
                    ButtonWentDown = true;
                    ButtonHeld = true;
                }

                break;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP when !IsImitation(e.button.which):
                Pointer = new Vector2(e.button.x, e.button.y);
                if (e.button.button == SDL_BUTTON_LEFT)
                {
                    ButtonCameUp = true;
                    ButtonHeld = false;
                }

                PointerChanged = true;

                break;
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION when !IsImitation(e.motion.which):
                Pointer = new Vector2(e.motion.x, e.motion.y);
                PointerChanged = true;
                break;
            case SDL_EventType.SDL_EVENT_FINGER_DOWN when e.tfinger.touchID != SDL_MOUSE_TOUCHID && e.tfinger.touchID != SDL_PEN_TOUCHID:
                presses.Add(FingerPoint(window, e.tfinger.x, e.tfinger.y));
                break;
            case SDL_EventType.SDL_EVENT_PEN_DOWN:
                presses.Add(new Vector2(e.ptouch.x, e.ptouch.y));
                break;
            case SDL_EventType.SDL_EVENT_KEY_DOWN:
                TakeKey(e.key.key, e.key.repeat);
                break;
            case SDL_EventType.SDL_EVENT_TEXT_INPUT:
                typed.Append(Marshal.PtrToStringUTF8((nint)e.text.text));
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED:
            case SDL_EventType.SDL_EVENT_WINDOW_RESIZED:
            case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
            case SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_SCALE_CHANGED:
            case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
            case SDL_EventType.SDL_EVENT_WINDOW_SHOWN:
                ScreenChanged = true;
                break;
        }
    }

    private void TakeKey(SDL_Keycode key, bool repeat)
    {
        switch (key)
        {
            case SDL_Keycode.SDLK_BACKSPACE:
                Backspaces++;
                break;
            case SDL_Keycode.SDLK_F11 when !repeat:
                FullscreenToggled = true;
                break;
            case SDL_Keycode.SDLK_M when !repeat:
                MuteToggled = true;
                break;
            case SDL_Keycode.SDLK_ESCAPE when !repeat:
                EscapePressed = true;
                break;
            case SDL_Keycode.SDLK_RETURN or SDL_Keycode.SDLK_KP_ENTER when !repeat:
                EnterPressed = true;
                break;
            case SDL_Keycode.SDLK_SPACE when !repeat:
                SpacePressed = true;
                break;
            case SDL_Keycode.SDLK_UP:
                FocusSteps--;
                break;
            case SDL_Keycode.SDLK_DOWN or SDL_Keycode.SDLK_TAB:
                FocusSteps++;
                break;
        }
    }

    private static bool IsImitation(SDL_MouseID which) => which == SDL_TOUCH_MOUSEID || which == SDL_PEN_MOUSEID;

    // Fingers come in 0-to-1 units of the window.
    private static Vector2 FingerPoint(SDL_Window* window, float x, float y)
    {
        int width, height;
        SDL_GetWindowSize(window, &width, &height);
        return new Vector2(x * width, y * height);
    }
}
