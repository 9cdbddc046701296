namespace Trigon;

/// <summary>Holds a notice (a world text or a screen label) for a moment, fades it out over frame time, then removes it.</summary>
public sealed class noticeFade : Component
{
    public float hold = 1.2f;
    public float fade = 0.8f;

    private Renderable? look;
    private UiElement? screenLook;
    private float timer;

    protected internal override void OnCreate()
    {
        look = GetComponent<Renderable>();
        screenLook = GetComponent<UiElement>();
        Destroy(Object, hold + fade);
    }

    protected internal override void OnFrame()
    {
        timer += DeltaTime;
        if (timer <= hold)
        {
            return;
        }
        var alpha = Math.Clamp(1f - ((timer - hold) / fade), 0f, 1f);
        if (look is not null)
        {
            look.Color = look.Color.WithAlpha(alpha);
        }
        if (screenLook is not null)
        {
            screenLook.Color = screenLook.Color.WithAlpha(alpha);
        }
    }
}
