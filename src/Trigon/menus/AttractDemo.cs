using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Trigon.Content;

namespace Trigon;

/// <summary>
/// The title's demo: the game's own pilot flies the first ship through a random campaign level
/// under a DEMO banner, until any input (or <see cref="MaxSeconds"/>, or the run's end) takes the
/// game back to the title.
/// <para>A demo leaves no trace: while it runs (<see cref="Running"/>) the progress file, the
/// options, achievements and scores are not written (their writers ask this first), and the
/// records it changed in memory (coins paid, level, ship, score) are put back as they were.</para>
/// </summary>
public sealed class AttractDemo : Component
{
    public const string ObjectName = "attractdemo";
    public const float MaxSeconds = 45f;
    public const int SortOrder = 980;

    /// <summary>The records' public static fields (named one by one, so a trimmed build keeps them).</summary>
    private static readonly FieldInfo[][] Records =
    {
        FieldsOf(typeof(playerStruct)), FieldsOf(typeof(levelStruct)), FieldsOf(typeof(shipChooser)), FieldsOf(typeof(shipstruct)), FieldsOf(typeof(gmstruct)),
        FieldsOf(typeof(structfull)), FieldsOf(typeof(coinmanager)), FieldsOf(typeof(gameOver)), FieldsOf(typeof(unlockedgamemodes)),
    };

