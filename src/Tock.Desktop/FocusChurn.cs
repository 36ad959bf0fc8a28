using Tock.Platform.Scenes;

namespace Tock.Desktop;

/// <summary>Loses and regains focus every so many seconds of game time: two saves each time, for tests of saving.</summary>
internal sealed class FocusChurn(double? everySeconds)
{
    private double next = everySeconds ?? double.MaxValue;

    public void Tick(Scene scene)
    {
        if (everySeconds is not { } every || scene.Time.Time < next)
        {
            return;
        }

        next = scene.Time.Time + every;
        scene.RaiseFocus(false);
        scene.RaiseFocus(true);
    }
}
