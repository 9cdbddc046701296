/*
 * Reads request bodies into memory under a byte limit, parses small JSON ones, and builds the
 * error results the routes return. ReadAsync signals an oversized body with null and leaves the
 * answer to its caller; ReadJsonObjectAsync builds on it and returns either a usable root or an
 * error. Callers must test the error before touching the root.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;

namespace Trigon.Server.Api;

/// <summary>Request bodies read with a cap: past it the answer is 413 and the rest is never read.</summary>
public static class Bodies
{
    public const int MaxJsonBytes = 4096;

    /// <summary>The body's bytes, or null when it is longer than <paramref name="max"/> (413).</summary>
    public static async Task<byte[]?> ReadAsync(HttpRequest request, int max, CancellationToken cancel)
    {
        if (request.ContentLength > max)
        {
            return null;
        }
        // The server's own limit can be changed only until reading starts. It is set one byte
        // above max, in long arithmetic so that int.MaxValue does not wrap, leaving the loop below
        // to spot the excess.
        if (request.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
        {
            limit.MaxRequestBodySize = max + 1L;
        }
        var buffer = new MemoryStream(request.ContentLength is long n ? (int)n : 4096);
        var chunk = new byte[16 * 1024];
        int read;
        try
        {
            while ((read = await request.Body.ReadAsync(chunk, cancel)) > 0)
            {
                // Tested before the write, so the buffer never exceeds max: with 4096, 4000 + 96
                // bytes pass and 4000 + 97 give null.
                if (buffer.Length + read > max)
                {
                    return null;
                }
                buffer.Write(chunk, 0, read);
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return null;
        }
        return buffer.ToArray();
    }

    /// <summary>A small JSON object body, or an error result to send back.</summary>
    public static async Task<(JsonElement Root, IResult? Error)> ReadJsonObjectAsync(HttpRequest request, CancellationToken cancel)
    {
        byte[]? body = await ReadAsync(request, MaxJsonBytes, cancel);
        if (body is null)
        {
            return (default, Errors.TooLarge($"the body is larger than {MaxJsonBytes} bytes"));
        }
        try
        {
            // Nesting deeper than 8 throws JsonException too, so it gets the same answer as
            // malformed text.
            using var doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                return (default, Errors.BadRequest("the body must be a JSON object"));
            }
            // The document is disposed on return and its memory with it; the clone stays readable
            // afterwards.
            return (doc.RootElement.Clone(), null);
        }
        catch (JsonException)
        {
            return (default, Errors.BadRequest("the body is not valid JSON"));
        }
    }
}

/// <summary>Error answers: a status and <c>{"error": "..."}</c>, never a trace.</summary>
public static class Errors
{
    public static IResult Json(int status, string message) => Results.Json(new { error = message }, statusCode: status);

    public static IResult BadRequest(string message) => Json(StatusCodes.Status400BadRequest, message);

    public static IResult Unauthorized() => Json(StatusCodes.Status401Unauthorized, "a valid 'Authorization: Bearer TOKEN' header is needed");

    public static IResult NotFound(string message) => Json(StatusCodes.Status404NotFound, message);

    public static IResult TooLarge(string message) => Json(StatusCodes.Status413PayloadTooLarge, message);
}
