using Trigon.Platform;

namespace Trigon.Content;

/// <summary>The gameplay scene's other pieces: item boxes, the rocket, the keep-alive manager.</summary>
public static class LevelPieces
{
    /// <summary>The item boxes of the item spawners.</summary>
    public static readonly Template ItemBox = Items.ItemBox;

    public static readonly Template ItemBoxEN = Items.ItemBoxEN;

    public static readonly Template Rocket = Template.Pool("rocket", o => o
        .Tagged("playerBomb")
        .With<Sprite>(s => { s.SpriteId = "rocket"; s.Order = 12; })
        .With<BoxCollider>(b => b.Size = new Vector2(0.25f, 0.7f))
        .With<damagePlayer>(d => d.damage = 1)
        .With<basicMoveDown>(m => { m.speed = -0.14f; m.howshort = -9; })
        .With<rocketDamagePlayer>()
        .With<explode>(e => e.partexplo = Explosions.Ram)
        .With<AudioSource>(a => { a.Clip = Sounds.Rocket; a.PlayOnFirstFrame = true; }));

    /// <summary>The keep-alive manager spawned by <see cref="Loader"/>.</summary>
    public static readonly Template GameManagerTemplate = new("GameManager", o => o.With<GameManager>());
}
