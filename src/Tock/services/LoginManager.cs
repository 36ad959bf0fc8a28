/*
 * Answers two EventsManager events, subscribed in Awake: one opens the leaderboard, the other
 * reports the saved high score. Both go through Scene.GameServices, which may be null.
 */
using System.Diagnostics.CodeAnalysis;
using Tock.Core;
using Tock.Platform.Logging;
using Tock.Platform.Scenes;

namespace Tock.Services;

/// <summary>Opens the game-services interface, and reports the high score to the board "TopRank".</summary>
public sealed class LoginManager : Component
{
    public const string Board = "TopRank";

    protected internal override void Awake()
    {
        EventsManager.OnLogInLeaderBoard += LogIn;
        EventsManager.OnReportScore += ReportLeaders;
    }

    public void LogIn()
    {
        if (Scene.GameServices is { } services)
        {
            services.ShowLeaderboardUI();
        }
        else
        {
            Log.Info("No game-services service; the leaderboard is not available.");
        }
    }

    public void ReportLeaders()
    {
        // Read before the service is checked, so SaveDataManager.Instance must be set even when
        // there is no service.
        var record = SaveDataManager.Instance!.SaveData;
        // Without a service the report is skipped and, unlike in LogIn, nothing is logged.
        Scene.GameServices?.ReportScore(Board, (float)record.highScore, null);
    }

    [SuppressMessage("Style", "IDE0051", Justification = "Kept for a report that wants to hear back; reports are made without it.")]
    private void LeadersWereReported(bool success) => Log.Info("Leaders Were Reported");
}
