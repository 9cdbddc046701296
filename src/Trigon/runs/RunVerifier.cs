using System.Text;
using System.Text.Json;
using Trigon.Content;
using Trigon.Platform;

namespace Trigon.Runs;

/// <summary>
/// Replays a run file headless and says whether it is the game it claims to be, every claim of
/// the file against the replay, and whether the game's own pilot made its moves
/// (<see cref="RunPilotCheck"/>): one JSON line on standard output (the shape a leaderboard
/// server reads, README "Runs") and the exit code
/// <see cref="Match"/>, <see cref="Mismatch"/> or <see cref="Unreadable"/>. It reads nothing of the
/// machine's data (no progress, options or services) and writes nothing anywhere but the two
/// streams, so the same file verifies the same everywhere.
/// </summary>
public static class RunVerifier
{
    public const int Match = 0;
    public const int Mismatch = 1;
    public const int Unreadable = 2;

    /// <summary>
    /// What a replay came to, against what the file claims: what it replayed, the first frame known
    /// to differ and the name of each claim that differs (none: the same game), and what the
    /// game's own pilot, flown beside it, makes of its moves.
    /// </summary>
    public sealed record Result(
        RunFile Run,
        RunOutcome Replayed,
        long? FirstDifferentFrame,
        IReadOnlyList<string> Differs,
        List<KeyValuePair<string, long>> Boards,
        int Continues,
        IReadOnlyList<string> Achievements,
        double PilotLike,
        bool PilotFlew)
    {
        public bool Ok => Differs.Count == 0;

        /// <summary>The header says the game's pilot flew or the ship could not be hit, or the moves are the pilot's.</summary>
        public bool Assisted => Run.Assisted || PilotFlew;
    }

    public static int Run(string path, TextWriter output, TextWriter error)
    {
        RunFile run;
        try
        {
            run = RunFile.Load(path);
            if (run.Build != RunBuild.Id)
            {
                throw new RunFileException($"the run was recorded by game build {run.Build}; this is game build {RunBuild.Id}");
            }
        }
        catch (RunFileException e)
        {
            error.WriteLine(e.Message);
            output.WriteLine(ErrorLine(e.Message));
            return Unreadable;
        }
        var result = Replay(run);
        output.WriteLine(Line(result));
        return result.Ok ? Match : Mismatch;
    }

    /// <summary>Plays the run in a world of its own, headless, with no data directory of the machine's in use.</summary>
    public static Result Replay(RunFile run)
    {
        using var log = new GameLog(null, toConsole: false);
        var world = GameContent.CreateWorld(new WorldOptions
        {
            Seed = 1,
            Files = new DataDirectory(Path.Combine(Path.GetTempPath(), "trigon-verify-unused")), // nothing is read or written there while watching
            Log = log,
            Input = new NoInput(),
        });
        var session = RunSession.Of(world)!;
        session.ComparePilot = true;
        if (!RunWatch.Begin(world, run, out var watch) || watch is null)
        {
            throw new RunFileException("the run cannot be replayed");
        }
        watch.QuitWhenDone = true;
        // One frame loads the gameplay scene; the run ends by its last frame, or by leaving play.
        var limit = run.Outcome.Frames + 2;
        for (long i = 0; i < limit && !watch.Over; i++)
        {
            world.Tick();
        }
        if (!watch.Over)
        {
            watch.Stop();
        }
        var replayed = session.Replayed!;
        var differs = new List<string>();
        long? first = null;
        var checks = session.Checks;
        var common = Math.Min(run.Checks.Count, checks.Count);
        for (var i = 0; i < common && first is null; i++)
        {
            if (run.Checks[i] != checks[i])
            {
                first = (i + 1L) * RunFile.CheckEvery;
                differs.Add($"checksum at frame {first}");
            }
        }
        if (checks.Count != run.Checks.Count)
        {
            differs.Add("checksums");
        }
        // Every file this build writes has a final check, and only this build's files are replayed:
        // one without it had it taken out.
        if (run.FinalCheck is not { } final)
        {
            differs.Add("final check missing");
        }
        else if (run.FinalCheckOf(session.ReplayedLastCheck) != final)
        {
            differs.Add("final check");
        }
        Claim(differs, "frames", run.Outcome.Frames == replayed.Frames);
        Claim(differs, "score", run.Outcome.Score == replayed.Score);
        Claim(differs, "bossSeconds", run.Outcome.BossSeconds == replayed.BossSeconds);
        Claim(differs, "levelsReached", run.Outcome.LevelsReached == replayed.LevelsReached);
        Claim(differs, "gameOverScores", run.Outcome.GameOverScores.SequenceEqual(replayed.GameOverScores));
        Claim(differs, "continues", run.Continues == session.ReplayedContinues);
        foreach (var (id, value) in run.Boards)
        {
            var found = session.ReplayedBoards.FindIndex(b => b.Key == id);
            Claim(differs, "board " + id, found >= 0 && session.ReplayedBoards[found].Value == value);
        }
        foreach (var (id, _) in session.ReplayedBoards)
        {
            Claim(differs, "board " + id, run.Boards.Exists(b => b.Key == id));
        }
        if (differs.Count > 0)
        {
            first ??= Math.Min(run.Outcome.Frames, replayed.Frames);
        }
        var pilot = session.ReplayedPilot;
        return new Result(run, replayed, first, differs, session.ReplayedBoards, session.ReplayedContinues, session.ReplayedAchievements,
            pilot?.PilotLike ?? 0, pilot?.Assisted ?? false);
    }

