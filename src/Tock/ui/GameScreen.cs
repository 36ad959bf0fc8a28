using System.Numerics;
using Tock.Core;
using Tock.Gameplay;
using Tock.Platform.Audio;
using Tock.Platform.Scenes;
using Tock.Platform.UI;
using Tock.Services;

namespace Tock.UI;

/// <summary>
/// The game screen: every object, where it stands, what it says before the game writes to it, and
/// which control calls which operation. Canvas units, origin at the centre, y up; later siblings
/// draw on top.
/// </summary>
public static class GameScreen
{
    public const string SceneName = "Game";

    // The play field keeps clear of the stage bar above and the banner strip below.
    public const float FieldTop = 450f;
    public const float FieldBottom = -600f;
    public const float FieldHalfWidth = 330f;
    public const float BarY = 690f;

    /// <summary>The stage bar waits above the top edge until play starts.</summary>
    public const float BarHiddenY = 320f;

    public const float StageTextY = 590f;

    /// <summary>The first-launch hint's line, in the narrow band between the top row's clocks and the stage label.</summary>
    private const float HintY = 547f;
    private const float HintSize = 32f;

    /// <summary>How many tap pops can show at once; a quicker tap reuses the oldest.</summary>
    public const int ScorePopCount = 4;

    /// <summary>The screen; <paramref name="settings"/> keeps the player's choices and which hints were shown (none: in memory only).</summary>
    public static void Build(Scene scene, SettingsFile? settings = null) =>
        Build(scene, settings?.Current ?? new Settings(), settings is null ? null : () => settings.Save());

    /// <summary>The screen as <paramref name="settings"/> say (choices, hints already shown); <paramref name="saveSettings"/> keeps a change.</summary>
    public static void Build(Scene scene, Settings settings, Action? saveSettings)
    {
        var camera = new GameObject("Main Camera");
        var mainCamera = camera.AddComponent(new Camera { BackgroundColor = Palette.Night });

        var save = new GameObject("SaveDataManager");
        save.AddComponent(new SaveDataManager());

        var canvas = LayoutKit.Group("Canvas", null);
        var menu = TitleScreen.Build(canvas);

        // Beneath the field: a second chance's first clock comes up while the menu is still sliding away.
        var lose = LoseMenu.Build(canvas, Layout.LoseMenuHiddenX);
        var field = LayoutKit.Group("PlayField", canvas);
        var points = SpawnPoints(canvas);
        var bar = StageBar.Build(canvas, BarY, BarHiddenY, (FieldTop + FieldBottom) / 2f, beneath: lose.Root);
        var stageTxt = LayoutKit.Text("StageText", canvas, 0f, StageTextY, "STAGE 1", 52f, Palette.Ink);
        var liveScore = LiveScoreLabel(canvas);
        var pops = ScorePopLabels(canvas);
        var board = LeaderboardPanel.Build(canvas, Canvas.Width);
        var hint = LayoutKit.Text("FirstLaunchHint", canvas, 0f, HintY, "", HintSize, Palette.Ink);
        var soundOff = SettingsPanel.SoundOffMark(canvas);
        var pause = PauseScreen.Build(canvas);
        var panel = SettingsPanel.Build(canvas);

        var systems = new GameObject("Systems");
        var buttons = systems.AddComponent(new ButtonsManager());
        var game = systems.AddComponent(new GameManager { namestoReplace = PlayerNames.All, newName = menu.NewName });
        systems.AddComponent(new ScoreManager { highScoreTxt = menu.HighScore });
        systems.AddComponent(new LiveScore { label = liveScore, stageLabel = stageTxt });
        systems.AddComponent(new ScorePops { pops = pops });
        systems.AddComponent(new LoseVerdict { heading = lose.Heading, reason = lose.Reason, newBest = lose.NewBest });
        systems.AddComponent(new AudioSource { Clip = GameSounds.Click });
        systems.AddComponent(new SoundManager());
        var cues = new GameObject("Cues");
        var press = cues.AddComponent(new AudioSource { Clip = GameSounds.Button });
        var stageClear = cues.AddComponent(new AudioSource { Clip = GameSounds.StageClear });
        var ads = systems.AddComponent(new ADSManager { settings = AdSettings.Local, noVideoTxt = lose.NoVideo });
        systems.AddComponent(new LoginManager());
        var flow = systems.AddComponent(new AnimationManager
        {
            allMainMenu = menu.Root,
            leaderBoard = board.Root,
            cameraColor = mainCamera,
            title = menu.Title.GameObject,
            playButton = menu.Play.GameObject,
            clockwiseMain = menu.Clock.GameObject,
            highScoreTxt = menu.HighScore.GameObject,
            leaderboardtxt = menu.Leaderboard.GameObject,
            settingsGear = menu.Gear.GameObject,
            targetPos = [-Canvas.Width, Canvas.Width, -1500f],
            clockWisePrefab = CircleTemplates.ClockWise(),
            counterClockWise = CircleTemplates.CounterClockWise(),
            parent = field.Transform,
            spawnPoints = points,
            currentPoint = points[0],
            barFill = bar.Panel,
            barWinAnimation = bar.Celebration,
            stagetxt = stageTxt.GameObject,
            currentLevel = bar.CurrentLevel,
            nextLevel = bar.NextLevel,
            fillStage = bar.Fill,
            animationCurrentLevel = bar.CelebrationCurrent,
            animationNextLevel = bar.CelebrationNext,
            highScore = lose.HighScore,
            score = lose.Score,
            loseMenu = lose.Root,
            secondChance = lose.SecondChance.GameObject,
            loseChoices = lose.Choices,
            noVideoTxt = lose.NoVideo,
        });

        // The celebration's sound plays with its look; every control ticks as it takes a press, and
        // the clocks carry sounds of their own.
        bar.Celebration.AddState(StageClearRoutine.CelebrateTrigger, stageClear.Play);
        Button Bind(Graphic control, params Action[] operations) => BindControl(control, press, operations);
        Bind(menu.NewName, game.GiveRandomName);
        var play = Bind(menu.Play, buttons.PlayButton);
        play.RestAfterPress = AnimationManager.PlayTransition;
        Bind(menu.Leaderboard, buttons.LeaderBoardClick, flow.onLeaderBoardClicked);
        var restart = Bind(lose.Restart, buttons.RestartButton);
        restart.RestAfterPress = AnimationManager.PlayTransition;
        Bind(lose.Home, flow.HomeButton);
        Bind(lose.SecondChance, ads.ShowRewardedAd);
        var boardClose = Bind(board.Close, buttons.ExitLeaderBoard, flow.LeaderBoardClosed);
        var choices = systems.AddComponent(new SettingsMenu
        {
            root = panel.Root,
            sound = panel.Sound,
            volume = panel.Volume,
            level = panel.Level,
            motion = panel.Motion,
            fullscreen = panel.Fullscreen,
            soundOff = soundOff.GameObject,
            settings = settings,
            saveSettings = saveSettings,
        });
        Bind(menu.Gear, choices.Open);
        Bind(pause.Gear, choices.Open);
        Bind(panel.Sound, choices.ToggleSound);
        Bind(panel.Quieter, choices.Quieter);
        Bind(panel.Louder, choices.Louder);
        Bind(panel.Motion, choices.ToggleReducedMotion);
        Bind(panel.Fullscreen, choices.ToggleFullscreen);
        var choicesDone = Bind(panel.Done, choices.Close);
        Bind(soundOff, choices.ToggleSound);
        var pauseMenu = systems.AddComponent(new PauseMenu
        {
            root = pause.Root,
            tapToResume = pause.TapToResume.GameObject,
            backing = pause.Backing.AddComponent(new Button()),
            heading = pause.Heading,
            resume = pause.Resume,
            settings = choices,
        });
        pauseMenu.backing.AddListener(pauseMenu.Resume);
        var resume = Bind(pause.Resume, pauseMenu.Resume);
        Bind(pause.Quit, pauseMenu.Quit);
        pauseMenu.screens = systems.AddComponent(new MainControl
        {
            flow = flow,
            pause = pauseMenu,
            settings = choices,
            settingsDone = choicesDone,
            resume = resume,
            panelClose = boardClose,
            play = play,
            restart = restart,
        });
        systems.AddComponent(new Greeting { label = menu.NewName });
        systems.AddComponent(new Hints
        {
            label = hint,
            settings = settings,
            saveSettings = saveSettings,
        });

        scene.Spawn(camera);
        scene.Spawn(save);
        scene.Spawn(canvas);
        scene.Spawn(systems);
        scene.Spawn(cues);
    }

