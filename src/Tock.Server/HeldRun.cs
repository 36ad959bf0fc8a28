namespace Tock.Server;

/// <summary>A run held for review as the operator's list shows it: its id, the player's id and name, its board score, why it is held and when.</summary>
public sealed record HeldRun(string Run, string Player, string Name, int Score, string HeldBecause, DateTimeOffset Held);
