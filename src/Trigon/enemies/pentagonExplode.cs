namespace Trigon;

/// <summary>Splits a destroyed enemy: in the frame its health is first found at or below 0, three pieces are spawned where it is, once.</summary>
public sealed class pentagonExplode : Component
{
    public Template? leaves1;

    public Template? leaves2;

    public Template? leaves3;

    public enemyHealth? PH;

    private bool split;

    protected internal override void OnCreate() => PH = GetComponent<enemyHealth>();

    protected internal override void OnFrame()
    {
        if (!split && PH is not null && PH.pcurhealth <= 0)
        {
            split = true;
            Hexplode();
        }
    }

    public void Hexplode()
    {
        var at = Object.Position;
        var turn = Object.Rotation;
        if (leaves1 is not null)
        {
            World.Spawn(leaves1, at, turn);
        }
        if (leaves2 is not null)
        {
            World.Spawn(leaves2, at, turn);
        }
        if (leaves3 is not null)
        {
            World.Spawn(leaves3, at, turn);
        }
    }
}
