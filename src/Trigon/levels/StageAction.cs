namespace Trigon;

/// <summary>What one entry of a schedule does.</summary>
public enum StageActionKind
{
    /// <summary><c>SpawnEnem</c> on the small-enemy spawner of a spawn point.</summary>
    Enemy,

    /// <summary><c>Boss</c> on the boss spawner of a spawn point.</summary>
    Boss,

    /// <summary><c>SpawnH</c> on the halo spawner of a spawn point.</summary>
    Halo,

    /// <summary><c>SI</c> (plain box) on "itemerL" or "itemerR".</summary>
    Box,

    /// <summary><c>SIEN</c> (the other box) on "itemerL" or "itemerR".</summary>
    BoxEN,

    /// <summary><c>Display</c> of a text from "TEXTDOWN" at a position.</summary>
    Text,
}

/// <summary>
/// One call of a level's schedule: which spawner of which spawn point releases which template.
/// A stage is an array of these, run in order on one frame.
/// </summary>
public readonly record struct StageAction(StageActionKind Kind, string Point, int Index, Vector3 At = default)
{
    public override string ToString() => Kind switch
    {
        StageActionKind.Box or StageActionKind.BoxEN => $"{Kind} at \"{Point}\"",
        StageActionKind.Text => $"text {Index} at {At}",
        _ => $"{Kind} {Index} at \"{Point}\"",
    };
}

/// <summary>Short forms that make the schedules read like their tables.</summary>
public static class Waves
{
    public const string Left = "itemerL";
    public const string Right = "itemerR";

    /// <summary>Small enemy <paramref name="index"/> from the spawn point.</summary>
    public static StageAction E(string point, int index) => new(StageActionKind.Enemy, point, index);

    /// <summary>Boss <paramref name="index"/> from the spawn point.</summary>
    public static StageAction B(string point, int index) => new(StageActionKind.Boss, point, index);

    /// <summary>Halo enemy <paramref name="index"/> from the spawn point.</summary>
    public static StageAction H(string point, int index) => new(StageActionKind.Halo, point, index);

    /// <summary>The plain item box (<c>SI</c>) from "itemerL" or "itemerR".</summary>
    public static StageAction SI(string side) => new(StageActionKind.Box, side, 0);

    /// <summary>The other item box (<c>SIEN</c>) from "itemerL" or "itemerR".</summary>
    public static StageAction SIEN(string side) => new(StageActionKind.BoxEN, side, 0);

    /// <summary>Text <paramref name="index"/> of "TEXTDOWN" at a position.</summary>
    public static StageAction T(int index, float x, float y) => new(StageActionKind.Text, "TEXTDOWN", index, new Vector3(x, y, 0));

    public static StageAction[] Stage(params StageAction[] actions) => actions;
}
