using System.Numerics;
using Tock.Session.Replay;
using Tock.Tests.Gameplay;
using Tock.Tests.Platform.Storage;

namespace Tock.Tests.Session;

public sealed class PressRoadTests : FreshProcess
{
    // Points no pixel grid holds exactly: a trip through the window's pixels and back would move them.
    public static TheoryData<float, float> Points => new()
    {
        { 123.456f, -56.789f },
        { -449.9f, 799.7f },
        { 0.1f, 0.3f },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void ThePressTheRunLogKeepsIsThePointThatEnteredWhateverTheWindowsSize(float x, float y)
    {
        using var folder = new TempFolder();
        using var log = new MemoryStream();
        using var game = new SessionDriver(folder.Path, recordTo: log);

        // A wide window: the canvas letterboxed at an awkward scale, off the window's origin.
        game.Scene.MainCamera!.SetViewport(417.3f, 3f, 601.7f, 1069.7f);
        game.ClickAt(new Vector3(x, y, 0f));
        game.Session.Quit();

        var presses = RunLogReader.Parse(log.ToArray(), RulesVersion.Current).Events.Where(e => e.Kind == RunEventKind.Press).Select(e => e.Point);
        Assert.Equal([new Vector2(x, y)], presses);
    }
}
