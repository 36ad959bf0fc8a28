namespace Tock.Server;

/// <summary>How an operator's step on a held run or a player went.</summary>
public enum ReviewOutcome
{
    Done,
    NotFound,
    PlayerRemoved,
    Conflict,
    NotReplicated,
}
