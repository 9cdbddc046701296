namespace Trigon;

/// <summary>Splits a destroyed enemy: every frame its health is at or below 0, three pieces are spawned where it is.</summary>
public sealed class pentagonExplode : Component
{
    public Template? leaves1;

    public Template? leaves2;

    public Template? leaves3;

    public enemyHealth? PH;

    protected internal override void OnCreate() => PH = GetComponent<enemyHealth>();

    protected internal override void OnFrame()
    {
        if (PH is not null && PH.pcurhealth <= 0)
        {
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
