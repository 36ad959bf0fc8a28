using Tock.Core;
using Tock.Platform.Scenes;
using Tock.Platform.UI;

namespace Tock.UI;

/// <summary>
/// What the lose menu says about the run that just ended: why it ended, and "NEW BEST!" when its
/// score went past the best the run started with (a tie is not a new best). A run starts with the
/// game screen and with each restart; a second chance, or home and play, goes on with it.
/// </summary>
public sealed class LoseVerdict : Component
{
    public Label heading = null!;
    public Label reason = null!;
    public GameObject newBest = null!;

    private int bestAtRunStart;
    private FirstLossOfRun runEnd;

    protected internal override void Awake()
    {
        EventsManager.OnResetScore += StartRun;
        EventsManager.OnLose += ShowVerdict;
    }

    protected internal override void Start() => StartRun();

    // A restart fires this with the record's score already zeroed and the best still the old one.
    public void StartRun() => bestAtRunStart = SaveDataManager.Instance!.SaveData.highScore;

    // The loss that ended the run says why; a later one (its partner clock filling too) changes nothing.
    public void ShowVerdict()
    {
        if (!runEnd.Take())
        {
            return;
        }

        var cause = PlayEvents.LastLoseCause;
        heading.Text = LoseMenu.HeadingFor(cause);
        reason.Text = LoseMenu.ReasonFor(cause);
        newBest.SetActive(SaveDataManager.Instance!.SaveData.highScore > bestAtRunStart);
    }
}
