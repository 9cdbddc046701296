namespace Trigon;

/// <summary>On "GMbuyerguide" of the mode store: remembers the mode whose dialog was opened last.</summary>
public sealed class whichGameMode : Component
{
    /// <summary>0 endurance, 1 boss challenge.</summary>
    public int wgm;

    public SceneObject? bcanvas;

    protected internal override void OnCreate() => bcanvas = Find("buyorunlockcanvas");

    public void chosend()
    {
        wgm = 0;
        canvasboru();
    }

    public void chosebc()
    {
        wgm = 1;
        canvasboru();
    }

    /// <summary>Opens the dialog when it is closed, closes it when it is open.</summary>
    public void canvasboru() => buyOrUnlock.Toggle(bcanvas);
}
