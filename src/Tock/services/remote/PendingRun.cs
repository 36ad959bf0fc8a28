namespace Tock.Services.Remote;

/// <summary>
/// A finished run waiting in the outbox: its log (base64 in the file), the score claimed for it, the
/// tries so far and when the next is due; a run the server refused keeps its reason and is not sent again;
/// a run whose rules the server does not hold keeps the server's word on it and is sent again later.
/// </summary>
public sealed record PendingRun(string Id, int Claim, byte[] Log, int Attempts, DateTimeOffset NextAttempt, string? LastProblem, string? Refusal, string? RulesUnheld = null);
