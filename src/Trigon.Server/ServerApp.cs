/*
 * Builds the web application and prepares its database, as two separate steps. Build reads the
 * configuration, registers the services and lays out the request pipeline, in which the error
 * handlers wrap the rate limiter and the routes. MigrateAsync then takes the data source from the
 * built application's services, so it can only follow Build. Errors written here share one JSON
 * shape, an object with an "error" text.
 */
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Diagnostics;
using Npgsql;
using Trigon.Server.Api;
using Trigon.Server.Data;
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
        // The default address applies only when both keys are missing or empty.
        if (string.IsNullOrEmpty(builder.Configuration["urls"]) && string.IsNullOrEmpty(builder.Configuration["ASPNETCORE_URLS"]))
        {
            builder.WebHost.UseUrls(DefaultUrls);
        }
        var settings = builder.Configuration.GetSection("Trigon").Get<ServerSettings>() ?? new ServerSettings();
        builder.Services.AddSingleton(settings);

        string connection = builder.Configuration.GetConnectionString("Trigon")
            ?? throw new InvalidOperationException("no database: set ConnectionStrings__Trigon (./server.sh starts a local one)");
        var connectionBuilder = new NpgsqlConnectionStringBuilder(connection);
        // The raw text is searched because the parsed builder returns a default for a key that was
        // not written. Where the key appears, the connection string's own value stays.
        if (!connection.Contains("Maximum Pool Size", StringComparison.OrdinalIgnoreCase))
        {
            connectionBuilder.MaxPoolSize = settings.MaxDatabaseConnections;
        }
        // The server never changes a session's state (no SET, no temporary tables, only transaction-scoped
        // locks), so a pooled connection needs no reset; its few statements are prepared once per connection.
        // Together they took the cost of a one-query request down by a third in the load bench.
        if (!connection.Contains("Reset On Close", StringComparison.OrdinalIgnoreCase))
        {
            connectionBuilder.NoResetOnClose = true;
        }
        // The fragment also matches "Max Auto Prepare", the key set here. Npgsql's default of 0
        // leaves automatic preparation off; 32 caps the prepared statements per connection.
        if (!connection.Contains("Auto Prepare", StringComparison.OrdinalIgnoreCase))
        {
            connectionBuilder.MaxAutoPrepare = 32;
        }
        // The factory runs at the first request for the data source, and the container disposes
        // what it made.
        builder.Services.AddSingleton(_ => NpgsqlDataSource.Create(connectionBuilder.ConnectionString));
        builder.Services.AddSingleton<Store>();
        builder.Services.AddSingleton<BoardCache>();
        builder.Services.AddSingleton<VerifierPool>();
        // Resolves the singleton registered above, so the host starts and stops the same pool that
        // other services receive. Registering the type directly would create a second one.
        builder.Services.AddHostedService(sp => sp.GetRequiredService<VerifierPool>());

        // With MaxRunBytes at 1000, Kestrel lets 1001 bytes through and refuses 1002 with a 413
        // exception, which the exception handler below turns into JSON. The 1L makes the addition
        // 64-bit.
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = settings.MaxRunBytes + 1L);
        builder.Services.AddRateLimiter(options =>
        {
            options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            options.GlobalLimiter = RateLimits.Create(settings);
            options.OnRejected = async (context, cancel) =>
            {
                // Setting the type and writing a body here also keeps the status code pages from
                // adding their own text.
                context.HttpContext.Response.ContentType = "application/json";
                await context.HttpContext.Response.WriteAsync("{\"error\":\"too many requests; try again later\"}", cancel);
            };
        });
        builder.Services.AddProblemDetails();

        var app = builder.Build();
        // Registered first so that it wraps the middleware and routes added after it.
        app.UseExceptionHandler(error => error.Run(async context =>
        {
            var problem = context.Features.Get<IExceptionHandlerFeature>()?.Error;
            // A 413 is itself a BadHttpRequestException, so it is tested before the general 400.
            // Npgsql errors and timeouts give 503, anything else 500.
            bool tooLarge = problem is BadHttpRequestException { StatusCode: StatusCodes.Status413PayloadTooLarge };
            bool badRequest = problem is BadHttpRequestException;
            context.Response.StatusCode = tooLarge ? 413 : badRequest ? 400 : problem is NpgsqlException or TimeoutException ? 503 : 500;
            context.Response.ContentType = "application/json";
            string message = tooLarge ? "the body is too large" : badRequest ? "bad request" : "the server could not answer; try again";
            await context.Response.WriteAsync($"{{\"error\":\"{message}\"}}");
        }));
        app.UseStatusCodePages(async context =>
        {
            var response = context.HttpContext.Response;
            // Fills in only responses that declared neither length nor type, so an error body from
            // a route is kept. An unknown path thus gets {"error":"no such route"}.
            if (response.ContentLength is null && response.ContentType is null)
            {
                response.ContentType = "application/json";
                await response.WriteAsync($"{{\"error\":\"{ReasonPhrase(response.StatusCode)}\"}}");
            }
        });
        // Sits inside both handlers above and ahead of the endpoints, so a rejected request does
        // not reach a route.
        app.UseRateLimiter();

        ApiRoutes.Map(app);
        Pages.Map(app);

        // The addresses are read after startup, when the server has filled in those it really
        // bound.
        app.Lifetime.ApplicationStarted.Register(() =>
            app.Logger.LogInformation("Trigon server listening on {Urls}", string.Join(", ", app.Urls)));
        return app;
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
