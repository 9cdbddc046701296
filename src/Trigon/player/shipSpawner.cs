namespace Trigon;

/// <summary>
/// Spawns the chosen ship at the start of the gameplay scene, at (0, -3) and unrotated, and gives
/// it its type's name. The first ship flag that is set wins, in the order triangle, vshape, sgray,
/// sgraymod, vshapemod; with none set no ship comes. After a continue (or at the first run of the
/// program) the new ship is set up from scratch. A ship that comes while the last one lay destroyed
/// (it died in the last 1.5 s before the next level loaded) starts at full health, its death
/// already paid for.
/// </summary>
public sealed class shipSpawner : Component
{
    /// <summary>The ship types in the order of <see cref="Types"/>.</summary>
    public List<Template?> plays = new();

    public Vector3 initpos = new(0, -3, 0);

    public Vector4 initrot = Vector4.Zero;

    /// <summary>The flag that picks each ship type, its index in <see cref="plays"/> and its object's name, in the order they are tested (that of the indexes).</summary>
    public static readonly (Func<bool> Chosen, int Index, string Name)[] Types =
        ShipType.All.OrderBy(t => t.TemplateIndex).Select(t => ((Func<bool>)(() => t.Chosen()), t.TemplateIndex, t.ObjectName)).ToArray();

    /// <summary>The ship spawned last in any scene of <paramref name="world"/>; a handle for tools that follow the ship.</summary>
    public static SceneObject? ShipIn(World world) => PlayState.Of(world).Ship;

    protected internal override void OnCreate() => SpawnShip();

    public void SpawnShip()
    {
        foreach (var (chosen, index, name) in Types)
        {
            if (!chosen())
            {
                continue;
            }
            var template = index < plays.Count ? plays[index] : null;
            if (template is null)
            {
                Log.Error($"shipSpawner: no template for ship {name}");
                return;
            }
            var ship = World.Spawn(template, initpos, 0);
            ship.Name = name;
            PlayState.Of(World).Ship = ship;
            if (gameOver.iscont)
            {
                ship.GetComponent<iamTriangle>()?.initme();
                gameOver.iscont = false;
            }
            // A death in the last moments before a level load: the revive went with the old scene.
            ship.GetComponent<playerHealth>()?.TakeOverDeath();
            return;
        }
    }
}
