namespace Trigon;

/// <summary>
/// The score on the game-over panel: "SCORE = " and the score, in every mode. (The play screen's
/// own score label stays empty in the boss challenge, where the clock takes its place, but a
/// panel without a figure would tell the player nothing.)
/// </summary>
public sealed class GameOverScore : Component
{
    public UiLabel? label;

    protected internal override void OnCreate() => label ??= GetComponent<UiLabel>();

    protected internal override void OnFrame() => label?.Buffer.SetNumber("SCORE = ", playerStruct.gscore);
}
