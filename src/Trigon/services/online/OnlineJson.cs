using System.Text.Json.Serialization;

namespace Trigon.Services;

/// <summary>POST /players: a new anonymous player and the token that speaks for it.</summary>
public sealed class PlayerCreated
{
    [JsonPropertyName("id")]
    public string? Id { get; set; }

    [JsonPropertyName("token")]
    public string? Token { get; set; }
}

/// <summary>PUT /players/me/name.</summary>
public sealed class NameBody
{
    [JsonPropertyName("name")]
    public string Name { get; set; } = "";
}

/// <summary>POST /achievements/{id}.</summary>
public sealed class ProgressBody
{
    [JsonPropertyName("progress")]
    public double Progress { get; set; }
}

/// <summary>POST /runs (202) and GET /runs/{id}: where a run is in its verification.</summary>
public sealed class RunState
{
    [JsonPropertyName("id")]
    public string? Id { get; set; }

    [JsonPropertyName("status")]
    public string? Status { get; set; }

    [JsonPropertyName("reason")]
    public string? Reason { get; set; }
}

/// <summary>GET /boards/{board}: ranked rows.</summary>
public sealed class BoardPage
{
    [JsonPropertyName("rows")]
    public List<BoardRow>? Rows { get; set; }
}

/// <summary>One ranked row of a server board.</summary>
public sealed class BoardRow
{
    [JsonPropertyName("rank")]
    public long Rank { get; set; }

    [JsonPropertyName("player")]
    public string? Player { get; set; }

    [JsonPropertyName("name")]
    public string? Name { get; set; }

    [JsonPropertyName("value")]
    public long Value { get; set; }

    [JsonPropertyName("date")]
    public DateTimeOffset? Date { get; set; }

    [JsonPropertyName("run")]
    public string? Run { get; set; }
}

/// <summary>The error body of a 4xx answer.</summary>
public sealed class ErrorBody
{
    [JsonPropertyName("error")]
    public string? Error { get; set; }
}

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

/// <summary>The statuses a run has at the server.</summary>
public static class RunStatus
{
    /// <summary>Not sent yet (the client's own word: the run waits in the outbox).</summary>
    public const string Queued = "queued";

    public const string Pending = "pending";
    public const string Verified = "verified";
    public const string Rejected = "rejected";
}

/// <summary>The online client's JSON, made at build time (no reflection: the game builds ahead of time).</summary>
[JsonSourceGenerationOptions(WriteIndented = false, NumberHandling = JsonNumberHandling.Strict, MaxDepth = 16)]
[JsonSerializable(typeof(PlayerCreated))]
[JsonSerializable(typeof(NameBody))]
[JsonSerializable(typeof(ProgressBody))]
[JsonSerializable(typeof(RunState))]
[JsonSerializable(typeof(BoardPage))]
[JsonSerializable(typeof(ErrorBody))]
[JsonSerializable(typeof(PlayerFile))]
[JsonSerializable(typeof(LinkState))]
public sealed partial class OnlineJson : JsonSerializerContext
{
}
