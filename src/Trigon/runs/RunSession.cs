using Trigon.Content;
using Trigon.Platform;
using Trigon.Services;

namespace Trigon.Runs;

/// <summary>
/// Runs as the game plays them. A run is one play of a mode: from the first frame of the gameplay
/// scene after the mode and ship were chosen, through its levels and continues (which pass through
/// ship selection), to the end scene, the title (restart or quit), or the end of the program. At
/// its start the gameplay random source is reseeded from a seed drawn then and the physics clock's
/// remainder is cleared, so what the run does depends only on the game build, the level, the ship,
/// the records it starts from (<see cref="RunStart"/>), that seed and the input.
/// <para>Recording: every run played (never the title's demo) is kept as a file at its end
/// (<see cref="RunLibrary"/>). Watching: a run file is played instead (<see cref="RunWatch"/>),
/// with its own input, services that keep nothing and nothing saved, then everything is put back.</para>
/// </summary>
public sealed class RunSession
{
    /// <summary>The scene a continue passes through without ending the run.</summary>
    private const string ContinueScene = "shipSelect";

    private readonly World world;
    private Mode mode;
    private long firstFrame;
    private RunFile? run;
    private RunRecordingInput? recorder;
    private RunReplayInput? player;
    private readonly long?[] best = new long?[ServicesCatalog.Boards.Length];
    private readonly List<int> gameOverScores = new();
    private int levelsSeen;
    private bool gameOverShown;
    private int lastScore;
    private long checkedFrames;
    private List<ulong> checks = new();
    private ulong lastCheck;
    private int continues;
    private RunServices? replayServices;
    private RunPilotCheck? pilotCheck;
    private RunWatch? watch;
    private long bytesBesideLines;
    private long lineBytesBefore;
    private long mostLineBytesInAFrame;

    /// <summary>Room kept free at least, for the input of the frame that could come next.</summary>
    private const int LeastHeadroom = 4096;

    private enum Mode
    {
        Idle,
        Recording,
        WatchPending,
        Watching,
    }

    private RunSession(World world)
    {
        this.world = world;
        world.SceneLoading += OnSceneLoading;
        world.FrameEnded += OnFrameEnded;
    }

    /// <summary>Makes the world record its runs (the game's content does this for every world it makes).</summary>
    public static RunSession Attach(World world)
    {
        var session = new RunSession(world);
        PlayState.Of(world).Recorder = session;
        return session;
    }

    /// <summary>The session of <paramref name="world"/>, if the game's content gave it one.</summary>
    public static RunSession? Of(World? world) => world is null ? null : PlayState.Of(world).Recorder;

    /// <summary>True while a run file is being watched or verified in the running world: nothing may be saved or reported.</summary>
    public static bool Watching => Of(World.Current) is { mode: Mode.WatchPending or Mode.Watching };

    /// <summary>True while a run is under way (recorded or watched).</summary>
    public bool InRun => mode is Mode.Recording or Mode.Watching;

    /// <summary>Frames of the run so far.</summary>
    public long RunFrames => InRun ? world.Time.Frame - firstFrame + 1 : 0;

    /// <summary>The checksums made so far in this run, or in the last one (the recording's, or the replay's).</summary>
    public IReadOnlyList<ulong> Checks => checks;

    /// <summary>The last run this session kept, and where.</summary>
    public string? LastKept { get; private set; }

    /// <summary>Raised when a run ends, with the run as it is written (outcome, boards and checks filled in).</summary>
    public event Action<RunFile>? Ended;

    // ---- watching -------------------------------------------------------------------------------

