/*
 * Drops power-ups on a ship or opens item boxes, lets a few frames pass and compares the player's
 * statistics, the objects left behind and the drift. Drop holds an item still so that contact is
 * certain, while Stat and ItemTemplate turn the names in the PowerUps table into a value and a
 * template. The statistics are static fields of playerStruct, shared by whatever runs in the
 * process, so a test creates its ShipFixture before it reads or changes them.
 */
using System.Numerics;
using Trigon.Content;
using Trigon.Platform;
using Trigon.Tests.Player;

namespace Trigon.Tests.Combat;

/// <summary>Item boxes bursting into power-ups, what each power-up gives, and their drift.</summary>
public sealed class ItemTests
{
    /// <summary>
    /// Without a position the item lands on the ship. Both speeds are cleared before the next tick,
    /// so it cannot drift out of contact.
    /// </summary>
    private static SceneObject Drop(ShipFixture f, Template item, Vector3? at = null)
    {
        var o = f.World.Spawn(item, at ?? f.TheShip.Position);
        o.GetComponent<basicMoveDown>()!.speed = 0; // hold it still on the ship
        o.GetComponent<moveDownItem>()!.speedhor = 0;
        return o;
    }

    public static TheoryData<string, string, float, float> PowerUps => new()
    {
        // template, statistic, change on the triangle ship, text x
        { "fasterBullet", "speedb", 0.025f, -1f },
        { "strongerShot", "damage", 0.25f, -1.5f },
        { "increaseSpeed", "speed", 0.012f, -0.7f },
        { "increaseHEalth", "phealth", 1f, -0.6f },
        { "give1up", "lives", 1f, 0f },
        { "fasterShot", "shootfreq", -0.08f, -1f },
    };

    /// <summary>
    /// Reflection returns a boxed value, and the cast unboxes only a real float. That is why lives
    /// is read directly and left to convert.
    /// </summary>
    private static float Stat(string name) => name switch
    {
        "lives" => playerStruct.lives,
        _ => (float)typeof(playerStruct).GetField(name)!.GetValue(null)!,
    };

    /// <summary>
    /// Looks an item up by the template's own name, not the field's. Single throws when no template
    /// or more than one has that name.
    /// </summary>
    private static Template ItemTemplate(string name) => (Template)typeof(Items).GetFields()
        .Single(fi => fi.FieldType == typeof(Template) && ((Template)fi.GetValue(null)!).Name == name).GetValue(null)!;

    [Theory]
    [MemberData(nameof(PowerUps))]
    public void ThePowerUpRaisesItsStatisticShowsItsTextSoundsAndGoes(string template, string stat, float delta, float textX)
    {
        using var f = new ShipFixture();
        var before = Stat(stat);
        var item = Drop(f, ItemTemplate(template));
        f.Tick(3);

        Assert.Equal(before + delta, Stat(stat), 4);
        Assert.True(item.IsRemoved || item.RemovalPending);
        var text = f.World.Find(template + "-text");
        Assert.NotNull(text);
        Assert.Equal(new Vector3(textX, -4.25f, 0), text.Position);
        Assert.Single(f.World.Objects, o => o.GetComponent<AudioSource>() is { } a && a.IsPlaying && o.Name.EndsWith("-sound", StringComparison.Ordinal));

        // The extra frames would show a second helping if the item went on acting while it waited
        // to be removed.
        f.Tick(3);
        Assert.True(item.IsRemoved);
        Assert.Equal(before + delta, Stat(stat), 4); // once per pick-up
    }

    [Fact]
    public void PowerUpsIgnoreEverythingButTheShip()
    {
        // The item lies at (3, 2), away from the ship, with an enemy shot and an enemy on the same
        // spot, so only those two can touch it.
        using var f = new ShipFixture();
        var item = Drop(f, Items.StrongerShot, new Vector3(3, 2, 0));
        f.World.Spawn(new Template("enshot", o => o.Tagged("enbullet").With<CircleCollider>().With<enBulletHurtsMe>()), new Vector3(3, 2, 0));
        f.World.Spawn(new Template("enemy", o => o.Tagged("enem").With<CircleCollider>().With<enemsHurt>()), new Vector3(3, 2, 0));
        f.Tick(5);

        Assert.False(item.RemovalPending);
        Assert.Equal(1f, playerStruct.damage);
    }

