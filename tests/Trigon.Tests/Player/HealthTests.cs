/*
 * Exercises the player ship's health, lives, death and revive in a live world, along with the
 * heart and life icons that mirror them. A test builds a ShipFixture, writes the static
 * playerStruct fields or spawns something that hits the ship, steps frames, and reads the
 * components back. Writes to playerStruct take effect on the next tick, so the order is write,
 * tick, assert. Values must be set after the fixture is built, or through its records callback,
 * because a ship set up at the spawn overwrites them. The timings rest on a step of 1/60 s of game
 * time.
 */
using System.Numerics;
using Trigon.Platform;

namespace Trigon.Tests.Player;

/// <summary>Hits, the hit flash, death, revive and lives, and the hearts and life icons.</summary>
public sealed class HealthTests
{
    [Fact]
    public void DeathHidesTheShipThenItRevivesAfterOneAndAHalfSecondsAndIsTouchableAfterThree()
    {
        // The default triangle starts with 3 health and 3 lives, which is why a single death
        // leaves 2.
        using var f = new ShipFixture();
        var engine = f.TheShip.GetChild(1).GetComponent<Sprite>()!;
        var cockpit = f.TheShip.GetChild(2).GetComponent<Sprite>()!;
        var touch = f.TheShip.GetComponent<inputTouchMove>()!;
        var sprite = f.TheShip.GetComponent<Sprite>()!;
        playerStruct.phealth = 0;
        f.Tick();
        // Taken after the tick that noticed the death, so both delays below are measured from the
        // death frame.
        var t = f.Seconds;

        Assert.False(f.Health.alive);
        Assert.Equal(2, playerStruct.lives);
        Assert.False(f.ShipCollider.Enabled);
        Assert.False(f.MainGun.Enabled);
        Assert.False(touch.Enabled);
        Assert.False(engine.Visible);
        Assert.False(cockpit.Visible);
        Assert.Equal(0f, sprite.Color.a);

        // -1 means not seen yet; each time is recorded once, on the first frame its condition
        // holds.
        double revivedAt = -1, touchableAt = -1;
        var livesSeen = new HashSet<int>();
        while (f.Seconds < t + 4)
        {
            f.Tick();
            livesSeen.Add(playerStruct.lives);
            if (revivedAt < 0 && f.Health.alive)
            {
                revivedAt = f.Seconds - t;
                Assert.Equal(3f, playerStruct.phealth);
                Assert.True(f.MainGun.Enabled && touch.Enabled && engine.Visible && cockpit.Visible);
                // Controls, guns and sprites return at 1.5 s, but the collider stays off for as
                // long again, so the player can move and shoot before being hit.
                Assert.False(f.ShipCollider.Enabled);
            }
            if (touchableAt < 0 && f.ShipCollider.Enabled)
            {
                touchableAt = f.Seconds - t;
            }
        }

        // One frame lasts about 0.017 s, so each window leaves room for little more than a frame
        // of rounding.
        Assert.InRange(revivedAt, 1.49, 1.52);
        Assert.InRange(touchableAt, 2.99, 3.02);
        Assert.Equal(new HashSet<int> { 2 }, livesSeen); // one life per death, however long the wait
        Assert.Equal(1f, sprite.Color.a, 1);              // faded back in
        Assert.Equal("playing", f.Health.State);
    }

    [Fact]
    public void TheLastLifeLeavesTheShipDestroyedWithNoIconsShown()
    {
        using var f = new ShipFixture(records: null);
        // Lives are lowered only after the build, because the spawn's set-up has just written 3.
        playerStruct.lives = 1;
        playerStruct.phealth = 0.5f;
        f.EnemyBulletOnShip(0.5f); // exactly 0 left is destroyed
        f.Tick(3);

        Assert.Equal(0f, playerStruct.phealth);
        Assert.Equal(0, playerStruct.lives);
        // Five seconds outlast both the 1.5 s revive and the 3 s without contact, so a ship that
        // is still dead here will not be coming back by that route.
        f.RunFor(5);
        Assert.False(f.Health.alive);
        Assert.False(f.ShipCollider.Enabled);
        Assert.False(f.MainGun.Enabled);
        Assert.Equal(0, playerStruct.lives);
        Assert.Equal(0, f.VisibleIcons("heart"));
        Assert.Equal(0, f.VisibleIcons("trianglelogo"));
        Assert.Equal("destroyed for good", f.Health.State);
    }

