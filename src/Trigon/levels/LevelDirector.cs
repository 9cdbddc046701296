namespace Trigon;

/// <summary>Which spawn points a director binds at creation, beyond the base set.</summary>
public enum SpawnBinding
{
    /// <summary>"rocketController", "SLU", "SLD", "SRU", "SRD", "SUL", "SUR", "TEXTDOWN", "C", "Cupper", "itemerL", "itemerR", "Cdupper", "CENTERUP".</summary>
    Base,

    /// <summary>The base set plus "SULL", "SURR", "SLC", "SRC" and "CM".</summary>
    Wide,

    /// <summary>As <see cref="Wide"/> plus the small-enemy spawners of "Cdlupper" and "Crdupper".</summary>
    WideCorners,

    /// <summary>As <see cref="WideCorners"/> plus the boss spawners of "Cdlupper" and "Crdupper".</summary>
    Full,
}

/// <summary>
/// The level director's stage machine, shared by every level and mode. Each frame: on a half
/// stage, count the objects tagged "enem" and move to the next whole stage on the first frame
/// there are none; on a whole stage that has an entry, run it and move to the half stage after
/// it. So wave 0 comes on the director's first frame, and each next wave on the very frame the
/// field is found clear. What differs between directors is their schedule and their end.
/// </summary>
public abstract class LevelDirector : Component
{
    /// <summary>Stage counter, in steps of 0.5: k means wave k is due, k + 0.5 that it is out.</summary>
    public float stage;

    /// <summary>Where the coin text is spawned.</summary>
    public Vector3 position = new(-0.5f, 1, 0);

    public Template? cointext;

    public Template? SCtext;

    /// <summary>The objects tagged "enem" found by the last count.</summary>
    public readonly List<SceneObject> enemsin = new(EnemyRoom);

    /// <summary>Room for the most enemies a wave puts on the field at once, with margin, so the count never grows the list mid-level.</summary>
    private const int EnemyRoom = 64;

    /// <summary>The scene object "TEXTDOWN".</summary>
    public SceneObject? Text;

    public spawnRockets? SRO;
    public spawnLittleEnems? SLU;
    public spawnLittleEnems? SLD;
    public spawnLittleEnems? SRU;
    public spawnLittleEnems? SRD;
    public spawnLittleEnems? SUL;
    public spawnLittleEnems? SUR;
    public spawnLittleEnems? SULL;
    public spawnLittleEnems? SURR;
    public spawnLittleEnems? SLC;
    public spawnLittleEnems? SRC;
    public spawnBoss? C;
    public spawnLittleEnems? Clit;
    public spawnBoss? Cupper;
    public spawnLittleEnems? CUlit;
    public spawnItems? itemerL;
    public spawnItems? itemerR;
    public spawnBoss? Cdupper;
    public spawnLittleEnems? CdupperLit;
    public spawnLittleEnems? CUP;
    public spawnBoss? CUPB;
    public spawnLittleEnems? CM;
    public spawnBoss? CMB;
    public spawnLittleEnems? Cdlupper;
    public spawnLittleEnems? Crdupper;
    public spawnBoss? CdlupperB;
    public spawnBoss? CrdupperB;

    /// <summary>Which spawn points this director binds.</summary>
    protected abstract SpawnBinding Binding { get; }

    /// <summary>The number of whole stages that have an entry (0 to Count - 1).</summary>
    protected abstract int StageCount { get; }

    /// <summary>Runs the entry of whole stage <paramref name="k"/> (0 ≤ k &lt; <see cref="StageCount"/>).</summary>
    protected abstract void RunStage(int k);

    // ---- binding ----------------------------------------------------------------------------

    /// <summary>The director running now in <paramref name="world"/> (the last one created), for summaries and tools.</summary>
    public static LevelDirector? ActiveIn(World world) => PlayState.Of(world).Director;

    protected internal override void OnCreate()
    {
        PlayState.Of(World).Director = this;
        BindSpawnPoints();
    }

    protected internal override void OnRemove()
    {
        var state = PlayState.Of(World);
        if (state.Director == this)
        {
            state.Director = null;
        }
    }

