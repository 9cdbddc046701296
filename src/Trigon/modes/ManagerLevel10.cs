/*
 * Treats `stage` as a two-step cycle: a whole value means a wave is due, a half value means one
 * has been spawned. OnFrame runs ClearCheck and, on a whole stage, draws a number with ranchose,
 * keeps it in `rch` and hands it to Wave, which runs that row of WaveTable and adds 0.5. The stage
 * number plays no part in the draw, so the same wave can come twice in a row. The fof methods
 * start a given wave directly and leave `rch` as it was.
 */
using static Trigon.Waves;

namespace Trigon;

/// <summary>
/// Endurance: no last stage. Each time the field is clear it draws one of 65 numbered waves
/// uniformly at random from the game's random source and spawns it, until game over.
/// </summary>
public sealed class ManagerLevel10 : LevelDirector
{
    /// <summary>The 65 waves, in call order: the box on "itemerL", the box on "itemerR", then the spawns.</summary>
    public static readonly StageAction[][] WaveTable =
    {
        Stage(SIEN(Left), SIEN(Right), E("SUR", 11)), // 0
        Stage(SIEN(Left), SI(Right), E("SUL", 10), E("SUR", 10)), // 1
        Stage(SIEN(Left), SIEN(Right), E("SRD", 9)), // 2
        Stage(SIEN(Left), SIEN(Right), E("SRD", 1)), // 3
        Stage(SI(Left), SI(Right), E("SRU", 13)), // 4
        Stage(SIEN(Left), SIEN(Right), E("SUR", 12)), // 5
        Stage(SIEN(Left), SIEN(Right), E("SUR", 14)), // 6
        Stage(SIEN(Left), SIEN(Right), B("Cdupper", 2)), // 7
        Stage(SIEN(Left), SIEN(Right), E("SLD", 1), E("SUL", 10)), // 8
        Stage(SI(Left), SIEN(Right), E("C", 8), E("Cupper", 3)), // 9
        Stage(SIEN(Left), SIEN(Right), E("SRC", 1), E("SLU", 9)), // 10
        Stage(SIEN(Left), SIEN(Right), E("CM", 4)), // 11
        Stage(SIEN(Left), SIEN(Right), E("CENTERUP", 14)), // 12
        Stage(SIEN(Left), SIEN(Right), E("SUL", 10), E("SUR", 10)), // 13
        Stage(SIEN(Left), SIEN(Right), E("SUL", 9), E("SUR", 12)), // 14
        Stage(SIEN(Left), SIEN(Right), B("C", 0)), // 15
        Stage(SIEN(Left), SIEN(Right), B("C", 0)), // 16
        Stage(SIEN(Left), SI(Right), E("SUR", 9), E("SUL", 13)), // 17
        Stage(SIEN(Left), SIEN(Right), E("SRU", 0), E("SLD", 0)), // 18
        Stage(SIEN(Left), SIEN(Right), E("CENTERUP", 10), E("SULL", 10), E("SURR", 10)), // 19
        Stage(SIEN(Left), SIEN(Right), E("C", 8), E("Cupper", 3)), // 20
        Stage(SIEN(Left), SIEN(Right), E("C", 16)), // 21
        Stage(SIEN(Left), SIEN(Right), E("SULL", 1), E("SURR", 12), E("SRU", 14)), // 22
        Stage(SIEN(Left), SIEN(Right), E("CM", 4)), // 23
        Stage(SIEN(Left), SIEN(Right), B("Cupper", 8)), // 24
        Stage(SIEN(Left), SIEN(Right), E("SLU", 0), E("SRD", 0)), // 25
        Stage(SIEN(Left), SIEN(Right), E("Cdlupper", 15), E("Crdupper", 15)), // 26
        Stage(SI(Left), SI(Right), E("SLU", 12), E("SRD", 13), E("SULL", 14)), // 27
        Stage(SIEN(Left), SIEN(Right), E("SULL", 10), E("CENTERUP", 14), E("SURR", 10)), // 28
        Stage(SIEN(Left), SIEN(Right), E("SRU", 13), E("SLU", 9)), // 29
        Stage(SIEN(Left), SIEN(Right), E("Cdupper", 15), E("SRD", 0)), // 30
        Stage(SIEN(Left), SIEN(Right), E("C", 8), E("Cupper", 3)), // 31
        Stage(SIEN(Left), SIEN(Right), B("Cdupper", 4), B("C", 5)), // 32
        Stage(SI(Left), SI(Right), E("SULL", 10), E("SUL", 10), E("SUR", 10), E("SURR", 10)), // 33
        Stage(SIEN(Left), SIEN(Right), E("C", 7), E("SULL", 9), E("SURR", 13)), // 34
        Stage(SIEN(Left), SIEN(Right), E("SULL", 1), E("SURR", 14)), // 35
        Stage(SIEN(Left), SIEN(Right), E("Cdlupper", 15), E("Crdupper", 15), E("Cupper", 16)), // 36
        Stage(SI(Left), SI(Right), E("SLU", 12), E("SRD", 13), E("SULL", 14)), // 37
        Stage(SIEN(Left), SIEN(Right), E("Cdupper", 15), E("SRD", 0), E("SURR", 14)), // 38
        Stage(SIEN(Left), SIEN(Right), E("SULL", 11), E("SURR", 12), E("SLD", 14), E("SRD", 14)), // 39
        Stage(SIEN(Left), SIEN(Right), B("Cdlupper", 3), E("CENTERUP", 10), B("Crdupper", 3)), // 40
        Stage(SIEN(Left), SIEN(Right), E("SLC", 7), E("SRD", 7)), // 41
        Stage(SIEN(Left), SIEN(Right), E("Cupper", 5)), // 42
        Stage(SIEN(Left), SIEN(Right), E("Cdupper", 16), E("Crdupper", 15)), // 43
        Stage(SIEN(Left), SIEN(Right), E("SLU", 14), E("SRU", 13), E("CENTERUP", 9)), // 44
        Stage(SIEN(Left), SIEN(Right), E("SUL", 10), E("SUR", 10), E("Cdupper", 16)), // 45
        Stage(SIEN(Left), SIEN(Right), E("C", 8), E("Cupper", 3), E("SRD", 13)), // 46
        Stage(SIEN(Left), SIEN(Right), E("Cupper", 5)), // 47
        // Wave 48 spawns its first boss before the boxes.
        Stage(B("CM", 1), SIEN(Left), SIEN(Right), B("CM", 1)), // 48
        Stage(SI(Left), SI(Right), E("CENTERUP", 10), E("Cdlupper", 15), E("Crdupper", 15)), // 49
        Stage(SIEN(Left), SIEN(Right), E("SLU", 14), E("SRU", 13), E("SLU", 1), E("SRU", 11)), // 50
        Stage(SIEN(Left), SIEN(Right), B("CM", 6), E("SULL", 10), E("SURR", 10)), // 51
        Stage(SI(Left), SI(Right), E("C", 7), E("Cdupper", 6)), // 52
        Stage(SIEN(Left), SIEN(Right), E("SULL", 13), E("SURR", 9), E("C", 16)), // 53
        Stage(SIEN(Left), SIEN(Right), E("CM", 4), E("SULL", 12)), // 54
        Stage(SIEN(Left), SIEN(Right), E("SULL", 11), E("SURR", 1), E("SLD", 9)), // 55
        Stage(SIEN(Left), SIEN(Right), B("Cdupper", 7)), // 56
        Stage(SIEN(Left), SIEN(Right), B("CM", 6), E("SLC", 13), E("SRC", 9), E("SULL", 1)), // 57
        Stage(SI(Left), SI(Right), E("SLU", 1), E("SRU", 9), E("SLD", 13), E("SRD", 2)), // 58
        Stage(SIEN(Left), SIEN(Right), E("Cdlupper", 15), E("Crdupper", 15), E("C", 16)), // 59
        Stage(SIEN(Left), SIEN(Right), E("SLU", 0), E("SRC", 0), E("C", 16)), // 60
        Stage(SIEN(Left), SIEN(Right), E("SULL", 10), E("SUL", 10), E("SUR", 10), E("SURR", 10)), // 61
        Stage(SIEN(Left), SIEN(Right), E("C", 8), E("Cupper", 3), E("Cdlupper", 15), E("Crdupper", 5)), // 62
        Stage(SI(Left), SI(Right), E("CM", 4), B("CM", 6), E("SURR", 14)), // 63
        Stage(SI(Left), SI(Right), B("CM", 9)), // 64
    };

