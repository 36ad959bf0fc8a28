using System.Numerics;
using Tock.Core;
using Tock.Gameplay;
using Tock.Platform;
using Tock.Platform.Logging;
using Tock.Platform.Scenes;
using Tock.Platform.UI;
using Tock.Session;
using Tock.Tests.Platform.Storage;
using Tock.Tests.Services;
using Tock.UI;

namespace Tock.Tests.Gameplay;

/// <summary>
/// The real game screen, headless, stepped 1/64 s at a time with a seeded random source. Taps go
/// through the same path a player's do: a press at the circle's screen position.
/// </summary>
internal sealed class PlayHarness : IDisposable
{
    public const float Frame = 1f / 64f;

    /// <summary>Sixty seconds of play: longer than anything a test waits on, short enough to fail fast.</summary>
    public const int FrameBudget = 60 * 64;

    private readonly LogRecorder log = new();

    public PlayHarness(int seed = 1, string? stored = null, ScriptedAdService? ads = null)
    {
        Store = new CountingStore();
        if (stored is not null)
        {
            Store.SetString(SaveDataManager.StoreKey, stored);
        }

        Scene = new Scene(Store, new RandomSource(seed)) { Ads = ads };
        Scene.Load(GameScreen.SceneName, s => GameScreen.Build(s));
        EventsManager.OnLose += () => Losses++;
        EventsManager.OnNextPlay += _ => NextPlays++;
        EventsManager.OnReportScore += () => Reports++;
        Step();
        Screen = FindComponent<AnimationManager>();
    }

    public Scene Scene { get; }

    public CountingStore Store { get; }

    public AnimationManager Screen { get; }

    public SaveData Record => SaveDataManager.Instance!.SaveData;

    public int Losses { get; private set; }

    public int NextPlays { get; private set; }

    public int Reports { get; private set; }

    /// <summary>Lines logged at error level while the harness lived: a callback that threw.</summary>
    public IReadOnlyList<(LogLevel Level, string Message)> Errors => [.. log.Mentioning("").Where(l => l.Level == LogLevel.Error)];

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Scene.Step(Frame);
        }
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame));

    /// <summary>
    /// Steps until <paramref name="done"/> holds, and fails naming <paramref name="what"/> once
    /// <paramref name="maxFrames"/> have passed: a fault that keeps it from happening ends the test
    /// instead of hanging the suite.
    /// </summary>
    /// <returns>The frames stepped.</returns>
    public int StepUntil(Func<bool> done, string what, int maxFrames = FrameBudget)
    {
        var frames = 0;
        for (; !done(); frames++)
        {
            Assert.True(frames < maxFrames, $"{what}: not within {maxFrames} frames ({maxFrames * Frame:0.#} s of play).");
            Step();
        }

        return frames;
    }

    /// <summary>Taps live clocks as they come, waiting out an empty field, until the stage bar is full.</summary>
    public int TapUntilTheBarFills(int maxTaps = 64)
    {
        var taps = 0;
        while (Screen.fillStage.FillAmount != 1f)
        {
            Assert.True(taps < maxTaps, $"The stage bar did not fill within {maxTaps} taps.");
            TapNextClock();
            taps++;
        }

        return taps;
    }

    /// <summary>Waits for a live clock, then taps the first one's centre.</summary>
    public void TapNextClock()
    {
        StepUntil(() => LiveClocks().Count > 0, "A live clock to tap");
        TapCentre(LiveClocks()[0]);
    }

    /// <summary>Puts a run's first circle at the template's place, as the play control does.</summary>
    public GameObject StartRun() => Scene.Instantiate(Screen.clockWisePrefab, Screen.parent);

    /// <summary>Presses a control where it is drawn, as a player's click does, and runs that frame.</summary>
    public void Press(Graphic control) => Tap(control.GameObject);

    /// <summary>Several presses on a control inside one frame, as a quick double-click can send them.</summary>
    public void PressInOneFrame(Graphic control, int presses) => Tap(control.GameObject, presses);

    /// <summary>
    /// Leaves a loss to the circles alone: the lose menu would clear the field, which hides what a
    /// test of the circles themselves wants to see.
    /// </summary>
    public void DetachLoseMenu() => EventsManager.OnLose -= Screen.OnLose;

    /// <summary>Presses at the object's place on the field and runs the frame that handles it.</summary>
    public void Tap(GameObject circle, int presses = 1)
    {
        var place = circle.Transform.Position;
        for (var i = 0; i < presses; i++)
        {
            Scene.Input.Press(new Vector2(place.X, place.Y));
        }

        Step();
    }

    /// <summary>Presses a clock's centre, as a player does, whatever trap lies beneath it.</summary>
    public void TapCentre(GameObject clock)
    {
        var place = clock.Transform.Position;
        Scene.Input.Press(new Vector2(place.X, place.Y));
        Step();
    }

    /// <summary>Circles on the field that can still be tapped.</summary>
    public List<GameObject> LiveClocks() =>
        [.. Scene.FindGameObjectsWithTag(CircleTemplates.Tag).Where(c => c.GetComponent<ClockWise>() is { isLosing: false })];

    public List<GameObject> Traps() =>
        [.. Scene.FindGameObjectsWithTag(CircleTemplates.Tag).Where(c => c.GetComponent<CounterClockWise>() is not null)];

    /// <summary>The label of the object with that name, wherever it is on the screen.</summary>
    public Label FindLabel(string name) =>
        (Scene.Find(name) ?? throw new InvalidOperationException($"No object named {name}.")).RequireComponent<Label>();

    public T FindComponent<T>()
        where T : Component
        => Scene.FindComponent<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} in the scene.");

    public void Dispose() => log.Dispose();
}
