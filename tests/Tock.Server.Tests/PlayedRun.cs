namespace Tock.Server.Tests;

/// <summary>A recorded run: its log, the best score the game showed while it played, the game time it took, and the ticket it was played on.</summary>
public sealed record PlayedRun(byte[] Log, int Best, TimeSpan GameTime, RunTicket? Ticket = null)
{
    /// <summary>The run's id, its ticket's.</summary>
    public string Id => Ticket?.Id ?? throw new InvalidOperationException("The run was played without a ticket.");
}