    /// <summary>
    /// The sgraymod ship starts with 4 health, so the rows leave 3, 1.5 and 4. The object's tag and
    /// its own components decide the cost; having a damagePlayer component is not enough.
    /// </summary>
    [Theory]
    [InlineData("rocket", 1f, true)]
    [InlineData("rammer", 2.5f, false)]
    [InlineData("decoy", 0f, false)]    // an untagged object with a damage record costs nothing
    public void RocketsAndEnemyBodiesHurtTheShipOnContact(string source, float cost, bool sourceGoes)
    {
        using var f = new ShipFixture("sgraymod");
        var burst = new Template("burst", _ => { });
        var o = f.World.Spawn(new Template(source, x =>
        {
            // The 7 matches no expected cost, so a ship that read this record would fail the
            // health check. One burst template serves both explode and enemsHurt, so the count
            // below catches a blast from either, and a double one.
            x.With<CircleCollider>(c => c.Radius = 0.2f).With<explode>(e => e.partexplo = burst).With<damagePlayer>(d => d.damage = 7);
            switch (source)
            {
                case "rocket":
                    x.Tagged("playerBomb").With<rocketDamagePlayer>(r => r.damage = 5); // the setting is not read
                    break;
                case "rammer":
                    x.Tagged("enem").With<enemsHurt>(h => { h.damage = 2.5f; h.explosion = burst; });
                    break;
                default:
                    x.With<iblockbullets>();
                    break;
            }
        }), f.TheShip.Position);
        f.Tick(3);

        Assert.Equal(4f - cost, playerStruct.phealth);
        Assert.Equal(cost > 0 ? 1 : 0, f.World.Objects.Count(b => b.Name == "burst"));
        f.Tick(2);
        Assert.Equal(sourceGoes, o.IsRemoved);
    }

    [Fact]
    public void BlinkingSwitchesTheInversionEveryQuarterSecond()
    {
        using var f = new ShipFixture();
        var blink = f.World.Spawn(new Template("blinker", o => o.With<Sprite>().With<blinkInv>()), Vector3.Zero);
        var material = blink.GetComponent<Sprite>()!.Material;
        var flips = new List<long>();
        var last = material.Inversion;
        // 61 frames are just over a second: one flip each 15 frames gives 4, and the spare frame
        // allows for where the first one falls.
        for (var i = 0; i < 61; i++)
        {
            f.Tick();
            if (material.Inversion != last)
            {
                flips.Add(f.World.Time.Frame);
                last = material.Inversion;
            }
        }

        Assert.Equal(4, flips.Count);
        // Pairs each flip with the one after it, so 4 flips give 3 gaps to check.
        Assert.All(flips.Zip(flips.Skip(1)), p => Assert.Equal(15, p.Second - p.First));
    }

    [Fact]
    public void TwoEnemyBulletsInOneStepBothCostAndEachIsGoneAtOnce()
    {
        // The vshape has 5 health, so 5 - 1 - 1.5 = 2.5; if only one bullet counted, 4 or 3.5
        // would be left.
        using var f = new ShipFixture("vshape");
        var a = f.EnemyBulletOnShip(1f);
        var b = f.EnemyBulletOnShip(1.5f);
        f.Tick(3);

        Assert.Equal(2.5f, playerStruct.phealth);
        Assert.True(a.IsRemoved && b.IsRemoved);
    }

    [Fact]
    public void NothingHurtsTheShipInTheThreeSecondsAfterADeath()
    {
        using var f = new ShipFixture();
        playerStruct.phealth = 0;
        f.Tick();
        var t = f.Seconds;
        // Stops short of 3 s, when the collider comes back and a bullet could touch the ship
        // again.
        while (f.Seconds < t + 2.9)
        {
            // A bullet every 10 frames, each costing 1, would use up the 3 health within half a
            // second if contacts counted.
            if (f.World.Time.Frame % 10 == 0)
            {
                f.EnemyBulletOnShip(1f);
            }
            f.Tick();
        }

        Assert.Equal(3f, playerStruct.phealth);
        Assert.Equal(2, playerStruct.lives);
    }

    [Fact]
    public void HitFlashJumpsToItsColourThenFadesByFiveTimesTheFrameTime()
    {
        using var f = new ShipFixture();
        var overlay = f.World.Find("damageImage")!.GetComponent<FullScreenImage>()!;
        f.Health.takeDamage(0.5f);
        f.Tick();
        // The frame that handles the hit shows the full colour; fading starts one frame later.
        Assert.Equal(f.Health.FlashColour, overlay.Color);

        f.Tick();
        // Five times a 1/60 s frame is 1/12, so one frame takes alpha from 0.1 to about 0.0917 and
        // red from 1 to about 0.917. Every channel loses the same share of what is left, which is
        // why the fade slows down and the last check asks for nearly zero instead of zero.
        var k = 5f / 60f;
        Assert.Equal(0.1f * (1 - k), overlay.Color.a, 5);
        Assert.Equal(1f * (1 - k), overlay.Color.r, 5);

        f.Health.takeDamage(0.5f);
        f.Tick();
        Assert.Equal(f.Health.FlashColour, overlay.Color);
        f.RunFor(3);
        Assert.True(overlay.Color.a < 0.001f);
    }

