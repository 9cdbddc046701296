namespace Trigon;

/// <summary>Switches its object's colour inversion on and off every 0.25 s of frame time.</summary>
public sealed class blinkInv : Component
{
    public float timer;

    public float timetochange = 0.25f;

    public bool inv;

    protected internal override void OnFrame()
    {
        timer += DeltaTime;
        if (timer >= timetochange)
        {
            inv = !inv;
            invert();
            timer = 0;
        }
    }

    public void invert() => GetComponent<Renderable>()?.Material.SetInt(Material.InversionParameter, inv ? 1 : 0);
}
