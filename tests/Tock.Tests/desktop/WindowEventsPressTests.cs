/*
 * Feeds hand-built SDL events into a new WindowEvents and compares its PressCount with the number
 * of physical presses they stand for. Gestures supplies the sequences, built by Button, Finger and
 * Pen, and the theory replays one sequence in order as the events of a single frame. No window or
 * SDL event queue is involved.
 */
using SDL;
using Tock.Desktop.Host;
using static SDL.SDL3;

namespace Tock.Tests.Desktop;

/// <summary>
/// One physical press on each of the host's input paths, as SDL can hand it over (with the
/// imitations SDL makes of it on the other paths when asked), is one press of the frame; a double
/// click, however quick, is two.
/// </summary>
public sealed unsafe class WindowEventsPressTests
{
    /// <summary>
    /// Ids for a real mouse and a real touchscreen. They must differ from SDL's reserved ids, such
    /// as SDL_TOUCH_MOUSEID, which mark an event as an imitation.
    /// </summary>
    private const uint Mouse = 3;
    private const ulong Touchscreen = 7;

    /// <summary>
    /// The last value of a row is the expected count. In the pen row three down events arrive, from
    /// pen, mouse and touch, yet the count is 1; the double click has two downs from one mouse, its
    /// clicks going 1 then 2, and counts 2.
    /// </summary>
    public static TheoryData<string, SDL_Event[], int> Gestures() => new()
    {
        { "a mouse click", [Button(Mouse, down: true, clicks: 1), Button(Mouse, down: false, clicks: 1)], 1 },
        { "a mouse click with its imitation touch", [Button(Mouse, down: true, clicks: 1), Finger(SDL_MOUSE_TOUCHID, down: true), Button(Mouse, down: false, clicks: 1)], 1 },
        { "a touch with its imitation click", [Finger(Touchscreen, down: true), Button((uint)SDL_TOUCH_MOUSEID, down: true, clicks: 1), Finger(Touchscreen, down: false)], 1 },
        { "a pen tap with its imitation click and touch", [Pen(down: true), Button((uint)SDL_PEN_MOUSEID, down: true, clicks: 1), Finger(SDL_PEN_TOUCHID, down: true), Pen(down: false)], 1 },
        { "a double click", [Button(Mouse, down: true, clicks: 1), Button(Mouse, down: false, clicks: 1), Button(Mouse, down: true, clicks: 2), Button(Mouse, down: false, clicks: 2)], 2 },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void EachPhysicalPressIsOnePress(string gesture, SDL_Event[] events, int presses)
    {
        var frame = new WindowEvents();
        for (var i = 0; i < events.Length; i++)
        {
            frame.Take(null, ref events[i]);
        }

        Assert.True(presses == frame.PressCount, $"{gesture}: {frame.PressCount} presses, not {presses}.");
    }

    private static SDL_Event Button(uint mouse, bool down, byte clicks)
    {
        // SDL_Event is a union, so it is zeroed first and then filled through the member that
        // matches its type.
        var e = default(SDL_Event);
        e.type = (uint)(down ? SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN : SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP);
        e.button.which = (SDL_MouseID)mouse;
        e.button.button = (byte)SDL_BUTTON_LEFT;
        e.button.down = down;
        e.button.clicks = clicks;
        return e;
    }

    private static SDL_Event Finger(SDL_TouchID touch, bool down)
    {
        var e = default(SDL_Event);
        e.type = (uint)(down ? SDL_EventType.SDL_EVENT_FINGER_DOWN : SDL_EventType.SDL_EVENT_FINGER_UP);
        e.tfinger.touchID = touch;
        return e;
    }

    /// <summary>
    /// Lets the plain Touchscreen number be passed; SDL's own touch ids bind to the overload above.
    /// </summary>
    private static SDL_Event Finger(ulong touch, bool down) => Finger((SDL_TouchID)touch, down);

    private static SDL_Event Pen(bool down)
    {
        var e = default(SDL_Event);
        e.type = (uint)(down ? SDL_EventType.SDL_EVENT_PEN_DOWN : SDL_EventType.SDL_EVENT_PEN_UP);
        e.ptouch.down = down;
        return e;
    }
}
