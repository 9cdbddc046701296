using System.Threading.RateLimiting;

namespace Trigon.Server;

/// <summary>
/// Two fixed windows of a minute, chained: one per client address, one per bearer token (a player), so one
/// player cannot flood from many addresses nor one address with many players. 0 turns a limit off.
/// </summary>
public static class RateLimits
{
    public static PartitionedRateLimiter<HttpContext> Create(ServerSettings settings) =>
        PartitionedRateLimiter.CreateChained(
            PartitionedRateLimiter.Create<HttpContext, string>(context =>
                Window(context.Connection.RemoteIpAddress?.ToString() ?? "unknown", settings.RateLimitPerAddress)),
            PartitionedRateLimiter.Create<HttpContext, string>(context =>
            {
                string? token = Api.Tokens.FromRequest(context.Request);
                return token is null
                    ? RateLimitPartition.GetNoLimiter("anonymous")
                    : Window(Convert.ToHexString(Data.Store.HashToken(token)), settings.RateLimitPerPlayer);
            }));

    private static RateLimitPartition<string> Window(string key, int perMinute) => perMinute <= 0
        ? RateLimitPartition.GetNoLimiter(key)
        : RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = perMinute,
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        });
}
