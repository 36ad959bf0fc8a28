using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;

namespace Tock.Server;

/// <summary>
/// Signs in the board's operator by the key in <see cref="Header"/>, whose SHA-256 is the
/// Review:OperatorKeyHash setting (the key itself is never stored), compared in fixed time. A scheme
/// of its own, the only one the review's policy asks, so a player's bearer token never opens it;
/// with no hash set the review is closed and answers 404.
/// </summary>
public sealed class OperatorKeyHandler(IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder, ServerSettings settings)
    : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    public const string SchemeName = "Operator";
    public const string Policy = "operator";
    public const string Header = "X-Operator-Key";

    public static void Add(IServiceCollection services)
    {
        services.AddAuthentication().AddScheme<AuthenticationSchemeOptions, OperatorKeyHandler>(SchemeName, null);
        services.AddAuthorizationBuilder().AddPolicy(Policy, policy => policy.AddAuthenticationSchemes(SchemeName).RequireAuthenticatedUser());
    }

    protected override Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        if (settings.OperatorKeyHash is not { } expected || Request.Headers[Header] is not [{ } key])
        {
            return Task.FromResult(AuthenticateResult.NoResult());
        }

        if (!CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(key)), expected))
        {
            return Task.FromResult(AuthenticateResult.Fail("That is not the operator's key"));
        }

        var identity = new ClaimsIdentity([new Claim(ClaimTypes.Role, Policy)], SchemeName);
        return Task.FromResult(AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), SchemeName)));
    }

    protected override Task HandleChallengeAsync(AuthenticationProperties properties)
    {
        if (settings.OperatorKeyHash is null)
        {
            return Refusals.Refuse(Context, StatusCodes.Status404NotFound, "The review is closed: no Review:OperatorKeyHash is set on this server").ExecuteAsync(Context);
        }

        var reason = Request.Headers.ContainsKey(Header) ? "That is not the operator's key" : $"The operator's key is needed in {Header}";
        return Refusals.Refuse(Context, StatusCodes.Status401Unauthorized, reason).ExecuteAsync(Context);
    }
}
