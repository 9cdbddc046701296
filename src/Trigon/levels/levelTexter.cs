namespace Trigon;

/// <summary>Shows the current level's title when the gameplay scene is created.</summary>
public sealed class levelTexter : Component
{
    /// <summary>Level titles; entry i is the title of level index i.</summary>
    public Template?[] textos = Array.Empty<Template?>();

    public Vector3 position = new(-0.2f, 0, 0);

    protected internal override void OnCreate() => Display(position);

    public void Display(Vector3 at)
    {
        var i = levelStruct.level;
        if ((uint)i >= (uint)textos.Length || textos[i] is null)
        {
            Log.Error($"levelTexter: no title for level index {i}");
            return;
        }
        World.Spawn(textos[i]!, at, Object.Rotation);
    }
}