    protected virtual void BindSpawnPoints()
    {
        SRO = Bind<spawnRockets>("rocketController");
        SLU = Bind<spawnLittleEnems>("SLU");
        SLD = Bind<spawnLittleEnems>("SLD");
        SRU = Bind<spawnLittleEnems>("SRU");
        SRD = Bind<spawnLittleEnems>("SRD");
        SUL = Bind<spawnLittleEnems>("SUL");
        SUR = Bind<spawnLittleEnems>("SUR");
        Text = Find("TEXTDOWN");
        if (Text is null)
        {
            Log.Error($"{GetType().Name}: the scene has no \"TEXTDOWN\"");
        }
        C = Bind<spawnBoss>("C");
        Clit = Bind<spawnLittleEnems>("C");
        Cupper = Bind<spawnBoss>("Cupper");
        CUlit = Bind<spawnLittleEnems>("Cupper");
        itemerL = Bind<spawnItems>("itemerL");
        itemerR = Bind<spawnItems>("itemerR");
        Cdupper = Bind<spawnBoss>("Cdupper");
        CdupperLit = Bind<spawnLittleEnems>("Cdupper");
        CUP = Bind<spawnLittleEnems>("CENTERUP");
        CUPB = Bind<spawnBoss>("CENTERUP");
        if (Binding >= SpawnBinding.Wide)
        {
            SULL = Bind<spawnLittleEnems>("SULL");
            SURR = Bind<spawnLittleEnems>("SURR");
            SLC = Bind<spawnLittleEnems>("SLC");
            SRC = Bind<spawnLittleEnems>("SRC");
            CM = Bind<spawnLittleEnems>("CM");
            CMB = Bind<spawnBoss>("CM");
        }
        if (Binding >= SpawnBinding.WideCorners)
        {
            Cdlupper = Bind<spawnLittleEnems>("Cdlupper");
            Crdupper = Bind<spawnLittleEnems>("Crdupper");
        }
        if (Binding >= SpawnBinding.Full)
        {
            CdlupperB = Bind<spawnBoss>("Cdlupper");
            CrdupperB = Bind<spawnBoss>("Crdupper");
        }
    }

    /// <summary>The component <typeparamref name="T"/> of the scene object <paramref name="name"/>; an absent one is logged and left empty.</summary>
    protected T? Bind<T>(string name) where T : Component
    {
        var found = Find(name)?.GetComponent<T>();
        if (found is null)
        {
            Log.Error($"{GetType().Name}: the scene has no \"{name}\" with {typeof(T).Name}");
        }
        return found;
    }

    // ---- the stage machine ------------------------------------------------------------------

    protected internal override void OnFrame()
    {
        ClearCheck();
        RunWholeStage();
    }

    /// <summary>On a half stage: count the enemies, and move on when there are none.</summary>
    protected void ClearCheck()
    {
        if (stage - MathF.Floor(stage) == 0.5f)
        {
            CheckEnems();
        }
    }

    /// <summary>On a whole stage with an entry: run it, then move to the half stage after it.</summary>
    protected void RunWholeStage()
    {
        if (stage != MathF.Floor(stage) || stage < 0 || stage >= StageCount)
        {
            return;
        }
        RunStage((int)stage);
        RunRecord.Of(World).Wave();
        stage += 0.5f;
    }

    public void CheckEnems()
    {
        enemsin.Clear();
        foreach (var o in FindAllWithTag("enem"))
        {
            enemsin.Add(o);
        }
        if (enemsin.Count == 0)
        {
            stage += 0.5f;
        }
    }

    /// <summary>Runs one schedule entry's calls in order.</summary>
    protected void Run(StageAction[] actions)
    {
        foreach (var a in actions)
        {
            Perform(a);
        }
    }

    protected void Perform(StageAction a)
    {
        switch (a.Kind)
        {
            case StageActionKind.Enemy:
                Need(EnemySpawner(a.Point), a)?.SpawnEnem(a.Index);
                break;
            case StageActionKind.Boss:
                Need(BossSpawner(a.Point), a)?.Boss(a.Index);
                break;
            case StageActionKind.Halo:
                Need(HaloSpawner(a.Point), a)?.SpawnH(a.Index);
                break;
            case StageActionKind.Box:
                Need(ItemSpawner(a.Point), a)?.SI();
                break;
            case StageActionKind.BoxEN:
                Need(ItemSpawner(a.Point), a)?.SIEN();
                break;
            case StageActionKind.Text:
                Need(Text?.GetComponent<spawnText>(), a)?.Display(a.Index, a.At);
                break;
        }
    }

