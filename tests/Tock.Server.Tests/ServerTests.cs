namespace Tock.Server.Tests;

/// <summary>Tests on the shared server, each from an empty Redis.</summary>
public abstract class ServerTests
{
    protected ServerTests(ServerFixture server)
    {
        Server = server;
        server.Empty();
    }

    protected ServerFixture Server { get; }
}
