using Tock.Session.Replay;

namespace Tock.Server;

/// <summary>
/// A replayer with private copies of the game. The game keeps process-wide state (its hub's lists,
/// single instances), so two replays sharing one copy would play into each other; each worker loads
/// the game library of each rules version it meets into a load context of its own, on its first log
/// of those rules, where those statics are its own, and replays each log by its own rules' library
/// (<see cref="ReplayEntry"/>). The framework stays shared with the host.
/// </summary>
public sealed class ReplayWorker(string name, RulesCatalogue catalogue)
{
    private readonly Dictionary<int, Func<byte[], TimeSpan, (string?, int, int, double, string, double[], string?)>> loaded = [];

    /// <summary>The log's replay by its own rules; on the worker's thread only.</summary>
    public (string? Refusal, int Score, int RunBest, double GameSeconds, string EndRecord, double[] Figures, string? Failure) Run(byte[] bytes, TimeSpan timeLimit)
    {
        int rules;
        try
        {
            rules = RunLogReader.RulesOf(bytes);
        }
        catch (RunLogException e)
        {
            return (e.Message, 0, 0, 0, "", [], null);
        }

        if (catalogue.Unheld(rules) is { } why)
        {
            return (why, 0, 0, 0, "", [], null);
        }

        if (!loaded.TryGetValue(rules, out var run))
        {
            loaded[rules] = run = new GameLibraryContext($"{name}, rules {rules}", catalogue.FolderOf(rules)).Entry();
        }

        return run(bytes, timeLimit);
    }
}
