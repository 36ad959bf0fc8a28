using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tock.Server;

/// <summary>
/// Bearer tokens: "id.expiry.mac", the expiry in Unix seconds and the mac an HMAC-SHA256 of
/// "id.expiry" under the signing key. Nothing is stored: a token is good until it expires.
/// </summary>
public sealed class TokenSigner(ServerSettings settings, TimeProvider clock)
{
    public (string Token, DateTimeOffset Expires) Issue(string playerId)
    {
        var expires = clock.GetUtcNow().Add(settings.TokenLifetime);
        var signed = $"{playerId}.{expires.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture)}";
        return ($"{signed}.{Base64Url.EncodeToString(Mac(signed))}", DateTimeOffset.FromUnixTimeSeconds(expires.ToUnixTimeSeconds()));
    }

    /// <summary>The player a good, unexpired "Bearer" header names; null for anything else.</summary>
    public string? PlayerOf(string? authorization)
    {
        const string scheme = "Bearer ";
        if (authorization is null || !authorization.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        var parts = authorization[scheme.Length..].Trim().Split('.');
        if (parts.Length != 3 || !PlayerStore.IsId(parts[0])
            || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var expiry))
        {
            return null;
        }

        byte[] mac;
        try
        {
            mac = Base64Url.DecodeFromChars(parts[2]);
        }
        catch (FormatException)
        {
            return null;
        }

        var good = CryptographicOperations.FixedTimeEquals(mac, Mac($"{parts[0]}.{parts[1]}"));
        return good && clock.GetUtcNow().ToUnixTimeSeconds() < expiry ? parts[0] : null;
    }

    private byte[] Mac(string signed) => HMACSHA256.HashData(settings.SigningKey, Encoding.UTF8.GetBytes(signed));
}
