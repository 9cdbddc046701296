using System.Text;
using System.Text.Json;
using Trigon.Content;
using Trigon.Platform;

namespace Trigon.Runs;

/// <summary>
/// Replays a run file headless and says whether it is the game it claims to be: one JSON line on
/// standard output (the shape a leaderboard server reads, README "Runs") and the exit code
/// <see cref="Match"/>, <see cref="Mismatch"/> or <see cref="Unreadable"/>. It reads nothing of the
/// machine's data (no progress, options or services) and writes nothing anywhere but the two
/// streams, so the same file verifies the same everywhere.
/// </summary>
public static class RunVerifier
{
    public const int Match = 0;
    public const int Mismatch = 1;
    public const int Unreadable = 2;

    /// <summary>What a replay came to, against what the file claims.</summary>
    public sealed record Result(RunFile Run, RunOutcome Replayed, long? FirstDifferentFrame, List<KeyValuePair<string, long>> Boards)
    {
        public bool Ok => FirstDifferentFrame is null;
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
        return new Result(run, replayed, FirstDifference(run, replayed, session.Checks), session.ReplayedBoards);
    }

    /// <summary>The first frame at which the replay is known to differ, or null when it is the same game.</summary>
    private static long? FirstDifference(RunFile run, RunOutcome replayed, IReadOnlyList<ulong> checks)
    {
        var common = Math.Min(run.Checks.Count, checks.Count);
        for (var i = 0; i < common; i++)
        {
            if (run.Checks[i] != checks[i])
            {
                return (i + 1L) * RunFile.CheckEvery;
            }
        }
        if (checks.Count != run.Checks.Count || !run.Outcome.SameAs(replayed))
        {
            return Math.Min(run.Outcome.Frames, replayed.Frames);
        }
        return null;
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
            json.WriteBoolean("assisted", run.Assisted);
            json.WriteNumber("frames", run.Outcome.Frames);
            Outcome(json, "claimed", run.Outcome);
            Outcome(json, "replayed", r.Replayed);
            if (r.FirstDifferentFrame is { } f)
            {
                json.WriteNumber("firstDifferentFrame", f);
            }
            else
            {
                json.WriteNull("firstDifferentFrame");
            }
            json.WriteStartObject("boards");
            foreach (var (id, value) in r.Boards)
            {
                json.WriteNumber(id, value);
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void Outcome(Utf8JsonWriter json, string name, RunOutcome o)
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
        json.WriteEndObject();
    }
}
