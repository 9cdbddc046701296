using System.Numerics;
using Trigon.Platform;

namespace Trigon.Content;

/// <summary>Slowly falling stars behind a screen; they move a fixed step per frame and wrap at the bottom.</summary>
public static class Starfield
{
    public static void AddTo(SceneLayout scene, int count, float halfWidth = 4.8f, float halfHeight = 6.6f)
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
                .With<StarDrift>(d => { d.PerFrame = 0.004f + (0.012f * depth); d.Wrap = wrap; }));
        }
    }
}

public sealed class StarDrift : Component
{
    public float PerFrame = 0.01f;

    /// <summary>Stars below -Wrap come back at the top.</summary>
    public float Wrap = 6.8f;

    protected internal override void OnFrame()
    {
        var p = Object.LocalPosition;
        p.Y -= PerFrame;
        if (p.Y < -Wrap)
        {
            p.Y += 2 * Wrap;
        }
        Object.LocalPosition = p;
    }
}
