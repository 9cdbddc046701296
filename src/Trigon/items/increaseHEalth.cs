namespace Trigon;

/// <summary>Health: the touching ship recovers <see cref="deltahealth"/>, with no upper bound.</summary>
public sealed class increaseHEalth : PowerUp
{
    public float deltahealth = 1f;

    public increaseHEalth() => position = new Vector3(-0.6f, -4.25f, 0);

    protected override void Apply(SceneObject ship) => ship.GetComponent<playerHealth>()?.recoverHealth(deltahealth);
}
