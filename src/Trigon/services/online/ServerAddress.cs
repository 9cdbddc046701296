using System.Security.Cryptography;
using System.Text;
using Trigon.Platform;

namespace Trigon.Services;

/// <summary>
/// The address of a game server: an absolute http:// or https:// address with a host, and nothing
/// a server address has no use for (a user name or password, a query, a fragment). It is kept in
/// one form ("http://host:port/" or with a path ending in "/"), so the same server always reads the
/// same and its files in the data directory are always found under the same folder.
/// </summary>
public sealed class ServerAddress : IEquatable<ServerAddress>
{
    /// <summary>Longer than any address a player types or a settings file needs.</summary>
    public const int MaxLength = 200;

    private ServerAddress(Uri uri)
    {
        Uri = uri;
        Text = uri.GetLeftPart(UriPartial.Path);
        Key = MakeKey(uri, Text);
    }

    /// <summary>The address, always ending in "/" (the API's routes are made relative to it).</summary>
    public Uri Uri { get; }

    /// <summary>The address as it is shown and stored.</summary>
    public string Text { get; }

    /// <summary>A folder name for this server's files: its host and port, and a short hash of the whole address.</summary>
    public string Key { get; }

    /// <summary>The address as the options screen shows it: host and port, and the path when there is one.</summary>
    public string Short => Uri.AbsolutePath.Length > 1 ? Uri.Authority + Uri.AbsolutePath.TrimEnd('/') : Uri.Authority;

    /// <summary>Whether the text looks like an address rather than a word (for --services, which also takes online and offline).</summary>
    public static bool LooksLikeOne(string? text) =>
        text is not null && (text.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || text.StartsWith("https://", StringComparison.OrdinalIgnoreCase));

    /// <summary>Reads an address; false with the reason, in words, when it is not one the client can use.</summary>
    public static bool TryParse(string? text, out ServerAddress? address, out string problem)
    {
        address = null;
        problem = "";
        var given = text?.Trim() ?? "";
        if (given.Length == 0)
        {
            problem = "no address given";
            return false;
        }
        if (given.Length > MaxLength)
        {
            problem = $"an address is at most {MaxLength} characters";
            return false;
        }
        foreach (var c in given)
        {
            if (c <= ' ' || c >= 0x7f)
            {
                problem = "an address has no spaces, control or non-ASCII characters";
                return false;
            }
        }
        if (!LooksLikeOne(given))
        {
            problem = "expected an address starting with http:// or https://";
            return false;
        }
        if (!Uri.TryCreate(given, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || uri.Host.Length == 0)
        {
            problem = "the address names no host (expected http://HOST:PORT or https://HOST...)";
            return false;
        }
        if (uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            problem = "a server address has no user name, password, query (?) or fragment (#)";
            return false;
        }
        if (!uri.AbsolutePath.EndsWith('/'))
        {
            uri = new Uri(uri.GetLeftPart(UriPartial.Path) + "/");
        }
        address = new ServerAddress(uri);
        return true;
    }

    /// <summary>An address known to be good (tests, and the fake servers they start).</summary>
    public static ServerAddress Parse(string text) =>
        TryParse(text, out var address, out var problem) ? address! : throw new FormatException($"{TextEcho.Quote(text)}: {problem}");

    public bool Equals(ServerAddress? other) => other is not null && string.Equals(Text, other.Text, StringComparison.Ordinal);

    public override bool Equals(object? obj) => Equals(obj as ServerAddress);

    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(Text);

    public override string ToString() => Text;

    private static string MakeKey(Uri uri, string text)
    {
        var host = new StringBuilder();
        foreach (var c in uri.Host)
        {
            host.Append(char.IsAsciiLetterOrDigit(c) || c is '.' or '-' ? char.ToLowerInvariant(c) : '_');
            if (host.Length == 40)
            {
                break;
            }
        }
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..8];
        return $"{host}-{uri.Port}-{hash}";
    }
}
