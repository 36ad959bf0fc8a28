using System.Numerics;
using Tock.Core;
using Tock.Gameplay;
using Tock.Platform;
using Tock.Platform.Ads;
using Tock.Platform.GameServices;
using Tock.Platform.Scenes;
using Tock.Platform.Storage;
using Tock.Session;
using Tock.UI;

namespace Tock.Bench;

/// <summary>
/// The real game screen, headless, in play at stage 45: each good tap brings a clock and a trap
/// that blackens under two colour tweens, while the tapped clock grows and fades away. Fills are slow
/// so that nothing is lost while it is measured. The record starts at 0, so every good tap sets a
/// new high score and reports it; with <c>signedIn</c> a player is signed in to the local game
/// services, whose leaderboards file lives in a folder of its own on the disk.
/// </summary>
internal sealed class BusyField : IDisposable
{
    private const string Record = """{"score":0,"highScore":0,"currentStage":45,"fillSpeed":100000,"ChanceOnce":true,"firstTime":true,"loseTime":0}""";

    private readonly string? dataFolder;
    private readonly Action stepOnce;
    private ClockWise? aimed;

    public BusyField(bool signedIn = false)
    {
        ProcessReset.Restore();
        var store = new MemoryKeyValueStore();
        store.SetString(SaveDataManager.StoreKey, Record);
        Scene = new Scene(store, new RandomSource(42));
        stepOnce = () => Scene.Step(GameTime.FrameDelta);
        if (signedIn)
        {
            // The temp folder is on the same disk as a player's data folder here; a RAM disk would hide the cost of a flush.
            dataFolder = Path.Combine(Path.GetTempPath(), "tock-bench", Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dataFolder);
            Services = new LocalGameServices(dataFolder);
            if (!Services.SignIn("Bench"))
            {
                throw new InvalidOperationException(Services.Message);
            }

            Scene.GameServices = Services;
        }

        Scene.Load(GameScreen.SceneName, s => GameScreen.Build(s));
        Screen = Start();
    }

    /// <summary>
    /// The same field in a whole session, stepped as a host steps it: with its advert service (adverts
    /// on) and, when <paramref name="recordTo"/> is given, its run log kept there.
    /// </summary>
    public BusyField(Stream? recordTo)
    {
        ProcessReset.Restore();
        var store = new MemoryKeyValueStore();
        store.SetString(SaveDataManager.StoreKey, Record);
        Session = new GameSession(store, 42, AdMode.Normal, leaderboardFolder: null, autoplay: null);
        if (recordTo is not null)
        {
            Session.RecordTo(recordTo);
        }

        Scene = Session.Scene;
        stepOnce = () => Session.Step();
        Screen = Start();
    }

    public Scene Scene { get; }

    /// <summary>The session the field plays in, or null when it is a bare scene.</summary>
    public GameSession? Session { get; }

    public AnimationManager Screen { get; }

    /// <summary>The local game services a player is signed in to, or null when the field was made signed out.</summary>
    public LocalGameServices? Services { get; }

    /// <summary>Throws unless the clock aimed at by the last <see cref="PressPointOfTheClock"/> has been tapped.</summary>
    public void CheckTheAimedClockWasTapped()
    {
        if (aimed is not { isClicked: true })
        {
            throw new InvalidOperationException("The press missed the clock; the frame measured was not a tap.");
        }
    }

    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            stepOnce();
        }
    }

    /// <summary>Taps the clock that is in play, waiting out a stage clear if one is under way.</summary>
    public void TapTheClock()
    {
        WaitForAClock().ClickButton();
        stepOnce();
    }

    /// <summary>
    /// Steps until a clock can be tapped, and returns the screen point a player presses: its centre,
    /// where it is hit before any trap beneath it.
    /// </summary>
    public Vector2 PressPointOfTheClock()
    {
        aimed = WaitForAClock();
        var screen = Scene.MainCamera!.WorldToScreen(aimed.Transform.Position);
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>A log that reached its size limit stops being written: a frame measured after that would flatter recording.</summary>
    public void CheckTheLogStillGrows()
    {
        if (Session?.Recorder is { Full: true })
        {
            throw new InvalidOperationException("The run log reached its size limit while it was measured.");
        }
    }

    public void Dispose()
    {
        Session?.Dispose();
        Services?.Dispose();
        if (dataFolder is not null && Directory.Exists(dataFolder))
        {
            Directory.Delete(dataFolder, recursive: true);
        }
    }

    private ClockWise WaitForAClock()
    {
        var clock = LiveClock();
        while (clock is null)
        {
            stepOnce();
            clock = LiveClock();
        }

        return clock;
    }

    // Past the title into play, and on until the field is busy.
    private AnimationManager Start()
    {
        stepOnce();
        var screen = Scene.FindComponent<AnimationManager>()!;
        EventsManager.CallOnPlayClicked();
        Step(90);
        return screen;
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
