namespace Trigon;

/// <summary>The keep-alive singleton: the first one created stays for the whole game; any later copy removes itself.</summary>
public sealed partial class GameManager
{
    /// <summary>Declared, read by nothing.</summary>
    public Template?[] Managers = Array.Empty<Template?>();

    protected internal override void OnCreate()
    {
        if (instance is null || instance.Removed)
        {
            instance = this;
        }
        else if (instance != this)
        {
            Destroy(Object);
        }
        World.KeepAcrossLoads(Object);
    }
}
