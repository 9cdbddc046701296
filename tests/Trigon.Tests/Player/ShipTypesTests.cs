/*
 * Checks which ship the gameplay scene spawns for the static shipChooser flags, what the ship is
 * made of, and whether its starting statistics are written or carried over. The fixture's records
 * callback runs before the scene loads, so flags and playerStruct values set there are what the
 * spawn sees. Set-up runs through iamTriangle.initme, which goes by the ship object's name and
 * also redraws the inversion of the types that have one. Some tests call it again directly to
 * repeat the set-up without reloading.
 */
using System.Numerics;
using Trigon.Content;
using Trigon.Platform;

namespace Trigon.Tests.Player;

/// <summary>Which ship is spawned, how it is laid out, and when its starting statistics are written.</summary>
public sealed class ShipTypesTests
{
    /// <summary>
    /// The order of the words in a row does not matter, since they only set flags; with several
    /// set, the spawner's own test order decides. With none set, no ship appears.
    /// </summary>
    [Theory]
    [InlineData("triangle vshape", "triangle")]
    [InlineData("vshape sgray", "vshapep")]
    [InlineData("sgray", "sgrayp")]
    [InlineData("vshapemod sgraymod", "sgraymp")] // sgraymod is tested before vshapemod
    [InlineData("vshapemod", "vshapemp")]
    [InlineData("", null)]
    public void TheFirstChosenFlagPicksTheShip(string flags, string? spawned)
    {
        // A null ship skips the fixture's own choice, so only the flags set here count.
        using var f = new ShipFixture(ship: null, records: () =>
        {
            foreach (var flag in flags.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                // Found by name through reflection, so a flag in the rows that is not a public
                // static field of shipChooser fails with a null reference.
                typeof(shipChooser).GetField(flag)!.SetValue(null, true);
            }
        });

        Assert.Equal(spawned, f.Ship?.Name);
        Assert.Equal(spawned is null ? 0 : 1, f.World.FindAllWithTag("Player").Count);
        if (spawned is not null)
        {
            Assert.Equal(new Vector3(0, -3, 0), f.TheShip.Position);
            Assert.Equal(0f, f.TheShip.Rotation);
        }
    }

    [Theory]
    [InlineData("triangle", "triangle", 3f, 3, 0.08f, 0.05f, 1f, 1f, 1)]
    [InlineData("vshape", "vshapep", 5f, 3, 0.065f, 0.07f, 0.9f, 0.45f, 3)]
    [InlineData("sgray", "sgrayp", 4f, 3, 0.09f, 0.05f, 0.9f, 1f, 1)]
    [InlineData("sgraymod", "sgraymp", 4f, 4, 0.095f, 0.05f, 0.9f, 1f, 1)]
    [InlineData("vshapemod", "vshapemp", 5f, 4, 0.065f, 0.07f, 0.9f, 0.45f, 3)]
    public void EachTypeStartsWithItsStatisticsAndLayout(string flag, string name, float health, int lives, float speed, float speedb, float shootfreq, float damage, int guns)
    {
        using var f = new ShipFixture(flag);
        var ship = f.TheShip;

        Assert.Equal(name, ship.Name);
        Assert.Equal((health, lives, speed, speedb, shootfreq, damage),
            (playerStruct.phealth, playerStruct.lives, playerStruct.speed, playerStruct.speedb, playerStruct.shootfreq, playerStruct.damage));
        Assert.Equal("Player", ship.Tag);
        Assert.NotNull(ship.GetChild(0).GetComponent<constantShoot>());
        Assert.NotNull(ship.GetChild(1).GetComponent<Sprite>());
        Assert.NotNull(ship.GetChild(2).GetComponent<Sprite>());
        var allGuns = new List<constantShoot>();
        // Child 0 holds the main gun, and the three-gun types add side guns as children 3 and 4;
        // code that reaches guns by index depends on this order.
        iamTriangle.CollectGuns(ship, allGuns);
        Assert.Equal(guns, allGuns.Count);
        if (guns == 3)
        {
            Assert.NotNull(ship.GetChild(3).GetComponent<constantShoot>());
            Assert.NotNull(ship.GetChild(4).GetComponent<constantShoot>());
        }
        foreach (var needed in new[] { typeof(Collider), typeof(AudioSource), typeof(explode), typeof(playerHealth), typeof(inputTouchMove), typeof(movementWK), typeof(enBulletHurtsMe), typeof(Idissapear), typeof(displayHealthHearts), typeof(throwTheBomb), typeof(Animator) })
        {
            // Accepts derived classes too, so any concrete collider satisfies the Collider entry.
            Assert.Contains(ship.Components, c => needed.IsInstanceOfType(c));
        }
        Assert.Equal(name != "triangle", ship.GetComponent<invertmeBegin>() is not null);
        // The ship-selection screen draws the main picture by this id.
        Assert.True(f.World.Art.IndexOf("ship-" + flag) >= 0);
        // The picture is named after the chosen flag and not the spawned object: vshape gives
        // ship-vshape, although the object is called vshapep.
        Assert.Equal("ship-" + flag, ship.GetComponent<Sprite>()!.SpriteId);
    }

