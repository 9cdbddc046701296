/*
 * Spawns single templates from the small list into a running world and follows them from their way
 * in to their removal. Field prepares the turn markers and the ship, and the tests then let time
 * pass and set health to 0 to stand for a kill. The templates are picked by position in the list,
 * so reordering that list changes what is tested here.
 */
using System.Numerics;
using Trigon.Content;
using Trigon.Platform;
using Trigon.Tests.Enemies;
using Roster = Trigon.Content.Enemies;

namespace Trigon.Tests.Catalogue;

/// <summary>How catalogue enemies come in and go: held fire until the station, lanes and stars that clear away.</summary>
public sealed class EntryTests
{
    /// <summary>
    /// The caller owns the returned world and has to dispose of it.
    /// </summary>
    private static GameTestWorld Field()
    {
        var game = new GameTestWorld();
        foreach (var (name, x, y) in EnemyMarkers.Turns)
        {
            game.Marker(name, x, y);
        }
        game.Ship(0, -3);
        return game;
    }

    [Theory]
    [InlineData(1, 3f, 6.2f)]   // lancer from a top point
    [InlineData(0, -7f, 3.6f)]  // carrier from a side point
    [InlineData(13, 7f, 1.2f)]  // elevator lane from a low side point
    public void Nothing_moves_its_pattern_or_fires_before_the_station_and_it_fires_after(int index, float x, float y)
    {
        using var game = Field();
        var root = game.World.Spawn(Roster.Small[index]!, new Vector3(x, y, 0));
        var entry = root.GetComponent<EnemyEntry>()!;
        entry.Speed = 0.3f; // a long way in: long enough for any weapon that was not held to fire
        var shotsBefore = 0;
        var shotsAfter = 0;
        // Starts at infinity so that the first distance measured passes whatever it is.
        var distance = float.PositiveInfinity;
        game.RunWatching(40, () =>
        {
            var shots = game.World.FindAllWithTag("enbullet").Count;
            if (entry.Arrived)
            {
                // Bullets present at one moment are counted, not shots fired in total. The maximum
                // remembers them after they have gone.
                shotsAfter = Math.Max(shotsAfter, shots);
            }
            else
            {
                shotsBefore = Math.Max(shotsBefore, shots);
                var left = Vector3.Distance(root.Position, entry.Station);
                // The distance may not grow from one look to the next. The small allowance covers
                // rounding in single precision.
                Assert.True(left <= distance + 1e-5f, "it heads straight for its station");
                distance = left;
            }
        });
        Assert.True(entry.Arrived);
        Assert.InRange(entry.Station.Y, 2.2f, 4.4f);
        Assert.InRange(MathF.Abs(entry.Station.X), 0f, 5f);
        // The slowed approach gives this zero its meaning, and the check after it shows that the
        // weapon does work.
        Assert.Equal(0, shotsBefore);
        Assert.True(shotsAfter > 0, "it fires once on station");
    }

    [Fact]
    public void A_lane_goes_once_its_enemy_is_gone()
    {
        using var game = Field();
        var lane = game.World.Spawn(Roster.Small[13]!, new Vector3(7, 3.6f, 0));
        game.RunUntil(3);
        var elevator = lane.FindChild("elevator")!;
        elevator.GetComponent<enemyHealth>()!.pcurhealth = 0;
        // Run times are points on the game clock, not durations, so this leaves one second for the
        // enemy and then its lane to go.
        game.RunUntil(4);
        Assert.True(elevator.IsRemoved);
        Assert.True(lane.IsRemoved, "the empty lane and its markers are cleared away");
    }

    [Fact]
    public void A_star_nest_leaves_its_star_at_the_station_and_the_freed_star_goes_in_the_end()
    {
        using var game = Field();
        game.World.Spawn(Roster.Small[5]!, new Vector3(0, 7.4f, 0));
        game.RunUntil(4);
        var star = game.World.Find("ninjaStar");
        Assert.NotNull(star);
        // The nest came in at y = 7.4, so a home at 3.8 shows that the star took the station and
        // not the spawn point.
        Assert.Equal(new Vector2(0, 3.8f), new Vector2(star!.GetComponent<NinjaStar>()!.Home.X, star.GetComponent<NinjaStar>()!.Home.Y));
        Assert.Equal(4, game.World.FindAllWithTag("enem").Count);
        foreach (var escort in star.Children)
        {
            // The escorts are children of the star. Once they are gone nothing tagged as an enemy
            // is left, though the star itself stays.
            escort.GetComponent<enemyHealth>()!.pcurhealth = 0;
        }
        game.RunUntil(6);
        Assert.Equal(0, game.World.FindAllWithTag("enem").Count);
        Assert.False(star.IsRemoved, "the freed star goes on throwing itself for a while");
        // The delay is read from a new component, so the test follows a change of its default.
        // Half a second is added as margin.
        game.RunUntil(6 + new LeaveWhenAlone().Delay + 0.5);
        Assert.True(star.IsRemoved);
    }
}
