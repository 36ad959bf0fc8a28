using Tock.Platform.GameServices;

namespace Tock.Session.Replay;

/// <summary>Game services for a replay: present, as they were in the run, but nothing leaves the process.</summary>
internal sealed class SilentGameServices : IGameServices
{
    public void ShowLeaderboardUI()
    {
    }

    public void ReportScore(string board, float score, Action<bool>? completed) => completed?.Invoke(true);
}
