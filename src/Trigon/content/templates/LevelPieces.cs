using Trigon.Platform;

namespace Trigon.Content;

/// <summary>The gameplay scene's other pieces: item boxes, the rocket, the backdrops, the keep-alive manager.</summary>
public static class LevelPieces
{
    /// <summary>Stand-in item boxes: they drift down the field and go (the power-ups come with the ship).</summary>
    public static readonly Template ItemBox = new("itembox", o => o
        .With<Sprite>(s => { s.SpriteId = "itembox"; s.Order = 9; })
        .With<CircleCollider>(c => c.Radius = 0.35f)
        .With<CrossField>(m => m.Speed = 1.2f));

    public static readonly Template ItemBoxEN = new("itemboxEN", o => o
        .With<Sprite>(s => { s.SpriteId = "itembox-en"; s.Order = 9; })
        .With<CircleCollider>(c => c.Radius = 0.35f)
        .With<CrossField>(m => m.Speed = 1.2f));

    public static readonly Template Rocket = new("rocket", o => o
        .Tagged("playerBomb")
        .With<Sprite>(s => { s.SpriteId = "rocket"; s.Order = 12; })
        .With<BoxCollider>(b => b.Size = new Vector2(0.25f, 0.7f))
        .With<damagePlayer>(d => d.damage = 1)
        .With<basicMoveDown>(m => { m.speed = -0.14f; m.howshort = -9; }));

    /// <summary>One backdrop per level index: a slow glow of the level's colour behind everything.</summary>
    public static readonly Template?[] Backdrops = Enumerable.Range(0, 11).Select(i => (Template?)new Template($"backdrop{i}", o => o
        .With<Sprite>(s => { s.SpriteId = "backdrop"; s.Order = -100; s.Color = StandInEnemies.Hue(0.55f + (i * 0.09f)).WithAlpha(0.22f); }))).ToArray();

    /// <summary>The keep-alive manager spawned by <see cref="Loader"/>.</summary>
    public static readonly Template GameManagerTemplate = new("GameManager", o => o.With<GameManager>());
}
