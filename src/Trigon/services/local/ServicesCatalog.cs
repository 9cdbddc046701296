namespace Trigon.Services;

/// <summary>How a leaderboard's values read: points, or minutes and seconds.</summary>
public enum BoardFormat
{
    Points,
    Time,
}

/// <summary>An achievement as the services screens show it.</summary>
public sealed record AchievementEntry(string Id, string Title, string HowEarned);

/// <summary>A leaderboard: its title, how its values read, and whether a lower value ranks higher.</summary>
public sealed record BoardEntry(string Id, string Title, BoardFormat Format, bool LowerIsBetter)
{
    /// <summary>True when <paramref name="candidate"/> ranks above <paramref name="current"/>.</summary>
    public bool IsBetter(long candidate, long current) => LowerIsBetter ? candidate < current : candidate > current;
}

/// <summary>The game's achievements and leaderboards at the services, in the order the screens list them.</summary>
public static class ServicesCatalog
{
    public static readonly AchievementEntry[] Achievements =
    [
        new(GPGSIds.achievement_beat_one_level, "FIRST LIGHT", "Clear the first level of the campaign."),
        new(GPGSIds.achievement_made_it_halfway, "HALFWAY THERE", "Clear level four of the campaign."),
        new(GPGSIds.achievement_beat_the_game, "ALL EIGHT", "Clear the last level of the campaign."),
        new(GPGSIds.achievement_beat_halo, "HALO BREAKER", "Finish the halo challenge."),
        new(GPGSIds.achievement_full_game, "FULL GAME", "Win the boss challenge and finish the campaign or halo."),
        new(GPGSIds.achievement_unlock_endurance_mode, "STAYING POWER", "Unlock endurance in the mode store."),
        new(GPGSIds.achievement_unlock_bosschallenge, "BOSS HUNTER", "Unlock the boss challenge in the mode store."),
        new(GPGSIds.achievement_unlock_stingray, "STINGRAY", "Unlock the stingray in the ship store."),
        new(GPGSIds.achievement_unlock_vship, "V-SHIP", "Unlock the V-ship in the ship store."),
        new(GPGSIds.achievement_unlock_modified_stingray, "STINGRAY MK II", "Unlock the modified stingray."),
        new(GPGSIds.achievement_unlock_modified_vship, "V-SHIP MK II", "Unlock the modified V-ship."),
    ];

    /// <summary>The boards of a NORMAL run, under the ids the game has always reported to.</summary>
    private static readonly BoardEntry[] NormalBoards =
    [
        new(GPGSIds.leaderboard_generalscore, "GENERAL", BoardFormat.Points, LowerIsBetter: false), // deaths in every mode but the halo, and the campaign's finish
        new(GPGSIds.leaderboard_bosschallengescore, "BOSS SCORE", BoardFormat.Points, LowerIsBetter: false),
        new(GPGSIds.leaderboard_bosschallengetime, "BOSS TIME", BoardFormat.Time, LowerIsBetter: true),
        new(GPGSIds.leaderboard_endurancetime, "ENDURANCE", BoardFormat.Points, LowerIsBetter: false),
        new(GPGSIds.leaderboard_haloscore, "HALO", BoardFormat.Points, LowerIsBetter: false),
    ];

    /// <summary>The daily run's board, after every difficulty's (the daily run is played at NORMAL only).</summary>
    public static readonly BoardEntry Daily = new(GPGSIds.leaderboard_daily, "DAILY", BoardFormat.Points, LowerIsBetter: false);

    /// <summary>How many boards each difficulty has.</summary>
    public static int BoardsPerDifficulty => NormalBoards.Length;

    /// <summary>
    /// Every board: NORMAL's first (indices 0 to 4, as they always were), then the same boards of
    /// each other difficulty in the table's order, their ids ending in its suffix (".easy", ".hard"),
    /// and last the daily run's.
    /// </summary>
    public static readonly BoardEntry[] Boards = WithDifficulties();

    private static BoardEntry[] WithDifficulties()
    {
        var all = new List<BoardEntry>(NormalBoards);
        foreach (var row in Difficulty.Table)
        {
            if (row.BoardSuffix.Length > 0)
            {
                all.AddRange(NormalBoards.Select(b => b with { Id = b.Id + row.BoardSuffix }));
            }
        }
        all.Add(Daily);
        return all.ToArray();
    }

    /// <summary>The first board index of <paramref name="level"/>'s boards.</summary>
    public static int FirstBoardOf(DifficultyLevel level) => Math.Max(0, BoardIndex(Difficulty.BoardId(NormalBoards[0].Id, level)));

    /// <summary>The catalogue's own string for <paramref name="id"/> with <paramref name="suffix"/> (no new string for a board it has).</summary>
    public static string WithSuffix(string id, string suffix)
    {
        foreach (var b in Boards)
        {
            if (b.Id.Length == id.Length + suffix.Length && b.Id.StartsWith(id, StringComparison.Ordinal) && b.Id.EndsWith(suffix, StringComparison.Ordinal))
            {
                return b.Id;
            }
        }
        return id + suffix;
    }

    public static int AchievementIndex(string id)
    {
        for (var i = 0; i < Achievements.Length; i++)
        {
            if (string.Equals(Achievements[i].Id, id, StringComparison.Ordinal))
            {
                return i;
            }
        }
        return -1;
    }

    public static int BoardIndex(string id)
    {
        for (var i = 0; i < Boards.Length; i++)
        {
            // Reports come every frame with the same interned constant, so the reference test hits first.
            if (ReferenceEquals(Boards[i].Id, id) || string.Equals(Boards[i].Id, id, StringComparison.Ordinal))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>A value as its board shows it: "12345" or "2:05".</summary>
    public static string Format(BoardFormat format, long value)
    {
        if (format == BoardFormat.Points)
        {
            return value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        var sign = value < 0 ? "-" : "";
        var seconds = Math.Abs(value);
        return $"{sign}{seconds / 60}:{seconds % 60:00}";
    }
}