    private static Button BindControl(Graphic control, AudioSource press, Action[] operations)
    {
        control.RaycastTarget = true;
        var button = control.GameObject.AddComponent(new Button());
        button.AddListener(press.Play);
        foreach (var operation in operations)
        {
            button.AddListener(operation);
        }

        return button;
    }

    // Beside the stage label, clear of the bar's badge above it and of the top row's clocks below.
    private static Label LiveScoreLabel(GameObject canvas)
    {
        var label = LayoutKit.Text("LiveScore", canvas, 330f, StageTextY, LiveScore.Caption + "0", 36f, Palette.Ink.WithAlpha(0f));
        label.Size = new Vector2(220f, 48f);
        return label;
    }

    private static Label[] ScorePopLabels(GameObject canvas)
    {
        var group = LayoutKit.Group("ScorePops", canvas);
        var pops = new Label[ScorePopCount];
        for (var i = 0; i < pops.Length; i++)
        {
            pops[i] = LayoutKit.Text($"ScorePop{i}", group, 0f, 0f, "+1", 64f, Palette.Ink);
            pops[i].Size = new Vector2(160f, 84f);
            pops[i].GameObject.SetActive(false);
        }

        return pops;
    }

    /// <summary>A grid of 7 by 12 places over the field, less the two at the middle of the top and bottom rows.</summary>
    private static Transform[] SpawnPoints(GameObject canvas)
    {
        var group = LayoutKit.Group("SpawnPoints", canvas);
        var points = new List<Transform>(AnimationManager.SpawnPointCount);
        const int columns = 7;
        const int rows = 12;
        for (var row = 0; row < rows; row++)
        {
            for (var column = 0; column < columns; column++)
            {
                if (column == columns / 2 && (row == 0 || row == rows - 1))
                {
                    continue;
                }

                var x = -FieldHalfWidth + (column * (2f * FieldHalfWidth / (columns - 1)));
                var y = FieldBottom + (row * ((FieldTop - FieldBottom) / (rows - 1)));
                points.Add(LayoutKit.Group($"SpawnPoint{points.Count}", group, x, y).Transform);
            }
        }

        return [.. points];
    }
}
