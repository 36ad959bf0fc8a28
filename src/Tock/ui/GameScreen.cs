using System.Numerics;
using Tock.Core;
using Tock.Gameplay;
using Tock.Platform.Audio;
using Tock.Platform.Scenes;
using Tock.Platform.UI;

namespace Tock.UI;

/// <summary>
/// The game screen: every object, where it stands, what it says before the game writes to it, and
/// which control calls which operation. Canvas units, origin at the centre, y up.
/// </summary>
public static class GameScreen
{
    public const string SceneName = "Game";

    // The play field keeps clear of the stage bar above and the banner strip below.
    public const float FieldTop = 450f;
    public const float FieldBottom = -600f;
    public const float FieldHalfWidth = 330f;
    public const float BarY = 690f;

    public static void Build(Scene scene)
    {
        var camera = new GameObject("Main Camera");
        camera.AddComponent(new Camera { BackgroundColor = Palette.Night });

        var save = new GameObject("SaveDataManager");
        save.AddComponent(new SaveDataManager());

        var canvas = LayoutKit.Group("Canvas", null);
        LayoutKit.Text("Title", canvas, 0f, 520f, "TOCK", 180f, Palette.Paper);
        LayoutKit.Text("Tagline", canvas, 0f, 390f, "tap every clock before it strikes", 40f, Palette.Muted);
        var highScoreTxt = LayoutKit.Text("HighScore", canvas, 0f, 300f, ScoreManager.HighScorePrefix + "0", 56f, Palette.Gold);
        var newName = LayoutKit.Text("NewName", canvas, 0f, -460f, "Tap here for a name", 44f, Palette.Gold);
        newName.RaycastTarget = true;

        var field = LayoutKit.Group("PlayField", canvas);
        var points = SpawnPoints(canvas);
        var bar = StageBar(canvas);
        var stageTxt = LayoutKit.Text("StageText", canvas, 0f, 590f, "STAGE 1", 52f, Palette.Ink);

        var systems = new GameObject("Systems");
        var game = systems.AddComponent(new GameManager { namestoReplace = PlayerNames.All, newName = newName });
        newName.GameObject.AddComponent(new Button()).AddListener(game.GiveRandomName);
        systems.AddComponent(new ScoreManager { highScoreTxt = highScoreTxt });
        systems.AddComponent(new AudioSource { Clip = GameSounds.Click });
        systems.AddComponent(new SoundManager());
        systems.AddComponent(new AnimationManager
        {
            clockWisePrefab = CircleTemplates.ClockWise(),
            counterClockWise = CircleTemplates.CounterClockWise(),
            parent = field.Transform,
            spawnPoints = points,
            currentPoint = points[0],
            barWinAnimation = bar.Celebration,
            stagetxt = stageTxt,
            currentLevel = bar.CurrentLevel,
            nextLevel = bar.NextLevel,
            fillStage = bar.Fill,
            animationCurrentLevel = bar.CelebrationCurrent,
            animationNextLevel = bar.CelebrationNext,
        });

        scene.Spawn(camera);
        scene.Spawn(save);
        scene.Spawn(canvas);
        scene.Spawn(systems);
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

    private static StageBarParts StageBar(GameObject canvas)
    {
        var anchor = LayoutKit.Group("BarAnchor", canvas, 0f, BarY);
        var panel = LayoutKit.Group("BarFill", anchor);
        var track = LayoutKit.Shape("BarTrack", panel, 0f, 0f, 560f, 34f, Palette.Bar, ImageShape.RoundedRectangle);
        track.RaycastTarget = false;
        var fill = LayoutKit.Shape("FillStage", panel, 0f, 0f, 560f, 34f, Palette.Gold, ImageShape.RoundedRectangle);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        var current = Badge(panel, "CurrentLevel", -340f, "1");
        var next = Badge(panel, "NextLevel", 340f, "2");

        var celebration = LayoutKit.Group("BarWinAnimation", panel);
        var burst = LayoutKit.Shape("Burst", celebration, 0f, 0f, 200f, 200f, Palette.Gold.WithAlpha(0f), ImageShape.Circle);
        burst.RaycastTarget = false;
        var cheer = LayoutKit.Text("Cheer", celebration, 0f, -90f, "STAGE CLEAR!", 64f, Palette.Accent.WithAlpha(0f));
        var celebrationCurrent = LayoutKit.Text("AnimationCurrentLevel", celebration, 0f, 0f, "1", 72f, Palette.Ink.WithAlpha(0f), rich: false);
        var celebrationNext = LayoutKit.Text("AnimationNextLevel", celebration, 0f, 0f, "2", 72f, Palette.Ink.WithAlpha(0f), rich: false);
        var animator = celebration.AddComponent(new Animator());
        StageBarCelebration.Wire(animator, panel.Transform, burst, cheer, celebrationCurrent, celebrationNext);
        return new StageBarParts(fill, current, next, animator, celebrationCurrent, celebrationNext);
    }

    private static Label Badge(GameObject parent, string name, float x, string text)
    {
        var disc = LayoutKit.Shape(name + "Badge", parent, x, 0f, 96f, 96f, Palette.Gold, ImageShape.Circle);
        disc.RaycastTarget = false;
        return LayoutKit.Text(name, disc.GameObject, 0f, 0f, text, 46f, Palette.Ink);
    }

    private sealed record StageBarParts(Image Fill, Label CurrentLevel, Label NextLevel, Animator Celebration, Label CelebrationCurrent, Label CelebrationNext);
}
