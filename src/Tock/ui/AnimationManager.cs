using System.Globalization;
using Tock.Core;
using Tock.Platform.Scenes;
using Tock.Platform.UI;

namespace Tock.UI;

/// <summary>
/// Holds every scene reference of the play field and carries the handlers that move the screen and
/// the stages on. The stage rules are in AnimationManager.Stages.cs.
/// </summary>
public sealed partial class AnimationManager : Component
{
    public const int SpawnPointCount = 82;

    public Template clockWisePrefab = null!;
    public Template counterClockWise = null!;
    public Transform parent = null!;
    public Transform[] spawnPoints = [];
    public Transform currentPoint = null!;
    public Animator barWinAnimation = null!;
    public Label stagetxt = null!;
    public Label currentLevel = null!;
    public Label nextLevel = null!;
    public Image fillStage = null!;
    public Label animationCurrentLevel = null!;
    public Label animationNextLevel = null!;

    protected internal override void Awake()
    {
        EventsManager.OnNextPlay += NextPlay;
    }

    /// <summary>Refreshes the stage labels from the record.</summary>
    public void GetValues()
    {
        var n = SaveDataManager.Instance!.SaveData.currentStage;
        var current = Number(n + 1);
        var next = Number(n + 2);
        stagetxt.Text = "STAGE " + current;
        currentLevel.Text = current;
        nextLevel.Text = next;
        animationCurrentLevel.Text = current;
        animationNextLevel.Text = next;
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
