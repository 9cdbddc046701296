using Trigon.Platform;

namespace Trigon;

/// <summary>
/// A kill's points, floating up from where the enemy died and fading out over
/// <see cref="Life"/> seconds. <see cref="Show"/> puts one in the scene.
/// </summary>
public sealed class ScorePopup : Component
{
    public float Life = 0.9f;

    /// <summary>World units a second upwards.</summary>
    public float Rise = 1.1f;

    public float age;

    private TextLabel? label;

    /// <summary>Gold: a colour the ship, its shots and the enemy shots never use.</summary>
    public static readonly Rgba Colour = new(1f, 0.86f, 0.3f, 1f);

    public static readonly Template Template = Template.Pool("scorePopup", o => o
        .With<TextLabel>(t => { t.Height = 0.42f; t.Color = Colour; t.Order = 45; })
        .With<ScorePopup>());

    public static SceneObject Show(World world, Vector3 at, int points)
    {
        var popup = world.Spawn(Template, new Vector3(at.X, at.Y + 0.3f, 0));
        popup.GetComponent<TextLabel>()!.Buffer.SetNumber("+", points);
        return popup;
    }

    protected internal override void OnCreate() => label = GetComponent<TextLabel>();

    protected internal override void OnFrame()
    {
        age += DeltaTime;
        var p = Object.LocalPosition;
        p.Y += Rise * DeltaTime;
        Object.LocalPosition = p;
        if (label is not null)
        {
            var t = Math.Clamp(age / Life, 0f, 1f);
            label.Color.a = 1f - (t * t);
        }
        if (age >= Life)
        {
            Destroy(Object);
        }
    }
}
