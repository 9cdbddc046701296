/*
 * Results for the API's routes: 413 and 429 with an ErrorAnswer body, and a 200 whose JSON was
 * encoded beforehand. Each plays two parts. While a route whose declared return type names it is
 * built, the framework calls the static PopulateMetadata, which puts the status and body type in
 * the OpenAPI document; per request, ExecuteAsync writes the answer. Status and headers are set
 * before the body, because the first body write sends them.
 */
using System.Reflection;
using Microsoft.AspNetCore.Http.Metadata;
using Trigon.Contracts;

namespace Trigon.Server.Api;

/// <summary>413 with the API's error body.</summary>
public sealed class TooLarge(string message) : IResult, IEndpointMetadataProvider, IStatusCodeHttpResult, IValueHttpResult, IValueHttpResult<ErrorAnswer>
{
    public int? StatusCode => StatusCodes.Status413PayloadTooLarge;

    public ErrorAnswer Value { get; } = new(message);

    /// <summary>
    /// Implemented explicitly because the typed Value above already takes the name with another
    /// return type; both give the same object.
    /// </summary>
    object? IValueHttpResult.Value => Value;

    public Task ExecuteAsync(HttpContext context)
    {
        context.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
        return context.Response.WriteAsJsonAsync(Value, ContractJson.Default.ErrorAnswer);
    }

    public static void PopulateMetadata(MethodInfo method, EndpointBuilder builder) =>
        builder.Metadata.Add(new ProducesResponseTypeMetadata(StatusCodes.Status413PayloadTooLarge, typeof(ErrorAnswer), ["application/json"]));
}

/// <summary>429 with the API's error body and <c>Retry-After</c> in whole seconds.</summary>
public sealed class TooMany(string message, TimeSpan retryAfter) : IResult, IEndpointMetadataProvider, IStatusCodeHttpResult, IValueHttpResult, IValueHttpResult<ErrorAnswer>
{
    public int? StatusCode => StatusCodes.Status429TooManyRequests;

    public ErrorAnswer Value { get; } = new(message);

    object? IValueHttpResult.Value => Value;

    public Task ExecuteAsync(HttpContext context)
    {
        context.Response.StatusCode = StatusCodes.Status429TooManyRequests;
        // Rounded up so that a client does not return early: 61.5 s gives "62", while 0.2 s, zero
        // or a negative wait gives "1".
        context.Response.Headers.RetryAfter = RetryAfterSeconds(retryAfter);
        return context.Response.WriteAsJsonAsync(Value, ContractJson.Default.ErrorAnswer);
    }

    /// <summary>A wait as the header gives it: whole seconds, at least 1.</summary>
    public static string RetryAfterSeconds(TimeSpan wait) =>
        Math.Max(1, (long)Math.Ceiling(wait.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static void PopulateMetadata(MethodInfo method, EndpointBuilder builder) =>
        builder.Metadata.Add(new ProducesResponseTypeMetadata(StatusCodes.Status429TooManyRequests, typeof(ErrorAnswer), ["application/json"]));
}

/// <summary>A 200 whose JSON body of <typeparamref name="T"/> was encoded before (the board tops, once per moment).</summary>
public sealed class CachedJson<T>(byte[] utf8) : IResult, IEndpointMetadataProvider, IStatusCodeHttpResult
{
    public int? StatusCode => StatusCodes.Status200OK;

    public Task ExecuteAsync(HttpContext context)
    {
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "application/json; charset=utf-8";
        // Counted in encoded bytes, so it must match exactly what is written next.
        context.Response.ContentLength = utf8.Length;
        return context.Response.Body.WriteAsync(utf8).AsTask();
    }

    /// <summary>
    /// T matters only here: the instance holds bare bytes, so the type argument is what tells the
    /// document their shape.
    /// </summary>
    public static void PopulateMetadata(MethodInfo method, EndpointBuilder builder) =>
        builder.Metadata.Add(new ProducesResponseTypeMetadata(StatusCodes.Status200OK, typeof(T), ["application/json"]));
}
