using System.Security.Cryptography;

namespace Trigon.Server.Api;

/// <summary>Players' bearer tokens: 256 random bits handed out once; the server keeps only their SHA-256.</summary>
public static class Tokens
{
    private const int MaxTokenLength = 128;

    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>The token of an <c>Authorization: Bearer TOKEN</c> header, or null.</summary>
    public static string? FromRequest(HttpRequest request)
    {
        string? header = request.Headers.Authorization;
        if (header is null || !header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }
        string token = header[7..].Trim();
        return token.Length is > 0 and <= MaxTokenLength ? token : null;
    }

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
