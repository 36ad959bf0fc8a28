using System.Globalization;
using Tock.Core;
using Tock.Gameplay;
using Tock.Platform.Scenes;
using Tock.Platform.Tweens;
using Tock.Platform.UI;
using Tock.Services;

namespace Tock.UI;

/// <summary>
/// The screen flow: the title screen, play, the lose menu and the leaderboard panel, each a set of
/// tweens started together. Where it starts them it names the screen (<see cref="Showing"/>); the
/// look itself is wherever the handlers last moved things. It holds every scene reference of the play
/// field; the stage rules it calls are gameplay's (<see cref="StageProgress"/>, <see cref="StageClearRoutine"/>),
/// which see the screen only through <see cref="IStageScreen"/>.
/// </summary>
public sealed class AnimationManager : Component, IStageScreen
{
    public const int SpawnPointCount = 82;
    public const string ClearOnCloseTag = "global";

    /// <summary>How long the screen takes to move into play; the start controls rest as long.</summary>
    public const float PlayTransition = 1f;

    public GameObject allMainMenu = null!;
    public GameObject leaderBoard = null!;
    public Camera cameraColor = null!;
    public GameObject title = null!;
    public GameObject playButton = null!;
    public GameObject clockwiseMain = null!;
    public GameObject highScoreTxt = null!;
    public GameObject leaderboardtxt = null!;

    /// <summary>The title's settings gear, which leaves and comes back with the title's controls.</summary>
    public GameObject settingsGear = null!;

    /// <summary>Where play moves things: the title's x, the play control's (and the leaderboard label's and gear's) x, the large circle's y.</summary>
    public float[] targetPos = [];

    public Template clockWisePrefab = null!;
    public Template counterClockWise = null!;
    public Transform parent = null!;
    public Transform[] spawnPoints = [];
    public Transform currentPoint = null!;
    public GameObject barFill = null!;
    public Animator barWinAnimation = null!;
    public GameObject stagetxt = null!;
    public Label currentLevel = null!;
    public Label nextLevel = null!;
    public Image fillStage = null!;
    public Label animationCurrentLevel = null!;
    public Label animationNextLevel = null!;
    public Label highScore = null!;
    public Label score = null!;
    public GameObject loseMenu = null!;
    public GameObject secondChance = null!;

    /// <summary>The lose menu's controls, the second chance among them only when it is offered.</summary>
    public LoseChoices loseChoices = null!;

    /// <summary>Says why a pressed second chance did nothing; hidden again on each loss.</summary>
    public GameObject noVideoTxt = null!;

    // Start positions, taken once when the title screen is first shown.
    public float titlePos;
    public float playButtonPos;
    public float clockWisePos;
    public float fillBarPos;
    public float leaderboardpos;
    public float leadertxt;
    public float settingsGearPos;

    private RunLosses losses;

    // The latest stage clear, which a loss landing while it runs ends early.
    private StageClearRoutine? clearing;

    /// <summary>The flow's screen, named where its tweens start: the title, play, the lose menu or the leaderboard panel.</summary>
    public ScreenState Showing { get; private set; }

    protected internal override void Awake()
    {
        EventsManager.OnStartAnimation += OnStart;
        EventsManager.OnPlayClicked += onPlayClicked;
        EventsManager.OnLose += OnLose;
        EventsManager.OnNextPlay += NextPlay;
        EventsManager.OnRestart += Restart;
        EventsManager.OnSecondChance += GiveSecondChance;
    }

    public void OnStart()
    {
        LabelOf(title).FadeTo(1f, 1f);
        title.Transform.ShakeScale(1f, 1f, 10, 90f, fadeOut: true);
        LabelOf(playButton).FadeTo(1f, 1f);
        ImageOf(clockwiseMain).FillTo(1f, 5f);
        titlePos = title.Transform.LocalX;
        playButtonPos = playButton.Transform.LocalX;
        clockWisePos = clockwiseMain.Transform.LocalY;
        fillBarPos = barFill.Transform.LocalY;
        leaderboardpos = leaderBoard.Transform.LocalX;
        LabelOf(highScoreTxt).FadeTo(1f, 1f);
        LabelOf(stagetxt).FadeTo(0f, 0f);
        LabelOf(leaderboardtxt).FadeTo(1f, 1f);
        GetValues();
        leadertxt = leaderboardtxt.Transform.LocalX;
        settingsGearPos = settingsGear.Transform.LocalX;
    }

    /// <summary>Refreshes the stage labels from the record.</summary>
    public void GetValues()
    {
        var n = SaveDataManager.Instance!.SaveData.currentStage;
        var current = Number(n + 1);
        var next = Number(n + 2);
        LabelOf(stagetxt).Text = "STAGE " + current;
        currentLevel.Text = current;
        nextLevel.Text = next;
        animationCurrentLevel.Text = current;
        animationNextLevel.Text = next;
    }

    /// <summary>
    /// A good tap moved the game on: the stage bar steps, then a bar exactly full clears the stage, or
    /// the stage's pattern spawns.
    /// </summary>
    public void NextPlay(int score)
    {
        var stage = SaveDataManager.Instance!.SaveData.currentStage;
        if (StageProgress.StepBar(fillStage, stage))
        {
            clearing = NextPlayWait();
            StartRoutine(clearing);
            return;
        }

        StageProgress.Spawn(this, stage);
    }

    public StageClearRoutine NextPlayWait() => new(this);

    PlayField IStageScreen.Field => Field;

    Template IStageScreen.Clock => clockWisePrefab;

