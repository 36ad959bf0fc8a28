using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Tock.Server.Tests;

/// <summary>Another server on the fixture's Redis, on a real socket of 127.0.0.1 so a browser can reach it.</summary>
public static class LoopbackServer
{
    public static (TockServer Server, Uri Address) Start(ServerFixture fixture)
    {
        var server = fixture.NewServer();
        server.UseKestrel(options => options.Listen(IPAddress.Loopback, 0));
        server.StartServer();
        var address = server.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.Single();
        return (server, new Uri(address));
    }
}