    public static TheoryData<int, bool, bool> SetUpCases => new()
    {
        // level index, gameOver.iscont at the spawn, statistics set up (else carried over)
        { 0, false, true },
        { 8, false, true },
        { 9, false, true },
        { 10, false, true },
        { 1, false, false },   // the next campaign level keeps the power-ups
        { 6, false, false },
        { 4, true, true },     // a continue on level 5
    };

    [Theory]
    [MemberData(nameof(SetUpCases))]
    public void StatisticsAreSetUpWhenARunStartsAndCarriedOverBetweenLevels(int level, bool iscont, bool setUp)
    {
        // These values differ from the triangle's 0.08, 3 and 3, so each assertion can tell a
        // set-up from a carry-over. Traces are on because the last check looks for a debug line.
        using var f = new ShipFixture("triangle", level, iscont, traces: true, records: () =>
        {
            playerStruct.speed = 0.2f;  // raised by power-ups on the level before
            playerStruct.lives = 1;
            playerStruct.phealth = 1.5f;
        });

        Assert.Equal(setUp ? 0.08f : 0.2f, playerStruct.speed);
        Assert.Equal(setUp ? 3 : 1, playerStruct.lives);
        Assert.Equal(setUp ? 3f : 1.5f, playerStruct.phealth);
        Assert.False(gameOver.iscont); // cleared by the spawner, or never set
        Assert.Equal(setUp, f.Log.Contains(LogLevel.Debug, "triangle"));
    }

    [Fact]
    public void AContinueOnTheFirstLevelSetsUpTwiceAndShowsTheSecondDraw()
    {
        using var f = new ShipFixture("vshape", level: 0, iscont: true);
        var draw = f.TheShip.GetComponent<invertmeBegin>()!;
        var material = f.TheShip.GetComponent<Sprite>()!.Material;

        // Both level index 0 and the continue call for a set-up, and each one draws again; the
        // material has to match the later draw.
        Assert.Equal(draw.dec, material.Inversion);

        // Over many set-ups both looks come up, and the material always shows the last draw.
        var seen = new HashSet<int>();
        // The fixture's fixed default seed makes the 40 draws the same on every run, so seeing
        // both looks does not depend on luck.
        for (var i = 0; i < 40; i++)
        {
            f.TheShip.GetComponent<iamTriangle>()!.initme();
            Assert.Equal(draw.dec, material.Inversion);
            seen.Add(draw.dec);
        }
        Assert.Equal(new HashSet<int> { 0, 1 }, seen);
    }

    [Fact]
    public void TheTriangleIsNeverInverted()
    {
        using var f = new ShipFixture("triangle");
        for (var i = 0; i < 10; i++)
        {
            // The triangle has no invertmeBegin, so repeated set-ups leave its inversion at 0.
            f.TheShip.GetComponent<iamTriangle>()!.initme();
        }
        Assert.Equal(0, f.TheShip.GetComponent<Sprite>()!.Material.Inversion);
    }

    [Fact]
    public void AShipWithAnUnknownNameIsNotSetUp()
    {
        using var f = new ShipFixture("triangle");
        playerStruct.speed = 0.3f;
        // The name selects the statistics, so after the rename no type matches and speed stays at
        // 0.3 instead of returning to 0.08.
        f.TheShip.Name = "decoy";
        f.TheShip.GetComponent<iamTriangle>()!.initme();

        Assert.Equal(0.3f, playerStruct.speed);
    }
}
