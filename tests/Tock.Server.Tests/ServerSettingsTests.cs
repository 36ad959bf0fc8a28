/*
 * Checks how ServerSettings.From turns configuration text into the operator key hash and the rules
 * catalogue path. Each case builds a small in-memory configuration and reads it directly, so
 * neither a server nor Redis is needed. A hash that is blank or missing gives null, while one that
 * is present but malformed throws.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Configuration;

namespace Tock.Server.Tests;

public sealed class ServerSettingsTests
{
    private static readonly byte[] Hash = SHA256.HashData(Encoding.UTF8.GetBytes("key"));

    /// <summary>
    /// The rejected rows miss in different ways. 31 bytes in Base64 take 44 characters, just as 32
    /// bytes do, so the text's length alone cannot tell them apart. Sixty-four g's are no hex, yet
    /// they are valid Base64 for 48 bytes, so the decoded length has to be checked as well.
    /// </summary>
    public static TheoryData<string, bool> OperatorKeyHashes => new()
    {
        // As written in the setting, whether it is the hash.
        { Convert.ToHexStringLower(Hash), true },
        { Convert.ToHexString(Hash), true },
        { Convert.ToBase64String(Hash), true },
        { " " + Convert.ToHexStringLower(Hash) + " ", true },
        { Convert.ToHexStringLower(Hash)[..63], false },
        { Convert.ToBase64String(Hash[..31]), false },
        { "key", false },
        { new string('g', 64), false },
    };

    [Theory]
    [MemberData(nameof(OperatorKeyHashes))]
    public void TheOperatorsKeyHashIsReadAsHexOrBase64AndAnythingElseStopsTheServerNamingIt(string written, bool read)
    {
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { ["Review:OperatorKeyHash"] = written }).Build();

        if (read)
        {
            Assert.Equal(Hash, ServerSettings.From(configuration).OperatorKeyHash);
        }
        else
        {
            // The message must name the setting, so that whoever starts the server knows which one
            // to correct.
            Assert.Contains("Review:OperatorKeyHash", Assert.Throws<SettingException>(() => ServerSettings.From(configuration)).Message, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  ")]
    public void NoOperatorsKeyHashClosesTheReview(string? written)
    {
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { ["Review:OperatorKeyHash"] = written }).Build();

        Assert.Null(ServerSettings.From(configuration).OperatorKeyHash);
    }

    /// <summary>
    /// Null and blank both fall back to a rules folder under Data:Folder. A path that is set is
    /// normalised, so /opt/tock-rules/../rules becomes /opt/rules.
    /// </summary>
    [Theory]
    [InlineData(null, "/srv/tock/rules")]
    [InlineData("  ", "/srv/tock/rules")]
    [InlineData("/opt/tock-rules", "/opt/tock-rules")]
    [InlineData("/opt/tock-rules/../rules", "/opt/rules")]
    public void TheRulesCatalogueIsAFolderOfTheServersDataUnlessSetElsewhere(string? written, string catalogue)
    {
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { ["Data:Folder"] = "/srv/tock", ["Rules:Catalogue"] = written }).Build();

        Assert.Equal(catalogue, ServerSettings.From(configuration).RulesCatalogue);
    }
}
