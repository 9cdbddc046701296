/*
 * Runs game worlds and sessions without a window and checks where launch options end up, what a
 * reset clears and that equal options give equal runs. Level, ship choice and the current world
 * are process-wide statics, while invulnerability, stress scale, director and ship are reached per
 * world through PlayState. The constructor and Dispose therefore both reset the statics, around
 * each test. Session tests play their frames through HeadlessHost, then compare the summary text
 * or the log lines that come out.
 */
using System.Numerics;
using Trigon.Content;
using Trigon.Platform;
using Trigon.Tests.Fixture;

namespace Trigon.Tests;

/// <summary>A run set up by the game session: its options, its world and what it leaves in the process.</summary>
public sealed class SessionTests : IDisposable
{
    private readonly TempDirectory dir = new();
    private readonly GameLog log = new(null, toConsole: false);

    /// <summary>
    /// xUnit builds a new instance for each test, so this also clears a level or ship choice left
    /// by another class's tests in the same process.
    /// </summary>
    public SessionTests() => GameSession.ResetProcessState();

    public void Dispose()
    {
        GameSession.ResetProcessState();
        dir.Dispose();
    }

    private sealed class SaveEveryFrame : Component
    {
        /// <summary>
        /// SaveShips is given neither world nor folder, so where the file lands shows which world
        /// the process takes as current during the frame.
        /// </summary>
        protected internal override void OnFrame() => persistance.SaveShips();
    }

    [Fact]
    public void AWorldsFrameSavesIntoItsOwnDataDirectory()
    {
        Directory.CreateDirectory(dir["a"]);
        Directory.CreateDirectory(dir["b"]);
        var a = new World(new WorldOptions { Files = new DataDirectory(dir["a"]), Log = log });
        a.Spawn(new Template("saver", o => o.With<SaveEveryFrame>()), default);
        // This world has no saver: an nxnx.gd in its folder could only be a's save gone astray.
        var b = new World(new WorldOptions { Files = new DataDirectory(dir["b"]), Log = log });

        a.Tick(); // b was built last; a's frame is the one running

        Assert.True(File.Exists(Path.Combine(dir["a"], "nxnx.gd")));
        Assert.False(File.Exists(Path.Combine(dir["b"], "nxnx.gd")));
        // Current stays on the ticked world after Tick returns, and moves again when the other one
        // ticks.
        Assert.Same(a, World.Current);
        b.Tick();
        Assert.Same(b, World.Current);
    }

    [Fact]
    public void OptionsSetTheRunUpAndTheResetPutsTheProcessBack()
    {
        var script = InputScript.Parse("10 hold mright\n");
        // Script, then autopilot, then recording: what is recorded is what the world was given.
        var options = new LaunchOptions("transparency", 7, 30, Headless: true, null, Level: 2, Ship: "vshape", Record: dir["rec.txt"], Autopilot: true, Invulnerable: true, StressScale: 3);
        using (var session = GameSession.Start(options, new DataDirectory(dir.Path), log, script: script))
        {
            // Checked before a frame is run, so these values come from Start itself.
            Assert.Equal(2, levelStruct.level);
            Assert.True(shipChooser.vshape);
            Assert.False(shipChooser.triangle);
            Assert.True(PlayState.Of(session.World).Invulnerable);
            Assert.Equal(3, PlayState.Of(session.World).StressScale);
            // The recorder has to be the outermost input, or it would miss what the autopilot adds
            // to the script.
            Assert.IsType<RecordingInput>(session.Input);
            Assert.Same(session.World, World.Current);

            var summary = HeadlessHost.Run(session, 30);

            Assert.Contains("\"scene\":\"transparency\"", summary);
            Assert.Contains("\"seed\":7", summary);
            Assert.Equal(0, session.SaveRecording());
            Assert.StartsWith("# trigon input v1", File.ReadAllText(dir["rec.txt"]));
            Assert.IsType<Trigon.Services.LocalGameServices>(session.World.GameServices);
            Assert.NotNull(shipSpawner.ShipIn(session.World)); // play spawned the chosen ship
            Assert.NotNull(LevelDirector.ActiveIn(session.World));
        }

        // Called here as well as in Dispose, because the checks below need the cleared state
        // within this test.
        GameSession.ResetProcessState();

        Assert.Equal(0, levelStruct.level);
        Assert.False(shipChooser.vshape);
        Assert.Null(World.Current);

        // The next session's world starts from none of what the last one's kept.
        using var next = GameSession.Start(new LaunchOptions("transparency", 7, 30, Headless: true, null), new DataDirectory(dir.Path), log);
        var state = PlayState.Of(next.World);
        // The stress scale rests at 1, not 0; the session before had it at 3, with invulnerability
        // on.
        Assert.Equal((false, 1, 0, 0), (state.Invulnerable, state.StressScale, state.Run.Kills, state.Bosses.Count));
        Assert.Null(state.Director);
        Assert.Null(state.Ship);
    }