    /// <summary>Plays <paramref name="file"/> from the next scene load of the gameplay scene, which this asks for.</summary>
    internal void BeginWatch(RunFile file, RunWatch owner)
    {
        if (InRun)
        {
            EndRun(); // whatever was being played is kept as it stands
        }
        run = file;
        watch = owner;
        mode = Mode.WatchPending;
        file.Start.Apply();
        if (file.Mode == DailyRun.Mode)
        {
            DailyRun.Choose(world, file.Seed);
        }
        else
        {
            DailyRun.Clear(world);
        }
        if (file.Ship == RunStart.NoShip)
        {
            shipChooser.triangle = shipChooser.vshape = shipChooser.sgray = shipChooser.vshapemod = shipChooser.sgraymod = false;
        }
        else
        {
            ShipChoice.TryChoose(file.Ship);
        }
        levelStruct.level = file.Level;
        PlayState.Of(world).Invulnerable = file.Invulnerable;
        world.Time.TimeScale = 1f;
        world.InputState.ReleaseAll();
        world.InputState.UiEvents.Clear();
        world.InputState.Pointer = null;
        world.InputState.KeyPressed = null;
        world.InputState.PadPressed = null;
        world.InputState.Typed.Clear();
        world.LoadScene(GameplayScene.Name);
    }

    // ---- the frame ------------------------------------------------------------------------------

    private void OnSceneLoading(World w, Scene scene)
    {
        var gameplay = scene.Name == GameplayScene.Name;
        if (mode == Mode.WatchPending)
        {
            if (gameplay)
            {
                StartRun(watching: true);
            }
            return;
        }
        if (InRun)
        {
            if (gameplay || scene.Name == ContinueScene)
            {
                if (!gameplay)
                {
                    continues++; // ship selection in a run is only ever the way back from a game over
                }
                NoteGameOver();
                if (gameplay)
                {
                    levelsSeen |= 1 << Math.Clamp(levelStruct.level, 0, 30);
                }
                return;
            }
            EndRun(lastFrame: world.Time.Frame); // the frame before this load was the run's last
            return;
        }
        if (gameplay && !AttractDemo.Running)
        {
            StartRun(watching: false);
        }
    }

    private void StartRun(bool watching)
    {
        firstFrame = world.Time.Frame + 1; // the frame this load begins
        gameOverScores.Clear();
        gameOverShown = false;
        checkedFrames = 0;
        checks = new List<ulong>(256); // 42 minutes of checksums before the list grows
        lastCheck = 0;
        continues = 0;
        levelsSeen = 1 << Math.Clamp(levelStruct.level, 0, 30);
        ulong seed;
        if (watching)
        {
            seed = run!.Seed;
            Difficulty.Use(run.Difficulty);
            pilotCheck = ComparePilot ? new RunPilotCheck() : null;
            player = new RunReplayInput(InputScriptOf(run), firstFrame, world.Input, pilotCheck);
            world.Input = player;
            replayServices = new RunServices(world);
            world.GameServices = replayServices; // the watch puts the machine's back
            mode = Mode.Watching;
        }
        else
        {
            var daily = DailyRun.SeedIn(world);
            seed = daily ?? (((ulong)world.Random.NextUInt() << 32) | world.Random.NextUInt());
            // Kept to the run's end, whatever the options say meanwhile; the daily run is the same game for everyone.
            Difficulty.Use(daily is null ? Difficulty.ForNextRun : DifficultyLevel.Normal);
            run = NewRecording(seed);
            bytesBesideLines = run.BytesBesideItsLines();
            lineBytesBefore = 0;
            mostLineBytesInAFrame = 0;
            recorder = new RunRecordingInput(world.Input, firstFrame);
            world.Input = recorder;
            mode = Mode.Recording;
        }
        Array.Clear(best);
        PlayState.Of(world).Run.NoteStart(seed, run!.Pilot);
        world.Random.Reseed(seed);
        world.Effects.Reseed(seed ^ 0x5EED_CAFEUL); // so a replay looks the same too
        world.Time.StepAccumulator = 0;
    }

