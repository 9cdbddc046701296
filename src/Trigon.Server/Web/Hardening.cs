using Microsoft.AspNetCore.Routing;

namespace Trigon.Server.Web;

/// <summary>What every answer of the page and the API carries, and the HEAD requests their GET routes answer.</summary>
public static class Hardening
{
    /// <summary>
    /// The page has no script and no inline style: it loads its own stylesheet and nothing else, is never framed,
    /// and sends no referrer. The same headers go on the API's answers (and on errors: they are set as the answer
    /// starts, after anything has cleared it).
    /// </summary>
    public static readonly IReadOnlyList<(string Name, string Value)> Headers =
    [
        ("Content-Security-Policy", "default-src 'none'; style-src 'self'; img-src 'self'; base-uri 'none'; form-action 'none'; frame-ancestors 'none'"),
        ("X-Content-Type-Options", "nosniff"),
        ("X-Frame-Options", "DENY"),
        ("Referrer-Policy", "no-referrer"),
        ("Cross-Origin-Opener-Policy", "same-origin"),
    ];

    public static void UseSecurityHeaders(this WebApplication app) => app.Use((context, next) =>
    {
        var response = context.Response;
        response.OnStarting(() =>
        {
            foreach (var (name, value) in Headers)
            {
                response.Headers[name] = value;
            }
            return Task.CompletedTask;
        });
        return next(context);
    });

    /// <summary>Every GET route of the group answers HEAD as well: the same status and headers, no body (Kestrel drops it).</summary>
    public static TBuilder AlsoAnswersHead<TBuilder>(this TBuilder builder) where TBuilder : IEndpointConventionBuilder
    {
        builder.Add(endpoint =>
        {
            var methods = endpoint.Metadata.OfType<HttpMethodMetadata>().LastOrDefault();
            if (methods is not null && methods.HttpMethods.Contains(HttpMethods.Get) && !methods.HttpMethods.Contains(HttpMethods.Head))
            {
                endpoint.Metadata.Add(new HttpMethodMetadata([.. methods.HttpMethods, HttpMethods.Head], methods.AcceptCorsPreflight));
            }
        });
        return builder;
    }
}
