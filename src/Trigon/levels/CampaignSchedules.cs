/*
 * Holds the campaign's waves as data, one static table per level, with the row index equal to the
 * stage number. A ScheduledDirector given such a table runs row k in a single frame through Run
 * and Perform, moves to k + 0.5, and goes on only when no object tagged "enem" is left. With 8
 * rows StageCount is 9, so stage 8 falls past the table and calls End; adding or removing a row
 * moves the end with it. Point names are plain strings matched in LevelDirector's switches, so a
 * misspelt or unbound one is logged and skipped at run time while the rest of its row still runs.
 */
using static Trigon.Waves;

namespace Trigon;

/// <summary>
/// The campaign's content: for each of the eight levels, the waves of stages 0 to 7, each in call
/// order. Odd stages drop item boxes first (left, then right); stage 7 brings the boss. Stage 8
/// is each level's end, written with its director.
/// </summary>
public static class CampaignSchedules
{
    /// <summary>
    /// Names only points of the base set, so SpawnBinding.Base is enough for this table.
    /// </summary>
    public static readonly StageAction[][] Level1 =
    {
        Stage(T(0, -7f, -4.25f), T(1, 2.7f, -4.25f), E("SUR", 11)),
        Stage(SIEN(Left), SIEN(Right), E("SUL", 10), E("SUR", 10)),
        Stage(E("SRD", 9)),
        Stage(SIEN(Left), SIEN(Right), E("SRD", 1)),
        Stage(E("SRU", 13)),
        Stage(SIEN(Left), SI(Right), E("SUR", 12)),
        Stage(E("SUR", 14)),
        Stage(SI(Left), SIEN(Right), B("Cdupper", 2)),
    };

    /// <summary>
    /// Needs at least SpawnBinding.Wide, for "SRC" in row 2 and "CM" in row 3.
    /// </summary>
    public static readonly StageAction[][] Level2 =
    {
        Stage(E("SLD", 1), E("SUL", 10)),
        Stage(SI(Left), SI(Right), E("C", 8), E("Cupper", 3)),
        Stage(E("SRC", 1), E("SLU", 9)),
        Stage(SIEN(Left), SIEN(Right), E("CM", 4)),
        Stage(E("CENTERUP", 14)),
        Stage(SIEN(Left), SIEN(Right), E("SUL", 10), E("SUR", 10)),
        Stage(E("SUL", 9), E("SUR", 12)),
        Stage(SIEN(Left), SI(Right), B("C", 0)),
    };

    /// <summary>
    /// Needs at least Wide. Row 6 has "CM" as its only point: left unbound, the row would spawn
    /// nothing, the stage would go from 6 to 6.5, and the next clear count would move straight on
    /// to 7.
    /// </summary>
    public static readonly StageAction[][] Level3 =
    {
        Stage(E("SUR", 9), E("SUL", 13)),
        Stage(SIEN(Left), SIEN(Right), E("SRU", 0), E("SLD", 0)),
        Stage(E("CENTERUP", 10), E("SULL", 10), E("SURR", 10)),
        Stage(SIEN(Left), SIEN(Right), E("C", 8), E("Cupper", 3)),
        Stage(E("C", 16)),
        Stage(SIEN(Left), SIEN(Right), E("SULL", 1), E("SURR", 12), E("SRU", 14)),
        Stage(E("CM", 4)),
        Stage(SI(Left), SI(Right), B("Cupper", 8)),
    };

    /// <summary>
    /// Row 1 uses "Cdlupper" and "Crdupper", so this table needs at least WideCorners.
    /// </summary>
    public static readonly StageAction[][] Level4 =
    {
        Stage(E("SLU", 0), E("SRD", 0)),
        Stage(SI(Left), SIEN(Right), E("Cdlupper", 15), E("Crdupper", 15)),
        Stage(E("SLU", 12), E("SRD", 13), E("SULL", 14)),
        Stage(SIEN(Left), SIEN(Right), E("SULL", 10), E("CENTERUP", 14), E("SURR", 10)),
        Stage(E("SRU", 13), E("SLU", 9)),
        Stage(SIEN(Left), SIEN(Right), E("Cdupper", 15), E("SRD", 0)),
        Stage(E("C", 8), E("Cupper", 3)),
        Stage(SIEN(Left), SI(Right), B("Cdupper", 4), B("C", 5)),
    };