    private static FieldInfo[] FieldsOf([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields)] Type t) =>
        t.GetFields(BindingFlags.Public | BindingFlags.Static);

    /// <summary>True from the demo's start until the title is back, in the running world: nothing may be saved or reported.</summary>
    public static bool Running => World.Current is { } world && RunningIn(world);

    /// <summary>True while a demo runs in <paramref name="world"/>.</summary>
    public static bool RunningIn(World world) => RunningIn(PlayState.Of(world));

    internal static bool RunningIn(PlayState state) => state.Demo is { } c && !c.Object.IsRemoved;

    private IInputSource? playerInput;
    private DemoInput? input;
    private (FieldInfo Field, object? Value)[] saved = Array.Empty<(FieldInfo, object?)>();
    private bool invulnerableBefore;
    private int frames;
    private bool ending;
    private UiLabel? hint;

    /// <summary>The level index the demo plays (0 to 7).</summary>
    public int Level { get; private set; }

    /// <summary>Starts a demo from the title: the pilot takes the controls, the level loads.</summary>
    public static void Start(World world)
    {
        if (RunningIn(world))
        {
            return;
        }
        var o = world.Spawn(Banner, Vector3.Zero);
        world.KeepAcrossLoads(o);
        o.GetComponent<AttractDemo>()!.Begin();
    }

    private void Begin()
    {
        var state = PlayState.Of(World);
        state.Demo = this;
        saved = Records.SelectMany(fields => fields)
            .Where(f => !f.IsLiteral && !f.IsInitOnly && f.FieldType.IsValueType)
            .Select(f => (f, f.GetValue(null))).ToArray();
        invulnerableBefore = state.Invulnerable;
        playerInput = World.Input;
        input = new DemoInput(playerInput);
        World.Input = input;

        Level = World.Random.Range(0, 8);
        levelStruct.level = Level;
        ShipChoice.TryChoose("triangle");
        gameOver.iscont = true;
        state.Invulnerable = true; // a demo shows play, not a game over
        hint = Object.FindChild("demohint")?.GetComponent<UiLabel>();
        World.Log.Info($"demo: level {Level + 1}, until any input");
        World.LoadScene(GameplayScene.Name);
    }

    protected internal override void OnFrame()
    {
        frames++;
        if (hint is not null)
        {
            hint.Color = hint.Color.WithAlpha((frames / 40) % 2 == 0 ? 1f : 0.35f); // "press any key" blinks
        }
        if (!ending)
        {
            var left = input is { Interrupted: true } || frames > MaxSeconds * 60
                || (frames > 2 && World.ActiveScene != GameplayScene.Name && !World.SceneLoadPending);
            if (left)
            {
                End();
            }
            return;
        }
        if (World.ActiveScene == TitleScene.Name && !World.SceneLoadPending)
        {
            Restore();
            PlayState.Of(World).Demo = null;
            World.Destroy(Object);
        }
    }

    /// <summary>Hands the controls back and loads the title; the records are put back once it is there.</summary>
    public void End()
    {
        if (ending)
        {
            return;
        }
        ending = true;
        World.Input = playerInput ?? new NoInput();
        // Let go of what the pilot held: a source that only writes its own changes would keep it down.
        World.InputState.ReleaseAll();
        World.InputState.UiEvents.Clear();
        Restore();
        Time.TimeScale = 1f;
        World.LoadScene(TitleScene.Name);
    }

    private void Restore()
    {
        foreach (var (field, value) in saved)
        {
            field.SetValue(null, value);
        }
        PlayState.Of(World).Invulnerable = invulnerableBefore;
    }

    protected internal override void OnRemove()
    {
        var state = PlayState.Of(World);
        if (ReferenceEquals(state.Demo, this))
        {
            state.Demo = null; // removed under a running demo
        }
    }

    /// <summary>The demo's object: the controller and its banner, over play and under the services screens.</summary>
    private static readonly Template Banner = new(ObjectName, o => o
        .With<Canvas>(c => c.SortOrder = SortOrder)
        .With<AttractDemo>()
        .Child("demopanel", p => p.With<UiImage>(i =>
        {
            i.SpriteId = "panel";
            i.Center = new Vector2(360, 178);
            i.Size = new Vector2(300, 96);
            i.Color = new Rgba(1f, 1f, 1f, 0.9f);
        }))
        .Child("demodot", p => p.With<UiImage>(i =>
        {
            i.SpriteId = "orb";
            i.Center = new Vector2(262, 160);
            i.Size = new Vector2(22, 22);
            i.Color = BasicArt.Magenta;
            i.Order = 1;
        }))
        .Child("demotitle", p => p.With<UiLabel>(l =>
        {
            l.Text = "DEMO";
            l.FontSize = 40;
            l.Center = new Vector2(372, 160);
            l.Size = new Vector2(200, 48);
            l.Color = MenuLook.Text;
            l.Order = 2;
        }))
        .Child("demohint", p => p.With<UiLabel>(l =>
        {
            l.Text = "press any key";
            l.FontSize = 22;
            l.Center = new Vector2(360, 202);
            l.Size = new Vector2(280, 30);
            l.Color = BasicArt.Amber;
            l.Order = 2;
        })));
}

/// <summary>
/// The demo's input: what the player does only ends the demo (it never reaches the game), and the
/// pilot flies the ship.
/// </summary>
internal sealed class DemoInput : IInputSource
{
    private readonly IInputSource player;
    private readonly InputState real = new();
    private readonly Autopilot pilot = new();
    private Vector2? lastPointer;
    private bool seen;

    public DemoInput(IInputSource player) => this.player = player;

    /// <summary>The player has touched something since the demo began.</summary>
    public bool Interrupted { get; private set; }

    public void Sample(InputState state, World world)
    {
        real.UiEvents.Clear();
        real.KeyPressed = null;
        real.PadPressed = null;
        real.Typed.Clear();
        player.Sample(real, world);
        if (real.UiEvents.Count > 0 || real.TouchCount > 0 || real.KeyPressed is not null || real.PadPressed is not null || real.Typed.Count > 0 || AttractMode.AnyHeld(real)
            || (seen && real.Pointer != lastPointer))
        {
            Interrupted = true;
        }
        lastPointer = real.Pointer;
        seen = true;
        state.UiEvents.Clear();
        state.ReleaseAll();
        state.KeyPressed = null;
        state.PadPressed = null;
        state.Typed.Clear();
        state.Pointer = null;
        pilot.Sample(state, world);
    }
}
