using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Hosting.Server;
using Npgsql;
using Trigon.Contracts;
using Trigon.Server.Api;
using Trigon.Server.Data;
using Trigon.Server.Hosting;
using Trigon.Server.Monitoring;
using Trigon.Server.Verification;
using Trigon.Server.Web;

namespace Trigon.Server;

/// <summary>Assembles the server: configuration, the database, the verification pool, the API and the page.</summary>
public static class ServerApp
{
    public const string DefaultUrls = "http://127.0.0.1:5080";

    public static WebApplication Build(string[] args)
    {
        // Settings files sit beside the server, wherever it is started from.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        if (string.IsNullOrEmpty(builder.Configuration["urls"]) && string.IsNullOrEmpty(builder.Configuration["ASPNETCORE_URLS"]))
        {
            builder.WebHost.UseUrls(DefaultUrls);
        }
        var settings = builder.Configuration.GetSection("Trigon").Get<ServerSettings>() ?? new ServerSettings();
        builder.Services.AddSingleton(settings);
        var role = settings.ServerRole;
        Listen(builder, settings, role);

        string connection = builder.Configuration.GetConnectionString("Trigon")
            ?? throw new InvalidOperationException("no database: set ConnectionStrings__Trigon (./server.sh starts a local one)");
        string database = DatabaseConnection(connection, settings);
        builder.Services.AddSingleton(_ => NpgsqlDataSource.Create(database));
        // Boards and pages from a standby, where one is given; the primary is asked what it has not replayed yet.
        string? readConnection = builder.Configuration.GetConnectionString("TrigonRead");
        string? readDatabase = string.IsNullOrWhiteSpace(readConnection) ? null : ReadConnection(readConnection, settings);
        builder.Services.AddSingleton(sp => new Store(sp.GetRequiredService<NpgsqlDataSource>(),
            readDatabase is null ? null : NpgsqlDataSource.Create(readDatabase)));
        builder.Services.AddSingleton<ServerMetrics>();
        builder.Services.AddSingleton<DatabaseHealth>();
        builder.Services.AddSingleton<BoardCache>();
        builder.Services.AddSingleton<VerifierPool>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<VerifierPool>());

        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = settings.MaxRunBytes + 1L;
            k.AddServerHeader = false;
        });
        var forwarded = RateLimits.ForwardedHeaders(settings.TrustedProxies);
        builder.Services.AddSingleton<RateLimits>();
        builder.Services.AddProblemDetails();
        builder.Services.ConfigureHttpJsonOptions(o =>
        {
            o.SerializerOptions.TypeInfoResolverChain.Insert(0, ContractJson.Default);
            o.SerializerOptions.NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.Strict;
        });
        builder.Services.AddPlayerTokens();
        builder.Services.AddApiDocument();

        var app = builder.Build();
        app.UseSecurityHeaders();
        if (forwarded is not null)
        {
            // Before anything reads the client's address: the limits and the logs see the forwarded one.
            app.UseForwardedHeaders(forwarded);
        }
        var health = app.Services.GetRequiredService<DatabaseHealth>();
        app.UseExceptionHandler(new ExceptionHandlerOptions
        {
            ExceptionHandler = async context =>
            {
                var problem = context.Features.Get<IExceptionHandlerFeature>()?.Error;
                bool tooLarge = problem is BadHttpRequestException { StatusCode: StatusCodes.Status413PayloadTooLarge };
                bool badRequest = problem is BadHttpRequestException;
                bool outage = problem is not null && health.Failed(problem);
                context.Response.StatusCode = tooLarge ? 413 : badRequest ? 400 : outage || problem is NpgsqlException or TimeoutException ? 503 : 500;
                string message = tooLarge ? "the body is too large" : badRequest ? "bad request" : "the server could not answer; try again";
                await Errors.WriteAsync(context.Response, message);
            },
            // A database outage is said once by DatabaseHealth, not with a trace per request.
            SuppressDiagnosticsCallback = context => DatabaseHealth.IsOutage(context.Exception),
        });
        app.UseStatusCodePages(async context =>
        {
            var response = context.HttpContext.Response;
            if (response.ContentLength is null && response.ContentType is null)
            {
                await Errors.WriteAsync(response, ReasonPhrase(response.StatusCode));
            }
        });
        // Limits first, so that a flood costs no token lookups; then the player token, for the routes that ask for it.
        var limits = app.Services.GetRequiredService<RateLimits>();
        app.Use((context, next) => limits.InvokeAsync(context, next));
        app.UseAuthentication();
        app.UseAuthorization();

        if (settings.ServesApi)
        {
            ApiRoutes.Map(app);
            Pages.Map(app);
            app.MapOpenApi();
        }
        else
        {
            ApiRoutes.MapHealth(app.MapGroup(ApiRoutes.Prefix).ExcludeFromDescription());
        }
        if (settings.Metrics)
        {
            // A scraper is never limited; where it may reach is the host's to choose (MetricsUrls, the proxy).
            var metrics = RateLimits.Limited(app.MapGet("/metrics", Metrics), LimitKind.Unlimited).ExcludeFromDescription();
            if (MetricsPorts(settings) is { Length: > 0 } ports)
            {
                metrics.RequireHost(ports);
            }
        }

        app.Lifetime.ApplicationStarted.Register(() =>
        {
            if (app.Urls.Count > 0)
            {
                app.Logger.LogInformation("Trigon server ({Role}) listening on {Urls}", settings.Role, string.Join(", ", app.Urls));
            }
            else
            {
                app.Logger.LogInformation("Trigon server ({Role}): no HTTP listener (set Trigon:MetricsUrls for /metrics)", settings.Role);
            }
        });
        return app;
    }

    /// <summary>
    /// Where the process listens: the API's addresses (by default <see cref="DefaultUrls"/>), plus
    /// Trigon:MetricsUrls when set; a verifier-only process only at Trigon:MetricsUrls, or nowhere.
    /// </summary>
    private static void Listen(WebApplicationBuilder builder, ServerSettings settings, ServerRole role)
    {
        string metricsUrls = settings.MetricsUrls.Trim();
        if (role == ServerRole.Verifier)
        {
            if (metricsUrls.Length == 0)
            {
                builder.Services.AddSingleton<IServer, NoListener>();
            }
            else
            {
                builder.WebHost.UseUrls(metricsUrls);
            }
            return;
        }
        string api = builder.Configuration["urls"] is { Length: > 0 } urls ? urls
            : builder.Configuration["ASPNETCORE_URLS"] is { Length: > 0 } env ? env : DefaultUrls;
        builder.WebHost.UseUrls(metricsUrls.Length == 0 ? api : $"{api};{metricsUrls}");
    }

    /// <summary>The ports of Trigon:MetricsUrls, as host patterns (<c>*:9464</c>) that /metrics is kept to.</summary>
    private static string[] MetricsPorts(ServerSettings settings) =>
        settings.MetricsUrls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(url => BindingAddress.Parse(url).Port)
            .Where(port => port > 0)
            .Select(port => $"*:{port}")
            .ToArray();

    private static async Task<IResult> Metrics(ServerMetrics metrics, Store store, ServerSettings settings, CancellationToken cancel)
    {
        (long, double)? queue;
        try
        {
            queue = await store.QueueDepthAsync(cancel);
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException or InvalidOperationException)
        {
            queue = null;
        }
        return Results.Text(metrics.Text(queue, settings.WorkerCount), "text/plain; version=0.0.4; charset=utf-8");
    }

    /// <summary>Applies the schema's migrations, waiting for the database for up to <paramref name="wait"/>.</summary>
    public static async Task MigrateAsync(WebApplication app, TimeSpan wait, CancellationToken cancel = default)
    {
        var db = app.Services.GetRequiredService<NpgsqlDataSource>();
        var deadline = DateTime.UtcNow + wait;
        // Tries at least once, even with a zero wait. A failure at 29 of 30 seconds still pauses a
        // second and tries again; once the deadline has passed the filter is false and the
        // exception reaches the caller. Exceptions other than NpgsqlException end the loop at
        // once.
        while (true)
        {
            try
            {
                int version = await Migrations.ApplyAsync(db, app.Logger, cancel);
                app.Logger.LogInformation("schema at version {Version}", version);
                return;
            }
            catch (NpgsqlException e) when (DateTime.UtcNow < deadline)
            {
                app.Logger.LogWarning("database not reachable yet ({Message}); retrying", e.Message);
                await Task.Delay(TimeSpan.FromSeconds(1), cancel);
            }
        }
    }

    /// <summary>
    /// The connection string the pool uses: the one given, with the server's own defaults for what it does not
    /// set (the pool's size from <see cref="ServerSettings.MaxDatabaseConnections"/>, no reset on close, statements
    /// prepared automatically). Keys are read as Npgsql reads them, in any of their spellings and cases; one it
    /// does not know stops the start, naming the key.
    /// </summary>
    public static string DatabaseConnection(string connection, ServerSettings settings) =>
        Defaults(Parse(connection, "Trigon"), settings).ConnectionString;

    /// <summary>
    /// The read pool's connection string: as <see cref="DatabaseConnection"/>, and, for a list of hosts that says
    /// nothing else, a standby preferred among them (<c>Target Session Attributes=prefer-standby</c>), so that a list of the
    /// standbys and the primary reads from a standby while one is up and from the primary when none is.
    /// </summary>
    public static string ReadConnection(string connection, ServerSettings settings)
    {
        var builder = Defaults(Parse(connection, "TrigonRead"), settings);
        // Npgsql takes the attribute with a list of hosts only; one host is simply the one read from.
        if (string.IsNullOrEmpty(builder.TargetSessionAttributes) && builder.Host?.Contains(',') == true)
        {
            builder.TargetSessionAttributes = "prefer-standby";
        }
        return builder.ConnectionString;
    }

    private static NpgsqlConnectionStringBuilder Parse(string connection, string name)
    {
        try
        {
            return new NpgsqlConnectionStringBuilder(connection);
        }
        catch (ArgumentException e)
        {
            // The message names the key, never the string (it may hold a password).
            throw new InvalidOperationException($"the connection string ConnectionStrings__{name} cannot be used: {e.Message}", e);
        }
    }

    private static NpgsqlConnectionStringBuilder Defaults(NpgsqlConnectionStringBuilder builder, ServerSettings settings)
    {
        var given = builder.Keys.ToHashSet(StringComparer.OrdinalIgnoreCase); // the keys set, each as Npgsql names it
        if (!Sets(given, b => b.MaxPoolSize = 1))
        {
            builder.MaxPoolSize = settings.MaxDatabaseConnections;
        }
        // The server never changes a session's state (no SET, no temporary tables, only transaction-scoped
        // locks), so a pooled connection needs no reset; its few statements are prepared once per connection.
        // Together they took the cost of a one-query request down by a third in the load bench.
        if (!Sets(given, b => b.NoResetOnClose = true))
        {
            builder.NoResetOnClose = true;
        }
        if (!Sets(given, b => b.MaxAutoPrepare = 1))
        {
            builder.MaxAutoPrepare = 32;
        }
        return builder;
    }

    /// <summary>Whether the keys given include the one that <paramref name="set"/> sets (found by setting it on a blank builder).</summary>
    private static bool Sets(HashSet<string> given, Action<NpgsqlConnectionStringBuilder> set)
    {
        var probe = new NpgsqlConnectionStringBuilder();
        set(probe);
        return probe.Keys.Any(given.Contains);
    }

    /// <summary>
    /// The text is placed in JSON without escaping, so a phrase added here must hold no quotes or
    /// backslashes.
    /// </summary>
    private static string ReasonPhrase(int status) => status switch
    {
        404 => "no such route",
        405 => "method not allowed",
        413 => "the body is too large",
        415 => "unsupported content type",
        _ => $"status {status}",
    };
}
