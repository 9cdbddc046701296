using System.Text.Json;

namespace Trigon;

/// <summary>
/// What one run has done so far: its mode, its play time, its kills and their largest bonus, the
/// coins it earned, and per level the longest quiet stretch (no kill and no new wave). The end
/// scene shows it and the run summary prints it. A run begins when the gameplay scene opens on a
/// mode's first level with the score at 0 (or with no run yet, for a level started directly).
/// The title's demo leaves it alone, as it leaves every other record. One per world
/// (<see cref="PlayState.Run"/>): a new world starts with no run.
/// </summary>
public sealed class RunRecord
{
    public const int LevelCount = 11;

    private readonly PlayState state;

    internal RunRecord(PlayState state) => this.state = state;

    /// <summary>The world's run record.</summary>
    public static RunRecord Of(World world) => PlayState.Of(world).Run;

    /// <summary>The title's demo is running in this record's world: it counts nothing.</summary>
    private bool InDemo => AttractDemo.RunningIn(state);

    public bool Active { get; private set; }

    /// <summary>The level index the run began on.</summary>
    public int StartLevel { get; private set; }

    /// <summary>Game seconds of play (stops while the game is frozen).</summary>
    public float Seconds { get; private set; }

    public int Kills { get; private set; }

    /// <summary>The score as it stood on the run's last frame of play.</summary>
    public int Score { get; private set; }

    public int LargestBonus { get; private set; }

    public int CoinsAtStart { get; private set; }

    /// <summary>The name of the enemy whose kill scored <see cref="LargestBonus"/>.</summary>
    public string LargestKill { get; private set; } = "";

    /// <summary>The level index being played.</summary>
    public int Level { get; private set; }

    /// <summary>Seconds since the last kill or wave on this level.</summary>
    public float Quiet { get; private set; }

    private readonly float[] longestQuiet = new float[LevelCount];

    /// <summary>Seconds since the last kill, wave or hit on a boss on this level.</summary>
    public float Waiting { get; private set; }

    private readonly float[] longestWait = new float[LevelCount];

    public int CoinsEarned => Math.Max(0, coinmanager.ncoins - CoinsAtStart);

    public string Mode => daily ? DailyRun.Mode : ModeName(StartLevel);

    private bool daily;

    /// <summary>The seed the run under way (or the last) was played with, as its file has it; 0 before any.</summary>
    public ulong Seed { get; private set; }

    /// <summary>The pilot's name the run carries.</summary>
    public string Pilot { get; private set; } = "";

    /// <summary>Continues used so far: 0 is a run on one credit.</summary>
    public int Continues { get; private set; }

    // A continue passes through ship selection; the level it comes back to is the same run.
    private bool continuing;

    /// <summary>"ONE CREDIT", "1 CONTINUE", "2 CONTINUES"...</summary>
    public static string CreditText(int continues) => continues switch
    {
        <= 0 => "ONE CREDIT",
        1 => "1 CONTINUE",
        _ => continues.ToString(System.Globalization.CultureInfo.InvariantCulture) + " CONTINUES",
    };

    /// <summary>The run recorder began a run with this seed, for this pilot.</summary>
    internal void NoteStart(ulong seed, string pilot)
    {
        Seed = seed;
        Pilot = pilot;
    }

    /// <summary>The game over's CONTINUE was pressed.</summary>
    public void Continued()
    {
        if (InDemo || !Active)
        {
            return;
        }
        Continues++;
        continuing = true;
    }

    public static string ModeName(int level) => level switch
    {
        8 => "BOSS CHALLENGE",
        9 => "ENDURANCE",
        10 => "HALO CHALLENGE",
        _ => "CAMPAIGN",
    };

    /// <summary>The longest quiet stretch seen on level index <paramref name="level"/>, in seconds.</summary>
    public float LongestQuietOn(int level) => (uint)level < LevelCount ? longestQuiet[level] : 0f;