    [Fact]
    public void TheSameOptionsGiveTheSameRunAsAPlainWorld()
    {
        var options = new LaunchOptions("transparency", 3, 240, Headless: true, null, Level: 1, Autopilot: true);
        string viaSession;
        using (var session = GameSession.Start(options, new DataDirectory(dir["s"]), new GameLog(null, toConsole: false)))
        {
            // The two runs use different folders, so each path becomes DIR before the texts are
            // compared.
            viaSession = WithoutWallTime(HeadlessHost.Run(session, 240)).Replace(dir["s"], "DIR");
        }
        var plainLog = new GameLog(null, toConsole: false);
        using var plain = TestGame.Builder()
            .GameContent()
            .Seed(3)
            .DataDirectory(dir["w"])
            .Log(plainLog)
            .Input(new Autopilot(new NoInput()))
            .Records(() =>
            {
                levelStruct.level = 1;
                // The options above name no ship, so the plain run must choose the triangle itself
                // to match the session.
                ShipChoice.TryChoose("triangle");
                GameSettings.Load(new DataDirectory(dir["w"]), plainLog);
            })
            .Build();
        var world = plain.World;
        // Declared after the plain game, so it is disposed first, while that game still exists.
        using var client = Trigon.Services.LocalServices.Install(world);

        // Byte counts are stripped along with the wall time; the rest of the summary must match
        // character for character.
        Assert.Equal(viaSession, WithoutWallTime(HeadlessHost.Run(world, "transparency", 240)).Replace(dir["w"], "DIR"));
    }

    [Fact]
    public void APlayedLevelLogsWhatHappenedInSentences_AndItsTracesOnlyAtTheDebugLevel()
    {
        // the first level cleared (a save, an achievement) with the triangle, whose set-up is traced
        const int Frames = 10_000;
        var options = new LaunchOptions("transparency", 1, Frames, Headless: true, null, Level: 0, Autopilot: true, Invulnerable: true);
        var quiet = new GameLog(null, toConsole: false) { DebugEnabled = false };
        var traced = new GameLog(null, toConsole: false) { DebugEnabled = true };
        foreach (var (log, folder) in new[] { (quiet, "quiet"), (traced, "traced") })
        {
            // Each run has its own folder, so the traced one cannot start from the quiet one's
            // save, and its session is disposed before the next starts.
            using var session = GameSession.Start(options, new DataDirectory(dir[folder]), log);
            HeadlessHost.Run(session, Frames);
        }

        // Shows that play got as far as a save, and that the check below has lines to look at:
        // Assert.All passes on an empty collection.
        Assert.Contains(persistance.SavedLine, quiet.CountsByText.Keys);
        // A line needs a lower-case first word, an optional colon, a space and more text:
        // "triangle" fails for want of a second word, "(Tarrywick) Signed in!" for its bracket.
        Assert.All(quiet.CountsByText.Keys, line => Assert.Matches(@"^[a-z][\w']*:? \S", line)); // no bare word, counter or client's trace
        Assert.Equal(0, quiet.DebugCount);
        Assert.Contains(traced.Recent, l => l is (LogLevel.Debug, "triangle"));
        Assert.Contains(traced.Recent, l => l is (LogLevel.Debug, "(Tarrywick) Signed in!"));
        // Equal counts show that turning debug on adds traces without adding or removing info
        // lines.
        Assert.Equal(quiet.InfoCount, traced.InfoCount);
    }

    /// <summary>The summary without the wall time and the pilot's name (each data directory makes a profile of its own).</summary>
    private static string WithoutWallTime(string summary) =>
        System.Text.RegularExpressions.Regex.Replace(summary, "\"(wallMsPerFrame|worldBytesPerFrame|liveBytes)\":[0-9.E+-]+|PILOT [0-9A-F]{4}", "");
}
