/*
 * Supplies a fixed schedule and the spawners it needs, and leaves the stepping through stages to
 * ScheduledDirector. BindSpawnPoints fills one spawnHalo field per named point, and HaloSpawner
 * maps a point name back to its field, so binding has to happen before the first lookup. End hands
 * the two report methods to GameFinishEnd.
 */
using static Trigon.Waves;

namespace Trigon;

/// <summary>
/// The halo challenge: eight waves from the halo spawners, then a finish like the campaign's last
/// level (halo leaderboard and achievement, the completion flag, two coins, the end scene).
/// </summary>
public sealed class ManagerLevel11 : ScheduledDirector
{
    /// <summary>
    /// Boxes come only at indexes 1, 3, 5 and 7, and the SIEN side alternates: left at 1 and 5,
    /// right at 3 and 7.
    /// </summary>
    public static readonly StageAction[][] HaloSchedule =
    {
        Stage(H("SLC", 3), H("SRC", 1), H("SULL", 2)),
        Stage(SIEN(Left), SI(Right), H("SLU", 2), H("SRU", 2), H("SLD", 3), H("SRD", 3)),
        Stage(H("Cdlupper", 0), H("Crdupper", 7), H("C", 6)),
        Stage(SI(Left), SIEN(Right), H("SLU", 1), H("SRC", 2), H("C", 0)),
        Stage(H("SULL", 4), H("SUL", 4), H("SUR", 4), H("SURR", 4)),
        Stage(SIEN(Left), SI(Right), H("C", 6), H("Cupper", 7)),
        Stage(H("CM", 4), H("SURR", 4)),
        Stage(SI(Left), SIEN(Right), H("CM", 5)),
    };

    /// <summary>
    /// Field names do not always follow the point names: CUPh belongs to "CENTERUP", while "Cupper"
    /// is held in CUlith.
    /// </summary>
    public spawnHalo? CUPh;
    public spawnHalo? CMh;
    public spawnHalo? SLUh;
    public spawnHalo? SLDh;
    public spawnHalo? SRUh;
    public spawnHalo? SRDh;
    public spawnHalo? SULh;
    public spawnHalo? SURh;
    public spawnHalo? SULLh;
    public spawnHalo? SURRh;
    public spawnHalo? SLCh;
    public spawnHalo? SRCh;
    public spawnHalo? Clith;
    public spawnHalo? CUlith;
    public spawnHalo? CdupperLith;
    public spawnHalo? Cdlupperh;
    public spawnHalo? Crdupperh;

    protected override SpawnBinding Binding => SpawnBinding.Full;

    protected override StageAction[][] Schedule => HaloSchedule;

    protected override void BindSpawnPoints()
    {
        // Keeps the base class's own binding; the halo spawners below are bound in addition to it.
        base.BindSpawnPoints();
        CUPh = Bind<spawnHalo>("CENTERUP");
        CMh = Bind<spawnHalo>("CM");
        SLUh = Bind<spawnHalo>("SLU");
        SLDh = Bind<spawnHalo>("SLD");
        SRUh = Bind<spawnHalo>("SRU");
        SRDh = Bind<spawnHalo>("SRD");
        SULh = Bind<spawnHalo>("SUL");
        SURh = Bind<spawnHalo>("SUR");
        SULLh = Bind<spawnHalo>("SULL");
        SURRh = Bind<spawnHalo>("SURR");
        SLCh = Bind<spawnHalo>("SLC");
        SRCh = Bind<spawnHalo>("SRC");
        Clith = Bind<spawnHalo>("C");
        CUlith = Bind<spawnHalo>("Cupper");
        CdupperLith = Bind<spawnHalo>("Cdupper");
        Cdlupperh = Bind<spawnHalo>("Cdlupper");
        Crdupperh = Bind<spawnHalo>("Crdupper");
    }

    /// <summary>
    /// Matching is exact and case-sensitive, and an unknown name gives null. A new point needs a
    /// field, a Bind call and a case here.
    /// </summary>
    protected override spawnHalo? HaloSpawner(string point) => point switch
    {
        "CENTERUP" => CUPh,
        "CM" => CMh,
        "SLU" => SLUh,
        "SLD" => SLDh,
        "SRU" => SRUh,
        "SRD" => SRDh,
        "SUL" => SULh,
        "SUR" => SURh,
        "SULL" => SULLh,
        "SURR" => SURRh,
        "SLC" => SLCh,
        "SRC" => SRCh,
        "C" => Clith,
        "Cupper" => CUlith,
        "Cdupper" => CdupperLith,
        "Cdlupper" => Cdlupperh,
        "Crdupper" => Crdupperh,
        _ => null,
    };

    /// <summary>
    /// Both methods are passed as delegates, not called here, so GameFinishEnd controls when they
    /// run.
    /// </summary>
    protected override void End() => GameFinishEnd(SaveScore, gamebeat);

    /// <summary>Reports the run's score to the halo leaderboard (signing in first when signed out).</summary>
    public void SaveScore() => GameReports.Score(playerStruct.gscore, GPGSIds.leaderboard_haloscore);

    /// <summary>Reports the halo challenge as beaten (only when signed in).</summary>
    public void gamebeat() => GameReports.Achievement(GPGSIds.achievement_beat_halo);
}