    [Fact]
    public void PowerUpsHaveNoCeiling()
    {
        using var f = new ShipFixture();
        playerStruct.damage = 2.8f;
        for (var i = 0; i < 3; i++)
        {
            // Each item is picked up before the next is dropped: 2.8 + 3 * 0.25 = 3.55.
            Drop(f, Items.StrongerShot);
            f.Tick(3);
        }
        Drop(f, Items.IncreaseHealth);
        f.Tick(3);

        Assert.Equal(3.55f, playerStruct.damage, 4); // past the declared limit of 3
        Assert.Equal(4f, playerStruct.phealth);      // above the triangle's full 3
    }

    [Fact]
    public void AnExtraLifeIsAlwaysExactlyOne()
    {
        // Two items touch the ship in the same frames, and each must add its one life without
        // hiding or doubling the other.
        using var f = new ShipFixture();
        Drop(f, Items.Give1Up);
        Drop(f, Items.Give1Up, f.TheShip.Position + new Vector3(0.1f, 0, 0));
        f.Tick(3);

        Assert.Equal(5, playerStruct.lives);
    }

    [Fact]
    public void FasterShotShortensTheShipsGunsAndTheIntervalDownToTheFloor()
    {
        using var f = new ShipFixture("vshape");
        var guns = new List<constantShoot>();
        iamTriangle.CollectGuns(f.TheShip, guns);
        var seen = new List<float>();
        // Twelve drops are more than enough: at 0.08 each, the eleven after the first would take
        // 0.82 below zero, so the last value shows the floor holding.
        for (var i = 0; i < 12; i++)
        {
            Drop(f, Items.FasterShot);
            f.Tick(3);
            seen.Add(playerStruct.shootfreq);
        }

        Assert.Equal(0.82f, seen[0], 4);
        Assert.Equal(playerStruct.mintiminb, seen[^1]);
        Assert.All(seen, s => Assert.True(s >= playerStruct.mintiminb));
        // The guns keep an interval of their own, so lowering the statistic alone would not make
        // them fire faster.
        Assert.All(guns, g => Assert.Equal(playerStruct.mintiminb, g.timeinbet));

        // It really fires faster: five shots a second from the main gun at the floor.
        var main = guns[0];
        var first = main.b1;
        var shots = 0;
        var end = f.Seconds + 1;
        while (f.Seconds < end)
        {
            var last = main.b1;
            f.Tick();
            if (main.b1 != last)
            {
                shots++;
            }
        }
        // The second may begin anywhere between two shots, so one of the five can fall outside it.
        Assert.InRange(shots, 4, 5);
        Assert.NotEqual(first, main.b1);
    }

    [Fact]
    public void ABombPowerUpMakesTheNextBombReadyAtOnce()
    {
        using var f = new ShipFixture();
        var bomb = f.TheShip.GetComponent<throwTheBomb>()!;
        // Throwing a bomb first makes it not ready, otherwise the pick-up would have nothing to
        // change.
        f.PressButton("bomb");
        f.Tick();
        Assert.False(bomb.Ready);

        var item = Drop(f, Items.GiveBomb);
        f.Tick(3);

        Assert.True(bomb.Ready);
        Assert.True(item.IsRemoved || item.RemovalPending);
    }

    [Fact]
    public void AShotOpenBoxLeavesOnePowerUpFromItsListAndIsGoneTheSameFrame()
    {
        using var f = new ShipFixture();
        // With a single entry in the list the draw can have only one result, which lets the test
        // name what it expects.
        var only = new Template("only", o => o.With<CircleCollider>());
        var box = f.World.Spawn(new Template("box", o => o
            .With<CircleCollider>(c => c.Radius = 0.4f)
            .With<enemyHealth>(h => h.pcurhealth = 1)
            .With<pbulletshurtme>()
            .With<dissapearbox>()
            .With<explodeBox>(b => b.powerups = new Template?[] { only })), new Vector3(2, 2, 0));
        f.Tick();
        // Takes the health from 1 to exactly 0, which is enough to open the box.
        box.GetComponent<enemyHealth>()!.takeDamage(1);
        f.Tick();

        Assert.True(box.IsRemoved);
        var released = f.World.Objects.Where(o => o.Name == "only").ToList();
        Assert.Single(released);
        Assert.Equal(new Vector3(2, 2, 0), released[0].Position);
    }

