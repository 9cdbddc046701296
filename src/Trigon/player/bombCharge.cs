namespace Trigon;

/// <summary>
/// On the bomb button: shows whether the bomb is ready. While it comes back the button is dimmed,
/// counts the seconds down and a bar (<see cref="bar"/>) fills towards ready; then it reads
/// "BOMB" at full brightness.
/// </summary>
public sealed class bombCharge : Component
{
    public UiImage? bar;

    /// <summary>The bar's full width in screen pixels.</summary>
    public float barWidth = 140f;

    private Button? button;
    private ThrowBomb? thrower;
    private Vector2 barLeft;

    protected internal override void OnCreate()
    {
        button = GetComponent<Button>();
        thrower = GetComponent<ThrowBomb>();
        if (bar is not null)
        {
            barLeft = new Vector2(bar.Center.X - (barWidth / 2f), bar.Center.Y);
        }
    }

    protected internal override void OnFrame()
    {
        var bomb = thrower?.Thrower;
        var charge = bomb?.Charge ?? 0f;
        var ready = bomb is not null && bomb.Ready;
        if (button is not null)
        {
            if (ready)
            {
                button.Text = "BOMB";
            }
            else if (bomb is not null)
            {
                button.Label.SetNumber("", (long)MathF.Ceiling(bomb.remaining));
            }
            button.TextColor = ready ? Rgba.White : new Rgba(1f, 1f, 1f, 0.55f);
            button.Color = ready ? Rgba.White : new Rgba(0.6f, 0.6f, 0.6f, 0.8f);
        }
        if (bar is not null)
        {
            var w = barWidth * charge;
            bar.Size = new Vector2(w, bar.Size.Y);
            bar.Center = new Vector2(barLeft.X + (w / 2f), barLeft.Y);
            bar.Color = ready ? new Rgba(1f, 0.82f, 0.35f, 0.95f) : new Rgba(1f, 0.6f, 0.2f, 0.7f);
        }
    }
}
