using static Trigon.Waves;

namespace Trigon;

/// <summary>
/// The boss challenge: eight stages of bosses back to back, each with two fresh item boxes, on a
/// clock that runs in game time until the last stage is cleared. Winning reports the time and the
/// score, marks the challenge done, pays one coin and shows the end scene.
/// </summary>
public sealed class ManagerLevel9 : LevelDirector
{
    public static readonly StageAction[][] Schedule =
    {
        Stage(SI(Left), SI(Right), B("Cdupper", 2)),
        Stage(SI(Left), SI(Right), B("C", 0)),
        Stage(SI(Left), SI(Right), B("Cupper", 8)),
        Stage(SI(Left), SI(Right), B("Cdupper", 4), B("C", 5)),
        Stage(SI(Left), SI(Right), B("Cdlupper", 3), E("CENTERUP", 10), B("Crdupper", 3)),
        Stage(B("CM", 1), SI(Left), SI(Right), B("CM", 1)),
        Stage(SI(Left), SI(Right), B("Cdupper", 7)),
        Stage(SI(Left), SI(Right), B("CM", 9)),
    };

    /// <summary>The challenge clock in seconds; its start is a setting of the director's template.</summary>
    public float timerend;

    private manageBossCh? clock;

    protected override SpawnBinding Binding => SpawnBinding.Full;

    protected override int StageCount => Schedule.Length + 1;

    protected internal override void OnCreate()
    {
        base.OnCreate();
        clock = GetComponent<manageBossCh>();
    }

    protected internal override void OnFrame()
    {
        // The clock reads the stage as it was at the start of the frame.
        if (stage < 8)
        {
            timerend += DeltaTime;
        }
        ClearCheck();
        RunWholeStage();
    }

    protected override void RunStage(int k)
    {
        if (k < Schedule.Length)
        {
            Run(Schedule[k]);
            return;
        }
        stageClearText();
        if (clock is not null)
        {
            clock.checkH();
            clock.SaveScore();
            clock.SaveScoreBC();
        }
        structfull.boss = true;
        coinmanager.addcoins(1);
        persistance.SaveShips();
        spawncoin();
        StartRoutine(EndGame());
        levelStruct.level = 0;
    }
}