    private RunFile NewRecording(ulong seed)
    {
        // Online, the profile is this machine's, behind the link to the server.
        var profile = world.GameServices switch
        {
            LocalGameServices local => local,
            Services.OnlineGameServices online => online.Local,
            _ => null,
        };
        var pilot = profile?.ProfileName is { Length: > 0 } name ? name : "PILOT";
        var ship = Array.Find(ShipChoice.Names, IsChosen) ?? RunStart.NoShip;
        return new RunFile
        {
            Build = RunBuild.Id,
            Level = levelStruct.level,
            Mode = DailyRun.IsOn(world) ? DailyRun.Mode : RunRecord.ModeName(levelStruct.level),
            Ship = ship,
            Seed = seed,
            Pilot = pilot.Length > RunFile.MaxPilotLength ? pilot[..RunFile.MaxPilotLength] : pilot,
            PilotId = profile?.ProfileId ?? "",
            Date = world.Files.UtcNow,
            Invulnerable = PlayState.Of(world).Invulnerable,
            Difficulty = PlayState.Of(world).Difficulty,
            Start = RunStart.Capture(),
        };
    }

    private static bool IsChosen(string ship) => ship switch
    {
        "triangle" => shipChooser.triangle,
        "vshape" => shipChooser.vshape,
        "sgray" => shipChooser.sgray,
        "vshapemod" => shipChooser.vshapemod,
        _ => shipChooser.sgraymod,
    };

    private static InputScript InputScriptOf(RunFile file) => InputScript.FromChanges(file.Inputs);

    /// <summary>The game's own pilot flew the ship in this frame (it says so each frame it samples).</summary>
    public void NoteAutopilot()
    {
        if (mode == Mode.Recording)
        {
            run!.Autopilot = true;
        }
    }

    private void OnFrameEnded(World w)
    {
        if (!InRun)
        {
            return;
        }
        if (world.ActiveScene == GameplayScene.Name && playerStruct.lives <= 0)
        {
            gameOverShown = true;
        }
        lastScore = playerStruct.gscore;
        var frames = RunFrames;
        var due = frames - checkedFrames >= RunFile.CheckEvery;
        // The game after the run's last frame makes its final check: a recording does not know
        // which frame that is and takes it after every frame; a replay at the frame the file names.
        if (due || mode == Mode.Recording || frames == run!.Outcome.Frames)
        {
            lastCheck = RunChecksum.Of(world, frames, mode == Mode.Watching ? player!.Hash : recorder!.Hash);
        }
        if (due)
        {
            checkedFrames = frames;
            checks.Add(lastCheck);
        }
        if (mode == Mode.Watching)
        {
            watch?.OnRunFrame(frames);
        }
        else if (frames >= RunFile.MaxFrames)
        {
            // A longer file would be refused by every replay and verifier: keep it as it stands
            // (the game at the game-over panel for hours) and go on unrecorded.
            world.Log.Info($"the run reached {RunFile.MaxFrames} frames, the most a run file holds: kept as it stands, the rest of this game is not recorded");
            EndRun(world.Time.Frame);
        }
        else if (WouldOutgrowItsFile())
        {
            world.Log.Info($"the run's file would pass {RunFile.MaxFileBytes} bytes, the most a run file holds: the run ends here, after {frames} frames, with its score; the rest of this game is not recorded");
            EndRun(world.Time.Frame);
        }
    }

    /// <summary>
    /// True when the file, were the run to end after the next frame, could pass the largest run
    /// file: what it holds now, one more checksum and game over, and room for twice the most input
    /// any frame of this run has brought (at least <see cref="LeastHeadroom"/> bytes).
    /// </summary>
    private bool WouldOutgrowItsFile()
    {
        var lines = recorder!.LineBytes;
        mostLineBytesInAFrame = Math.Max(mostLineBytesInAFrame, lines - lineBytesBefore);
        lineBytesBefore = lines;
        var now = bytesBesideLines + lines + ((checks.Count + 1L) * RunFile.CheckLineBytes) + ((gameOverScores.Count + 1L) * RunFile.GameOverBytes);
        return now + Math.Max(LeastHeadroom, 2 * mostLineBytesInAFrame) > RunFile.MaxFileBytes;
    }

