namespace Tock.Desktop.Host;

/// <summary>
/// One copy of an X button event as XInput2 hands it over: pressed or released, the physical device
/// it came from, whether it came through the master pointer rather than from the device itself, and
/// the server's time of it in milliseconds.
/// </summary>
internal readonly record struct ButtonCopy(bool Pressed, int Source, bool ThroughMaster, ulong Time);

/// <summary>
/// XInput2 hands SDL every button event twice, once from the physical device and once through the
/// master pointer, both naming the device as their source and carrying the same server time. SDL
/// takes both and keeps one by the button's state, which holds while the two copies come side by
/// side. A window manager that grabs the button to focus on click (openbox does) holds the master's
/// copies back until it lets them go, so a quick click reaches SDL as the device's press and release
/// and then the master's press and release: two presses. This keeps whichever copy of an event SDL
/// made a button event of and drops its twin from the other path, however late the twin comes; a
/// copy SDL made nothing of (the device's, while the window waits for its focus) leaves its twin to
/// count. Two clicks inside one millisecond stay two: each copy is matched once.
/// </summary>
internal sealed class ButtonTwins
{
    // A twin comes within a few events of its copy; a copy whose twin went elsewhere is forgotten in turn.
    private const int Remembered = 16;

    private readonly ButtonCopy?[] made = new ButtonCopy?[Remembered];
    private int next;
    private ButtonCopy? passed;

    /// <summary>Whether SDL may have this copy: false for the twin of one it already made an event of.</summary>
    public bool Admit(ButtonCopy copy)
    {
        passed = null;
        for (var i = 0; i < made.Length; i++)
        {
            if (made[i] is { } earlier && IsTwin(earlier, copy))
            {
                made[i] = null;
                return false;
            }
        }

        passed = copy;
        return true;
    }

    /// <summary>Any other X event went to SDL: a button event from now on is not the last copy's.</summary>
    public void PassOther() => passed = null;

    /// <summary>SDL made a button event of the copy it was last given.</summary>
    public void MadeButtonEvent()
    {
        if (passed is not { } copy)
        {
            return;
        }

        made[next] = copy;
        next = (next + 1) % made.Length;
        passed = null;
    }

    private static bool IsTwin(ButtonCopy a, ButtonCopy b) =>
        a.Pressed == b.Pressed && a.Source == b.Source && a.Time == b.Time && a.ThroughMaster != b.ThroughMaster;
}
