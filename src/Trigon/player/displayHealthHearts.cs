/*
 * Binds the row of heart icons once at creation, then passes it to IconRow with the ship's current
 * health every frame.
 */
namespace Trigon;

/// <summary>On the ship: the hearts "heart1" … "heart5" show <see cref="playerStruct.phealth"/>.</summary>
public sealed class displayHealthHearts : Component
{
    public SceneObject? heart1;
    public SceneObject? heart2;
    public SceneObject? heart3;
    public SceneObject? heart4;
    public SceneObject? heart5;

    private makemeinvisible?[] icons = Array.Empty<makemeinvisible?>();

    protected internal override void OnCreate()
    {
        heart1 = Find("heart1");
        heart2 = Find("heart2");
        heart3 = Find("heart3");
        heart4 = Find("heart4");
        heart5 = Find("heart5");
        icons = IconRow.Bind(World, "heart");
    }

    /// <summary>
    /// Polled each frame because hits, revives and the ship's set-up write the shared health
    /// directly and send no notice here.
    /// </summary>
    protected internal override void OnFrame() => IconRow.Show(icons, playerStruct.phealth);
}
