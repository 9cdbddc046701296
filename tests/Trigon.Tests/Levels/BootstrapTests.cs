/*
 * Runs the small level components in a LevelFixture, whose scene releases markers instead of
 * enemies, and steps them frame by frame. A test spawns a template, ticks a counted number of
 * frames and checks the state on both sides of a time limit, taking 60 frames as one second. The
 * level index, level counter and manager instance are static, so they are set or read directly and
 * not through the world. Counter lets a test count how often a template was spawned.
 */
using System.Numerics;
using Trigon.Platform;

namespace Trigon.Tests.Levels;

/// <summary>The start of a level and the small level pieces: director by index, keep-alive manager, counters, formations, rockets.</summary>
public sealed class BootstrapTests
{
    /// <summary>
    /// The index starts at 0, so index 6 belongs to the seventh director. The types are named with
    /// nameof because their spelling varies.
    /// </summary>
    [Theory]
    [InlineData(0, nameof(ManagerLevel1))]
    [InlineData(6, nameof(ManagerLEvel7))]
    [InlineData(7, nameof(ManagerLEvel8))]
    [InlineData(8, nameof(ManagerLevel9))]
    [InlineData(9, nameof(ManagerLevel10))]
    [InlineData(10, nameof(ManagerLevel11))]
    public void The_gameplay_scene_spawns_the_director_of_the_level_index_on_its_first_frame(int index, string director)
    {
        using var f = new LevelFixture();
        // The index has to be set before the tick, since the first frame picks the director from
        // it.
        levelStruct.level = index;
        f.World.Spawn(new Template("levelStruct", o => o.With<levelStruct>(l => l.Manags = Trigon.Content.Directors.ByLevel)), Vector3.Zero);
        f.Tick();
        var active = LevelDirector.ActiveIn(f.World)!;
        Assert.Same(f.World, active.World);
        Assert.Equal(director, active.GetType().Name);
        Assert.Equal(0f, active.stage);
    }

    [Fact]
    public void The_first_game_manager_lives_on_and_later_copies_remove_themselves()
    {
        using var f = new LevelFixture();
        var template = new Template("GameManager", o => o.With<GameManager>());
        var first = f.World.Spawn(template, Vector3.Zero);
        var second = f.World.Spawn(template, Vector3.Zero);
        // Both copies exist by now and the instance is still the first one, so a later copy
        // doesn't take its place even before it is removed.
        Assert.Same(first.GetComponent<GameManager>(), GameManager.instance);
        f.Tick();
        Assert.True(second.IsRemoved);
        // The first manager has to outlive a scene change; loading twice shows that it survives
        // more than the first one.
        f.World.LoadScene("transparency");
        f.Tick();
        f.World.LoadScene("transparency");
        f.Tick();
        Assert.False(first.IsRemoved);
    }

    [Fact]
    public void The_level_counter_rises_on_a_clear_field_at_most_once_every_five_seconds()
    {
        using var f = new LevelFixture();
        f.World.Spawn(new Template("changer", o => o.With<LevelChanger>()), Vector3.Zero);
        f.Tick(); // first frame of the changer: nothing yet (per-frame calls start after it)
        f.Tick();
        Assert.Equal(2, GameManager.level);
        // Five seconds are 300 frames. The counter rose in frame 2 after the spawn, so 299 more
        // frames end just short of the next rise and the two after them take it to 3.
        f.Tick(299);
        Assert.Equal(2, GameManager.level);
        f.Tick(2);
        Assert.Equal(3, GameManager.level);

        // An enemy on the field holds the counter.
        f.World.Spawn(new Template("foe", o => o.Tagged("enem")), Vector3.Zero);
        // 400 frames are well over one period, so the counter would have risen without the enemy.
        f.Tick(400);
        Assert.Equal(3, GameManager.level);
    }

