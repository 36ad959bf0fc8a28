using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tock.Server;

/// <summary>
/// Run tickets: "id.player.seed.issued.expires.mac", the times in Unix seconds and the mac an
/// HMAC-SHA256 under the signing key of everything before it, prefixed "ticket." so no bearer token
/// (signed under the same key) reads as a ticket. Nothing is stored until a run uses one.
/// </summary>
public sealed class TicketSigner(ServerSettings settings, TimeProvider clock)
{
    private const string Purpose = "ticket.";

    public RunTicket Issue(string player)
    {
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var seed = RandomNumberGenerator.GetInt32(int.MaxValue);
        var issued = DateTimeOffset.FromUnixTimeSeconds(clock.GetUtcNow().ToUnixTimeSeconds());
        var expires = issued.Add(settings.TicketLifetime);
        var signed = string.Join('.', id, player, Number(seed), Number(issued.ToUnixTimeSeconds()), Number(expires.ToUnixTimeSeconds()));
        return new RunTicket($"{signed}.{Base64Url.EncodeToString(Mac(signed))}", id, seed, issued, expires);
    }

    /// <summary>What a ticket this server signed says, expired or not; null for anything forged or damaged.</summary>
    public SignedTicket? Read(string token)
    {
        var parts = token.Split('.');
        if (parts.Length != 6 || !PlayerStore.IsId(parts[0]) || !PlayerStore.IsId(parts[1])
            || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var seed)
            || !long.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out var issued)
            || !long.TryParse(parts[4], NumberStyles.None, CultureInfo.InvariantCulture, out var expires)
            || !Base64Url.IsValid(parts[5]))
        {
            return null;
        }

        var signed = token[..token.LastIndexOf('.')];
        if (!CryptographicOperations.FixedTimeEquals(Base64Url.DecodeFromChars(parts[5]), Mac(signed))
            || issued > expires || expires > DateTimeOffset.MaxValue.ToUnixTimeSeconds())
        {
            return null;
        }

        return new SignedTicket(parts[0], parts[1], seed, DateTimeOffset.FromUnixTimeSeconds(issued), DateTimeOffset.FromUnixTimeSeconds(expires));
    }

    private static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);

    private byte[] Mac(string signed) => HMACSHA256.HashData(settings.SigningKey, Encoding.UTF8.GetBytes(Purpose + signed));
}