    [Fact]
    public void BoxesDrawEveryEntryOfTheirListsAndTheRealBoxesOpenUnderFire()
    {
        using var f = new ShipFixture();
        var drawn = new HashSet<string>();
        // Thirty boxes of each kind give every entry many chances to be drawn. They are spread
        // over seven columns, x from -3 to 3.
        for (var i = 0; i < 60; i++)
        {
            var box = f.World.Spawn(i % 2 == 0 ? Items.ItemBox : Items.ItemBoxEN, new Vector3(-3 + (i % 7), 3, 0));
            box.GetComponent<enemyHealth>()!.pcurhealth = 0;
        }
        f.Tick();
        foreach (var o in f.World.Objects)
        {
            if (o.GetComponent<PowerUp>() is not null)
            {
                drawn.Add(o.Name);
            }
        }

        // Sets are compared, so both a power-up never drawn and one not expected fail the test.
        Assert.Equal(new HashSet<string> { "fasterBullet", "strongerShot", "increaseSpeed", "fasterShot", "increaseHEalth", "give1up", "giveBomb" }, drawn);
        Assert.DoesNotContain(f.World.Objects, o => o.Name is "itembox" or "itemboxEN");
    }

    [Fact]
    public void AnItemSwingsAroundWhereItStarted()
    {
        using var game = new GameTestWorld();
        var item = game.Spawn("item", o => o.With<moveDownItem>());
        var drift = item.GetComponent<moveDownItem>()!;
        // The first tick draws the half-width and the direction, so the fixed values have to be
        // set after it or they would be overwritten.
        game.Tick();
        drift.deltaipx = 2f;
        drift.goRight();

        var xs = new List<float>();
        var turns = new List<string>();
        var wasLeft = drift.left;
        // Reaching 2 and then -2 takes about 6 units of travel, some 1.3 s at 4.5 units a second,
        // so 240 frames see both turns.
        for (var i = 0; i < 240; i++)
        {
            game.Tick();
            xs.Add(item.Position.X);
            if (drift.left != wasLeft)
            {
                turns.Add($"{(drift.left ? "left" : "right")}@{item.Position.X:0.00}");
                wasLeft = drift.left;
            }
        }

        Assert.Equal(0f, drift.ipx);
        // The turn comes only after the edge is passed, so the item may overshoot by one frame's
        // travel: 4.5 / 60 = 0.075, or 2.075 at most.
        Assert.True(xs.Max() > 2f && xs.Max() <= 2f + (4.5f / 60f) + 1e-4f);
        Assert.True(xs.Min() < -2f && xs.Min() >= -2f - (4.5f / 60f) - 1e-4f);
        Assert.StartsWith("left@2.", turns[0], StringComparison.Ordinal);
        Assert.StartsWith("right@-2.", turns[1], StringComparison.Ordinal);
    }

    [Fact]
    public void TheDriftStartsWithAHalfWidthBetweenOneAndAHalfAndTwoAndAHalf()
    {
        using var game = new GameTestWorld(seed: 7);
        var widths = new List<float>();
        var lefts = 0;
        for (var i = 0; i < 40; i++)
        {
            game.Spawn("item", o => o.With<moveDownItem>());
        }
        game.Tick();
        // The lookup expects a drift on each object, so nothing but the items may be spawned in
        // this world.
        foreach (var o in game.World.Objects)
        {
            var d = o.GetComponent<moveDownItem>()!;
            widths.Add(d.deltaipx);
            // Exactly one of the two directions must be set: both or neither fails.
            Assert.True(d.left ^ d.right);
            lefts += d.left ? 1 : 0;
        }

        Assert.All(widths, w => Assert.InRange(w, 1.5f, 2.5f));
        // A wide band around 20 of 40: it shows that both directions are drawn without asking for
        // an even split.
        Assert.InRange(lefts, 8, 32);
    }
}