    /// <summary>A score report of the game (<see cref="GameReports.Score"/>): the run keeps the best value each board was sent.</summary>
    public void NoteScore(long value, string leaderboardId)
    {
        var board = ServicesCatalog.BoardIndex(leaderboardId);
        if (InRun && board >= 0 && (best[board] is not { } old || ServicesCatalog.Boards[board].IsBetter(value, old)))
        {
            best[board] = value;
        }
    }

    /// <summary>Each board fed in this run, with the best value sent, in the catalogue's order.</summary>
    private List<KeyValuePair<string, long>> Boards()
    {
        var list = new List<KeyValuePair<string, long>>();
        for (var i = 0; i < best.Length; i++)
        {
            if (best[i] is { } v)
            {
                list.Add(new(ServicesCatalog.Boards[i].Id, v));
            }
        }
        return list;
    }

    private void NoteGameOver()
    {
        if (gameOverShown)
        {
            gameOverScores.Add(lastScore);
            gameOverShown = false;
        }
    }

    /// <summary>
    /// Ends the run under way (the program ends, or a watch is stopped): its last frame is the last
    /// one run. A recorded run is kept; a watched one puts everything back.
    /// </summary>
    public RunFile? EndRun() => InRun ? EndRun(world.Time.Frame) : null;

    private RunFile EndRun(long lastFrame)
    {
        NoteGameOver();
        var file = run!;
        var frames = lastFrame - firstFrame + 1;
        var boards = Boards();
        var boss = boards.Find(b => b.Key == GPGSIds.leaderboard_bosschallengetime);
        var outcome = new RunOutcome(frames, lastScore, boss.Key is null ? null : boss.Value, System.Numerics.BitOperations.PopCount((uint)levelsSeen), gameOverScores.ToArray());
        var watched = mode == Mode.Watching;
        if (watched)
        {
            Replayed = outcome;
            ReplayedBoards = boards;
            ReplayedContinues = continues;
            ReplayedLastCheck = lastCheck;
            ReplayedAchievements = replayServices?.Unlocked ?? new List<string>();
            ReplayedPilot = pilotCheck;
        }
        else
        {
            world.Input = recorder!.Inner;
            file.Outcome = outcome;
            file.Boards = boards;
            file.Inputs = recorder.Changes();
            file.Checks = checks;
            file.Continues = continues;
            file.FinalCheck = file.FinalCheckOf(lastCheck);
        }
        replayServices = null;
        pilotCheck = null;
        mode = Mode.Idle;
        recorder = null;
        player = null;
        DailyRun.Clear(world); // the daily run is chosen again for the next
        var w = watch;
        watch = null;
        if (watched)
        {
            w?.OnRunEnded();
        }
        else if (frames > 0)
        {
            LastKept = RunLibrary.Keep(world, file);
        }
        Ended?.Invoke(file);
        return file;
    }

    /// <summary>What the last watched run came to.</summary>
    public RunOutcome? Replayed { get; private set; }

    /// <summary>The boards the last watched run's reports fed.</summary>
    public List<KeyValuePair<string, long>> ReplayedBoards { get; private set; } = new();

    /// <summary>The continues the last watched run took.</summary>
    public int ReplayedContinues { get; private set; }

    /// <summary>The game's checksum after the last watched run's last frame (without the header).</summary>
    public ulong ReplayedLastCheck { get; private set; }

    /// <summary>The achievements the last watched run's reports unlocked, in the order reported.</summary>
    public List<string> ReplayedAchievements { get; private set; } = new();

    /// <summary>What the game's own pilot, flown beside the last watched run, made of its moves; null unless <see cref="ComparePilot"/> asked for it.</summary>
    internal RunPilotCheck? ReplayedPilot { get; private set; }

    /// <summary>
    /// The next watched run is compared with what the game's own pilot would have done at each of
    /// its frames (the verifier asks for it; watching does not pay for it).
    /// </summary>
    public bool ComparePilot { get; set; }
}