    [Fact]
    public void WithReducedFlashesAHitOnlyTintsTheScreen()
    {
        using var f = new ShipFixture();
        var overlay = f.World.Find("damageImage")!.GetComponent<FullScreenImage>()!;
        GameSettings.SetReducedFlashes(true);
        try
        {
            f.Health.takeDamage(0.5f);
            f.Tick();
            // Only the alpha is scaled down; red keeps its full value, so the hit has the same hue
            // but covers less.
            Assert.Equal(f.Health.FlashColour.a * playerHealth.ReducedFlashShare, overlay.Color.a, 5);
            Assert.Equal(f.Health.FlashColour.r, overlay.Color.r, 5);
        }
        finally
        {
            // The setting is static and outlives the fixture, so it is put back even when an
            // assertion throws; otherwise later tests would run with reduced flashes.
            GameSettings.ResetForTests();
        }
    }

    /// <summary>
    /// The values of a row run in order on one ship, because a fraction keeps whatever the previous
    /// value showed: 2.5 after 4 still shows 4 hearts, and 0.55 after 3 shows 3. Above 5 all five
    /// hearts show, whole number or not, so 5.5 after 1.5 gives 5.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3f, 7f, 5f, 4f, 2.5f, 3f, 0.55f, 2f, 1f, 0f, -4f }, new[] { 3, 5, 5, 4, 4, 3, 3, 2, 1, 0, 0 })]
    [InlineData(new[] { 4f, 4.5f, 1f, 1.5f, 5.5f }, new[] { 4, 4, 1, 1, 5 })]
    public void HeartsShowWholeHealthValuesAndKeepTheirStateAtFractions(float[] healths, int[] visible)
    {
        using var f = new ShipFixture();
        for (var i = 0; i < healths.Length; i++)
        {
            playerStruct.phealth = healths[i];
            f.Tick();
            Assert.Equal(visible[i], f.VisibleIcons("heart"));
        }
    }

    [Theory]
    [InlineData(new[] { 3, 9, 5, 4, 2, 1, 0, -1 }, new[] { 3, 5, 5, 4, 2, 1, 0, 0 })]
    public void LifeIconsShowTheLivesLeft(int[] lives, int[] visible)
    {
        using var f = new ShipFixture();
        for (var i = 0; i < lives.Length; i++)
        {
            // Only lives is written and health stays at 3, so no death takes a life between the
            // steps. Nine lives still show five icons, and -1 shows none.
            playerStruct.lives = lives[i];
            f.Tick();
            Assert.Equal(visible[i], f.VisibleIcons("trianglelogo"));
        }
    }

    [Fact]
    public void ARevivedShipGetsItsTypesFullHealthEvenAfterAHealthPowerUpRaisedIt()
    {
        using var f = new ShipFixture("sgraymod");
        // Recovery is not capped at the type's 4 health: 4 + 3 = 7, while the display stops at 5
        // hearts.
        f.Health.recoverHealth(3f);
        Assert.Equal(7f, playerStruct.phealth);
        f.Tick();
        Assert.Equal(5, f.VisibleIcons("heart"));

        playerStruct.phealth = -1;
        // 1.6 s is just past the revive, which resets health to 4, not 7, and has taken one of
        // this type's 4 lives.
        f.RunFor(1.6);
        Assert.Equal(4f, playerStruct.phealth);
        Assert.Equal(3, playerStruct.lives);
    }

    [Fact]
    public void VShipsStopAndRestartTheirSideGunsWithTheShip()
    {
        using var f = new ShipFixture("vshapemod");
        var side = new[] { f.TheShip.GetChild(3).GetComponent<constantShoot>()!, f.TheShip.GetChild(4).GetComponent<constantShoot>()! };
        playerStruct.phealth = 0;
        // Half a second of frames, well before the revive, so the count of one below also shows
        // that the death is logged once and not on each dead frame.
        f.Tick(30);
        Assert.All(side, g => Assert.False(g.Enabled));
        Assert.Equal(1, f.Log.CountsByText["vdeath"]);

        f.RunFor(1.6);
        Assert.All(side, g => Assert.True(g.Enabled));
        Assert.Equal(1, f.Log.CountsByText["vrevive"]);
    }

