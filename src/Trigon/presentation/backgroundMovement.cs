namespace Trigon;

/// <summary>
/// Drops a passing decoration every 7.5 s of game time: a random one of <see cref="skies"/> at a
/// random one of the anchors <see cref="places"/>, turned by 0 to 180 degrees and scaled by 0.1
/// to 0.5. It never removes them; a decoration that should go carries its own removal.
/// </summary>
public sealed class backgroundMovement : Component
{
    /// <summary>Decoration templates.</summary>
    public Template?[] skies = Array.Empty<Template?>();

    /// <summary>Anchor objects the decorations appear at.</summary>
    public SceneObject?[] places = Array.Empty<SceneObject?>();

    /// <summary>Seconds between decorations.</summary>
    public readonly float timetodo = 7.5f;

    public float timer;

    public int place;

    public int sky;

    public float scale;

    /// <summary>The last decoration placed.</summary>
    public SceneObject? skit;

    protected internal override void OnFrame()
    {
        timer += DeltaTime;
        if (timer >= timetodo)
        {
            DoASky();
            timer = 0;
        }
    }

    public void DoASky()
    {
        if (places.Length == 0 || skies.Length == 0)
        {
            Log.Warning($"backgroundMovement on {Object.Name}: no decorations or no anchors; nothing placed");
            return;
        }
        place = Random.Range(0, places.Length);
        sky = Random.Range(0, skies.Length);
        scale = Random.Range(0.1f, 0.5f);
        var angle = Random.Range(0f, 180f);
        var anchor = places[place];
        var template = skies[sky];
        if (anchor is null || anchor.IsRemoved || template is null)
        {
            Log.Warning($"backgroundMovement on {Object.Name}: anchor {place} or decoration {sky} is missing; nothing placed");
            return;
        }
        skit = Spawn(template, anchor.Position, angle);
        skit.LocalScale = new Vector3(scale, scale, 0);
    }
}
