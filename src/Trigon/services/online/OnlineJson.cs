using System.Text.Json.Serialization;
using Trigon.Contracts;

namespace Trigon.Services;

/// <summary>The token file: which server, which player, and the token (never logged).</summary>
public sealed class PlayerFile
{
    [JsonPropertyName("server")]
    public string Server { get; set; } = "";

    [JsonPropertyName("id")]
    public string Id { get; set; } = "";

    [JsonPropertyName("token")]
    public string Token { get; set; } = "";
}

/// <summary>What the client remembers about one server beside its outbox (state.json).</summary>
public sealed class LinkState
{
    /// <summary>The name the server last accepted for the player.</summary>
    [JsonPropertyName("nameSent")]
    public string NameSent { get; set; } = "";

    /// <summary>SHA-256 of every run file queued for this server, oldest first (so each is queued once).</summary>
    [JsonPropertyName("queuedRuns")]
    public List<string> QueuedRuns { get; set; } = new();

    /// <summary>Achievements queued or sent to this server (each is queued once).</summary>
    [JsonPropertyName("achievements")]
    public List<string> Achievements { get; set; } = new();

    /// <summary>The runs queued, newest last, with the server's last known verdict.</summary>
    [JsonPropertyName("uploads")]
    public List<Upload> Uploads { get; set; } = new();
}

/// <summary>A run queued for the server: its id there once it was taken, and what the server said of it last.</summary>
public sealed class Upload
{
    [JsonPropertyName("sha")]
    public string Sha { get; set; } = "";

    [JsonPropertyName("id")]
    public string Id { get; set; } = "";

    [JsonPropertyName("status")]
    public string Status { get; set; } = RunStatus.Queued;

    [JsonPropertyName("reason")]
    public string? Reason { get; set; }

    [JsonPropertyName("at")]
    public DateTime At { get; set; }

    /// <summary>The scores the game reported during this run, by board (what it hopes to rank with).</summary>
    [JsonPropertyName("claims")]
    public Dictionary<string, long> Claims { get; set; } = new();
}

/// <summary>The statuses a run has for the client: the server's, and one of its own before the run is sent.</summary>
public static class RunStatus
{
    /// <summary>Not sent yet (the client's own word: the run waits in the outbox).</summary>
    public const string Queued = "queued";

    public const string Pending = RunStatuses.Pending;
    public const string Verified = RunStatuses.Verified;
    public const string Rejected = RunStatuses.Rejected;
}

/// <summary>
/// The online client's own files (the token file, state.json), made at build time (no reflection: the game builds
/// ahead of time). What goes over the wire is the contract's (<see cref="ContractJson"/>).
/// </summary>
[JsonSourceGenerationOptions(WriteIndented = false, NumberHandling = JsonNumberHandling.Strict, MaxDepth = 16)]
[JsonSerializable(typeof(PlayerFile))]
[JsonSerializable(typeof(LinkState))]
public sealed partial class OnlineJson : JsonSerializerContext
{
}