    [Fact]
    public void TheBurningWreckSetsOffAtMostOneExplosionATenthOfASecondAndNoneWhileFrozen()
    {
        using var f = new ShipFixture();
        playerStruct.lives = 1;
        playerStruct.phealth = 0;
        f.Tick();
        var before = f.World.Objects.Count(o => o.Name == "ship-explosion");
        Assert.Equal(2, before); // the death's own explosion and the wreck's first

        f.RunFor(1.0);
        var burning = f.World.Objects.Count(o => o.Name == "ship-explosion");
        Assert.InRange(burning, 10, 13); // each lives a second: about ten at a time

        f.World.Time.TimeScale = 0;
        // Counted in frames because RunFor waits for game time, which stands still at scale 0, and
        // would never return. The unchanged count means that no blast is added and none expires.
        f.Tick(600);
        Assert.Equal(burning, f.World.Objects.Count(o => o.Name == "ship-explosion"));
    }

    [Fact]
    public void InvulnerableShipTakesHitsWithoutLosingHealth()
    {
        using var f = new ShipFixture();
        PlayState.Of(f.World).Invulnerable = true;
        f.EnemyBulletOnShip(10f);
        f.Tick(3);

        Assert.Equal(3f, playerStruct.phealth);
        Assert.True(f.Health.alive);
    }

    /// <summary>
    /// A death some time before the next campaign level loads (as the level end does, 4 s after
    /// the last wave): one death, one life, and the next level's ship is whole at once.
    /// </summary>
    [Theory]
    [InlineData("triangle", 3, 1.0, 2, 3f, "playing")]  // the revive was still pending at the load
    [InlineData("triangle", 3, 0.02, 2, 3f, "playing")] // died in the very last step
    [InlineData("vshape", 3, 1.0, 2, 5f, "playing")]    // its own type's full health
    [InlineData("triangle", 3, 2.0, 2, 3f, "playing")]  // revived before the load: nothing to take over
    [InlineData("triangle", 1, 1.0, 0, 0f, "destroyed for good")] // the last life: no further one taken
    public void ADeathJustBeforeTheNextLevelLoadsCostsOneLife(string ship, int lives, double beforeLoad, int livesAfter, float health, string state)
    {
        // Level index 3 without a continue carries statistics over, so the lives written here
        // survive the spawn.
        using var f = new ShipFixture(ship, level: 3, iscont: false, records: () => playerStruct.lives = lives);
        playerStruct.phealth = 2f; // carried over from the level before, a little hurt
        f.Tick();
        playerStruct.phealth = 0;
        f.RunFor(beforeLoad);
        Assert.Equal(lives - 1, playerStruct.lives);

        // Set before the load, because the new scene's ship is spawned according to this index.
        levelStruct.level = 4;
        Assert.True(f.World.LoadScene("transparency"));
        f.Tick();
        var first = f.Health;
        // A ship that is destroyed for good may hold health below zero, so anything under zero
        // counts as 0.
        Assert.Equal(health, MathF.Max(playerStruct.phealth, 0f));
        // Three seconds outlast the 1.5 s revive, so one left pending from the old level would
        // show up as a changed life count or state.
        f.RunFor(3);

        // Health finds the ship by its tag on each call, so a replaced ship would give a different
        // component.
        Assert.Same(first, f.Health); // one ship in the new level
        Assert.Equal(livesAfter, playerStruct.lives);
        Assert.Equal(health, MathF.Max(playerStruct.phealth, 0f));
        Assert.Equal(state, f.Health.State);
    }

    [Fact]
    public void AShipThatCameDestroyedButIsSetUpAfreshPaysForItsNextDeath()
    {
        // The halo challenge sets the ship up on its first frame, after the spawn saw no lives.
        using var f = new ShipFixture(level: 10, iscont: false, records: () => { playerStruct.lives = 0; playerStruct.phealth = 0; });
        // Index 10 sets the statistics up, replacing the zeros from the callback; the state must
        // follow and not stay destroyed.
        Assert.Equal((3, 3f), (playerStruct.lives, playerStruct.phealth));
        Assert.Equal("playing", f.Health.State);

        playerStruct.phealth = 0;
        f.Tick();

        // The fresh ship pays a life as usual and waits for its revive, hence "destroyed" and not
        // "destroyed for good".
        Assert.Equal(2, playerStruct.lives);
        Assert.Equal("destroyed", f.Health.State);
    }
}
