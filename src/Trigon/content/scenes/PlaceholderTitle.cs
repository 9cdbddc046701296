/*
 * Builds a small demonstration scene from the components declared below it. Dropper spawns orbs
 * from the Orb template, Faller moves them down, and PaddleSweep moves the paddle across their
 * path. A touch is handled on both sides: Faller ends the orb, and ContactCounter adds one and
 * writes to the "caught" label, which it finds by name. Movement runs in physics steps except for
 * FrameSpin, which runs per frame. PlayButton leaves for the gameplay scene.
 */
using System.Numerics;
using Trigon.Platform;

namespace Trigon.Content;

/// <summary>
/// The engine's show scene, standing in for the title: a mark that turns a fixed step per frame,
/// diamonds that circle per physics step, orbs that fall and vanish in a burst when they touch
/// the paddle, and a button that counts its presses.
/// </summary>
public static class PlaceholderTitle
{
    /// <summary>
    /// Each orb is spawned from this template. The "orb" tag is what ContactCounter checks, and the
    /// emitter is what Faller plays on a catch, so both are needed for a catch to count and burst.
    /// </summary>
    public static readonly Template Orb = new("orb", o => o
        .Tagged("orb")
        .With<Sprite>(s => { s.SpriteId = "orb"; s.Order = 5; })
        .With<CircleCollider>(c => c.Radius = 0.28f)
        .With<Faller>()
        .With<ParticleEmitter>(p => { p.ColorStart = BasicArt.Amber; p.Count = 28; }));

    public static readonly Scene Scene = new("introScreen", Lay, "IntroScreen")
    {
        Camera = CameraSetup.Default,
    };

    private static void Lay(SceneLayout scene)
    {
        Starfield.AddTo(scene, 90);
        scene.Add("persistance", o => o.With<persistance>());
        scene.Add("resetStructs", o => o.With<resetStructs>());
        scene.Add("starttime", o => o.With<starttime>());
        ServicesSceneObjects.AddToTitle(scene);

        scene.Add("mark", o => o
            .At(0, 2.6f)
            .Scaled(1.6f, 1.6f)
            .With<Sprite>(s => { s.SpriteId = "triangle-mark"; s.Order = 2; })
            .With<FrameSpin>(f => f.DegreesPerFrame = 1.5f));

        for (var i = 0; i < 3; i++)
        {
            // Declared inside the loop so that each lambda captures its own value: 0, 120 and 240
            // degrees, which spaces the three diamonds evenly.
            var phase = i * 120f;
            scene.Add("diamond", o => o
                .At(0, 2.6f)
                .With<Sprite>(s => { s.SpriteId = "diamond"; s.Order = 3; })
                .With<StepOrbit>(st => { st.Center = new Vector2(0, 2.6f); st.Radius = 2.1f; st.PhaseDegrees = phase; }));
        }

        // The "paddle" tag is what Faller tests before it ends an orb.
        scene.Add("paddle", o => o
            .At(0, -3.2f)
            .Tagged("paddle")
            .With<Sprite>(s => { s.SpriteId = "paddle"; s.Order = 4; })
            .With<BoxCollider>(b => b.Size = new Vector2(2.3f, 0.5f))
            .With<PaddleSweep>()
            .With<ContactCounter>());

        scene.Add("dropper", o => o
            .At(0, 6.6f)
            .With<Dropper>(d => d.Orb = Orb));

        scene.Add("canvas", o => o
            .With<Canvas>()
            .Child("title", t => t.With<UiLabel>(l =>
            {
                l.Text = "TRIGON";
                l.FontSize = 96;
                l.Center = new Vector2(360, 120);
                l.Size = new Vector2(600, 110);
                l.Color = BasicArt.Cyan;
            }))
            .Child("subtitle", t => t.With<UiLabel>(l =>
            {
                l.Text = "engine preview";
                l.FontSize = 30;
                l.Center = new Vector2(360, 190);
                l.Size = new Vector2(600, 40);
                l.Color = new Rgba(0.8f, 0.85f, 1f, 0.8f);
            }))
            .Child("caught", t => t.With<UiLabel>(l =>
            {
                l.Text = "caught = 0";
                l.FontSize = 30;
                l.Center = new Vector2(360, 700);
                l.Size = new Vector2(600, 40);
                l.Color = BasicArt.Amber;
            }))
            .Child("pressme", b => b
                .With<Button>(btn =>
                {
                    btn.Text = "PRESS ME";
                    btn.Center = new Vector2(200, 860);
                    btn.Size = new Vector2(300, 90);
                })
                .With<PressCounter>())
            .Child("play", b => b
                .With<Button>(btn =>
                {
                    btn.Text = "PLAY";
                    btn.Center = new Vector2(520, 860);
                    btn.Size = new Vector2(300, 90);
                })
                .With<PlayButton>()));
    }
}

/// <summary>Turns its object a fixed step every frame, whatever the time scale.</summary>
public sealed class FrameSpin : Component
{
    public float DegreesPerFrame = 1f;

    /// <summary>
    /// The angle is not scaled by time, so the speed follows the frame rate: at 1.5 degrees the
    /// mark needs 240 frames for a full turn.
    /// </summary>
    protected internal override void OnFrame() => Object.Rotate(DegreesPerFrame);
}

/// <summary>Circles a centre, advancing a fixed angle every physics step.</summary>
public sealed class StepOrbit : Component
{
    public Vector2 Center;
    public float Radius = 2f;
    public float PhaseDegrees;
    public float DegreesPerSecond = 60f;