    private static void Claim(List<string> differs, string what, bool same)
    {
        if (!same && !differs.Contains(what))
        {
            differs.Add(what);
        }
    }

    public static string ErrorLine(string message)
    {
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteBoolean("ok", false);
            json.WriteString("error", message);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public static string Line(Result r)
    {
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            var run = r.Run;
            json.WriteStartObject();
            json.WriteBoolean("ok", r.Ok);
            json.WriteString("build", run.Build);
            json.WriteNumber("level", run.Level);
            json.WriteString("mode", run.Mode);
            json.WriteString("ship", run.Ship);
            json.WriteString("difficulty", Difficulty.NameOf(run.Difficulty));
            json.WriteString("pilot", run.Pilot);
            json.WriteString("pilotid", run.PilotId);
            json.WriteNumber("seed", run.Seed);
            json.WriteString("playKey", run.PlayKey());
            json.WriteBoolean("assisted", r.Assisted);
            json.WriteNumber("pilotLike", r.PilotLike);
            json.WriteNumber("continues", r.Continues);
            json.WriteNumber("frames", run.Outcome.Frames);
            Outcome(json, "claimed", run.Outcome, run.Continues, run.Boards);
            Outcome(json, "replayed", r.Replayed, r.Continues, r.Boards);
            if (r.FirstDifferentFrame is { } f)
            {
                json.WriteNumber("firstDifferentFrame", f);
            }
            else
            {
                json.WriteNull("firstDifferentFrame");
            }
            json.WriteStartArray("differs");
            foreach (var what in r.Differs)
            {
                json.WriteStringValue(what);
            }
            json.WriteEndArray();
            Boards(json, "boards", r.Boards);
            json.WriteStartArray("achievements");
            foreach (var id in r.Achievements)
            {
                json.WriteStringValue(id);
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void Boards(Utf8JsonWriter json, string name, List<KeyValuePair<string, long>> boards)
    {
        json.WriteStartObject(name);
        foreach (var (id, value) in boards)
        {
            json.WriteNumber(id, value);
        }
        json.WriteEndObject();
    }

    private static void Outcome(Utf8JsonWriter json, string name, RunOutcome o, int continues, List<KeyValuePair<string, long>> boards)
    {
        json.WriteStartObject(name);
        json.WriteNumber("frames", o.Frames);
        json.WriteNumber("score", o.Score);
        if (o.BossSeconds is { } b)
        {
            json.WriteNumber("bossSeconds", b);
        }
        else
        {
            json.WriteNull("bossSeconds");
        }
        json.WriteNumber("levelsReached", o.LevelsReached);
        json.WriteStartArray("gameOverScores");
        foreach (var s in o.GameOverScores)
        {
            json.WriteNumberValue(s);
        }
        json.WriteEndArray();
        json.WriteNumber("continues", continues);
        Boards(json, "boards", boards);
        json.WriteEndObject();
    }
}
