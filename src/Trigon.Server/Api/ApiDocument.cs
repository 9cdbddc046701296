using Microsoft.AspNetCore.OpenApi;
using Microsoft.OpenApi;

namespace Trigon.Server.Api;

/// <summary>
/// The OpenAPI document of the API (/openapi/v1.json), made from the routes and the contract's records: what
/// the routes read by hand (their bodies) and the player token scheme are added here.
/// </summary>
public static class ApiDocument
{
    private const string TokenScheme = "playerToken";

    public static void AddApiDocument(this IServiceCollection services) => services.AddOpenApi(o =>
    {
        // Every GET route answers HEAD too (the same answer without a body): the document lists the GET.
        var include = o.ShouldInclude;
        o.ShouldInclude = description => !HttpMethods.IsHead(description.HttpMethod ?? "") && include(description);
        o.AddDocumentTransformer(Describe);
    });

    private static Task Describe(OpenApiDocument document, OpenApiDocumentTransformerContext context, CancellationToken cancel)
    {
        document.Info.Title = "Trigon game server";
        document.Info.Description = "Players, achievements and leaderboards whose every row is a run the server replayed. "
            + "Every error is a status with {\"error\": \"...\"}.";
        document.Components ??= new OpenApiComponents();
        document.Components.SecuritySchemes ??= new Dictionary<string, IOpenApiSecurityScheme>();
        document.Components.SecuritySchemes[TokenScheme] = new OpenApiSecurityScheme
        {
            Type = SecuritySchemeType.Http,
            Scheme = "bearer",
            Description = "The token POST /api/v1/players gave, as 'Authorization: Bearer TOKEN'.",
        };
        return Task.CompletedTask;
    }

    /// <summary>The route's body, which it reads itself (bounded), as the document shows it.</summary>
    public static RouteHandlerBuilder Body<T>(this RouteHandlerBuilder route, string contentType = "application/json") =>
        route.AddOpenApiOperationTransformer(async (operation, context, cancel) =>
        {
            var schema = await context.GetOrCreateSchemaAsync(typeof(T), null, cancel);
            operation.RequestBody = new OpenApiRequestBody
            {
                Required = true,
                Content = new Dictionary<string, OpenApiMediaType> { [contentType] = new() { Schema = schema } },
            };
        });

    /// <summary>Marks the route as taking the player token.</summary>
    public static RouteHandlerBuilder TokenInDocument(this RouteHandlerBuilder route) =>
        route.AddOpenApiOperationTransformer((operation, context, _) =>
        {
            operation.Security ??= [];
            operation.Security.Add(new OpenApiSecurityRequirement { [new OpenApiSecuritySchemeReference(TokenScheme, context.Document)] = [] });
            return Task.CompletedTask;
        });
}
