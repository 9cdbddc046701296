using System.Numerics;
using Trigon.Platform;

namespace Trigon.Content;

/// <summary>
/// Slowly falling stars behind a screen; they wrap at the bottom. In play they move a fixed step
/// per frame (and stand still while the game is paused); behind a menu (<c>stepped</c>) they move
/// by whole pixels on the menus' beat, three to six pixels by depth, and stand still in between.
/// </summary>
public static class Starfield
{
    public static void AddTo(SceneLayout scene, int count, float halfWidth = 4.8f, float halfHeight = 6.6f, bool stepped = false)
    {
        var rng = new GameRandom(7);
        for (var i = 0; i < count; i++)
        {
            var x = rng.Range(-halfWidth, halfWidth);
            var y = rng.Range(-halfHeight, halfHeight);
            var wrap = halfHeight + 0.2f;
            var depth = rng.Range(0.3f, 1f);
            scene.Add("star", o => o
                .At(x, y)
                .Scaled(depth * 1.5f, depth * 1.5f)
                .With<Sprite>(s => { s.SpriteId = "star-dot"; s.Order = -10; s.Color = new Rgba(0.7f, 0.8f, 1f, depth); })
                .With<StarDrift>(d =>
                {
                    d.PerFrame = 0.004f + (0.012f * depth);
                    d.Wrap = wrap;
                    if (stepped)
                    {
                        d.Beat = MenuBeat.Frames;
                        d.PixelsPerStep = 3 + (int)MathF.Round((depth - 0.3f) / 0.7f * 3f);
                    }
                }));
        }
    }
}

public sealed class StarDrift : Component
{
    public float PerFrame = 0.01f;

    /// <summary>Stars below -Wrap come back at the top.</summary>
    public float Wrap = 6.8f;

    /// <summary>Frames between steps (1: a step of <see cref="PerFrame"/> every frame).</summary>
    public int Beat = 1;

    /// <summary>Whole screen pixels a step on the beat.</summary>
    public int PixelsPerStep = 1;

    private bool snapped;

    protected internal override void OnFrame()
    {
        if (Beat <= 1)
        {
            if (!PauseMenu.Holds(World))
            {
                Move(PerFrame);
            }
            return;
        }
        var ppu = World.Camera.PixelsPerUnit;
        if (!snapped)
        {
            snapped = true;
            Snap(ppu);
        }
        if (MenuBeat.Now(World, Beat))
        {
            Move(PixelsPerStep / ppu);
            Snap(ppu);
        }
    }

    private void Move(float down)
    {
        var p = Object.LocalPosition;
        p.Y -= down;
        if (p.Y < -Wrap)
        {
            p.Y += 2 * Wrap;
        }
        Object.LocalPosition = p;
    }

    /// <summary>Puts the star on the pixel grid, so a step moves it whole pixels and never smears it.</summary>
    private void Snap(float ppu)
    {
        var p = Object.LocalPosition;
        p.X = MathF.Round(p.X * ppu) / ppu;
        p.Y = MathF.Round(p.Y * ppu) / ppu;
        Object.LocalPosition = p;
    }
}
