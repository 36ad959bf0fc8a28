namespace Tock.Server.Tests;

/// <summary>The server's clock, moved by the tests: token expiry and the game time a run may take, without waiting.</summary>
public sealed class TestClock : TimeProvider
{
    private DateTimeOffset now = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => now;

    public void Advance(TimeSpan by) => now += by;
}
