using Tock.Platform.GameServices;

namespace Tock.Tests.Services;

/// <summary>A game-services service that only writes down what it was asked.</summary>
public sealed class RecordingGameServices : IGameServices
{
    public int Opened { get; private set; }

    public List<(string Board, float Score, bool WithCallback)> Reports { get; } = [];

    public void ShowLeaderboardUI() => Opened++;

    public void ReportScore(string board, float score, Action<bool>? completed) => Reports.Add((board, score, completed is not null));
}
