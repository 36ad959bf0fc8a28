using System.Globalization;
using Tock.Core;
using Tock.Platform.Scenes;
using Tock.Platform.UI;

namespace Tock.UI;

/// <summary>
/// The record's score, small beside the stage label while a run is played. It comes and goes with
/// the stage label, whose fades the screen flow already runs for every start of play and every loss.
/// It reads the record each frame and rebuilds its text only when the number changes, so it follows
/// every good tap whichever handler scores it.
/// </summary>
public sealed class LiveScore : Component
{
    /// <summary>Says what the number is, beside a stage label that shows a number too.</summary>
    public const string Caption = "SCORE ";

    public Label label = null!;
    public Label stageLabel = null!;

    private int shown = -1;

    protected internal override void Update()
    {
        label.Alpha = stageLabel.Alpha;
        var score = SaveDataManager.Instance!.SaveData.score;
        if (score != shown)
        {
            shown = score;
            label.Text = Caption + score.ToString(CultureInfo.InvariantCulture);
        }
    }
}
