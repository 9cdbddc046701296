namespace Trigon;

/// <summary>A component of the gameplay scene: the ship icons "trianglelogo1" … "trianglelogo5" show the lives left.</summary>
public sealed class displayBullets : Component
{
    public SceneObject? life1;
    public SceneObject? life2;
    public SceneObject? life3;
    public SceneObject? life4;
    public SceneObject? life5;

    private makemeinvisible?[] icons = Array.Empty<makemeinvisible?>();

    protected internal override void OnCreate()
    {
        life1 = Find("trianglelogo1");
        life2 = Find("trianglelogo2");
        life3 = Find("trianglelogo3");
        life4 = Find("trianglelogo4");
        life5 = Find("trianglelogo5");
        icons = IconRow.Bind(World, "trianglelogo");
    }

    protected internal override void OnFrame() => IconRow.Show(icons, playerStruct.lives);
}
