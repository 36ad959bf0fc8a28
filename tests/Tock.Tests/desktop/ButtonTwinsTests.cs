using System.Globalization;
using Tock.Desktop.Host;

namespace Tock.Tests.Desktop;

/// <summary>
/// The copies of X button events in the orders an X server hands them over, and which of them SDL
/// gets. A step is written D (from the device) or M (through the master pointer), + (press) or -
/// (release), the server's millisecond, an optional @source device (4, the XTest pointer, when not
/// said), and * when SDL makes a button event of it once it has it. X* is another X event of which
/// SDL makes a button event. Whatever the order, SDL must end up with each press and release once.
/// </summary>
public sealed class ButtonTwinsTests
{
    public static TheoryData<string, string, string> Orders() => new()
    {
        { "side by side, with no window manager", "D+1* M+1 D-1* M-1", "D+1 D-1" },
        { "the master's copies held back by a window manager's focus grab", "D+1* D-1* M+1 M-1", "D+1 D-1" },
        { "the master's press held back past a longer press", "D+1* D-9* M+1 M-9", "D+1 D-9" },
        { "the device's press before the window has the focus", "D+1 M+1* D-1* M-1", "D+1 M+1 D-1" },
        { "both of the device's copies before the window has the focus", "D+1 D-1 M+1* M-1*", "D+1 D-1 M+1 M-1" },
        { "the device's copies held back instead", "M+1* M-1* D+1 D-1", "M+1 M-1" },
        { "two clicks inside one millisecond", "D+1* M+1 D-1* M-1 D+1* M+1 D-1* M-1", "D+1 D-1 D+1 D-1" },
        { "two clicks inside one millisecond, held back", "D+1* D-1* D+1* D-1* M+1 M-1 M+1 M-1", "D+1 D-1 D+1 D-1" },
        { "a double click 30 ms apart, held back", "D+1* D-1* M+1 M-1 D+31* D-31* M+31 M-31", "D+1 D-1 D+31 D-31" },
        { "two devices at the same millisecond", "D+1* D+1@9* M+1 M+1@9", "D+1 D+1@9" },
        { "a button event SDL makes of another X event is no copy's", "D-1 X* M-1", "D-1 X M-1" },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void SdlGetsOneCopyOfEachButtonEvent(string order, string arriving, string expected)
    {
        var twins = new ButtonTwins();
        var admitted = new List<string>();
        foreach (var step in arriving.Split(' '))
        {
            var made = step.EndsWith('*');
            var name = step.TrimEnd('*');
            var taken = name == "X" ? PassOther(twins) : twins.Admit(Copy(name));
            if (taken)
            {
                admitted.Add(name);
                if (made)
                {
                    twins.MadeButtonEvent();
                }
            }
        }

        Assert.True(expected == string.Join(' ', admitted), $"{order}: SDL got {string.Join(' ', admitted)}, not {expected}.");
    }

    private static bool PassOther(ButtonTwins twins)
    {
        twins.PassOther();
        return true;
    }

    private static ButtonCopy Copy(string step)
    {
        var at = step.IndexOf('@');
        var time = at < 0 ? step[2..] : step[2..at];
        var source = at < 0 ? 4 : int.Parse(step[(at + 1)..], CultureInfo.InvariantCulture);
        return new ButtonCopy(step[1] == '+', source, step[0] == 'M', ulong.Parse(time, CultureInfo.InvariantCulture));
    }
}