    /// <summary>
    /// Needs Full: the bosses of row 7 come from the boss spawners of "Cdlupper" and "Crdupper",
    /// which WideCorners leaves unbound.
    /// </summary>
    public static readonly StageAction[][] Level5 =
    {
        Stage(E("SULL", 10), E("SUL", 10), E("SUR", 10), E("SURR", 10)),
        Stage(SIEN(Left), SIEN(Right), E("C", 7), E("SULL", 9), E("SURR", 13)),
        Stage(E("SULL", 1), E("SURR", 14)),
        Stage(SIEN(Left), SIEN(Right), E("Cdlupper", 15), E("Crdupper", 15), E("Cupper", 16)),
        Stage(E("SLU", 12), E("SRD", 13), E("SULL", 14)),
        Stage(SIEN(Left), SI(Right), E("Cdupper", 15), E("SRD", 0), E("SURR", 14)),
        Stage(E("SULL", 11), E("SURR", 12), E("SLD", 14), E("SRD", 14)),
        Stage(SI(Left), SI(Right), B("Cdlupper", 3), E("CENTERUP", 10), B("Crdupper", 3)),
    };

    /// <summary>
    /// Needs at least WideCorners, for "Crdupper" in row 2.
    /// </summary>
    public static readonly StageAction[][] Level6 =
    {
        Stage(E("SLC", 7), E("SRD", 7)),
        Stage(SI(Left), SI(Right), E("Cupper", 5)),
        Stage(E("Cdupper", 16), E("Crdupper", 15)),
        Stage(SIEN(Left), SIEN(Right), E("SLU", 14), E("SRU", 13), E("CENTERUP", 9)),
        Stage(E("SUL", 10), E("SUR", 10), E("Cdupper", 16)),
        Stage(SIEN(Left), SIEN(Right), E("C", 8), E("Cupper", 3), E("SRD", 13)),
        Stage(E("Cupper", 5)),
        // The one stage whose first boss comes before the boxes: two copies of boss 1 at one place.
        Stage(B("CM", 1), SIEN(Left), SI(Right), B("CM", 1)),
    };

    /// <summary>
    /// Needs at least WideCorners, for row 0. Row 1 names "SLU" and "SRU" twice each, so both
    /// spawners are called twice in one frame.
    /// </summary>
    public static readonly StageAction[][] Level7 =
    {
        Stage(E("CENTERUP", 10), E("Cdlupper", 15), E("Crdupper", 15)),
        Stage(SIEN(Left), SIEN(Right), E("SLU", 14), E("SRU", 13), E("SLU", 1), E("SRU", 11)),
        Stage(B("CM", 6), E("SULL", 10), E("SURR", 10)),
        Stage(SIEN(Left), SIEN(Right), E("C", 7), E("Cdupper", 6)),
        Stage(E("SULL", 13), E("SURR", 9), E("C", 16)),
        Stage(SI(Left), SIEN(Right), E("CM", 4), E("SULL", 12)),
        Stage(E("SULL", 11), E("SURR", 1), E("SLD", 9)),
        Stage(SI(Left), SIEN(Right), B("Cdupper", 7)),
    };

    /// <summary>
    /// Needs at least WideCorners, for rows 2 and 5. Bosses also come in rows 0 and 6, not just in
    /// row 7.
    /// </summary>
    public static readonly StageAction[][] Level8 =
    {
        Stage(B("CM", 6), E("SLC", 13), E("SRC", 9), E("SULL", 1)),
        Stage(SIEN(Left), SI(Right), E("SLU", 1), E("SRU", 9), E("SLD", 13), E("SRD", 2)),
        Stage(E("Cdlupper", 15), E("Crdupper", 15), E("C", 16)),
        Stage(SI(Left), SIEN(Right), E("SLU", 0), E("SRC", 0), E("C", 16)),
        Stage(E("SULL", 10), E("SUL", 10), E("SUR", 10), E("SURR", 10)),
        Stage(SIEN(Left), SI(Right), E("C", 8), E("Cupper", 3), E("Cdlupper", 15), E("Crdupper", 5)),
        Stage(E("CM", 4), B("CM", 6), E("SURR", 14)),
        Stage(SI(Left), SIEN(Right), B("CM", 9)),
    };
}
