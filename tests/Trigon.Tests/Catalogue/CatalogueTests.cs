/*
 * Builds the templates of the three enemy lists and checks them against the level schedules that
 * call for them. AllActions flattens the schedules and ListFor picks the list a kind of action
 * draws on, while Templates feeds the theories an index and a list code that Get turns back into a
 * template. Two of the structural tests keep a stack of templates still to build, so that what a
 * carrier, formation or splitter lets out later is inspected as well as what Tree finds in the
 * built object. The stall test instead runs a world and judges enemies by where they spend their
 * time.
 */
using System.Numerics;
using Trigon.Content;
using Trigon.Platform;
using Trigon.Tests.Enemies;
using Roster = Trigon.Content.Enemies;

namespace Trigon.Tests.Catalogue;

/// <summary>The enemy catalogue: every index the schedules ask for, what each template carries, and that no wave can stall.</summary>
public sealed class CatalogueTests
{
    /// <summary>
    /// A schedule is a sequence of groups of actions, so the first SelectMany joins the schedules
    /// and the second opens the groups. A schedule left out of this array is checked by none of the
    /// tests here.
    /// </summary>
    private static IEnumerable<StageAction> AllActions() =>
        new[]
        {
            CampaignSchedules.Level1, CampaignSchedules.Level2, CampaignSchedules.Level3, CampaignSchedules.Level4,
            CampaignSchedules.Level5, CampaignSchedules.Level6, CampaignSchedules.Level7, CampaignSchedules.Level8,
            ManagerLevel9.Schedule, ManagerLevel10.WaveTable, ManagerLevel11.HaloSchedule,
        }.SelectMany(s => s).SelectMany(s => s);

    /// <summary>
    /// Null means the action does not draw on the enemy lists, and its index is then not checked.
    /// </summary>
    private static Template?[]? ListFor(StageActionKind kind) => kind switch
    {
        StageActionKind.Enemy => Roster.Small,
        StageActionKind.Boss => Roster.Bosses,
        StageActionKind.Halo => Roster.Halo,
        _ => null,
    };

    /// <summary>Every template of the catalogue with a label, carriers' releases included.</summary>
    public static IEnumerable<object[]> Templates()
    {
        for (var i = 0; i < Roster.Small.Length; i++)
        {
            yield return new object[] { $"small {i}", i, 0 };
        }
        for (var i = 0; i < Roster.Bosses.Length; i++)
        {
            yield return new object[] { $"boss {i}", i, 1 };
        }
        for (var i = 0; i < Roster.Halo.Length; i++)
        {
            yield return new object[] { $"halo {i}", i, 2 };
        }
    }

    /// <summary>
    /// The list codes are those handed out by Templates: 0 small, 1 bosses, anything else halo. The
    /// order must stay the same there, here and in the stall test's choice of kind.
    /// </summary>
    private static Template Get(int index, int list) => (list switch { 0 => Roster.Small, 1 => Roster.Bosses, _ => Roster.Halo })[index]!;