    protected internal override void OnStep()
    {
        // Degrees per second times the step's length gives the same advance each step; at 60
        // degrees per second a circuit takes 6 seconds of game time.
        PhaseDegrees += DegreesPerSecond * GameClock.StepLength;
        var (s, c) = MathF.SinCos(PhaseDegrees * (MathF.PI / 180f));
        // The height is squeezed to 0.45 of the radius, so the path is an ellipse. With radius 2.1
        // around y 2.6, x runs from -2.1 to 2.1 and y from about 1.66 to 3.55.
        Object.LocalPosition = new Vector3(Center.X + (c * Radius), Center.Y + (s * Radius * 0.45f), 0);
        Object.LocalRotation = -PhaseDegrees;
    }
}

/// <summary>Sweeps the paddle from side to side, per physics step.</summary>
public sealed class PaddleSweep : Component
{
    public float Speed = 3f;
    public float Limit = 3.2f;
    private float direction = 1f;

    protected internal override void OnStep()
    {
        var p = Object.LocalPosition;
        p.X += direction * Speed * GameClock.StepLength;
        // The turn comes after the move, so the paddle may pass Limit by less than one step. The
        // next step, equally long, carries it back inside, which keeps it from turning again at
        // once.
        if (p.X > Limit || p.X < -Limit)
        {
            direction = -direction;
        }
        // p is a copy of the position, so the move takes effect only when it is written back.
        Object.LocalPosition = p;
    }
}

/// <summary>Counts the orbs that touched the paddle and shows the count.</summary>
public sealed class ContactCounter : Component
{
    public int Caught;
    private UiLabel? label;

    /// <summary>
    /// Looked up once by object name. Without a match the label stays null and touches are still
    /// counted, just not shown.
    /// </summary>
    protected internal override void OnCreate() => label = Find("caught")?.GetComponent<UiLabel>();

    protected internal override void OnContactBegin(Collider other)
    {
        // Other colliders are ignored, so only objects tagged "orb" raise the count.
        if (!other.Object.CompareTag("orb"))
        {
            return;
        }
        Caught++;
        label?.Buffer.SetNumber("caught = ", Caught);
    }
}

/// <summary>Drops an orb from a random x every 0.7 s of game time.</summary>
public sealed class Dropper : Component
{
    public Template? Orb;
    public float Every = 0.7f;

    protected internal override void OnFirstFrame() => StartRoutine(Drop());

    /// <summary>
    /// Waits before each drop, so the first orb comes after 0.7 s and not at once. Every and Orb
    /// are read anew each round: a changed interval applies from the next wait, and a null Orb
    /// skips the drop without ending the routine.
    /// </summary>
    private IEnumerator<float> Drop()
    {
        while (true)
        {
            yield return Every;
            if (Orb is not null)
            {
                // The x range equals the paddle's default sweep limit of 3.2, so orbs fall over
                // the stretch its centre covers. The height is the dropper's own, 6.6 in this
                // scene.
                Spawn(Orb, new Vector3(Random.Range(-3.2f, 3.2f), Object.Position.Y, 0));
            }
        }
    }
}

/// <summary>Falls a fixed distance per physics step; bursts and goes on touching the paddle, goes below the screen.</summary>
public sealed class Faller : Component
{
    public float Speed = 4f;

    protected internal override void OnStep()
    {
        Object.Translate(new Vector3(0, -Speed * GameClock.StepLength, 0));
        // Removes missed orbs, which would otherwise pile up. From 6.6 down to -7.5 at speed 4
        // takes about 3.5 s, so with a drop every 0.7 s about five orbs exist at a time.
        if (Object.LocalPosition.Y < -7.5f)
        {
            Destroy(Object);
        }
    }

    protected internal override void OnContactBegin(Collider other)
    {
        if (!other.Object.CompareTag("paddle"))
        {
            return;
        }
        // The burst is started before Destroy because the emitter belongs to the orb that is about
        // to go. An orb without an emitter just disappears.
        GetComponent<ParticleEmitter>()?.Play();
        Destroy(Object);
    }
}

/// <summary>Starts the campaign from its first level.</summary>
public sealed class PlayButton : Component
{
    /// <summary>
    /// Needs a Button on the same object, since the result is used without a null check. The level
    /// and iscont are static and so outlast the scene change; both are set before the load, so the
    /// new scene starts with them.
    /// </summary>
    protected internal override void OnCreate() => GetComponent<Button>()!.OnClick.Add(() =>
    {
        levelStruct.level = 0;
        gameOver.iscont = true;
        World.LoadScene("transparency");
    });
}

/// <summary>Counts presses of its button and shows them on the button.</summary>
public sealed class PressCounter : Component
{
    public int Presses;

    /// <summary>
    /// Registers three handlers on the button of its own object, which must be present. Press and
    /// release only change the colour, magenta while held and white after; the count rises on a
    /// click.
    /// </summary>
    protected internal override void OnCreate()
    {
        var button = GetComponent<Button>()!;
        button.OnPress.Add(() => button.Color = BasicArt.Magenta);
        button.OnRelease.Add(() => button.Color = Rgba.White);
        button.OnClick.Add(() =>
        {
            Presses++;
            // Replaces the caption "PRESS ME" from the first click on, when the number shown is 1.
            button.Label.SetNumber("PRESSED ", Presses);
        });
    }
}
