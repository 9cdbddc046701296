using System.Numerics;
using Trigon.Platform;

namespace Trigon.Tests.Combat;

/// <summary>
/// What a hit and a bomb look like: an enemy hit flashes white and fades within a few frames, a
/// bomb shakes the view a little; both softer with reduced flashes, neither touching play.
/// </summary>
public sealed class HitFeedbackTests
{
    public static TheoryData<bool, float, float> Softness => new()
    {
        // reduced flashes, the hit's flash, the bomb's shake
        { false, enemyHealth.HitFlash, bombBlast.Shake },
        { true, enemyHealth.SoftHitFlash, bombBlast.SoftShake },
    };

    [Theory]
    [MemberData(nameof(Softness))]
    public void An_enemy_hit_flashes_and_fades_and_a_bomb_shakes_the_view(bool reduced, float flash, float shake)
    {
        using var f = new GameTestWorld();
        GameSettings.SetReducedFlashes(reduced);
        var enemy = f.Spawn("enemy", o => o.Tagged("enem").With<Sprite>().With<enemyHealth>(h => h.pcurhealth = 10f));
        var look = enemy.GetComponent<Sprite>()!;
        var health = enemy.GetComponent<enemyHealth>()!;
        f.Tick();

        health.takeDamage(1f);
        Assert.Equal(flash, look.Flash, 3);
        f.Tick(enemyHealth.FlashFrames);
        Assert.Equal(0f, look.Flash);
        Assert.Equal(9f, health.pcurhealth); // the flash is only a look

        var camera = f.World.Camera;
        var center = camera.Center;
        f.Spawn("bomb", o => o.With<Sprite>().With<bombBlast>());
        f.Spawn("feedback", o => o.With<ShipFeedback>()); // what steps the view's shake in play
        var furthest = 0f;
        for (var i = 0; i < 30; i++)
        {
            f.Tick();
            furthest = MathF.Max(furthest, camera.ShakeOffset.Length());
            // A touch lands where it would with the view still.
            Assert.Equal(camera.ScreenToWorld(new Vector2(360, 480)).X, center.X, 4);
        }
        Assert.InRange(furthest, shake * 0.3f, shake * 1.5f);
        Assert.Equal(Vector2.Zero, camera.ShakeOffset);
    }
}
