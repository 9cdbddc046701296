using System.Globalization;
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.HttpOverrides;
using Trigon.Server.Data;

namespace Trigon.Server;

/// <summary>What a route's requests are counted as, beside the general rule (<see cref="RateLimits"/>): endpoint metadata.</summary>
public sealed class LimitKind
{
    /// <summary>Never limited: the health check that load balancers and monitors poll.</summary>
    public static readonly LimitKind Unlimited = new();

    /// <summary>Making a player: a few per hour from one address, with a small burst.</summary>
    public static readonly LimitKind PlayerCreation = new();

    private LimitKind()
    {
    }
}

/// <summary>
/// The request limits, one middleware in front of the token check and the routes:
/// <list type="bullet">
/// <item>the health check is never limited;</item>
/// <item>making a player is limited per address by a token bucket (a burst, then a few an hour);</item>
/// <item>a route that acts on a player (its token asked for) counts against that token's window, whatever the
/// address, so players behind one NAT never share a bucket;</item>
/// <item>a read carrying a token the server knows counts against the player too (the game polls its pending runs
/// with its token); any other read counts against its address;</item>
/// <item>an address that sends tokens the server does not know is stopped, past a few a minute, before any more of
/// them are looked up.</item>
/// </list>
/// A refused request gets 429, <c>Retry-After</c> in seconds and the reason. The address is the peer's, or with
/// <see cref="ServerSettings.TrustedProxies"/> the one a trusted proxy forwarded. 0 turns a limit off.
/// </summary>
public sealed class RateLimits : IDisposable
{
    private readonly ServerSettings _settings;
    private readonly ILogger _logger;
    private readonly PartitionedRateLimiter<string> _perAddress;
    private readonly PartitionedRateLimiter<string> _perPlayer;
    private readonly PartitionedRateLimiter<string> _creation;
    private readonly PartitionedRateLimiter<string> _badTokens;
    private readonly PartitionedRateLimiter<string> _logLines;

