/*
 * Tests the gun in a bare GameTestWorld, and the ship's guns and bomb button through a
 * ShipFixture. Shots are followed either by counting objects with a tag or through the gun's b1
 * and the thrower's bombP, which hold the latest shot. Speed, damage and firing interval come from
 * the static playerStruct, so the tests that use a bare world reset the records themselves.
 */
using System.Numerics;
using Trigon.Content;
using Trigon.Platform;

namespace Trigon.Tests.Player;

/// <summary>The gun's timing and what its bullets carry; the bomb button, its cooldown and the blast.</summary>
public sealed class WeaponsTests
{
    /// <summary>
    /// Carries the two components whose speed and damage the tests read back, and the tag by which
    /// shots are counted.
    /// </summary>
    private static readonly Template StillBullet = new("bullet", o => o
        .Tagged("pbullet")
        .With<basicMoveUp>()
        .With<damagePlayer>());

    /// <summary>
    /// The caller owns the returned game and must dispose it; the records are reset here only on
    /// the way in.
    /// </summary>
    private static (GameTestWorld Game, constantShoot Gun) Gun(float interval)
    {
        GameRecords.ResetForTests();
        var game = new GameTestWorld();
        var gun = game.Spawn("gun", o => o.With<constantShoot>(g => g.bullet = StillBullet)).GetComponent<constantShoot>()!;
        gun.timeinbet = interval;
        return (game, gun);
    }

    /// <summary>
    /// With steps of 0.02 and an interval of 0.05, the count reads 0.02, 0.04, 0.06 and then fires,
    /// so 50 steps give 16 shots. The count restarts from zero: carrying the extra 0.01 over would
    /// give more than 16.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 50)]   // below the step length: every step
    [InlineData(0.02f, 25)]   // equal to it: every second step (strictly greater)
    [InlineData(0.05f, 16)]   // 0.06 > 0.05: every third step
    [InlineData(1f, 0)]       // 1.00 is not more than 1
    [InlineData(0.9f, 1)]
    public void GunFiresOnceItsCountStrictlyExceedsItsInterval(float interval, int shotsInFiftySteps)
    {
        var (game, gun) = Gun(interval);
        using var _ = game;
        game.RunUntil(() => game.World.Time.Steps >= 50, 90, "50 physics steps");

        // The wait ends at 50 or more, so this makes sure that the last frame did not run a step
        // too many and spoil the shot count.
        Assert.Equal(50, game.World.Time.Steps);
        Assert.Equal(shotsInFiftySteps, game.World.FindAllWithTag("pbullet").Count);
        GameRecords.ResetForTests();
    }

    [Fact]
    public void EachBulletCarriesTheStatisticsOfItsShot()
    {
        var (game, gun) = Gun(0.05f);
        using var _ = game;
        playerStruct.speedb = 0f;
        playerStruct.damage = 1f;
        game.RunUntil(() => gun.b1 is not null, 60, "the gun's first shot");
        var first = gun.b1!;
        // The statistics change only after the first bullet exists, so the asserts show that a
        // bullet in flight keeps the values it was fired with.
        playerStruct.damage = 1.25f; // a damage power-up between two shots
        playerStruct.speedb = 0.1f;
        game.RunUntil(() => gun.b1 != first, 60, "the gun's second shot");

        Assert.Equal(1f, first.GetComponent<damagePlayer>()!.damage);
        Assert.Equal(0f, first.GetComponent<basicMoveUp>()!.speed);
        Assert.Equal(1.25f, gun.b1!.GetComponent<damagePlayer>()!.damage);
        Assert.Equal(0.1f, gun.b1.GetComponent<basicMoveUp>()!.speed);
        GameRecords.ResetForTests();
    }

    [Fact]
    public void ShipGunsTakeTheirTypesIntervalAtSetUpNotTheOldValue()
    {
        // The gun is made before the set-up writes the statistics; the set-up gives it the type's interval.
        using var f = new ShipFixture("vshape", records: () => playerStruct.shootfreq = 0f);
        var guns = new List<constantShoot>();
        iamTriangle.CollectGuns(f.TheShip, guns);

        Assert.Equal(3, guns.Count);
        Assert.All(guns, g => Assert.Equal(0.9f, g.timeinbet));
    }

    [Fact]
    public void BombButtonThrowsFromTheShipThenWaitsForTheCooldown()
    {
        using var f = new ShipFixture();
        f.PlaceShip(2f);
        var bomb = f.TheShip.GetComponent<throwTheBomb>()!;

        // Ten presses in ten frames fall within one cooldown, so only the first may throw.
        for (var i = 0; i < 10; i++)
        {
            f.PressButton("bomb");
            f.PressButton("bomb", down: false);
            f.Tick();
        }

        Assert.Equal(1, f.World.FindAllWithTag("pbomb").Count);
        Assert.Equal(2f, bomb.bombP!.Position.X, 4);
        Assert.False(bomb.Ready);

        f.RunFor(bomb.cooldown);
        Assert.True(bomb.Ready);
        f.PressButton("bomb");
        f.Tick();
        // Ready dropping to false again is the sign that the second press was accepted.
        Assert.False(bomb.Ready);
    }

    [Fact]
    public void BombStillThrowsFromTheDestroyedShip()
    {
        using var f = new ShipFixture();
        f.PlaceShip(-1f);
        // Writing zero health straight into the record destroys the ship on the next tick, with no
        // bullet needed. The object stays findable by its tag, which the press below relies on.
        playerStruct.phealth = 0;
        f.Tick();
        Assert.False(f.Health.alive);

        f.PressButton("bomb");
        f.Tick();

        var thrown = f.TheShip.GetComponent<throwTheBomb>()!.bombP;
        Assert.NotNull(thrown);
        Assert.Equal(-1f, thrown.Position.X, 4);
    }

    [Fact]
    public void BombBlastHurtsEnemiesOnceClearsEnemyShotsAndSparesWhatItDoesNotReach()
    {
        GameRecords.ResetForTests();
        using var game = new GameTestWorld();
        SceneObject Enemy(float x) => game.Spawn("enemy", o => o.Tagged("enem")
            .With<CircleCollider>(c => c.Radius = 0.4f)
            .With<enemyHealth>(h => h.pcurhealth = 100)
            .With<pbulletshurtme>(), new Vector3(x, 0, 0));
        // The nearest edges lie 1.6 (near enemy), 2.9 (shot) and 6.6 (far enemy) from the blast's
        // centre, so its reach has to fall between the last two.
        var near = Enemy(2f);
        var far = Enemy(7f);
        var shot = game.Spawn("enshot", o => o.Tagged("enbullet").With<CircleCollider>(c => c.Radius = 0.1f), new Vector3(-3f, 0, 0));
        var blast = game.World.Spawn(PlayerShots.Bomb, Vector3.Zero);
        // Read before the frames run, because the blast is removed by the time the asserts need
        // its damage.
        var blastDamage = blast.GetComponent<bombBlast>()!.damage;

        game.RunUntil(2);

        Assert.True(blast.IsRemoved);
        Assert.Equal(100 - blastDamage, near.GetComponent<enemyHealth>()!.pcurhealth);
        Assert.Equal(100, far.GetComponent<enemyHealth>()!.pcurhealth);
        Assert.True(shot.IsRemoved);
    }
}
