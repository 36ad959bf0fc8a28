using System.Net;
using Microsoft.AspNetCore.HttpOverrides;

namespace Tock.Server;

/// <summary>
/// Behind a load balancer every request comes from the balancer's address, so the per-address limit
/// would throttle all players as one. The client's address is taken from X-Forwarded-For, but only
/// when the request comes from a proxy named in Proxy:TrustedNetworks (none unless set, loopback
/// included); from anyone else the header is ignored, as a client could write any address there.
/// </summary>
public static class Proxies
{
    public const string Setting = "Proxy:TrustedNetworks";

    public static void Add(IServiceCollection services) =>
        services.AddOptions<ForwardedHeadersOptions>().Configure<IConfiguration>((options, configuration) =>
        {
            var trusted = TrustedNetworks(configuration[Setting]);
            // With no proxy named the middleware would believe anyone, so the header is not read at all.
            options.ForwardedHeaders = trusted.Count == 0 ? ForwardedHeaders.None : ForwardedHeaders.XForwardedFor;
            // Loopback is trusted out of the box; anything on the machine could then write the header.
            options.KnownProxies.Clear();
            options.KnownIPNetworks.Clear();
            foreach (var network in trusted)
            {
                options.KnownIPNetworks.Add(network);
            }
        });

    /// <summary>A comma-separated list of networks such as 10.0.0.0/8 or single addresses.</summary>
    public static IReadOnlyList<System.Net.IPNetwork> TrustedNetworks(string? text)
    {
        var networks = new List<System.Net.IPNetwork>();
        foreach (var part in (text ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (System.Net.IPNetwork.TryParse(part, out var network))
            {
                networks.Add(network);
            }
            else if (IPAddress.TryParse(part, out var address))
            {
                networks.Add(new System.Net.IPNetwork(address, address.GetAddressBytes().Length * 8));
            }
            else
            {
                throw new SettingException($"{Setting} holds '{part}', which is neither a network (10.0.0.0/8) nor an address.");
            }
        }

        return networks;
    }
}
