namespace Tock.Platform.GameServices;

/// <summary>
/// The game-services service as the game sees it: it starts itself on first use, shows its own
/// full-screen interface, and keeps named leaderboards.
/// </summary>
public interface IGameServices
{
    /// <summary>Opens the service's interface over the game; returns at once.</summary>
    void ShowLeaderboardUI();

    /// <summary>Records a score on a board, now or once the service is ready; the callback may be null.</summary>
    void ReportScore(string board, float score, Action<bool>? completed);
}
