namespace Trigon;

/// <summary>
/// A passing decoration's motion: it sinks a fixed step a frame and turns slowly, fades in over
/// its first 1.5 s of game time and out over the last 1.5 s before its timed removal (the lifetime
/// of its <see cref="dissapearBackg"/>, if it has one).
/// </summary>
public sealed class DecorationDrift : Component
{
    public float Fall = 0.006f;

    public float Spin = 0.05f;

    public float FadeSeconds = 1.5f;

    private Renderable? sprite;
    private float alpha;
    private float age;
    private float life = float.PositiveInfinity;

    protected internal override void OnFirstFrame()
    {
        sprite = GetComponent<Renderable>();
        if (sprite is not null)
        {
            alpha = sprite.Color.a;
            sprite.Color.a = 0;
        }
        if (GetComponent<dissapearBackg>() is { } removal)
        {
            life = removal.time;
        }
    }

    protected internal override void OnFrame()
    {
        if (PauseMenu.Holds(World))
        {
            return; // the picture under the pause stands still
        }
        Object.LocalPosition -= new Vector3(0, Fall, 0);
        Object.LocalRotation += Spin;
        age += DeltaTime;
        if (sprite is not null)
        {
            var fade = MathF.Min(1f, MathF.Min(age, life - age) / FadeSeconds);
            sprite.Color.a = alpha * MathF.Max(0f, fade);
        }
    }
}