    Template IStageScreen.Trap => counterClockWise;

    Image IStageScreen.StageFill => fillStage;

    Animator IStageScreen.Celebration => barWinAnimation;

    void IStageScreen.FirstClockAt(Transform point) => currentPoint = point;

    /// <summary>Play starts: from the title, and as the last part of a restart or a second chance.</summary>
    public void onPlayClicked()
    {
        // A run that goes on after a loss in the pair stages could otherwise begin with a circle whose
        // tap only re-arms the toggle, leaving the field empty for good.
        GameManager.howMush = 1;
        PlayEvents.CallOnPlayStarted();
        Showing = ScreenState.Play;
        cameraColor.BackgroundTo(Color.White, PlayTransition);
        ImageOf(clockwiseMain).FadeTo(0f, PlayTransition);
        title.Transform.LocalMoveX(targetPos[0], PlayTransition);
        playButton.Transform.LocalMoveX(targetPos[1], PlayTransition);
        clockwiseMain.Transform.LocalMoveY(targetPos[2], PlayTransition);
        barFill.Transform.LocalMoveY(0f, PlayTransition);
        LabelOf(highScoreTxt).FadeTo(0f, PlayTransition);
        Field.Spawn(clockWisePrefab, Field.FirstPlace);
        LabelOf(stagetxt).FadeTo(1f, PlayTransition);
        leaderboardtxt.Transform.LocalMoveX(targetPos[1], PlayTransition);
        settingsGear.Transform.LocalMoveX(targetPos[1], PlayTransition);
        GetValues();
    }

    /// <summary>
    /// The run has ended: clear the field, count the loss, store the record, and show the lose menu.
    /// A run ends once: a loss after the one that ended it (its partner clock filling in the same
    /// frame) only clears the field again.
    /// </summary>
    public void OnLose()
    {
        if (!losses.TakeRunEnd())
        {
            DestroyAllCircles();
            return;
        }

        var record = SaveDataManager.Instance!.SaveData;
        clearing?.EndAtLoss();
        Showing = ScreenState.LoseMenu;
        cameraColor.BackgroundTo(Color.Black, 1f);
        score.Text = Number(record.score);
        highScore.Text = Number(record.highScore);
        LabelOf(stagetxt).FadeTo(0f, 1f);
        barFill.Transform.LocalMoveY(fillBarPos, 1f);
        if (RunLosses.CountLoss(record))
        {
            ADSManager.Instance!.ShowInterstitialAd();
        }

        DestroyAllCircles();
        loseMenu.Transform.LocalMoveX(0f, 1f);
        var offered = RunLosses.TakeSecondChanceOffer(record);
        secondChance.RequireComponent<Button>().Interactable = offered;
        LabelOf(secondChance).FadeTo(offered ? 1f : 0f, 0f);
        loseChoices.Show(offered);
        noVideoTxt.SetActive(false);
        SaveDataManager.Instance.SaveInBackground();
    }

    /// <summary>A rewarded video paid out: the same run goes on.</summary>
    public void GiveSecondChance()
    {
        DestroyAllCircles();
        loseMenu.Transform.LocalMoveX(Layout.LoseMenuHiddenX, PlayTransition);
        onPlayClicked();
    }

    /// <summary>A new run at the stage reached.</summary>
    public void Restart()
    {
        SaveDataManager.Instance!.SaveData.score = 0;
        fillStage.FillAmount = 0f;
        EventsManager.CallResetScore();
        GameManager.howMush = 1;
        DestroyAllCircles();
        loseMenu.Transform.LocalMoveX(Layout.LoseMenuHiddenX, PlayTransition);
        onPlayClicked();
    }

    /// <summary>From the lose menu back to the title screen; the run is kept.</summary>
    public void HomeButton()
    {
        Showing = ScreenState.Title;
        loseMenu.Transform.LocalMoveX(Layout.LoseMenuHiddenX, 0.5f);
        title.Transform.LocalMoveX(titlePos, 0.5f);
        playButton.Transform.LocalMoveX(playButtonPos, 1f);
        clockwiseMain.Transform.LocalMoveY(clockWisePos, 1f);
        ImageOf(clockwiseMain).FillTo(0f, 0f);
        LabelOf(highScoreTxt).FadeTo(1f, 0.5f);
        leaderboardtxt.Transform.LocalMoveX(leadertxt, 0.5f);
        settingsGear.Transform.LocalMoveX(settingsGearPos, 0.5f);
        ImageOf(clockwiseMain).FillTo(1f, 5f);
        ImageOf(clockwiseMain).FadeTo(1f, 0f);
    }

    public void onLeaderBoardClicked()
    {
        Showing = ScreenState.Leaderboard;
        leaderBoard.Transform.LocalMoveX(0f, 1f);
        allMainMenu.Transform.LocalMoveX(-Canvas.Width, 1f);
    }

    public void LeaderBoardClosed()
    {
        Showing = ScreenState.Title;
        leaderBoard.Transform.LocalMoveX(leaderboardpos, 1f);
        allMainMenu.Transform.LocalMoveX(0f, 1f);
        foreach (var obj in Scene.FindGameObjectsWithTag(ClearOnCloseTag))
        {
            Scene.Destroy(obj);
        }
    }

    private PlayField Field => new(Scene, parent, spawnPoints);

    private void DestroyAllCircles() => Field.DestroyAllCircles();

    private static Label LabelOf(GameObject obj) => obj.RequireComponent<Label>();

    private static Image ImageOf(GameObject obj) => obj.RequireComponent<Image>();

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
