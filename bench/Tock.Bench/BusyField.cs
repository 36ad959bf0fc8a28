using Tock.Core;
using Tock.Gameplay;
using Tock.Platform;
using Tock.Platform.Scenes;
using Tock.Platform.Storage;
using Tock.Session;
using Tock.UI;

namespace Tock.Bench;

/// <summary>
/// The real game screen, headless, in play at stage 45: each good tap brings a clock and a trap
/// that blackens under two colour tweens, while the tapped clock grows and fades away. Fills are slow
/// so that nothing is lost while it is measured.
/// </summary>
internal sealed class BusyField
{
    private const string Record = """{"score":0,"highScore":0,"currentStage":45,"fillSpeed":100000,"ChanceOnce":true,"firstTime":true,"loseTime":0}""";

    public BusyField()
    {
        ProcessReset.Restore();
        var store = new MemoryKeyValueStore();
        store.SetString(SaveDataManager.StoreKey, Record);
        Scene = new Scene(store, new RandomSource(42));
        Scene.Load(GameScreen.SceneName, GameScreen.Build);
        Scene.Step(GameTime.FrameDelta);
        Screen = Scene.FindComponent<AnimationManager>()!;
        EventsManager.CallOnPlayClicked();
        Step(90);
    }

    public Scene Scene { get; }

    public AnimationManager Screen { get; }

    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Scene.Step(GameTime.FrameDelta);
        }
    }

    /// <summary>Taps the clock that is in play, waiting out a stage clear if one is under way.</summary>
    public void TapTheClock()
    {
        var clock = LiveClock();
        while (clock is null)
        {
            Scene.Step(GameTime.FrameDelta);
            clock = LiveClock();
        }

        clock.ClickButton();
        Scene.Step(GameTime.FrameDelta);
    }

    // Walks the field by index: the search itself must not allocate, or it would be measured.
    private ClockWise? LiveClock()
    {
        var field = Screen.parent;
        for (var i = 0; i < field.ChildCount; i++)
        {
            if (field.GetChild(i).GameObject.GetComponent<ClockWise>() is { isLosing: false } clock)
            {
                return clock;
            }
        }

        return null;
    }
}
