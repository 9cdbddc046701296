namespace Trigon;

/// <summary>
/// The click of the menus: plays its audio source whenever a button on a navigable canvas (the
/// menus, dialogs and services screens) is clicked. The held steering and bomb buttons of play
/// sit on a plain canvas and stay quiet. One of these lives across every scene.
/// </summary>
public sealed class ButtonSound : Component
{
    private AudioSource? source;

    protected internal override void OnCreate()
    {
        source = GetComponent<AudioSource>();
        World.Ui.Clicked += Play;
    }

    protected internal override void OnRemove() => World.Ui.Clicked -= Play;

    private void Play(Button button)
    {
        if (button.Canvas is { Navigable: true })
        {
            source?.Play();
        }
    }
}
