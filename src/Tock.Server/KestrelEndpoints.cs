using System.Security.Cryptography;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Options;

namespace Tock.Server;

/// <summary>
/// Kestrel reads its endpoints and their certificates itself (Kestrel:Endpoints:Https:Url, and
/// :Certificate:Path with :Password for a PFX, or with :KeyPath for a PEM pair), but only as the host
/// starts, where a wrong path or password ends the server in the host's stack trace. Loaded before
/// the start, the same mistake stops it with one line.
/// </summary>
public static class KestrelEndpoints
{
    public static void LoadNow(IServiceProvider services)
    {
        try
        {
            // Kestrel's own loader: it loads once, and the start then uses what it loaded.
            services.GetRequiredService<IOptions<KestrelServerOptions>>().Value.ConfigurationLoader?.Load();
        }
        catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            throw new SettingException($"Kestrel:Endpoints (an https one's Certificate:Path, with :Password or :KeyPath) cannot be served: {Reason(e)}");
        }
    }

    // Kestrel's "Error getting private key" holds the why within; past its first line, a message points at developer certificates.
    private static string Reason(Exception e)
    {
        var reason = e.Message.Split('\n', 2)[0].Trim();
        return e.InnerException is { } inner ? $"{reason} {Reason(inner)}" : reason;
    }
}
