namespace Trigon.Server.Data;

public sealed record RunInfo(Guid Id, Guid Player, string Status, string? Reason, DateTime Submitted, DateTime? Decided,
    int Size, string? Verdict);

public sealed record RunSummary(Guid Id, Guid Player, string? Name, string Status, string? Reason, DateTime Submitted);

public sealed record BoardRow(long Rank, Guid Player, string? Name, long Value, DateTime Date, Guid Run, int Continues = 0);

public sealed record PlayerBest(string Board, long Value, long Rank, DateTime Date, Guid Run, int Continues = 0);

/// <summary>An achievement a verified run of the player reached; the game's own claims are not listed.</summary>
public sealed record PlayerAchievement(string Id, double Progress, DateTime Updated);

public sealed record PlayerProfile(Guid Id, string? Name, DateTime Created, IReadOnlyList<PlayerBest> Bests,
    IReadOnlyList<PlayerAchievement> Achievements);

/// <summary>A run claimed for verification: the claim's token must be shown to settle it.</summary>
public sealed record Claim(Guid Run, Guid Token, int Attempts, byte[] Body);

/// <summary>
/// The outcome of a verification, written in the same transaction that settles the claim: the boards the replay fed,
/// the continues it used, the achievements it reached and the value of a daily run on its day's board.
/// </summary>
public sealed record Verdict(bool Verified, string? Reason, IReadOnlyDictionary<string, long> Boards, string? Json,
    int Continues = 0, IReadOnlyList<string>? Achievements = null, long? Daily = null);

/// <summary>What the server reads from a run file at submission: what was played, by whom, and the day of a daily run.</summary>
public sealed record RunFacts(string PlayKey, string PilotId, string Mode, DateOnly? Day);

/// <summary>A submission the server will not take: the status to answer and why.</summary>
public sealed record Refusal(int Status, string Reason);

/// <summary>What became of a run sent: stored and queued (or found already there), refused by a quota, or refused for what it is.</summary>
public enum SubmitOutcome
{
    Stored,
    Existing,
    OverStoredBytes,
    OverPendingBytes,
    OverVerifyTime,
    Refused,
}

/// <summary>
/// A run sent, as the store answers it: the entry, or the quota it was refused by (with the player's figures), or
/// the refusal of the run itself (nothing was stored).
/// </summary>
public sealed record Submitted(SubmitOutcome Outcome, Guid Id, string Status, long Used, TimeSpan RetryAfter, Refusal? Refused = null)
{
    public bool Created => Outcome == SubmitOutcome.Stored;

    public static Submitted Refusing(int status, string reason) =>
        new(SubmitOutcome.Refused, Guid.Empty, "", 0, TimeSpan.Zero, new Refusal(status, reason));
}

/// <summary>A settled claim: the boards the verdict fed (their cached tops are out of date).</summary>
public sealed record Settled(IReadOnlyList<string> Boards);
