namespace Trigon;

/// <summary>On "BuyerGuide" of the ship store: remembers the ship whose dialog was opened last.</summary>
public sealed class whichshipbuyFun : Component
{
    /// <summary>0 stingray, 1 V-ship, 2 modified stingray, 3 modified V-ship.</summary>
    public int wship;

    public SceneObject? bcanvas;

    protected internal override void OnCreate() => bcanvas = Find("buyorunlockcanvas");

    public void chosesg() => Chose(0);

    public void chosevs() => Chose(1);

    public void chosesgm() => Chose(2);

    public void chosevsm() => Chose(3);

    /// <summary>Opens the dialog when it is closed, closes it when it is open.</summary>
    public void canvasboru() => buyOrUnlock.Toggle(bcanvas);

    private void Chose(int index)
    {
        wship = index;
        canvasboru();
    }
}
