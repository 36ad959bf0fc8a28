using System.Numerics;
using Tock.Core;
using Tock.Gameplay;
using Tock.Platform;
using Tock.Platform.Scenes;
using Tock.Platform.UI;
using Tock.UI;

namespace Tock.Session;

/// <summary>
/// Plays the game as a careful player would, through the same presses a player makes: it taps each
/// clock a human reaction time after it appears, at its centre, never taps a trap, and
/// answers the lose menu by its settings (the second chance when offered, else restart, or home and
/// play). It reads the screen to decide; it changes nothing but by pressing.
/// </summary>
public sealed class AutoPlayer(AnimationManager screen, Graphic restart, Graphic home, AutoPlaySettings settings) : Component
{
    // The lose menu slides in over a second; a player reads it once it has settled.
    private const float MenuSettleSeconds = 1.1f;

    // A second chance needs its video to load and be watched; without one, give up on it.
    private const float VideoPatienceSeconds = 12f;

    private readonly List<(ClockWise Clock, double Due)> seen = new(8);
    private readonly RandomSource random = new(settings.Seed);
    private Mode mode = Mode.Title;
    private double nextActionAt = 1.2;

    // A press can be swallowed (a full-screen advert was up): look again shortly and retry if so.
    private double checkPressAt = double.MaxValue;
    private Mode lastPress;
    private FirstLossOfRun runEnd;

    private enum Mode
    {
        Title,
        Playing,
        LoseMenu,
        WaitingForVideo,
    }

    public int Taps { get; private set; }

    /// <summary>Every press made, taps and controls alike.</summary>
    public int Presses { get; private set; }

    public int Losses { get; private set; }

    public int SecondChances { get; private set; }

    public int Restarts { get; private set; }

    public int Homes { get; private set; }

    /// <summary>Finds the controls by their names on the game screen and adds a player to it.</summary>
    public static AutoPlayer Join(Scene scene, AutoPlaySettings settings)
    {
        var flow = scene.FindComponent<AnimationManager>() ?? throw new InvalidOperationException("The screen has no AnimationManager.");
        var player = new AutoPlayer(flow, Control(scene, "Restart"), Control(scene, "Home"), settings);
        scene.Spawn(new GameObject("AutoPlayer")).AddComponent(player);
        return player;
    }

    protected internal override void Awake()
    {
        EventsManager.OnLose += NoteLoss;
        EventsManager.OnSecondChance += NoteSecondChance;
    }

    protected internal override void Update()
    {
        var now = Scene.Time.Time;
        Scene.Time.DueAt(Math.Min(checkPressAt, nextActionAt));
        if (now >= checkPressAt)
        {
            CheckLastPress(now);
        }

        switch (mode)
        {
            case Mode.Title when now >= nextActionAt:
                Press(screen.playButton.RequireComponent<Graphic>());
                mode = Mode.Playing;
                ExpectEffect(Mode.Title, now);
                break;
            case Mode.Playing:
                PlayClocks(now);
                break;
            case Mode.LoseMenu when now >= nextActionAt:
                AnswerLoseMenu(now);
                break;
            case Mode.WaitingForVideo when now >= nextActionAt:
                // No video came (none loaded, or it was closed early): go on without it.
                mode = Mode.LoseMenu;
                break;
        }
    }

    private void NoteLoss()
    {
        if (!runEnd.Take())
        {
            return;
        }

        Losses++;
        seen.Clear();
        mode = Mode.LoseMenu;
        nextActionAt = Scene.Time.Time + MenuSettleSeconds + Reaction();
    }

    private void CheckLastPress(double now)
    {
        checkPressAt = double.MaxValue;
        var tookEffect = lastPress == Mode.Title
            ? screen.playButton.Transform.LocalX != screen.playButtonPos
            : screen.loseMenu.Transform.LocalX > 1f;
        if (!tookEffect)
        {
            mode = lastPress;
            nextActionAt = now;
        }
    }

    private void NoteSecondChance()
    {
        SecondChances++;
        mode = Mode.Playing;
    }

    private void PlayClocks(double now)
    {
        var field = screen.parent;
        for (var i = 0; i < field.ChildCount; i++)
        {
            if (field.GetChild(i).GameObject.GetComponent<ClockWise>() is { isLosing: false } clock && !IsSeen(clock))
            {
                seen.Add((clock, now + Reaction()));
            }
        }

        for (var i = seen.Count - 1; i >= 0; i--)
        {
            var (clock, due) = seen[i];
            if (!clock.IsAlive || clock.isLosing)
            {
                seen.RemoveAt(i);
            }
            else if (now >= due)
            {
                Tap(clock);
                seen.RemoveAt(i);
                return;
            }
        }
    }

    private bool IsSeen(ClockWise clock)
    {
        for (var i = 0; i < seen.Count; i++)
        {
            if (ReferenceEquals(seen[i].Clock, clock))
            {
                return true;
            }
        }

        return false;
    }

    // Its centre: a clock is hit before any trap it overlaps, so that spot always takes it.
    private void Tap(ClockWise clock)
    {
        PressAt(new Vector2(clock.Transform.Position.X, clock.Transform.Position.Y));
        Taps++;
    }

    private void AnswerLoseMenu(double now)
    {
        nextActionAt = now + Reaction();
        var chance = screen.secondChance.RequireComponent<Button>();
        if (chance.Interactable && random.NextFloat() < settings.SecondChanceShare)
        {
            Press(screen.secondChance.RequireComponent<Graphic>());
            mode = Mode.WaitingForVideo;
            nextActionAt = now + VideoPatienceSeconds;
        }
        else if (random.NextFloat() < settings.HomeShare)
        {
            Press(home);
            Homes++;
            mode = Mode.Title;
            nextActionAt = now + 1.5;
            ExpectEffect(Mode.LoseMenu, now);
        }
        else
        {
            Press(restart);
            Restarts++;
            mode = Mode.Playing;
            ExpectEffect(Mode.LoseMenu, now);
        }
    }

    private void ExpectEffect(Mode pressedIn, double now)
    {
        lastPress = pressedIn;
        checkPressAt = now + 0.4;
    }

    private float Reaction() => MathF.Max(0.05f, settings.ReactionSeconds + (((random.NextFloat() * 2f) - 1f) * settings.JitterSeconds));

    private void Press(Graphic control) => PressAt(new Vector2(control.Transform.Position.X, control.Transform.Position.Y));

    private static Graphic Control(Scene scene, string name) =>
        scene.Find(name)?.Graphic ?? throw new InvalidOperationException($"The screen has no control named {name}.");

    private void PressAt(Vector2 world)
    {
        Scene.Input.Press(world);
        Presses++;
    }
}
