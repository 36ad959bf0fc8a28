/*
 * Turns a request's Authorization header into a signed-in player. The token signer reads the
 * player from the header, the handler stores it as the NameIdentifier claim, and endpoints get it
 * back through PlayerOf. Add must run at startup, and makes this the default scheme, so a plain
 * RequireAuthorization uses it.
 */
using System.Security.Claims;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;

namespace Tock.Server;

/// <summary>Signs a request in as the player its <see cref="TokenSigner"/> token names; an endpoint that needs a player answers 401 without one.</summary>
public sealed class BearerTokenHandler(IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder, TokenSigner tokens)
    : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    public const string SchemeName = "Bearer";

    /// <summary>The player a signed-in request was made by.</summary>
    public static string PlayerOf(ClaimsPrincipal user) => user.FindFirstValue(ClaimTypes.NameIdentifier)
        ?? throw new InvalidOperationException("The endpoint was reached without a player; it needs RequireAuthorization.");

    public static void Add(IServiceCollection services)
    {
        services.AddAuthentication(SchemeName).AddScheme<AuthenticationSchemeOptions, BearerTokenHandler>(SchemeName, null);
        services.AddAuthorization();
    }

    protected override Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        if (tokens.PlayerOf(Request.Headers.Authorization) is not { } player)
        {
            // No header means nobody tried to sign in, while a header that yields no player is a
            // failure; an endpoint needing a player challenges both.
            return Task.FromResult(Request.Headers.Authorization.Count == 0 ? AuthenticateResult.NoResult() : AuthenticateResult.Fail("The bearer token is not good"));
        }

        // Naming an authentication type is what makes IsAuthenticated true; without it
        // authorization would still turn the player away.
        var identity = new ClaimsIdentity([new Claim(ClaimTypes.NameIdentifier, player)], SchemeName);
        return Task.FromResult(AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), SchemeName)));
    }

    protected override Task HandleChallengeAsync(AuthenticationProperties properties)
    {
        // Set before the refusal is executed, because headers cannot change once the response has
        // started.
        Response.Headers.WWWAuthenticate = SchemeName;
        return Refusals.Refuse(Context, StatusCodes.Status401Unauthorized, "A good bearer token is needed").ExecuteAsync(Context);
    }
}
