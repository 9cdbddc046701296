namespace Trigon;

/// <summary>An icon of the status display: <see cref="Vis"/> shows its sprite, <see cref="Inv"/> hides it.</summary>
public sealed class makemeinvisible : Component
{
    public Sprite? SR;

    protected internal override void OnCreate() => SR = GetComponent<Sprite>();

    public void Vis()
    {
        if (SR is not null)
        {
            SR.Visible = true;
        }
    }

    public void Inv()
    {
        if (SR is not null)
        {
            SR.Visible = false;
        }
    }
}
