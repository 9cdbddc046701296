using System.Text.Json.Serialization;

namespace Trigon.Contracts;

// The game server's JSON API under /api/v1, as the server writes it and the game reads it. Ids are
// strings on the wire (the server's are UUIDs); the game checks every id before it uses one in a path.

/// <summary>GET /health: "ok" once the database answers (200), else 503 with what is wrong.</summary>
public sealed record HealthAnswer(string Status);

/// <summary>The body of every error answer (4xx, 5xx).</summary>
public sealed record ErrorAnswer(string Error);

/// <summary>
/// POST /players: the body, optional. <see cref="PilotId"/> is the game's profile id, the one its run files carry as
/// <c>pilotid</c>: runs are ranked only for the player that pilot id belongs to. Without one (older games), the player
/// takes the pilot id of the first run it sends, if no other player has it.
/// </summary>
public sealed record NewPlayerRequest(string? PilotId = null);

/// <summary>POST /players (201): a new anonymous player and the token that speaks for it, shown once.</summary>
public sealed record NewPlayer(string Id, string Token);

/// <summary>PUT /players/me/name: the body.</summary>
public sealed record NameRequest([property: JsonRequired] string Name);

/// <summary>PUT /players/me/name (200): the name the server now shows.</summary>
public sealed record PlayerName(string Id, string Name);

/// <summary>GET /players/{id} and /players/me: a player's bests and ranks by board, the achievements unlocked and every progress.</summary>
public sealed record PlayerView(
    string Id,
    string? Name,
    Dictionary<string, long> Bests,
    Dictionary<string, long> Ranks,
    IReadOnlyList<string> Achievements,
    Dictionary<string, double> Progress);

/// <summary>POST /runs (202): the run's id (the same for the same bytes) and where it is in its verification.</summary>
public sealed record RunReceipt(string Id, string Status);

/// <summary>GET /runs/{id}: the verdict so far; <see cref="Boards"/> holds the values a verified run fed.</summary>
public sealed record RunView(
    string Id,
    string Player,
    string Status,
    string? Reason,
    DateTime Submitted,
    DateTime? Decided,
    int Size,
    Dictionary<string, long>? Boards);

/// <summary>
/// GET /boards/{board}?top=N: the board's first rows. <see cref="OneCreditFirst"/>: the board ranks every run
/// played without a continue above those with one, then by value (the campaign's boards).
/// </summary>
public sealed record BoardTop(string Board, bool LowerIsBetter, IReadOnlyList<RankedRow> Rows, bool OneCreditFirst = false);

/// <summary>GET /boards/{board}?player=ID&amp;around=K: the player's rank (null when it has no value there) and the rows about it.</summary>
public sealed record BoardAround(string Board, bool LowerIsBetter, long? Rank, IReadOnlyList<RankedRow> Rows, bool OneCreditFirst = false);

/// <summary>GET /daily and /daily/{yyyy-mm-dd}: the day (UTC), the seed every DAILY run of that day plays, and its board's first rows.</summary>
public sealed record DailyBoard(string Date, ulong Seed, BoardTop Board);

/// <summary>
/// One ranked row: the player, the value, when it was set (UTC, to the second), the run that set it and the
/// continues that run used (0: played on one credit).
/// </summary>
public sealed record RankedRow(
    long Rank,
    string Player,
    string? Name,
    long Value,
    [property: JsonConverter(typeof(UtcSecondsConverter))] DateTime Date,
    string Run,
    int Continues = 0);

/// <summary>POST /achievements/{id}: the body, a progress from 0 to 100.</summary>
public sealed record ProgressRequest([property: JsonRequired] double Progress);

/// <summary>
/// POST /achievements/{id} (200): the progress claimed (it only rises). A claim is kept, never shown as earned:
/// <see cref="Unlocked"/> says whether a verified run of the player reached the achievement.
/// </summary>
public sealed record AchievementReport(string Id, double Progress, bool Unlocked);

/// <summary>The statuses of a run at the server.</summary>
public static class RunStatuses
{
    public const string Pending = "pending";
    public const string Verified = "verified";
    public const string Rejected = "rejected";
}