    /// <summary>The longest wait on level index <paramref name="level"/>: as <see cref="LongestQuietOn"/>, but a boss fight in progress is no wait.</summary>
    public float LongestWaitOn(int level) => (uint)level < LevelCount ? longestWait[level] : 0f;

    /// <summary>The gameplay scene opened on <paramref name="level"/>: a new run, or the next level of this one.</summary>
    public void EnterLevel(int level)
    {
        if (InDemo)
        {
            return;
        }
        var first = level is 0 or 8 or 9 or 10 || (state.DailySeed is { } seed && level == DailyRun.StartLevelFor(seed));
        if (!Active || (first && playerStruct.gscore == 0 && !continuing))
        {
            Begin(level);
        }
        continuing = false;
        Level = level;
        Quiet = 0;
        Waiting = 0;
    }

    public void Begin(int level)
    {
        Active = true;
        daily = state.DailySeed is not null;
        Continues = 0;
        continuing = false;
        StartLevel = level;
        Level = level;
        Seconds = 0;
        Kills = 0;
        Score = 0;
        LargestBonus = 0;
        LargestKill = "";
        Quiet = 0;
        CoinsAtStart = coinmanager.ncoins;
        Waiting = 0;
        Array.Clear(longestQuiet);
        Array.Clear(longestWait);
    }

    /// <summary>One frame of play.</summary>
    public void Tick(float dt)
    {
        if (InDemo)
        {
            return;
        }
        Seconds += dt;
        Score = playerStruct.gscore;
        Quiet += dt;
        Waiting += dt;
        if ((uint)Level < LevelCount)
        {
            longestQuiet[Level] = MathF.Max(longestQuiet[Level], Quiet);
            longestWait[Level] = MathF.Max(longestWait[Level], Waiting);
        }
    }

    public void Kill(int bonus, string what = "")
    {
        if (InDemo)
        {
            return;
        }
        Kills++;
        if (bonus > LargestBonus)
        {
            LargestBonus = bonus;
            LargestKill = what;
        }
        Quiet = 0;
        Waiting = 0;
    }

    public void Wave()
    {
        if (InDemo)
        {
            return;
        }
        Quiet = 0;
        Waiting = 0;
    }

    /// <summary>A boss lost health: the fight goes on, nobody is waiting.</summary>
    public void BossHit() => Waiting = 0;

    /// <summary>The run's part of the summary line.</summary>
    public void Write(Utf8JsonWriter json)
    {
        json.WriteStartObject("run");
        json.WriteString("mode", Mode);
        json.WriteString("seed", Seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        json.WriteString("pilot", Pilot);
        json.WriteNumber("continues", Continues);
        json.WriteString("difficulty", Difficulty.NameOf(Difficulty.Current));
        json.WriteNumber("seconds", MathF.Round(Seconds, 2));
        json.WriteNumber("score", Score);
        json.WriteNumber("kills", Kills);
        json.WriteNumber("largestBonus", LargestBonus);
        json.WriteString("largestKill", LargestKill);
        json.WriteNumber("coinsEarned", CoinsEarned);
        json.WriteStartArray("longestQuietByLevel");
        foreach (var q in longestQuiet)
        {
            json.WriteNumberValue(MathF.Round(q, 1));
        }
        json.WriteEndArray();
        json.WriteStartArray("longestWaitByLevel");
        foreach (var q in longestWait)
        {
            json.WriteNumberValue(MathF.Round(q, 1));
        }
        json.WriteEndArray();
        json.WriteEndObject();
    }
}

/// <summary>In the gameplay scene: tells the run record which level is played and counts its frames.</summary>
public sealed class runTracker : Component
{
    private RunRecord? run;

    protected internal override void OnCreate()
    {
        run = RunRecord.Of(World);
        run.EnterLevel(levelStruct.level);
    }

    protected internal override void OnFrame() => run!.Tick(DeltaTime);
}
