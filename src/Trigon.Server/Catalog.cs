namespace Trigon.Server;

/// <summary>A leaderboard the server ranks: the game's id, a title for the page and the direction of "better".</summary>
public sealed record Board(string Id, string Title, string Mode, string Unit, bool LowerIsBetter)
{
    /// <summary>Added to the key of a run that used a continue on a board that ranks one credit first: past any score.</summary>
    public const long ContinuedKey = 1L << 40;

    /// <summary>The campaign's boards rank every run played on one credit above those that continued, then by value.</summary>
    public bool OneCreditFirst => Mode == "CAMPAIGN";

    /// <summary>
    /// The key the boards sort on, ascending: the value itself where lower is better, its negation otherwise, and on a
    /// board that ranks one credit first, <see cref="ContinuedKey"/> more for a run that continued; so one index order
    /// (rank_key, achieved, player) serves every board, and a one-credit run replaces a player's best that continued.
    /// </summary>
    public long RankKey(long value, int continues = 0) =>
        (LowerIsBetter ? value : -value) + (OneCreditFirst && continues > 0 ? ContinuedKey : 0);
}

/// <summary>The game's leaderboards and achievements, by the ids the game reports them under.</summary>
public static class Catalog
{
    private static readonly Board[] NormalBoards =
    [
        new(GPGSIds.leaderboard_generalscore, "Campaign", "CAMPAIGN", "points", false),
        new(GPGSIds.leaderboard_bosschallengescore, "Boss challenge", "BOSS", "points", false),
        new(GPGSIds.leaderboard_bosschallengetime, "Boss challenge time", "BOSS", "seconds", true),
        new(GPGSIds.leaderboard_endurancetime, "Endurance", "ENDURANCE", "points", false),
        new(GPGSIds.leaderboard_haloscore, "Halo challenge", "HALO", "points", false),
    ];

    /// <summary>NORMAL's boards under the game's ids, then each other difficulty's, their ids ending in its suffix (".easy", ".hard").</summary>
    public static readonly IReadOnlyList<Board> Boards =
    [
        .. NormalBoards,
        .. Difficulty.Table.Where(d => d.BoardSuffix.Length > 0)
            .SelectMany(d => NormalBoards.Select(b => b with { Id = b.Id + d.BoardSuffix, Title = $"{b.Title} ({d.Name})" })),
    ];

    public static readonly IReadOnlyList<(string Id, string Title)> Achievements =
    [
        (GPGSIds.achievement_beat_one_level, "Beat one level"),
        (GPGSIds.achievement_made_it_halfway, "Made it halfway"),
        (GPGSIds.achievement_beat_the_game, "Beat the game"),
        (GPGSIds.achievement_full_game, "Full game"),
        (GPGSIds.achievement_unlock_endurance_mode, "Unlocked endurance"),
        (GPGSIds.achievement_unlock_bosschallenge, "Unlocked the boss challenge"),
        (GPGSIds.achievement_unlock_stingray, "Unlocked the stingray"),
        (GPGSIds.achievement_unlock_vship, "Unlocked the V ship"),
        (GPGSIds.achievement_unlock_modified_stingray, "Unlocked the modified stingray"),
        (GPGSIds.achievement_unlock_modified_vship, "Unlocked the modified V ship"),
        (GPGSIds.achievement_beat_halo, "Beat the halo challenge"),
    ];

    private static readonly Dictionary<string, Board> BoardsById = Boards.ToDictionary(b => b.Id, StringComparer.Ordinal);
    private static readonly HashSet<string> AchievementIds = Achievements.Select(a => a.Id).ToHashSet(StringComparer.Ordinal);

    public static Board? FindBoard(string id) => BoardsById.GetValueOrDefault(id);

    /// <summary>The prefix of the daily boards' ids: "daily.2027-01-04" ranks the DAILY runs of that UTC day.</summary>
    public const string DailyPrefix = "daily.";

    /// <summary>The board of a day's DAILY runs, ranked by score.</summary>
    public static Board DailyBoard(DateOnly day) =>
        new(DailyPrefix + day.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture),
            $"Daily {day.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture)}", DailyRun.Mode, "points", false);

    public static bool IsAchievement(string id) => AchievementIds.Contains(id);

    public static string AchievementTitle(string id) =>
        Achievements.FirstOrDefault(a => a.Id == id).Title ?? id;
}