    [Fact]
    public void A_formation_goes_one_second_after_its_last_member()
    {
        using var f = new LevelFixture();
        var formation = f.World.Spawn(new Template("formation", o => o
            .Tagged("enem")
            .With<dissapearIfNoMoreEnems>()
            .Child("a", c => c.Tagged("enem"))
            .Child("b", c => c.Tagged("enem"))), Vector3.Zero);
        Assert.Equal(2, formation.GetComponent<dissapearIfNoMoreEnems>()!.children);
        f.Tick(2);
        // Destroy takes effect at the end of the frame, so the second member is still at index 1
        // after the first call.
        f.World.Destroy(formation.GetChild(0));
        f.World.Destroy(formation.GetChild(1));
        f.Tick(); // the members go at the end of this frame
        Assert.Equal(0, formation.ChildCount);
        // The wait starts once the members are gone: after 60 frames the formation is still there,
        // and within two more it is removed.
        f.Tick(60);
        Assert.False(formation.IsRemoved);
        f.Tick(2);
        Assert.True(formation.IsRemoved);
    }

    /// <summary>
    /// The edge lies beyond 5.5 and no further than 6, the same on both sides.
    /// </summary>
    [Theory]
    [InlineData(6f, true)]
    [InlineData(-6f, true)]
    [InlineData(5.5f, false)]
    [InlineData(-5.5f, false)]
    [InlineData(0f, false)]
    public void The_rocket_dropper_drops_only_on_a_ship_beyond_the_edge(float x, bool drops)
    {
        using var f = new LevelFixture();
        var rockets = 0;
        var ship = f.World.Spawn(new Template("ship", o => o.Tagged("Player")), new Vector3(x, -3, 0));
        var rocket = new Template("rocket", o => o.With<Counter>(c => c.OnMade = () => rockets++));
        var dropper = f.World.Spawn(new Template("rocketController", o => o.With<spawnRockets>(r => r.rocket = rocket)), Vector3.Zero).GetComponent<spawnRockets>()!;
        f.Tick(60 * 5);
        if (drops)
        {
            // Cycles of a little over a second, every other one throws: two in five seconds.
            Assert.Equal(2, rockets);
            // The rocket is placed at the ship's own x but at height 7, above the ship at -3, and
            // turned by 180 degrees.
            Assert.Equal(new Vector3(x, 7, 0), dropper.place);
            Assert.Equal(180f, dropper.rotation);
        }
        else
        {
            Assert.Equal(0, rockets);
        }
        _ = ship;
    }

    [Fact]
    public void A_coin_text_follows_a_dead_enemy_only_if_it_lingers_a_tenth_of_a_second()
    {
        using var f = new LevelFixture();
        var coins = 0;
        var coin = new Template("coin", o => o.With<Counter>(c => c.OnMade = () => coins++));
        // Health is 0 from the start, so the enemy counts as dead from its first frame and the
        // tenth of a second, about 6 frames, runs from there.
        var enemy = new Template("marked", o => o.With<enemyHealth>(h => h.pcurhealth = 0).With<displayCoinsEarned>(d => d.cointext = coin));

        var quick = f.World.Spawn(enemy, Vector3.Zero);
        f.Tick(2);
        f.World.Destroy(quick); // gone within 0.1 s of its death
        f.Tick(20);
        Assert.Equal(0, coins);

        f.World.Spawn(enemy, Vector3.Zero);
        f.Tick(12); // a routine starts every frame; each that runs out spawns one text
        // A routine needs about 6 frames, so of those started over 12 frames only the early ones
        // have run out, 6 at most. The range allows for how the frames round.
        Assert.InRange(coins, 3, 6);
    }

    /// <summary>
    /// Calls OnMade once for each spawned object. The template's setup must assign it before
    /// OnCreate runs; while it is null nothing is counted.
    /// </summary>
    private sealed class Counter : Component
    {
        public Action? OnMade;

        protected internal override void OnCreate() => OnMade?.Invoke();
    }
}
