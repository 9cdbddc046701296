namespace Trigon;

/// <summary>How hard a run is: the player's choice in the options and on the mode select.</summary>
public enum DifficultyLevel
{
    Easy,
    Normal,
    Hard,
}

/// <summary>
/// One row of the difficulty table: factors on the game's own numbers. NORMAL's factors are all 1,
/// its grace is the game's own 1.5 s and it adds no life, so a NORMAL run is bit for bit the game as it is written.
/// </summary>
/// <param name="Name">The word on the command line, in the run file and in the options file.</param>
/// <param name="EnemyHealth">Times every enemy's starting health.</param>
/// <param name="ShotInterval">Times the time between an enemy's shots and bombs (below 1: more shots).</param>
/// <param name="DamageToShip">Times what each hit costs the ship.</param>
/// <param name="ReviveGrace">Seconds a ship that came back cannot be hit.</param>
/// <param name="ExtraLives">Lives added to the ship type's at the start of a mode.</param>
/// <param name="BoardSuffix">Added to every leaderboard id: each difficulty ranks on boards of its own.</param>
public sealed record DifficultyRow(string Name, float EnemyHealth, float ShotInterval, float DamageToShip, float ReviveGrace, int ExtraLives, string BoardSuffix)
{
    /// <summary>The name as the menus show it.</summary>
    public string Title => Name.ToUpperInvariant();
}

/// <summary>
/// The difficulty table and the difficulty of the play under way (kept in the world's PlayState). A recorded run takes the
/// player's choice (or the command line's) when it starts and keeps it to its end, so changing the
/// option in the pause changes the next run, not this one; a watched or verified run plays at the
/// difficulty its file records.
/// </summary>
public static class Difficulty
{
    public static readonly DifficultyRow[] Table =
    [
        new("easy", EnemyHealth: 0.7f, ShotInterval: 1.5f, DamageToShip: 0.5f, ReviveGrace: 3f, ExtraLives: 2, BoardSuffix: ".easy"),
        new("normal", EnemyHealth: 1f, ShotInterval: 1f, DamageToShip: 1f, ReviveGrace: 1.5f, ExtraLives: 0, BoardSuffix: ""),
        new("hard", EnemyHealth: 1.25f, ShotInterval: 0.8f, DamageToShip: 1.25f, ReviveGrace: 1f, ExtraLives: 0, BoardSuffix: ".hard"),
    ];

    /// <summary>The difficulty the game plays at now (the running world's; NORMAL with none).</summary>
    public static DifficultyLevel Current => PlayState.OfCurrent?.Difficulty ?? DifficultyLevel.Normal;

    /// <summary>The row of <see cref="Current"/>.</summary>
    public static DifficultyRow Row => Table[(int)Current];

    /// <summary>Set by <c>--difficulty</c>: every run of the session plays at it, whatever the option says, until a menu chooses.</summary>
    public static DifficultyLevel? Launch
    {
        get => PlayState.OfCurrent?.LaunchDifficulty;
        set
        {
            if (PlayState.OfCurrent is { } state)
            {
                state.LaunchDifficulty = value;
            }
        }
    }

    /// <summary>What the next recorded run plays at: the command line's choice, else the option.</summary>
    public static DifficultyLevel ForNextRun => Launch ?? GameSettings.Difficulty;

    public static DifficultyRow Of(DifficultyLevel level) => Table[(int)level];

    /// <summary>The running world plays at <paramref name="level"/> from now on.</summary>
    public static void Use(DifficultyLevel level)
    {
        if (PlayState.OfCurrent is { } state)
        {
            state.Difficulty = level;
        }
    }

    /// <summary>A name of the table ("easy", "normal", "hard"; any case), or null.</summary>
    public static DifficultyLevel? Parse(string? name)
    {
        for (var i = 0; i < Table.Length; i++)
        {
            if (string.Equals(Table[i].Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return (DifficultyLevel)i;
            }
        }
        return null;
    }

    public static string NameOf(DifficultyLevel level) => Table[(int)level].Name;

    /// <summary>The next difficulty round the table, for a button that steps through them.</summary>
    public static DifficultyLevel Next(DifficultyLevel level) => (DifficultyLevel)(((int)level + 1) % Table.Length);

    /// <summary>The leaderboard a report at <paramref name="level"/> goes to: NORMAL keeps the game's ids.</summary>
    public static string BoardId(string leaderboardId, DifficultyLevel level) =>
        level == DifficultyLevel.Normal ? leaderboardId : Services.ServicesCatalog.WithSuffix(leaderboardId, Table[(int)level].BoardSuffix);

    /// <summary>The difficulty a leaderboard id belongs to.</summary>
    public static DifficultyLevel OfBoard(string leaderboardId)
    {
        for (var i = 0; i < Table.Length; i++)
        {
            if (Table[i].BoardSuffix.Length > 0 && leaderboardId.EndsWith(Table[i].BoardSuffix, StringComparison.Ordinal))
            {
                return (DifficultyLevel)i;
            }
        }
        return DifficultyLevel.Normal;
    }
}