    private T? Need<T>(T? spawner, StageAction a) where T : class
    {
        if (spawner is null)
        {
            Log.Error($"{GetType().Name} stage {stage}: cannot run {a}: the spawn point is not bound");
        }
        return spawner;
    }

    protected spawnLittleEnems? EnemySpawner(string point) => point switch
    {
        "SLU" => SLU,
        "SLD" => SLD,
        "SRU" => SRU,
        "SRD" => SRD,
        "SUL" => SUL,
        "SUR" => SUR,
        "SULL" => SULL,
        "SURR" => SURR,
        "SLC" => SLC,
        "SRC" => SRC,
        "C" => Clit,
        "Cupper" => CUlit,
        "Cdupper" => CdupperLit,
        "CENTERUP" => CUP,
        "CM" => CM,
        "Cdlupper" => Cdlupper,
        "Crdupper" => Crdupper,
        _ => null,
    };

    protected spawnBoss? BossSpawner(string point) => point switch
    {
        "C" => C,
        "Cupper" => Cupper,
        "Cdupper" => Cdupper,
        "CENTERUP" => CUPB,
        "CM" => CMB,
        "Cdlupper" => CdlupperB,
        "Crdupper" => CrdupperB,
        _ => null,
    };

    protected virtual spawnHalo? HaloSpawner(string point) => null;

    private spawnItems? ItemSpawner(string side) => side switch
    {
        Waves.Left => itemerL,
        Waves.Right => itemerR,
        _ => null,
    };

    // ---- shared operations ------------------------------------------------------------------

    public void stageClearText()
    {
        if (SCtext is not null)
        {
            World.Spawn(SCtext, new Vector3(-1.3f, 0, 0));
        }
    }

    public void spawncoin()
    {
        if (cointext is not null)
        {
            World.Spawn(cointext, position, Object.Rotation);
        }
    }

    /// <summary>Waits 4 s of game time, then loads the gameplay scene again (the next level).</summary>
    public IEnumerator<float> changeLevel()
    {
        yield return 4f;
        World.LoadScene("transparency");
    }

    /// <summary>Waits 4 s of game time, then loads the end scene.</summary>
    public IEnumerator<float> EndGame()
    {
        yield return 4f;
        World.LoadScene("endScene");
    }

    public void ChangelevelprogWhole() => stage += 1;

    public void Changelevelprog() => stage += 0.5f;

    public void ResetLevel() => levelStruct.level = 0;

    /// <summary>The end of campaign levels 1 to 7: one coin, saved, and the next level 4 s later.</summary>
    protected void LevelAdvanceEnd(Action? report = null)
    {
        stageClearText();
        report?.Invoke();
        coinmanager.addcoins(1);
        persistance.SaveShips();
        spawncoin();
        StartRoutine(changeLevel());
        levelStruct.level += 1;
    }

    /// <summary>
    /// The end of a game (the campaign's last level, the halo challenge): score first, then the
    /// stage-clear text, the achievement, the completion flag, two coins, saved, and the end scene.
    /// </summary>
    protected void GameFinishEnd(Action saveScore, Action gamebeat)
    {
        saveScore();
        stageClearText();
        if (!DailyRun.IsOn(World))
        {
            gamebeat(); // the daily run, begun part way, does not finish the campaign
            structfull.hist = true;
        }
        coinmanager.addcoins(2);
        persistance.SaveShips();
        spawncoin();
        StartRoutine(EndGame());
        levelStruct.level = 0;
    }
}

/// <summary>A director that plays a fixed table: stages 0 to n - 1 are waves, stage n is its end.</summary>
public abstract class ScheduledDirector : LevelDirector
{
    /// <summary>The waves, by stage.</summary>
    protected abstract StageAction[][] Schedule { get; }

    protected override int StageCount => Schedule.Length + 1;

    protected override void RunStage(int k)
    {
        if (k < Schedule.Length)
        {
            Run(Schedule[k]);
        }
        else
        {
            End();
        }
    }

    /// <summary>The last stage's actions.</summary>
    protected abstract void End();
}
