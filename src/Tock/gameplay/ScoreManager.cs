using System.Globalization;
using Tock.Core;
using Tock.Platform.Scenes;
using Tock.Platform.UI;

namespace Tock.Gameplay;

/// <summary>
/// Turns good taps into the run's score (taps plus the stage index), raises the high score when the
/// score reaches it, and keeps the "HIGHSCORE:" label.
/// </summary>
public sealed class ScoreManager : Component
{
    public const string HighScorePrefix = "HIGHSCORE:";

    public Label highScoreTxt = null!;

    /// <summary>Taps counted in the current run.</summary>
    public int score;

    /// <summary>The record's high score as last shown on the label.</summary>
    public int highScore;

    protected internal override void Awake()
    {
        EventsManager.OnAddScore += AddScore;
        EventsManager.OnResetScore += ResetScore;
    }

    protected internal override void Start()
    {
        var record = SaveDataManager.Instance!.SaveData;
        score = record.score;
        highScore = record.highScore;
        ShowHighScore();
    }

    public void AddScore()
    {
        var record = SaveDataManager.Instance!.SaveData;
        var before = record.score;
        score++;
        record.score = record.currentStage + score;
        PlayEvents.NoteScored(record.score - before, SoundManager.PitchFor(record.score));
        if (record.score >= record.highScore)
        {
            record.highScore = record.score;
            EventsManager.CallReportScore();
            RunLosses.HighScoreReached(record);
        }

        highScore = record.highScore;
        ShowHighScore();
    }

    public void ResetScore() => score = 0;

    private void ShowHighScore() => highScoreTxt.Text = HighScorePrefix + highScore.ToString(CultureInfo.InvariantCulture);
}
