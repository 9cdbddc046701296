using System.Numerics;
using Trigon.Content;
using Trigon.Platform;
using Trigon.Tests.Fixture;

namespace Trigon.Tests.Player;

/// <summary>
/// The gameplay scene's ship and controls (and nothing else: no director, no enemies), with a
/// chosen ship and level index. The records are reset before and after. A test writes touches
/// and held buttons straight into the world's input state. With <c>traces</c> the log keeps the
/// debug lines too.
/// </summary>
internal sealed class ShipFixture : IDisposable
{
    private readonly TestGame game;

    public ShipFixture(string? ship = "triangle", int level = 0, bool iscont = true, Action? records = null, ulong seed = 1, bool traces = false)
    {
        var scenes = new SceneCatalog();
        scenes.Add(new Scene("transparency", PlayerSceneObjects.AddTo) { Camera = GameplayScene.View });
        game = TestGame.Builder()
            .Seed(seed)
            .Scenes(scenes)
            .Art(GameContent.BuildArt())
            .Records(() =>
            {
                if (ship is not null)
                {
                    Assert.True(ShipChoice.TryChoose(ship));
                }
                levelStruct.level = level;
                gameOver.iscont = iscont;
                records?.Invoke();
            })
            .Build();
        game.Log.DebugEnabled = traces;
        game.Load("transparency");
    }

    public World World => game.World;

    public GameLog Log => game.Log;

    public SceneObject? Ship => World.FindWithTag("Player");

    public SceneObject TheShip => Ship ?? throw new InvalidOperationException("no ship");

    public playerHealth Health => TheShip.GetComponent<playerHealth>()!;

    public Animator Anim => TheShip.GetComponent<Animator>()!;

    public Collider ShipCollider => TheShip.GetComponent<Collider>()!;

    public constantShoot MainGun => TheShip.GetChild(0).GetComponent<constantShoot>()!;

    public double Seconds => World.Time.GameTime;

    public void Tick(int frames = 1) => World.Run(frames);

    /// <inheritdoc cref="TestGame.RunUntil(Func{bool}, int, string, Action?)"/>
    public int RunUntil(Func<bool> condition, int maxFrames, string because, Action? eachFrame = null) =>
        game.RunUntil(condition, maxFrames, because, eachFrame);

    /// <summary>Runs frames until <paramref name="seconds"/> more of game time have passed.</summary>
    public void RunFor(double seconds)
    {
        var end = World.Time.GameTime + seconds - 1e-6;
        while (World.Time.GameTime < end)
        {
            World.Tick();
        }
    }

    /// <summary>Holds one touch at a world x (on the ship's line) from now on; null lifts it.</summary>
    public void TouchAt(float? worldX)
    {
        var input = World.InputState;
        input.TouchCount = worldX is null ? 0 : 1;
        if (worldX is not null)
        {
            input.Touch0 = World.Camera.WorldToScreen(new Vector3(worldX.Value, -3, 0));
        }
    }

    public void Hold(string button, bool held) => World.InputState.SetButton(button, held);

    /// <summary>Presses (or lets go of) an on-screen button by its object's name; delivered in the next frame.</summary>
    public void PressButton(string objectName, bool down = true) =>
        World.InputState.UiEvents.Add(new UiEvent(down ? UiEventKind.NamedDown : UiEventKind.NamedUp, default, objectName));

    public void PlaceShip(float x) => TheShip.Position = new Vector3(x, -3, 0);

    /// <summary>Spawns a small enemy bullet on the ship; its contact begins in the next physics step.</summary>
    public SceneObject EnemyBulletOnShip(float damage = 1f) => World.Spawn(new Template("enshot", o => o
        .Tagged("enbullet")
        .With<CircleCollider>(c => c.Radius = 0.1f)
        .With<damagePlayer>(d => d.damage = damage)), TheShip.Position);

    public int VisibleIcons(string prefix)
    {
        var n = 0;
        for (var i = 1; i <= 5; i++)
        {
            if (World.Find(prefix + i)!.GetComponent<Sprite>()!.Visible)
            {
                n++;
            }
        }
        return n;
    }

    public void Dispose() => game.Dispose();
}
