namespace Tock.Services.Remote;

/// <summary>
/// How many of the outbox's runs are still to send and how many the server refused, at one moment,
/// and, when one still to send waits for the server to hold its rules, the server's word on that.
/// </summary>
public sealed record OutboxTally(int Waiting, int Refused, string? RulesUnheld = null)
{
    public static readonly OutboxTally None = new(0, 0);

    public static OutboxTally Of(IReadOnlyList<PendingRun> runs)
    {
        var refused = 0;
        string? unheld = null;
        for (var i = 0; i < runs.Count; i++)
        {
            refused += runs[i].Refusal is null ? 0 : 1;
            unheld ??= runs[i].Refusal is null ? runs[i].RulesUnheld : null;
        }

        return refused == 0 && runs.Count == 0 ? None : new OutboxTally(runs.Count - refused, refused, unheld);
    }
}
