using Tock.Platform.Json;

namespace Tock.Core;

/// <summary>
/// The player's record. Its fields are stored, in this order and with these names, as the JSON
/// object under "SaveData"; <see cref="score"/> and <see cref="firstTime"/> are the run's temporary
/// data, the rest is progress carried from run to run.
/// </summary>
public sealed class SaveData
{
    public int score;
    public int highScore;
    public int currentStage;
    public float fillSpeed = FillTimes.NewRecord;
    public bool ChanceOnce = true;
    public bool firstTime = true;
    public int loseTime;

    /// <summary>The stored text of the record.</summary>
    public string ToJson() => JsonRecord.ToJson(this, GameJsonContext.Default.SaveData);

    public void ResetTemporaryData()
    {
        score = 0;
        firstTime = true;
    }
}
