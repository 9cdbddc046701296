/*
 * Tests object reuse in two ways: by its effect on play and by the state of the reused objects.
 * Play runs one seeded level with pools on or off and returns a summary text, which must be equal
 * for both settings. The other test flies several levels, reloads the scene so that used copies
 * return to their pools, then takes one copy per template and compares it with a new build. That
 * comparison walks the object tree in CompareTrees and reads component fields by reflection in
 * CompareFields, with SameValue deciding what counts as equal. Differences gather in one list that
 * is passed down the recursion.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Trigon.Content;
using Trigon.Platform;
using Trigon.Services;
using Trigon.Tests.Fixture;

namespace Trigon.Tests.Engine;

/// <summary>
/// Pooled templates in the game: a game with reuse is the game without it, and every copy it
/// reuses matches a new build.
/// </summary>
public sealed class SpawnPoolTests
{
    /// <summary>The game's summary after a stretch of a level, with or without reuse.</summary>
    private static string Play(int level, bool pools, bool invulnerable)
    {
        // Seed, pilot, ship and level are the same for both runs, so the pool switch is the only
        // setting that differs between two summaries being compared.
        using var game = TestGame.Builder()
            .GameContent()
            .Pools(pools)
            .Seed(11)
            .Input(new Autopilot())
            .Records(() =>
            {
                Assert.True(ShipChoice.TryChoose("triangle"));
                levelStruct.level = level;
            })
            .Play(p => p.Invulnerable = invulnerable)
            .Build();
        using var services = LocalServices.Install(game.World);
        game.World.LoadScene(GameplayScene.Name);
        game.World.Run(9000);
        if (pools)
        {
            // Equal summaries would prove little if the pools were hardly used, so the pooled run
            // must have reused more copies than it built.
            Assert.True(game.World.Pools.Reused > game.World.Pools.Built, $"level {level}: {game.World.Pools.Reused} reused, {game.World.Pools.Built} built");
        }
        var summary = RunSummary.Format(game.World, game.World.Time.Frame, 0);
        // The pattern stops at the first closing brace, so it relies on the spawns object holding
        // no nested object: "spawns":{"a":1}, goes as a whole, comma included. The logLines
        // pattern below instead cuts everything to the end of its line.
        summary = System.Text.RegularExpressions.Regex.Replace(summary, "\"spawns\":\\{[^}]*\\},", ""); // what differs by design
        summary = System.Text.RegularExpressions.Regex.Replace(summary, "\"pilot\":\"[^\"]*\",", ""); // each data directory makes a pilot of its own
        return System.Text.RegularExpressions.Regex.Replace(summary, "\"logLines\":.*", ""); // the log names the data directory
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(3, false)]
    [InlineData(8, true)]
    [InlineData(9, false)]
    public void Reuse_plays_the_same_game_as_building_anew(int level, bool invulnerable)
    {
        Assert.Equal(Play(level, pools: false, invulnerable), Play(level, pools: true, invulnerable));
    }

    [Fact]
    public void Every_copy_the_game_reuses_matches_a_new_build_field_by_field()
    {
        using var game = TestGame.Builder()
            .GameContent()
            .Input(new Autopilot())
            .Records(() =>
            {
                Assert.True(ShipChoice.TryChoose("triangle"));
            })
            .Play(p => p.Invulnerable = true)
            .Build();
        var world = game.World;
        using var services = LocalServices.Install(world);
        var compared = new List<string>();
        foreach (var level in new[] { 0, 2, 5, 9 })
        {
            levelStruct.level = level;
            world.LoadScene(GameplayScene.Name);
            world.Run(6000);
            world.LoadScene(GameplayScene.Name); // everything goes: the pools fill
            world.Tick();
            // Iterates over a snapshot, since Take and Build run inside the loop and may touch the
            // pools being listed.
            foreach (var template in world.Pools.Templates.ToList())
            {
                // The name is checked first, so no copy is taken for a template already compared.
                // A template whose pool is empty is not recorded, and gets another chance after
                // the next level: one missed at level 0 can still be compared at level 2.
                if (compared.Contains(template.Name) || world.Pools.Take(template) is not { } used)
                {
                    continue;
                }
                var fresh = template.Build();
                var differences = new List<string>();
                CompareTrees(used, fresh, template.Name, differences);
                Assert.True(differences.Count == 0, string.Join("\n", differences.Take(12)));
                compared.Add(template.Name);
            }
        }
        // Shots, blasts, enemies, items and decorations all came back at least once.
        foreach (var name in new[] { "triangle-bullet", "enemyBullet", "enemyBlast", "enemy1", "itembox", "scorePopup" })
        {
            // Templates with nothing to take are skipped silently above, so this list keeps the
            // test from passing without having compared the main kinds.
            Assert.Contains(name, compared);
        }
    }

    private static void CompareTrees(SceneObject used, SceneObject fresh, string path, List<string> differences)
    {
        void Same(string what, object? a, object? b)
        {
            if (!Equals(a, b))
            {
                differences.Add($"{path}: {what} is {a}, a new build has {b}");
            }
        }
        Same("name", used.Name, fresh.Name);
        Same("tag", used.Tag, fresh.Tag);
        Same("active", used.ActiveSelf, fresh.ActiveSelf);
        Same("position", used.LocalPosition, fresh.LocalPosition);
        Same("rotation", used.LocalRotation, fresh.LocalRotation);
        Same("scale", used.LocalScale, fresh.LocalScale);
        Same("world", used.World, fresh.World);
        Same("removed", used.IsRemoved, fresh.IsRemoved);
        // Type names are joined in order, so the same components in another order count as a
        // difference. The loops below depend on this, because they pair components and children by
        // index.
        Same("components", string.Join(",", used.Components.Select(c => c.GetType().Name)), string.Join(",", fresh.Components.Select(c => c.GetType().Name)));
        Same("children", used.ChildCount, fresh.ChildCount);
        // Stops before indexing into trees whose shapes may not match. The list is shared by the
        // whole walk, so a difference found in a first child also keeps later siblings to the
        // checks above, without their fields or children.
        if (differences.Count > 0)
        {
            return;
        }
        for (var i = 0; i < used.Components.Count; i++)
        {
            CompareFields(used.Components[i], fresh.Components[i], $"{path}/{used.Components[i].GetType().Name}", differences);
        }
        for (var i = 0; i < used.ChildCount; i++)
        {
            CompareTrees(used.GetChild(i), fresh.GetChild(i), $"{path}/{used.GetChild(i).Name}", differences);
        }
    }

    /// <summary>Engine bookkeeping that tells one life or one object from another.</summary>
    private static readonly HashSet<string> Bookkeeping = ["LifeNumber", "Owned", "FromBuild", "<Object>k__BackingField"];

    private static void CompareFields(Component used, Component fresh, string path, List<string> differences)
    {
        // Reflection does not return a base class's private fields when asked for a derived type,
        // so each level of the hierarchy is read by itself; DeclaredOnly keeps inherited fields
        // from being read twice.
        for (var type = used.GetType(); type is not null && type != typeof(object); type = type.BaseType)
        {
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (Bookkeeping.Contains(f.Name))
                {
                    continue;
                }
                var (a, b) = (f.GetValue(used), f.GetValue(fresh));
                if (!SameValue(a, b))
                {
                    differences.Add($"{path}.{f.Name}: {Show(a)}, a new build has {Show(b)}");
                }
            }
        }
    }

    /// <summary>
    /// The order of the arms matters: nulls go first so that later arms can call methods on both
    /// values, and strings come before IEnumerable, which they also implement. Sequences match by
    /// content and order, so two separate lists holding 1, 2 are equal, but their elements use
    /// plain Equals and not these rules. Any other reference type must be the very same instance in
    /// both copies.
    /// </summary>
    private static bool SameValue(object? a, object? b) => (a, b) switch
    {
        (null, null) => true,
        (null, _) or (_, null) => false,
        // What points into the copy's own tree differs by nature; being set or not must not.
        (SceneObject, SceneObject) or (Component, Component) => true,
        (Material x, Material y) => x.Inversion == y.Inversion,
        (TextBuffer x, TextBuffer y) => x.Text == y.Text,
        (string x, string y) => x == y,
        (IEnumerable x, IEnumerable y) => x.Cast<object?>().SequenceEqual(y.Cast<object?>()),
        _ when a.GetType().IsValueType => a.Equals(b),
        _ => ReferenceEquals(a, b),
    };

    /// <summary>
    /// Spells out a sequence's elements, because a list's own text is just its type name and would
    /// not show what differs. Null prints as nothing.
    /// </summary>
    private static string Show(object? v) => v is IEnumerable e and not string ? $"[{string.Join(",", e.Cast<object?>())}]" : $"{v}";
}
