namespace Trigon;

/// <summary>
/// Holds a throwing star back while its escort lives: the escort are the star object's children.
/// Once the last child is gone it lets the <see cref="NinjaStar"/> loose and spins the star faster.
/// </summary>
public sealed class NinjastarActivated : Component
{
    private NinjaStar? NS;
    private bool active;
    private int enems;
    private spinRound? SR;

    /// <summary>Let loose: the escort is gone.</summary>
    public bool Released => active;

    protected internal override void OnCreate()
    {
        NS = GetComponent<NinjaStar>();
        SR = GetComponent<spinRound>();
        if (NS is null)
        {
            Log.Warning($"NinjastarActivated on \"{Name}\": no NinjaStar on the object; nothing to release");
        }
    }

    protected internal override void OnFirstFrame()
    {
        if (NS is not null)
        {
            NS.Enabled = false;
        }
    }

    protected internal override void OnFrame()
    {
        if (active)
        {
            return;
        }
        enems = Object.ChildCount;
        if (enems == 0)
        {
            if (NS is not null)
            {
                NS.Enabled = true;
            }
            if (SR is not null)
            {
                SR.speedr = 300f;
            }
            active = true;
        }
    }
}
