using Tock.Core;
using Tock.Gameplay;
using Tock.Platform.Scenes;
using Tock.Platform.UI;

namespace Tock.UI;

/// <summary>
/// First-launch hints: at the first play, the first pair stage and the first trap stage, a line
/// above the field for a few seconds of game time. Each shows once; the settings remember it, so a
/// relaunch does not show it again.
/// </summary>
public sealed class Hints : Component
{
    public const string PlayHint = "tap each clock before it fills";
    public const string PairHint = "two at once now: tap both clocks";
    public const string TrapHint = "never tap the purple ones";

    /// <summary>Game seconds a hint stays up.</summary>
    public const float ShowSeconds = 4f;

    public Label label = null!;

    public Settings settings = new();

    /// <summary>Writes the settings once a hint has been shown; none keeps them in memory only.</summary>
    public Action? saveSettings;

    private bool running;
    private float remaining;

    protected internal override void Awake()
    {
        EventsManager.OnPlayClicked += RunStarted;
        EventsManager.OnRestart += RunStarted;
        EventsManager.OnSecondChance += RunStarted;
        EventsManager.OnLose += RunEnded;
    }

    protected internal override void Start() => label.GameObject.SetActive(false);

    protected internal override void Update()
    {
        if (remaining > 0f)
        {
            remaining -= Scene.Time.DeltaTime;
            if (remaining <= 0f)
            {
                label.GameObject.SetActive(false);
            }
            else
            {
                Scene.Time.DueAt(Scene.Time.Time + remaining);
            }

            return;
        }

        if (!running)
        {
            return;
        }

        var stage = SaveDataManager.Instance!.SaveData.currentStage;
        if (!settings.PlayHintShown)
        {
            settings.PlayHintShown = true;
            Show(PlayHint);
        }
        else if (!settings.PairHintShown && StagePatterns.IsPairStage(stage))
        {
            settings.PairHintShown = true;
            Show(PairHint);
        }
        else if (!settings.TrapHintShown && StagePatterns.For(stage) is { Second: PatternSecond.Trap })
        {
            settings.TrapHintShown = true;
            Show(TrapHint);
        }
    }

    private void Show(string text)
    {
        label.Text = text;
        label.GameObject.SetActive(true);
        remaining = ShowSeconds;
        saveSettings?.Invoke();
    }

    private void RunStarted() => running = true;

    private void RunEnded()
    {
        running = false;
        remaining = 0f;
        label.GameObject.SetActive(false);
    }
}
