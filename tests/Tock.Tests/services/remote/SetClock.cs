namespace Tock.Tests.Services.Remote;

/// <summary>A clock that stands at the time it is given.</summary>
internal sealed class SetClock(DateTimeOffset now) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => now;
}
