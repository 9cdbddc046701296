/*
 * Pins down the game's static records through one table, StartValues, which is compared with a
 * freshly loaded library, with the state after a reset and with the JSON that WriteRecords
 * produces. The other tests change coins directly or spawn a small component in a world and tick
 * it where its first frame matters. Because the records belong to the whole process, the
 * constructor and Dispose reset them around each test. A new record field therefore needs an entry
 * in the table, in the order in which WriteRecords writes it.
 */
using System.Numerics;
using System.Reflection;
using System.Runtime.Loader;
using System.Text;
using System.Text.Json;
using Trigon.Platform;
using Trigon.Tests.Fixture;

namespace Trigon.Tests;

/// <summary>
/// The shared static records: the values they start with, putting them back for tests, the
/// command line's view of them, the coin operations and the three small scene components.
/// </summary>
public sealed class RecordsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so this runs before every one and clears what
    /// earlier test classes left in the static records.
    /// </summary>
    public RecordsTests() => GameSession.ResetProcessState();

    public void Dispose()
    {
        GameSession.ResetProcessState();
    }

    /// <summary>Every field of every record and the value it holds when the game starts.</summary>
    private static readonly (string Record, string Field, object? Start)[] StartValues =
    [
        ("playerStruct", "speedb", 0f),
        ("playerStruct", "damage", 0f),
        ("playerStruct", "speed", 0f),
        ("playerStruct", "lives", 0),
        ("playerStruct", "phealth", 0f),
        ("playerStruct", "shootfreq", 0f),
        ("playerStruct", "gscore", 0),
        ("playerStruct", "halscore", 0),
        ("playerStruct", "maxspeedb", 0.5f),
        ("playerStruct", "mintiminb", 0.2f),
        ("playerStruct", "maxdam", 3f),
        ("playerStruct", "maxspeed", 0.2f),
        ("playerStruct", "maxshootfreq", 0.2f),
        ("levelStruct", "level", 0),
        ("GameManager", "instance", null),
        ("GameManager", "level", 1),
        ("shipChooser", "triangle", false),
        ("shipChooser", "vshape", false),
        ("shipChooser", "sgray", false),
        ("shipChooser", "vshapemod", false),
        ("shipChooser", "sgraymod", false),
        ("shipstruct", "sg", false),
        ("shipstruct", "sgm", false),
        ("shipstruct", "vs", false),
        ("shipstruct", "vsm", false),
        ("gmstruct", "endur", false),
        ("gmstruct", "bossch", false),
        ("structfull", "hist", false),
        ("structfull", "boss", false),
        ("coinmanager", "ncoins", 0),
        ("gameOver", "iscont", true),
        ("unlockedgamemodes", "endur", false),
        ("unlockedgamemodes", "bossc", false),
    ];

    /// <summary>The records that are plain static classes: every public static field of them is a record field.</summary>
    private static readonly Type[] PlainRecords =
        [typeof(playerStruct), typeof(shipstruct), typeof(gmstruct), typeof(structfull), typeof(coinmanager), typeof(unlockedgamemodes)];

    /// <summary>
    /// Looks the field up by name in the given assembly, because a second loaded copy of the
    /// library has types of its own that typeof cannot reach. A missing field throws with its name
    /// instead of giving a null that would fail later without a hint.
    /// </summary>
    private static FieldInfo FieldOf(Assembly game, string record, string field) =>
        game.GetType("Trigon." + record, throwOnError: true)!.GetField(field, BindingFlags.Public | BindingFlags.Static)
        ?? throw new InvalidOperationException($"{record}.{field} is missing");

    /// <summary>
    /// Compares in both directions, so a field missing from the table fails just like a listed
    /// field that no longer exists. Names are sorted because reflection promises no order.
    /// </summary>
    [Fact]
    public void PlainRecords_HaveExactlyTheListedFields()
    {
        foreach (var type in PlainRecords)
        {
            var actual = type.GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => f.Name);
            var listed = StartValues.Where(v => v.Record == type.Name).Select(v => v.Field);
            Assert.Equal(listed.Order(), actual.Order());
        }
    }

    /// <summary>
    /// The statics of this process cannot serve here, since a reset or another test may already
    /// have written them. A separate load context gives the library its own static fields, which no
    /// test has touched.
    /// </summary>
    [Fact]
    public void FreshProcess_HoldsTheStartValues()
    {
        // a second copy of the game library, loaded on its own, shows the values a new process starts with
        var context = new AssemblyLoadContext("fresh-records", isCollectible: true);
        try
        {
            var fresh = context.LoadFromAssemblyPath(typeof(playerStruct).Assembly.Location);
            foreach (var (record, field, start) in StartValues)
            {
                // Equals on boxed values compares the type as well as the value, so a field that
                // changed from float to int would fail even at zero.
                Assert.True(Equals(start, FieldOf(fresh, record, field).GetValue(null)), $"{record}.{field} starts at {start ?? "null"}");
            }
        }
        finally
        {
            // In a finally block so that the context is released when an assertion fails too.
            context.Unload();
        }
    }

    [Fact]
    public void ResetForTests_PutsEveryFieldBack()
    {
        var game = typeof(playerStruct).Assembly;
        foreach (var (record, field, _) in StartValues)
        {
            var f = FieldOf(game, record, field);
            // Every field must move off its start value, or a field the reset forgets would go
            // unnoticed. Flags are flipped, which works because the constructor has just reset
            // them; 987 and 98.5 occur nowhere in the table; the remaining reference field gets a
            // stale manager.
            object? scribble = f.FieldType == typeof(bool) ? !(bool)f.GetValue(null)!
                : f.FieldType == typeof(int) ? 987
                : f.FieldType == typeof(float) ? 98.5f
                : new SceneObject("stale").Add<GameManager>();
            f.SetValue(null, scribble);
        }

        GameRecords.ResetForTests();

        foreach (var (record, field, start) in StartValues)
        {
            Assert.True(Equals(start, FieldOf(game, record, field).GetValue(null)), $"{record}.{field} is back at {start ?? "null"}");
        }
    }

    /// <summary>
    /// Sets a few fields away from their start values so that a value written under the wrong name
    /// shows, and leaves others alone to check that they appear unchanged.
    /// </summary>
    [Fact]
    public void WriteRecords_ShowsEveryFieldUnderItsRecord()
    {
        playerStruct.damage = 1.5f;
        playerStruct.lives = 3;
        levelStruct.level = 9;
        shipChooser.vshapemod = true;
        shipstruct.vsm = true;
        coinmanager.ncoins = -7;
        gameOver.iscont = false;

        using var doc = JsonDocument.Parse(Records());
        var root = doc.RootElement;

        var expectedRecords = StartValues.Select(v => v.Record).Distinct().Order();
        // The order of the records is free, so both sides are sorted. Within a record the next
        // check compares unsorted names, so there the table's order counts.
        Assert.Equal(expectedRecords, root.EnumerateObject().Select(p => p.Name).Order());
        foreach (var group in StartValues.GroupBy(v => v.Record))
        {
            Assert.Equal(group.Select(v => v.Field), root.GetProperty(group.Key).EnumerateObject().Select(p => p.Name));
        }
        Assert.Equal(1.5, root.GetProperty("playerStruct").GetProperty("damage").GetDouble());
        Assert.Equal(3, root.GetProperty("playerStruct").GetProperty("lives").GetInt32());
        // The field is a float, and 0.2f is not exactly 0.2 as a double, hence the comparison to
        // six places.
        Assert.Equal(0.2, root.GetProperty("playerStruct").GetProperty("maxspeed").GetDouble(), 6);
        Assert.Equal(9, root.GetProperty("levelStruct").GetProperty("level").GetInt32());
        Assert.True(root.GetProperty("shipChooser").GetProperty("vshapemod").GetBoolean());
        Assert.False(root.GetProperty("shipChooser").GetProperty("vshape").GetBoolean());
        Assert.True(root.GetProperty("shipstruct").GetProperty("vsm").GetBoolean());
        Assert.Equal(-7, root.GetProperty("coinmanager").GetProperty("ncoins").GetInt32());
        Assert.False(root.GetProperty("gameOver").GetProperty("iscont").GetBoolean());
        Assert.Equal(JsonValueKind.Null, root.GetProperty("GameManager").GetProperty("instance").ValueKind);
        Assert.Equal(1, root.GetProperty("GameManager").GetProperty("level").GetInt32());
    }

    [Fact]
    public void WriteRecords_CopesWithAPresentManagerAndStatisticsPastAnyNumber()
    {
        // A manager cannot be written as a plain value, so only its presence is reported: the text
        // "present" here, and a JSON null when there is none.
        GameManager.instance = new SceneObject("GameManager").Add<GameManager>();
        // JSON has no number for infinity or NaN, and Utf8JsonWriter throws when asked to write
        // one as a number, so these values must come out as strings.
        playerStruct.speedb = float.PositiveInfinity;   // power-ups add without bound
        playerStruct.damage = float.NaN;

        using var doc = JsonDocument.Parse(Records());
        var root = doc.RootElement;

        Assert.Equal("present", root.GetProperty("GameManager").GetProperty("instance").GetString());
        Assert.Equal("Infinity", root.GetProperty("playerStruct").GetProperty("speedb").GetString());
        Assert.Equal("NaN", root.GetProperty("playerStruct").GetProperty("damage").GetString());
    }

    /// <summary>
    /// Spending more than is there goes through: 0 + 5 - 40 gives -35, and adding 300 gives 265.
    /// Checking the price is thus left to the caller.
    /// </summary>
    [Fact]
    public void CoinOperations_NeitherCheckNorSave()
    {
        using var game = TestGame.Builder().DataDirectoryNotMade().Build();
        var (dir, log) = (game.DataDir, game.Log);

        coinmanager.addcoins(5);
        coinmanager.spendcoins(40);
        Assert.Equal(-35, coinmanager.ncoins);
        coinmanager.addcoins(300);
        Assert.Equal(265, coinmanager.ncoins);

        // A save would have to create the directory first, so its absence shows that none was
        // made.
        Assert.False(Directory.Exists(dir));
        Assert.Empty(log.Recent);
    }

    // ---- the scene components -------------------------------------------------------------------

    // The class puts the records back after each test; the data directory is never made.
    private static World NewWorld(GameLog? log = null)
    {
        // A log is passed only by tests that read it back.
        var builder = TestGame.Builder().DataDirectoryNotMade();
        if (log is not null)
        {
            builder.Log(log);
        }
        return builder.Build().World;
    }

    [Fact]
    public void ResetStructs_ClearsBothScoresOnItsFirstFrameOnly()
    {
        var world = NewWorld();
        playerStruct.gscore = 500;
        playerStruct.halscore = 20;
        playerStruct.lives = 2;

        world.Spawn(new Template("reset", o => o.Add<resetStructs>()), Vector3.Zero);
        Assert.Equal(500, playerStruct.gscore);   // not at creation
        world.Tick();
        Assert.Equal((0, 0, 2), (playerStruct.gscore, playerStruct.halscore, playerStruct.lives));

        // A new score after the first frame must survive the second tick, or the component would
        // wipe points during play.
        playerStruct.gscore = 40;
        world.Tick();
        Assert.Equal(40, playerStruct.gscore);
    }

    [Fact]
    public void Starttime_UndoesAFreezeOnItsFirstFrame()
    {
        var world = NewWorld();
        // With a scale of 0 game time stands still, yet the tick must still run the component's
        // first frame, or nothing could end the freeze.
        world.Time.TimeScale = 0f;

        world.Spawn(new Template("time", o => o.Add<starttime>()), Vector3.Zero);
        world.Tick();

        Assert.Equal(1f, world.Time.TimeScale);
    }

    /// <summary>
    /// No tick comes between the spawn and the search, so the loader has to act at creation. It
    /// stands at (2, 3) turned by 45 degrees, so a spawned object that inherited its placement
    /// would fail the checks.
    /// </summary>
    [Fact]
    public void Loader_SpawnsItsTemplateAtTheOriginWhenNoManagerIsRegistered()
    {
        var world = NewWorld();
        var manager = new Template("GameManagerHolder", _ => { });

        var holder = world.Spawn(new Template("loader", o => o.Add<Loader>(l => l.gameManager = manager)), new Vector3(2, 3, 0), 45f);

        var spawned = world.Find("GameManagerHolder");
        Assert.NotNull(spawned);
        Assert.NotSame(holder, spawned);
        Assert.Equal(Vector3.Zero, spawned.Position);
        Assert.Equal(0f, spawned.Rotation);
    }

    [Fact]
    public void Loader_SpawnsNothingWhileAManagerIsRegistered()
    {
        var world = NewWorld();
        // What counts is the manager registered in this world's PlayState; GameManager.instance is
        // not set here.
        PlayState.Of(world).ManagerInstance = world.Spawn(new Template("Manager", o => o.Add<Manager>()), Vector3.Zero).GetComponent<Manager>();
        var manager = new Template("GameManagerHolder", _ => { });

        world.Spawn(new Template("loader", o => o.Add<Loader>(l => l.gameManager = manager)), Vector3.Zero);

        Assert.Null(world.Find("GameManagerHolder"));
    }

    [Fact]
    public void Loader_SpawnsAgainOnceTheRegisteredManagerIsGone()
    {
        var world = NewWorld();
        var managerObject = world.Spawn(new Template("Manager", o => o.Add<Manager>()), Vector3.Zero);
        PlayState.Of(world).ManagerInstance = managerObject.GetComponent<Manager>();
        // The destruction is given a tick to take effect. The test does not clear ManagerInstance
        // itself, so a loader must not take a destroyed manager for a present one.
        world.Destroy(managerObject);
        world.Tick();
        var manager = new Template("GameManagerHolder", _ => { });

        world.Spawn(new Template("loader", o => o.Add<Loader>(l => l.gameManager = manager)), Vector3.Zero);

        Assert.NotNull(world.Find("GameManagerHolder"));
    }

    [Fact]
    public void Loader_WithoutATemplate_WarnsInsteadOfFailing()
    {
        var log = new GameLog(null, toConsole: false);
        var world = NewWorld(log);

        world.Spawn(new Template("loader", o => o.Add<Loader>()), Vector3.Zero);
        // Runs the first frame as well, so the single log line also shows that the warning is not
        // repeated there.
        world.Tick();

        var line = Assert.Single(log.Recent);
        Assert.Equal(LogLevel.Warning, line.Level);
    }

    /// <summary>
    /// WriteRecords writes only properties, so the caller has to open and close the surrounding
    /// object. The writer buffers its output, so it is disposed before the stream is read;
    /// otherwise the text could be cut short.
    /// </summary>
    private static string Records()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            GameRecords.WriteRecords(json);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
