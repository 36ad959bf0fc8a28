using Tock.Core;
using Tock.Platform.Scenes;
using Tock.Platform.Tweens;
using Tock.Platform.UI;

namespace Tock.Gameplay;

/// <summary>
/// The circle to tap before its fill completes. A tap scores, clicks, grows and fades the circle away
/// and asks for the next circles; a circle that fills up ends the run.
/// </summary>
public sealed class ClockWise : Component
{
    public const float RemoveAfter = 0.6f;
    public const float VanishTime = 0.5f;
    public const float VanishScale = 10f;

    /// <summary>Out of play: filled up, or tapped.</summary>
    public bool isLosing;

    /// <summary>The lose event has been fired for this circle.</summary>
    public bool oneLose;

    /// <summary>A good tap has been handled to its end.</summary>
    public bool isClicked;

    private Image image = null!;
    private Button button = null!;

    protected internal override void Awake()
    {
        image = GameObject.RequireComponent<Image>();
        button = GameObject.RequireComponent<Button>();
    }

    // The sweep starts from the template's own fill, which is empty.
    protected internal override void Start() => image.FillTo(1f, SaveDataManager.Instance!.SaveData.fillSpeed);

    // Reads only the fill and oneLose: a circle tapped in the frame it filled still loses here.
    protected internal override void Update()
    {
        if (image.FillAmount == 1f && !oneLose)
        {
            isLosing = true;
            PlayEvents.CallOnLose(LoseCause.ClockFilled);
            oneLose = true;
        }
    }

    public void ClickButton()
    {
        if (isLosing || isClicked)
        {
            return;
        }

        image.KillTweens();
        image.RaycastTarget = false;
        Scene.Destroy(GameObject, RemoveAfter);
        isLosing = true;

        // It grows across the field as it fades: beneath every circle still in play, it hides none of them.
        Transform.SetAsFirstSibling();
        Transform.ScaleTo(VanishScale, VanishTime);
        image.FadeTo(0f, VanishTime);
        button.Interactable = false;
        PlayEvents.CallAddScore(Transform.Position);
        EventsManager.CallClickSound();
        isClicked = true;
        ApplyStageRule();
    }

    // In the pair stages circles come in pairs, and only every second tap moves the game on.
    private static void ApplyStageRule()
    {
        var record = SaveDataManager.Instance!.SaveData;
        if (!StagePatterns.IsPairStage(record.currentStage))
        {
            EventsManager.CallOnNextPlay(record.score);
        }
        else if (GameManager.howMush == 1)
        {
            EventsManager.CallOnNextPlay(record.score);
            GameManager.howMush = 0;
        }
        else
        {
            GameManager.howMush = 1;
        }
    }
}
