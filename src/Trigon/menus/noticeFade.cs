namespace Trigon;

/// <summary>Holds a notice for a moment, fades it out over frame time, then removes it.</summary>
public sealed class noticeFade : Component
{
    public float hold = 1.2f;
    public float fade = 0.8f;

    private Renderable? look;
    private float timer;

    protected internal override void OnCreate()
    {
        look = GetComponent<Renderable>();
        Destroy(Object, hold + fade);
    }

    protected internal override void OnFrame()
    {
        timer += DeltaTime;
        if (look is not null && timer > hold)
        {
            look.Color = look.Color.WithAlpha(Math.Clamp(1f - ((timer - hold) / fade), 0f, 1f));
        }
    }
}
