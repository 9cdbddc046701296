/*
 * Loads the real gameplay scene with a chosen ship and checks what is attached to it: buttons,
 * limits, damage overlay, hearts and life icons, and the JSON run summary. The Gameplay helper
 * builds a game over a temporary data directory, picks the ship while the records are set up, and
 * then loads the scene. Game state is static, so it is reset before and after a test.
 */
using System.Text.Json;
using Trigon.Content;
using Trigon.Platform;
using Trigon.Tests.Fixture;

namespace Trigon.Tests.Player;

/// <summary>The ship in the real gameplay scene: everything that looks for it finds it, and the run summary reports it.</summary>
public sealed class GameplaySceneShipTests : IDisposable
{
    private readonly TempDirectory data = new();
    private readonly List<TestGame> games = new();

    public GameplaySceneShipTests() => GameSession.ResetProcessState();

    /// <summary>
    /// The games go first because they work on the data directory, and the static state is reset
    /// last, once no game is left running.
    /// </summary>
    public void Dispose()
    {
        games.ForEach(g => g.Dispose());
        data.Dispose();
        GameSession.ResetProcessState();
    }

    private World Gameplay(string ship)
    {
        // TryChoose has to succeed, so a misspelt ship fails the test here and does not quietly
        // run with another one.
        var game = TestGame.Builder().GameContent().DataDirectory(data.Path).Records(() => Assert.True(ShipChoice.TryChoose(ship))).Build();
        // Registered before the scene loads, so that Dispose also reaches a game whose load threw.
        games.Add(game);
        game.Load(GameplayScene.Name);
        return game.World;
    }

    /// <summary>
    /// The choice and the spawned object may be named differently: "vshapemod" spawns "vshapemp".
    /// </summary>
    [Theory]
    [InlineData("triangle", "triangle")]
    [InlineData("vshapemod", "vshapemp")]
    public void ButtonsHeartsAndLivesAreBoundToTheSpawnedShip(string flag, string name)
    {
        var world = Gameplay(flag);
        var ship = world.FindWithTag("Player")!;

        Assert.Equal(name, ship.Name);
        Assert.Same(ship, world.Find("leftButton")!.GetComponent<MoveLeft>()!.player);
        Assert.Same(ship, world.Find("rightButton")!.GetComponent<MoveRight>()!.player);
        Assert.Same(ship, world.Find("bomb")!.GetComponent<ThrowBomb>()!.player);
        Assert.NotNull(ship.GetComponent<movementWK>()!.limitL);
        Assert.NotNull(ship.GetComponent<playerHealth>()!.damageImage);
        var hearts = Enumerable.Range(1, 5).Count(i => world.Find("heart" + i)!.GetComponent<Sprite>()!.Visible);
        var lives = Enumerable.Range(1, 5).Count(i => world.Find("trianglelogo" + i)!.GetComponent<Sprite>()!.Visible);
        Assert.Equal(((int)playerStruct.phealth, playerStruct.lives), (hearts, lives));
        // Neither count can be negative, so a sum of zero means no errors and no warnings.
        Assert.Equal(0, world.Log.ErrorCount + world.Log.WarningCount);
    }

    [Fact]
    public void TheRunSummaryNamesTheShipWithItsPositionAndState()
    {
        var world = Gameplay("sgray");
        world.FindWithTag("Player")!.Position = new System.Numerics.Vector3(1.5f, -3, 0);
        playerStruct.phealth = 0;
        // The ship notices its zero health during a frame, so one has to run before the summary
        // can report "destroyed".
        world.Tick();

        using var buffer = new MemoryStream();
        // Disposing the writer flushes it, which must happen before the buffer is parsed.
        // PlayerSummary writes a property, so the surrounding object is opened and closed here.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            PlayerSummary.Write(world, json);
            json.WriteEndObject();
        }
        var ship = JsonDocument.Parse(buffer.ToArray()).RootElement.GetProperty("ship");

        Assert.Equal("sgrayp", ship.GetProperty("name").GetString());
        Assert.Equal(1.5, ship.GetProperty("x").GetDouble(), 3);
        Assert.Equal(-3, ship.GetProperty("y").GetDouble(), 3);
        Assert.Equal("destroyed", ship.GetProperty("state").GetString());
    }
}
