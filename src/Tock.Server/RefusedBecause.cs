namespace Tock.Server;

/// <summary>The reason label of a refused run in the metrics: one per kind of refusal, whatever its text says.</summary>
public static class RefusedBecause
{
    public const string PlayerRemoved = "player_removed";
    public const string TooCostly = "too_costly";
    public const string Unreadable = "unreadable";
    public const string NoTicket = "no_ticket";
    public const string UnknownTicket = "unknown_ticket";
    public const string TicketExpired = "ticket_expired";
    public const string TicketOfAnother = "ticket_of_another";
    public const string WrongSeed = "wrong_seed";
    public const string TicketUsed = "ticket_used";
    public const string LongerThanTicket = "longer_than_ticket";
    public const string LongerThanPlayTime = "longer_than_play_time";
    public const string Replay = "replay";
    public const string ClaimAboveReplay = "claim_above_replay";
    public const string ScoreTooHigh = "score_too_high";
}
