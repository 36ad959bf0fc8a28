using Tock.Platform.GameServices;

namespace Tock.Session.Replay;

/// <summary>Game services for a replay: present, as they were in the run, but nothing leaves the process; the scores reported are kept for the caller.</summary>
internal sealed class SilentGameServices : IGameServices
{
    public List<(string Board, float Score)> Reported { get; } = [];

    public void ShowLeaderboardUI()
    {
    }

    public void ReportScore(string board, float score, Action<bool>? completed)
    {
        Reported.Add((board, score));
        completed?.Invoke(true);
    }
}
