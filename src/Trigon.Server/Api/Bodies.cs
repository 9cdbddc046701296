using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Http.HttpResults;
using Trigon.Contracts;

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

    /// <summary>
    /// A small JSON body read as <typeparamref name="T"/>; else the error to send back: 413 past
    /// <see cref="MaxJsonBytes"/>, 400 saying the body must be <paramref name="shape"/>.
    /// </summary>
    public static async Task<(T? Value, TooLarge? TooLarge, BadRequest<ErrorAnswer>? Bad)> ReadJsonAsync<T>(HttpRequest request,
        JsonTypeInfo<T> type, string shape, CancellationToken cancel)
        where T : class
    {
        byte[]? body = await ReadAsync(request, MaxJsonBytes, cancel);
        if (body is null)
        {
            return (null, new TooLarge($"the body is larger than {MaxJsonBytes} bytes"), null);
        }
        try
        {
            if (JsonSerializer.Deserialize(body, type) is { } value)
            {
                return (value, null, null);
            }
        }
        catch (JsonException)
        {
        }
        return (null, null, Errors.BadRequest($"the body must be {shape}"));
    }
}

/// <summary>Error answers: a status and <c>{"error": "..."}</c>, never a trace.</summary>
public static class Errors
{
    public static BadRequest<ErrorAnswer> BadRequest(string message) => TypedResults.BadRequest(new ErrorAnswer(message));

    public static NotFound<ErrorAnswer> NotFound(string message) => TypedResults.NotFound(new ErrorAnswer(message));

    public static JsonHttpResult<ErrorAnswer> Gone(string message) =>
        TypedResults.Json(new ErrorAnswer(message), ContractJson.Default.ErrorAnswer, statusCode: StatusCodes.Status410Gone);

    /// <summary>Writes an error answer where no endpoint does (the error handler, the rate limiter, the status pages).</summary>
    public static Task WriteAsync(HttpResponse response, string message, CancellationToken cancel = default) =>
        response.WriteAsJsonAsync(new ErrorAnswer(message), ContractJson.Default.ErrorAnswer, cancellationToken: cancel);
}