    public RateLimits(ServerSettings settings, ILogger<RateLimits> logger)
    {
        _settings = settings;
        _logger = logger;
        _perAddress = PartitionedRateLimiter.Create<string, string>(key => PerMinute(key, settings.RateLimitPerAddress));
        _perPlayer = PartitionedRateLimiter.Create<string, string>(key => PerMinute(key, settings.RateLimitPerPlayer));
        _badTokens = PartitionedRateLimiter.Create<string, string>(key => PerMinute(key, settings.BadTokensPerAddress));
        _creation = PartitionedRateLimiter.Create<string, string>(key => settings.PlayersPerAddressPerHour <= 0
            ? RateLimitPartition.GetNoLimiter(key)
            : RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = Math.Max(1, settings.PlayerCreationBurst),
                TokensPerPeriod = 1,
                ReplenishmentPeriod = TimeSpan.FromHours(1) / settings.PlayersPerAddressPerHour,
                QueueLimit = 0,
                AutoReplenishment = false, // the partitioned limiter's own heartbeat replenishes: no timer per key
            }));
        // One log line per limited key a minute, however hard it is pushed.
        _logLines = PartitionedRateLimiter.Create<string, string>(key => PerMinute(key, 1));
    }

    /// <summary>The route's requests are counted as <paramref name="kind"/>.</summary>
    public static TBuilder Limited<TBuilder>(TBuilder route, LimitKind kind)
        where TBuilder : IEndpointConventionBuilder
    {
        route.WithMetadata(kind);
        return route;
    }

    public async Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        var metadata = context.GetEndpoint()?.Metadata;
        var kind = metadata?.GetMetadata<LimitKind>();
        if (kind == LimitKind.Unlimited)
        {
            await next(context);
            return;
        }
        string address = context.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        if (kind == LimitKind.PlayerCreation)
        {
            using var made = _creation.AttemptAcquire(address);
            if (!made.IsAcquired)
            {
                await RefuseAsync(context, made, $"address {address}", "too many players made from this address; try again later");
                return;
            }
            await next(context);
            return;
        }
        if (Api.Tokens.FromRequest(context.Request) is not { } token)
        {
            if (await PerAddressAsync(context, address))
            {
                await next(context);
            }
            return;
        }

        if (_settings.BadTokensPerAddress > 0 && _badTokens.GetStatistics(address) is { CurrentAvailablePermits: <= 0 })
        {
            using var refused = _badTokens.AttemptAcquire(address);
            await RefuseAsync(context, refused, $"address {address}", "too many unknown tokens from this address; try again later");
            return;
        }
        byte[] hash = Store.HashToken(token);
        using (var lease = _perPlayer.AttemptAcquire(Convert.ToHexString(hash)))
        {
            if (!lease.IsAcquired)
            {
                await RefuseAsync(context, lease, "a player", "too many requests from this player; try again later");
                return;
            }
        }
        bool actsOnPlayer = metadata?.GetMetadata<IAuthorizeData>() is not null;
        if (!actsOnPlayer)
        {
            // A read: the token counts only if it is a player's; a made-up one is read as from the address.
            var store = context.RequestServices.GetRequiredService<Store>();
            if (await store.FindPlayerByTokenAsync(hash, context.RequestAborted) is null)
            {
                using var _ = _badTokens.AttemptAcquire(address);
                if (!await PerAddressAsync(context, address))
                {
                    return;
                }
            }
        }
        await next(context);
        if (actsOnPlayer && context.Response.StatusCode == StatusCodes.Status401Unauthorized)
        {
            using var _ = _badTokens.AttemptAcquire(address);
        }
    }

    private async Task<bool> PerAddressAsync(HttpContext context, string address)
    {
        using var lease = _perAddress.AttemptAcquire(address);
        if (lease.IsAcquired)
        {
            return true;
        }
        await RefuseAsync(context, lease, $"address {address}", "too many requests from this address; try again later");
        return false;
    }

    private async Task RefuseAsync(HttpContext context, RateLimitLease lease, string who, string message)
    {
        var wait = lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after : TimeSpan.FromMinutes(1);
        using (var line = _logLines.AttemptAcquire(who + " " + message))
        {
            if (line.IsAcquired)
            {
                _logger.LogWarning("rate limit: {Who} refused ({Reason}); retry after {Seconds} s (said once a minute)", who,
                    message, Api.TooMany.RetryAfterSeconds(wait));
            }
        }
        await new Api.TooMany(message, wait).ExecuteAsync(context);
    }

    private static RateLimitPartition<string> PerMinute(string key, int perMinute) => perMinute <= 0
        ? RateLimitPartition.GetNoLimiter(key)
        : RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = perMinute,
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
            AutoReplenishment = false, // the partitioned limiter's own heartbeat replenishes: no timer per key
        });

    /// <summary>
    /// The forwarded-headers options for <see cref="ServerSettings.TrustedProxies"/>: X-Forwarded-For and
    /// X-Forwarded-Proto are believed only from those peers (none of the framework's defaults, not even loopback),
    /// hop by hop back to the first address that is not a trusted proxy. Null when none is set. A bad entry stops
    /// the start, naming it.
    /// </summary>
    public static ForwardedHeadersOptions? ForwardedHeaders(string trusted)
    {
        var entries = trusted.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (entries.Length == 0)
        {
            return null;
        }
        var options = new ForwardedHeadersOptions
        {
            ForwardedHeaders = Microsoft.AspNetCore.HttpOverrides.ForwardedHeaders.XForwardedFor
                | Microsoft.AspNetCore.HttpOverrides.ForwardedHeaders.XForwardedProto,
            ForwardLimit = null,
        };
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (string entry in entries)
        {
            if (entry.Contains('/'))
            {
                if (!System.Net.IPNetwork.TryParse(entry, out var network))
                {
                    throw new InvalidOperationException($"Trigon:TrustedProxies: '{Clip(entry)}' is not an address or a CIDR network");
                }
                options.KnownIPNetworks.Add(network);
            }
            else if (IPAddress.TryParse(entry, out var proxy))
            {
                options.KnownProxies.Add(proxy);
                if (proxy.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork)
                {
                    options.KnownProxies.Add(proxy.MapToIPv6()); // the same peer on a dual-stack socket
                }
            }
            else
            {
                throw new InvalidOperationException($"Trigon:TrustedProxies: '{Clip(entry)}' is not an address or a CIDR network");
            }
        }
        return options;
    }

    private static string Clip(string text) =>
        text.Length <= 40 ? text : text[..40].ToString(CultureInfo.InvariantCulture) + "...";

    public void Dispose()
    {
        _perAddress.Dispose();
        _perPlayer.Dispose();
        _creation.Dispose();
        _badTokens.Dispose();
        _logLines.Dispose();
    }
}
