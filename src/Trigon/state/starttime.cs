#pragma warning disable CS8981 // the lower-case name is the one scenes, templates and stored files use

namespace Trigon;

/// <summary>Sets the global time scale back to 1 on its first frame, undoing a game-over freeze.</summary>
public sealed class starttime : Component
{
    protected internal override void OnFirstFrame() => World.Time.TimeScale = 1f;
}