    /// <summary>The number of the wave drawn last.</summary>
    public int rch;

    /// <summary>
    /// Any wave can be the first one drawn, and between them the rows name 17 spawn points, so the
    /// table relies on all of those points from the start.
    /// </summary>
    protected override SpawnBinding Binding => SpawnBinding.Full;

    /// <summary>
    /// ManagerLevel9 returns its schedule length plus one for a finishing step; endurance has no
    /// such step, so the count is set beyond any stage a run would reach.
    /// </summary>
    protected override int StageCount => int.MaxValue;

    protected internal override void OnFrame()
    {
        // Comes before the test below because it can change `stage`: a field found clear then gets
        // its next wave in the same frame.
        ClearCheck();
        // True for 3, false for 3.5, so a wave is drawn once and not again on the frames that
        // follow while the stage stays at the half.
        if (stage == MathF.Floor(stage))
        {
            // Stored before the wave runs, so `rch` already holds the new number while the row's
            // actions execute.
            rch = ranchose();
            Wave(rch);
        }
    }

    /// <summary>
    /// Uses the stage index as the wave number, with no random draw and no change to `rch`. It only
    /// holds for 0 to 64; the OnFrame above goes straight to Wave instead.
    /// </summary>
    protected override void RunStage(int k) => Wave(k);

