using Tock.Session;

namespace Tock.Desktop;

/// <summary>Loses and regains focus every so many seconds of game time: two saves each time, for tests of saving.</summary>
internal sealed class FocusChurn(double? everySeconds)
{
    private double next = everySeconds ?? double.MaxValue;

    public void Tick(GameSession session)
    {
        var time = session.Scene.Time.Time;
        if (everySeconds is not { } every || time < next)
        {
            return;
        }

        next = time + every;
        session.RaiseFocus(false);
        session.RaiseFocus(true);
    }
}