    [Fact]
    public void Every_index_a_schedule_asks_for_is_in_the_catalogue()
    {
        // The sizes are pinned, so adding or dropping a template means changing this line as well.
        Assert.Equal((17, 10, 8), (Roster.Small.Length, Roster.Bosses.Length, Roster.Halo.Length));
        foreach (var a in AllActions())
        {
            if (ListFor(a.Kind) is { } list)
            {
                Assert.True(a.Index >= 0 && a.Index < list.Length && list[a.Index] is not null, $"{a} has no template");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void Every_enemy_carries_what_its_components_need(string label, int index, int list)
    {
        var checkedEnemies = 0;
        // There is no record of templates already built, so the loop ends only because the
        // references between templates do not lead back to themselves.
        var pending = new Stack<Template>();
        pending.Push(Get(index, list));
        while (pending.Count > 0)
        {
            var root = pending.Pop().Build();
            foreach (var o in Tree(root))
            {
                // A release is a template held by a component, not a child object, so Tree cannot
                // reach it and it has to be queued.
                if (o.GetComponent<EnemyEntry>()?.Release is { } release)
                {
                    pending.Push(release);
                }
                foreach (var f in o.Components.OfType<mutantFormation>())
                {
                    Assert.True(f.gos.Count >= 6 && f.pos.Count >= 1, $"{label}: a formation needs six pieces and a place");
                    foreach (var piece in f.gos)
                    {
                        pending.Push(piece!);
                    }
                }
                if (o.GetComponent<pentagonExplode>() is { } split)
                {
                    // IsType rejects null as well as a wrong type and returns the leaf as a
                    // Template, so one call both checks and queues it.
                    Assert.All(new[] { split.leaves1, split.leaves2, split.leaves3 }, leaf => pending.Push(Assert.IsType<Template>(leaf)));
                }
                if (o.GetComponent<dropBomb>() is { } dropper)
                {
                    // The mover is looked for exactly two levels up, so putting another object
                    // between the dropper and its carrier breaks this.
                    Assert.NotNull(o.Parent?.Parent?.GetComponent<moveHori>());
                    Assert.NotNull(dropper.bomb?.Build().GetComponent<bombmomentumMov>());
                }
                if (o.GetComponent<moveVert>() is not null)
                {
                    // Both markers must hang under the same parent as the moving object, and they
                    // are found by these exact names.
                    Assert.NotNull(o.Parent?.FindChild("upcross"));
                    Assert.NotNull(o.Parent?.FindChild("downcross"));
                }
                if (o.GetComponent<NinjastarActivated>() is not null)
                {
                    Assert.True(o.ChildCount > 0 && o.Children.All(c => c.CompareTag("enem")), $"{label}: a star is held by enemies");
                    Assert.NotNull(o.GetComponent<spinRound>());
                }
                // Carriers are left out because the enemy they release is queued above and gets
                // the checks below in its own turn.
                if (!o.CompareTag("enem") || o.GetComponent<EnemyEntry>()?.Release is not null)
                {
                    continue;
                }
                checkedEnemies++;
                // A missing component gives null, and null > 0 is false, so this catches both no
                // health component and no health left in it.
                Assert.True(o.GetComponent<enemyHealth>()?.pcurhealth > 0, $"{label}: {o.Name} has no health");
                Assert.NotNull(o.GetComponent<pbulletshurtme>());
                Assert.NotNull(o.GetComponent<IdissapearEnem>());
                Assert.NotNull(o.GetComponent<explode>()?.partexplo);
                Assert.NotNull(o.GetComponent<enemsHurt>());
                Assert.NotNull(o.GetComponent<Collider>());
            }
        }
        // Without this a template with no tagged enemy would pass, having skipped the checks
        // above.
        Assert.True(checkedEnemies > 0, $"{label} holds no enemy");
    }

    [Fact]
    public void Bosses_take_many_hits_and_attack_in_more_than_one_way()
    {
        // Holds the highest health found on any object of any small template: the inner Max runs
        // over one tree, the outer over the list. Objects without health count as 0. Releases are
        // not followed.
        var weakestSmall = Roster.Small.Select(t => Tree(t!.Build()).Select(o => o.GetComponent<enemyHealth>()?.pcurhealth ?? 0).Max()).Max();
        for (var i = 0; i < Roster.Bosses.Length; i++)
        {
            var boss = Roster.Bosses[i]!.Build();
            Assert.True(boss.GetComponent<enemyHealth>()!.pcurhealth >= 10 && boss.GetComponent<enemyHealth>()!.pcurhealth > weakestSmall, $"boss {i} is too frail");
            // Types are counted, not components: three shootDown and one shootBlood make 2, while
            // four shootDown make 1.
            var weapons = Tree(boss).SelectMany(o => o.Components).Select(c => c.GetType())
                .Where(t => t == typeof(shootDown) || t == typeof(shootDownNoTurn) || t == typeof(shootThorns) || t == typeof(shootBlood) || t == typeof(dropBomb) || t == typeof(dropbombhori))
                .Distinct().Count();
            Assert.True(weapons >= 2, $"boss {i} has {weapons} kind of weapon");
        }
        // The first campaign boss is the easiest, the last the hardest.
        var health = Roster.Bosses.Select(b => b!.Build().GetComponent<enemyHealth>()!.pcurhealth).ToArray();
        // Ties pass, since only the values are compared: another boss may share the lowest or the
        // highest health.
        Assert.Equal(health.Min(), health[2]);
        Assert.Equal(health.Max(), health[9]);
    }

    [Fact]
    public void Every_movement_and_weapon_is_used_by_some_template()
    {
        var used = new HashSet<Type>();
        var pending = new Stack<Template>(Roster.Small.Concat(Roster.Bosses).Concat(Roster.Halo).Select(t => t!));
        while (pending.Count > 0)
        {
            foreach (var o in Tree(pending.Pop().Build()))
            {
                foreach (var c in o.Components)
                {
                    used.Add(c.GetType());
                    switch (c)
                    {
                        case EnemyEntry { Release: { } r }: pending.Push(r); break;
                        case mutantFormation f: f.gos.ForEach(g => pending.Push(g!)); break;
                        // Only the first leaf is followed here, so a part found solely in the
                        // other two would not count as used.
                        case pentagonExplode p: pending.Push(p.leaves1!); break;
                        case dropBomb d: pending.Push(d.bomb!); break;
                        case dropbombhori d: pending.Push(d.bomb!); break;
                        case shootBlood s: pending.Push(s.blood!); break;
                    }
                }
            }
        }
        // A movement or weapon added to the game is covered only once its type is listed here.
        var parts = new[]
        {
            typeof(moveHori), typeof(moveVert), typeof(moveVertHor), typeof(moveHorCanon), typeof(MoveVertSark),
            typeof(ellipticalMove), typeof(cardioid), typeof(lorentz), typeof(bee), typeof(butterfly), typeof(ufitodownup),
            typeof(viborear), typeof(spinRound), typeof(RotateMe), typeof(rotatemeHori), typeof(keepLookingDown),
            typeof(decideOrient), typeof(bombmomentumMov), typeof(mutantFormation), typeof(shootDown), typeof(shootDownNoTurn),
            typeof(shootThorns), typeof(shootBlood), typeof(bloodtoyou), typeof(dropBomb), typeof(dropbombhori),
            typeof(NinjaStar), typeof(NinjastarActivated), typeof(pentagonExplode), typeof(iblockbullets),
        };
        // Comparing names rather than a flag makes the failure message list the unused parts.
        Assert.Empty(parts.Where(p => !used.Contains(p)).Select(p => p.Name));
    }

    /// <summary>
    /// No wave can stall: brought in from every spawn point the schedules use it at, each enemy
    /// either leaves the field or spends a fair share of its time where the ship's shots reach it
    /// (above the ship's line, inside the ship's range, below the top of the field).
    /// </summary>
    [Theory]
    [MemberData(nameof(Templates))]
    public void Every_enemy_can_be_shot_from_its_line_or_leaves_the_field(string label, int index, int list)
    {
        var kind = list switch { 0 => StageActionKind.Enemy, 1 => StageActionKind.Boss, _ => StageActionKind.Halo };
        // Repeated points are dropped because each one costs a full simulated run.
        var points = AllActions().Where(a => a.Kind == kind && a.Index == index).Select(a => a.Point).Distinct().ToArray();
        // A template that no schedule uses fails here, as there would be no point to bring it in
        // from.
        Assert.NotEmpty(points);
        foreach (var point in points)
        {
            var at = GameplayScene.SpawnPoints.Single(p => p.Name == point);
            // A new world for each point keeps enemies and shots of one run out of the next.
            using var game = new GameTestWorld();
            // The turn markers and waypoints are placed before the enemy is spawned, so they are
            // already there when it starts.
            foreach (var (name, x, y) in EnemyMarkers.Turns)
            {
                game.Marker(name, x, y);
            }
            foreach (var (x, y) in EnemyMarkers.Waypoints)
            {
                game.Marker("viborear", x, y).Tagged("viborear");
            }
            var ship = game.Ship(0, -3);
            game.World.Spawn(Get(index, list), new Vector3(at.X, at.Y, 0));
            // Both counts are kept per object, because one template can put several enemies on the
            // field and each has to pass by itself.
            var reachable = new Dictionary<SceneObject, int>();
            var seen = new Dictionary<SceneObject, int>();
            game.RunWatching(60, () =>
            {
                foreach (var e in game.World.FindAllWithTag("enem"))
                {
                    if (e.GetComponent<enemyHealth>() is null)
                    {
                        continue; // a carrier on its way in
                    }
                    seen[e] = seen.GetValueOrDefault(e) + 1;
                    var p = e.Position;
                    // The ship sits at y = -3, so the lower bound starts 0.6 above it. An enemy at
                    // (5, 0) counts as reachable, one at (0, 5) does not.
                    if (MathF.Abs(p.X) <= 5.4f && p.Y > -2.4f && p.Y < 4.8f)
                    {
                        reachable[e] = reachable.GetValueOrDefault(e) + 1;
                    }
                }
            });
            // Guards the loop below, which would pass with nothing to check if no enemy with
            // health ever appeared.
            Assert.NotEmpty(seen);
            foreach (var (e, frames) in seen)
            {
                if (e.IsRemoved)
                {
                    continue; // it left the field
                }
                // An enemy never in reach has no entry and counts as 0. The limit is strict: 900
                // frames of 3600 give exactly 0.25 and fail, 901 pass.
                var share = reachable.GetValueOrDefault(e) / (float)frames;
                Assert.True(share > 0.25f, $"{label} from {point}: {e.Name} is in reach only {share:P0} of the time, at {e.Position}");
            }
        }
    }

    /// <summary>
    /// Yields the root first and then its descendants, depth first. It follows child objects only,
    /// not templates held by components.
    /// </summary>
    private static IEnumerable<SceneObject> Tree(SceneObject root)
    {
        yield return root;
        foreach (var c in root.Children)
        {
            foreach (var d in Tree(c))
            {
                yield return d;
            }
        }
    }
}