    /// <summary>A wave number from 0 to 64, each equally likely.</summary>
    public int ranchose() => Random.Range(0, 65);

    /// <summary>Spawns wave <paramref name="r"/> and moves to the half stage after it.</summary>
    public void Wave(int r)
    {
        // Runs the row's actions in the order written. An `r` outside 0 to 64 throws here, before
        // the stage has moved.
        Run(WaveTable[r]);
        // Takes a whole stage to its half, 3 to 3.5, which stops OnFrame from drawing again. 0.5
        // is exact in binary, so the comparison with Floor needs no tolerance. Call Wave on a
        // whole stage only: from 3.5 this would give 4, which reads as another wave due.
        stage += 0.5f;
    }

    /// <summary>
    /// Each fof method passes its own number to Wave, so it spawns at once without checking that
    /// the field is clear, and it moves the stage by a half just as a drawn wave does.
    /// </summary>
    public void fof0() => Wave(0);
    public void fof1() => Wave(1);
    public void fof2() => Wave(2);
    public void fof3() => Wave(3);
    public void fof4() => Wave(4);
    public void fof5() => Wave(5);
    public void fof6() => Wave(6);
    public void fof7() => Wave(7);
    public void fof8() => Wave(8);
    public void fof9() => Wave(9);
    public void fof10() => Wave(10);
    public void fof11() => Wave(11);
    public void fof12() => Wave(12);
    /// <summary>
    /// The same two enemies as wave 1; only the right box differs, SIEN here and SI there.
    /// </summary>
    public void fof13() => Wave(13);
    public void fof14() => Wave(14);
    public void fof15() => Wave(15);
    /// <summary>
    /// Row 16 equals row 15, so this single boss comes up with a chance of 2 in 65 per draw.
    /// </summary>
    public void fof16() => Wave(16);
    public void fof17() => Wave(17);
    public void fof18() => Wave(18);
    public void fof19() => Wave(19);
    public void fof20() => Wave(20);
    public void fof21() => Wave(21);
    public void fof22() => Wave(22);
    public void fof23() => Wave(23);
    public void fof24() => Wave(24);
    public void fof25() => Wave(25);
    public void fof26() => Wave(26);
    public void fof27() => Wave(27);
    public void fof28() => Wave(28);
    public void fof29() => Wave(29);
    public void fof30() => Wave(30);
    /// <summary>
    /// Row 31 equals row 20, and wave 9 differs from them only in its left box. A change meant for
    /// this enemy pair has to be made in each row.
    /// </summary>
    public void fof31() => Wave(31);
    public void fof32() => Wave(32);
    public void fof33() => Wave(33);
    public void fof34() => Wave(34);
    public void fof35() => Wave(35);
    public void fof36() => Wave(36);
    /// <summary>
    /// Row 37 repeats row 27, boxes included.
    /// </summary>
    public void fof37() => Wave(37);
    public void fof38() => Wave(38);
    public void fof39() => Wave(39);
    public void fof40() => Wave(40);
    public void fof41() => Wave(41);
    public void fof42() => Wave(42);
    public void fof43() => Wave(43);
    public void fof44() => Wave(44);
    public void fof45() => Wave(45);
    public void fof46() => Wave(46);
    public void fof47() => Wave(47);
    /// <summary>
    /// Both bosses use the point CM and the number 1, as in the sixth stage of ManagerLevel9, with
    /// the two boxes run between them.
    /// </summary>
    public void fof48() => Wave(48);
    public void fof49() => Wave(49);
    public void fof50() => Wave(50);
    public void fof51() => Wave(51);
    public void fof52() => Wave(52);
    public void fof53() => Wave(53);
    public void fof54() => Wave(54);
    public void fof55() => Wave(55);
    public void fof56() => Wave(56);
    public void fof57() => Wave(57);
    public void fof58() => Wave(58);
    public void fof59() => Wave(59);
    public void fof60() => Wave(60);
    /// <summary>
    /// The same four enemies as wave 33, but with SIEN boxes on both sides instead of SI.
    /// </summary>
    public void fof61() => Wave(61);
    public void fof62() => Wave(62);
    public void fof63() => Wave(63);
    /// <summary>
    /// 64 is the last row and matches the exclusive bound 65 in ranchose. A row added to the table
    /// is not drawn until that bound is raised, and with a row removed a draw of 64 would throw.
    /// </summary>
    public void fof64() => Wave(64);
}
