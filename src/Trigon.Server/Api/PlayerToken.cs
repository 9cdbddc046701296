using System.Security.Claims;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
using Trigon.Contracts;
using Trigon.Server.Data;

namespace Trigon.Server.Api;

/// <summary>
/// The player token scheme: <c>Authorization: Bearer TOKEN</c>, the token looked up by its SHA-256. Only the
/// routes that act on a player ask for it (<see cref="PlayerToken.RequirePlayer"/>), so a token sent with a
/// public read costs no lookup. No token or an unknown one is a 401 with the API's error body.
/// </summary>
public sealed class PlayerTokenHandler(IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger,
    UrlEncoder encoder, Store store) : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        if (Tokens.FromRequest(Request) is not { } token)
        {
            return AuthenticateResult.NoResult();
        }
        if (await store.FindPlayerByTokenAsync(Store.HashToken(token), Context.RequestAborted) is not { } player)
        {
            return AuthenticateResult.Fail("unknown token");
        }
        var identity = new ClaimsIdentity([new System.Security.Claims.Claim(ClaimTypes.NameIdentifier, player.ToString())], PlayerToken.Scheme);
        return AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), PlayerToken.Scheme));
    }

    protected override Task HandleChallengeAsync(AuthenticationProperties properties)
    {
        Response.StatusCode = StatusCodes.Status401Unauthorized;
        Response.Headers.WWWAuthenticate = "Bearer";
        return Response.WriteAsJsonAsync(new ErrorAnswer(PlayerToken.Needed), ContractJson.Default.ErrorAnswer);
    }
}

public static class PlayerToken
{
    public const string Scheme = "PlayerToken";

    public const string Needed = "a valid 'Authorization: Bearer TOKEN' header is needed";

    /// <summary>The scheme, and the default policy: a player known by its token.</summary>
    public static void AddPlayerTokens(this IServiceCollection services)
    {
        // Not the default scheme, though it is the only one: a request is authenticated only where a route asks.
        AppContext.SetSwitch("Microsoft.AspNetCore.Authentication.SuppressAutoDefaultScheme", true);
        // The core alone: AddAuthentication would also bring data protection, whose key ring nothing here uses,
        // yet it writes a key (unencrypted, with a warning) into the server user's home at start.
        services.AddAuthenticationCore();
        services.AddWebEncoders();
        services.TryAddSingleton(TimeProvider.System);
        new AuthenticationBuilder(services).AddScheme<AuthenticationSchemeOptions, PlayerTokenHandler>(Scheme, null);
        services.AddAuthorizationBuilder()
            .SetDefaultPolicy(new Microsoft.AspNetCore.Authorization.AuthorizationPolicyBuilder(Scheme).RequireAuthenticatedUser().Build());
    }

    /// <summary>The route acts on the token's player: without one the answer is 401.</summary>
    public static RouteHandlerBuilder RequirePlayer(this RouteHandlerBuilder route) =>
        route.RequireAuthorization().Produces<ErrorAnswer>(StatusCodes.Status401Unauthorized).TokenInDocument();

    /// <summary>The player the scheme found for this request.</summary>
    public static Guid Of(ClaimsPrincipal user) => Guid.Parse(user.FindFirstValue(ClaimTypes.NameIdentifier)!);
}
