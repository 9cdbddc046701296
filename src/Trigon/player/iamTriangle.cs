namespace Trigon;

/// <summary>
/// The ship's set-up: <see cref="initme"/> writes the starting statistics of the ship's type
/// (found by its object's name) into <see cref="playerStruct"/>. It runs when a run starts: at
/// creation for level indexes 0, 8 and 9, on the first frame for 0, 8, 9 and 10. Other campaign
/// levels carry the statistics of the level before, power-ups included.
/// </summary>
public sealed class iamTriangle : Component
{
    private readonly List<constantShoot> guns = new();

    protected internal override void OnCreate()
    {
        if (levelStruct.level is 0 or 8 or 9)
        {
            initme();
        }
    }

    protected internal override void OnFirstFrame()
    {
        if (levelStruct.level is 0 or 8 or 9 or 10)
        {
            initme();
        }
    }

    public void initme()
    {
        var name = Object.Name;
        if (ShipType.ByObjectName(name) is not { } row)
        {
            return;
        }
        if (name == "triangle")
        {
            Log.Debug("triangle");
        }
        playerStruct.phealth = row.Health;
        playerStruct.lives = row.Lives + Difficulty.Row.ExtraLives;
        playerStruct.speed = row.Speed;
        playerStruct.speedb = row.BulletSpeed;
        playerStruct.shootfreq = row.ShootFreq;
        playerStruct.damage = row.Damage;
        ResetGuns(row.ShootFreq);
        if (name != "triangle")
        {
            GetComponent<invertmeBegin>()?.InvertMe();
        }
    }

    /// <summary>The guns time their shots on their own interval; a set-up starts them all on the type's.</summary>
    private void ResetGuns(float interval)
    {
        guns.Clear();
        CollectGuns(Object, guns);
        foreach (var gun in guns)
        {
            gun.timeinbet = interval;
        }
    }

    internal static void CollectGuns(SceneObject o, List<constantShoot> into)
    {
        o.GetComponents(into);
        for (var i = 0; i < o.ChildCount; i++)
        {
            CollectGuns(o.GetChild(i), into);
        }
    }
}
