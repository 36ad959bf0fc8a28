/*
 * Sends requests that claim a client address in X-Forwarded-For to a server that sees them all
 * come from one chosen balancer address, and checks which of the two addresses the limit counts
 * and the request line logs. BehindBalancer sets the limit to two requests a minute and passes on
 * the trusted list; its startup filter, FromBalancer, puts the balancer's address on the
 * connection before the server's own pipeline runs. Each test that starts a server empties the
 * shared Redis first, so counts left by an earlier test can't use up the limit.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tock.Server.Tests;

/// <summary>The per-address limit behind a load balancer: each player counted by their own address, and only a trusted proxy believed.</summary>
[Collection(ServerCollection.Name)]
public sealed class ProxyTests(OneRedisFixture shared)
{
    [SkippableTheory]
    [InlineData("10.1.2.3", "10.0.0.0/8", new[] { "203.0.113.1", "203.0.113.2", "203.0.113.3" }, false)]
    [InlineData("10.1.2.3", "10.1.2.3", new[] { "203.0.113.1", "203.0.113.2", "203.0.113.3" }, false)]
    [InlineData("10.1.2.3", "10.0.0.0/8", new[] { "203.0.113.1", "203.0.113.1", "203.0.113.1" }, true)]
    [InlineData("10.1.2.3", "", new[] { "203.0.113.1", "203.0.113.2", "203.0.113.3" }, true)]
    [InlineData("10.1.2.3", "192.168.0.0/16", new[] { "203.0.113.1", "203.0.113.2", "203.0.113.3" }, true)]
    // Loopback is no proxy unless named: a balancer on the same machine has to be listed like any other.
    [InlineData("127.0.0.1", "", new[] { "203.0.113.1", "203.0.113.2", "203.0.113.3" }, true)]
    [InlineData("::1", "", new[] { "203.0.113.1", "203.0.113.2", "203.0.113.3" }, true)]
    [InlineData("127.0.0.1", "10.0.0.0/8", new[] { "203.0.113.1", "203.0.113.2", "203.0.113.3" }, true)]
    [InlineData("::1", "10.0.0.0/8", new[] { "203.0.113.1", "203.0.113.2", "203.0.113.3" }, true)]
    [InlineData("127.0.0.1", "127.0.0.1", new[] { "203.0.113.1", "203.0.113.2", "203.0.113.3" }, false)]
    [InlineData("::1", "::1", new[] { "203.0.113.1", "203.0.113.2", "203.0.113.3" }, false)]
    public async Task TheAddressLimitCountsTheForwardedAddressOnlyFromATrustedProxy(string balancer, string trusted, string[] forwardedFor, bool thirdRefused)
    {
        shared.Empty();
        using var server = new BehindBalancer(shared, IPAddress.Parse(balancer), trusted);
        using var client = server.CreateClient();

        var statuses = new List<HttpStatusCode>();
        foreach (var address in forwardedFor)
        {
            var request = new HttpRequestMessage(HttpMethod.Get, "/boards/TopRank");
            request.Headers.Add("X-Forwarded-For", address);
            statuses.Add((await client.SendAsync(request)).StatusCode);
        }

        // The whole sequence is compared, so a refusal that comes too early fails the test as much
        // as one that is missing.
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, thirdRefused ? HttpStatusCode.TooManyRequests : HttpStatusCode.OK], statuses);
    }

    // The request's line names the client as the limit counts it: the forwarded address only from a trusted proxy.
    [SkippableTheory]
    [InlineData("10.0.0.0/8", "203.0.113.1")]
    [InlineData("", "10.1.2.3")]
    public async Task TheRequestLineNamesTheClientTheLimitCounts(string trusted, string logged)
    {
        shared.Empty();
        var logs = new LoggedEntries();
        using var server = new BehindBalancer(shared, IPAddress.Parse("10.1.2.3"), trusted, logs);
        using var client = server.CreateClient();
        var request = new HttpRequestMessage(HttpMethod.Get, "/boards/TopRank");
        request.Headers.Add("X-Forwarded-For", "203.0.113.1");

        Assert.Equal(HttpStatusCode.OK, (await client.SendAsync(request)).StatusCode);
        var line = Assert.Single(logs.Entries, entry => entry.Category == "Tock.Server.Requests");
        Assert.EndsWith($" ms to {logged}", line.Message, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void ANetworkThatIsNotOneIsRefusedByName()
    {
        // The first entry is a valid network, so the message has to pick out the one that is not,
        // rather than just refuse the list.
        var problem = Assert.Throws<SettingException>(() => Proxies.TrustedNetworks("10.0.0.0/8, balancer.local"));

        Assert.Contains("'balancer.local'", problem.Message, StringComparison.Ordinal);
    }

    // Every request arrives from the balancer's address, as the test host gives none of its own.
    private sealed class BehindBalancer(ServerFixture shared, IPAddress balancer, string trusted, LoggedEntries? logs = null) : TockServer(shared.Connection, shared.Clock, shared.Lines, new Dictionary<string, string>
    {
        ["RateLimits:RequestsPerMinutePerAddress"] = "2",
        [Proxies.Setting] = trusted,
    })
    {
        protected override void ConfigureWebHost(IWebHostBuilder builder)
        {
            base.ConfigureWebHost(builder);
            // Added to the server's own services rather than replacing any, so the rest of the
            // pipeline stays as the server builds it.
            builder.ConfigureTestServices(services => services.AddTransient<IStartupFilter>(_ => new FromBalancer(balancer)));
            if (logs is not null)
            {
                builder.ConfigureLogging(logging => logging.AddProvider(logs));
            }
        }
    }

    private sealed class FromBalancer(IPAddress balancer) : IStartupFilter
    {
        /// <summary>
        /// Wraps the building of the pipeline: the middleware added before next(app) runs ahead of
        /// what next adds, so code there that reads the remote address already finds the
        /// balancer's. Calling next first would set it too late.
        /// </summary>
        public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
        {
            app.Use((context, following) =>
            {
                context.Connection.RemoteIpAddress = balancer;
                return following(context);
            });
            next(app);
        };
    }
}
