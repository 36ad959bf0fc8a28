/*
 * Sends a raw HTTP request whose body stops short of its Content-Length and checks what the server
 * logs about it. The request goes through a plain socket to Kestrel on a loopback port, so the
 * test itself decides how many bytes are sent and when the connection closes. OnLoopback adds the
 * LoggedEntries provider to the host, and the test polls those entries with CutShort before it
 * closes the socket and asserts on them.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tock.Server.Tests;

/// <summary>
/// A client on loopback that starts a body, sends no more of it and then closes the connection: one
/// information line in the log, not an unhandled exception with its stack.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class ClosedEarlyTests(OneRedisFixture shared)
{
    [SkippableTheory]
    [InlineData("/players", "application/json", false)]
    [InlineData("/runs?score=1", "application/octet-stream", true)]
    public async Task ABodyCutShortIsOneInformationLine(string path, string contentType, bool signedIn)
    {
        shared.Empty();
        var logs = new LoggedEntries();
        using var server = new OnLoopback(shared, logs);
        // Kestrel's least grace, so the body is found too slow within about a second rather than five.
        server.UseKestrel(kestrel => kestrel.Limits.MinRequestBodyDataRate = new MinDataRate(240, TimeSpan.FromSeconds(1.1)));
        // Port 0 has the system pick a free port, so the real one can be read from the server's
        // addresses only after StartServer.
        server.UseKestrel(0);
        server.StartServer();
        var port = new Uri(server.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First()).Port;
        using var client = server.CreateClient();
        var token = signedIn ? (await ServerFixture.SignedInAsync(client, "ann")).Token : null;

        using (var socket = new TcpClient())
        {
            await socket.ConnectAsync(IPAddress.Loopback, port);
            // Content-Length promises 1000 bytes but only four follow the blank line, so the
            // server is left waiting for the other 996.
            var head = $"POST {path} HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: {contentType}\r\nContent-Length: 1000\r\n"
                + (token is null ? "" : $"Authorization: Bearer {token}\r\n") + "\r\n{\"na";
            await socket.GetStream().WriteAsync(Encoding.ASCII.GetBytes(head));
            // At most 100 waits of 50 ms, about five seconds, with the socket still open. Running
            // out of waits does not fail here: Assert.Single does, once the socket is closed.
            for (var wait = 0; wait < 100 && !logs.Entries.Any(CutShort); wait++)
            {
                await Task.Delay(50);
            }
        }

        var line = Assert.Single(logs.Entries, CutShort);
        Assert.Equal(LogLevel.Information, line.Level);
        // The logged path has no query, so "/runs?score=1" is expected as "/runs".
        Assert.Contains($"POST {path.Split('?')[0]} from 127.0.0.1 was cut short, answered 408", line.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(logs.Entries, entry => entry.Exception is not null || entry.Level >= LogLevel.Error);
    }

    private static bool CutShort(LoggedEntry entry) => entry.Message.Contains("cut short", StringComparison.Ordinal);

    private sealed class OnLoopback(ServerFixture shared, LoggedEntries logs) : TockServer(shared.Connection, shared.Clock, shared.Lines)
    {
        protected override void ConfigureWebHost(IWebHostBuilder builder)
        {
            base.ConfigureWebHost(builder);
            builder.ConfigureLogging(logging => logging.AddProvider(logs));
        }
    }
}
