namespace Trigon;

/// <summary>The bomb button: a press throws the ship's bomb, through the first <see cref="throwTheBomb"/> on the ship; never while play is paused.</summary>
public sealed class ThrowBomb : Component
{
    public SceneObject? player;

    protected internal override void OnCreate() => player = FindWithTag("Player");

    public void Throw()
    {
        if (player is null || player.IsRemoved || PauseMenu.Holds(World))
        {
            return;
        }
        player.GetComponentInChildren<throwTheBomb>(includeInactive: true)?.Throw();
    }

    /// <summary>The ship's bomb thrower, for the button's cooldown display; null without a ship.</summary>
    public throwTheBomb? Thrower => player is null || player.IsRemoved ? null : player.GetComponentInChildren<throwTheBomb>(includeInactive: true);
}
