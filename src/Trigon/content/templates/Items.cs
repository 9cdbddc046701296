/*
 * Builds the templates for item boxes and the power-ups they can leave, all as static fields
 * filled once when the class is first used. Box, PowerUp and SoundOnce do the building; the fields
 * only supply art, colour, words and numbers. A box takes hits through enemyHealth and hands its
 * list of templates to explodeBox, while a power-up carries two further templates, its caption and
 * its pickup sound. Field initializers run from top to bottom, so the order is sounds, sounders,
 * power-ups, boxes, and each group needs the ones above it.
 */
using Trigon.Platform;

namespace Trigon.Content;

/// <summary>
/// Item boxes and the seven power-ups. A box drifts slowly down the field; shot open it leaves
/// one power-up from its list, which drifts down swinging from side to side until the ship
/// catches it or it leaves the field.
/// </summary>
public static class Items
{
    public static readonly AudioClip PickUp = Sounds.PowerUp;
    public static readonly AudioClip OneUp = Sounds.OneUp;

    public static readonly Template Sounder = SoundOnce("pickup-sound", PickUp);
    public static readonly Template OneUpSounder = SoundOnce("oneup-sound", OneUp);

    public static readonly Template FasterBullet = PowerUp<fasterBullet>("fasterBullet", "pu-bulletspeed", BasicArt.Cyan, "FASTER BULLETS");
    public static readonly Template StrongerShot = PowerUp<strongerShot>("strongerShot", "pu-damage", BasicArt.Amber, "STRONGER SHOT");
    public static readonly Template IncreaseSpeed = PowerUp<increaseSpeed>("increaseSpeed", "pu-speed", BasicArt.Lime, "SPEED UP");
    public static readonly Template IncreaseHealth = PowerUp<increaseHEalth>("increaseHEalth", "pu-health", CombatArt.HeartRed, "HEALTH UP");
    /// <summary>
    /// Passes its own sounder, so OneUpSounder must stay above this field: if still null here, the
    /// fallback in PowerUp would quietly choose the common Sounder instead.
    /// </summary>
    public static readonly Template Give1Up = PowerUp<give1up>("give1up", "pu-1up", Rgba.FromHex(0xFFE45C), "1 UP", OneUpSounder);
    public static readonly Template FasterShot = PowerUp<fasterShot>("fasterShot", "pu-firerate", BasicArt.Violet, "FASTER SHOT");
    public static readonly Template GiveBomb = PowerUp<giveBomb>("giveBomb", "pu-bomb", Rgba.FromHex(0xFF8A3D), "BOMB READY");

    /// <summary>The plain box: the weapon and speed power-ups, and health.</summary>
    public static readonly Template ItemBox = Box("itembox", "itembox", BasicArt.Lime, health: 3, blinks: false,
        FasterBullet, StrongerShot, IncreaseSpeed, FasterShot, IncreaseHealth);

    /// <summary>The rarer, blinking box: lives, health, a bomb and damage; it takes more shots to open.</summary>
    public static readonly Template ItemBoxEN = Box("itemboxEN", "itembox-en", BasicArt.Violet, health: 5, blinks: true,
        Give1Up, IncreaseHealth, GiveBomb, StrongerShot);

    /// <summary>
    /// The powerups array is captured once, so each box built from the template refers to the same
    /// array; changing it through one box would change it for them all.
    /// </summary>
    private static Template Box(string name, string art, Rgba color, float health, bool blinks, params Template[] powerups) => Template.Pool(name, o =>
    {
        o.With<Sprite>(s => { s.SpriteId = art; s.Order = 9; })
            .With<CircleCollider>(c => c.Radius = 0.38f)
            .With<enemyHealth>(h => h.pcurhealth = health)
            .With<pbulletshurtme>()
            .With<dissapearbox>()
            .With<explodeBox>(b => b.powerups = powerups)
            .With<basicMoveDown>(m => { m.speed = -0.014f; m.howshort = -7; });
        if (blinks)
        {
            o.With<blinkInv>();
        }
    });

    /// <summary>
    /// The caption template is made outside the power-up's own builder, so one label template
    /// serves each copy of that power-up. A null sound falls back to Sounder.
    /// </summary>
    private static Template PowerUp<T>(string name, string art, Rgba color, string words, Template? sound = null) where T : PowerUp, new()
    {
        var label = Template.Pool(name + "-text", o => o
            .With<TextLabel>(t => { t.Text = words; t.Height = 0.42f; t.Align = TextAlign.Left; t.Color = color; t.Order = 50; })
            .With<dissapearTextFast>(d => d.timetobe = 1f));
        return Template.Pool(name, o => o
            .With<Sprite>(s => { s.SpriteId = art; s.Order = 14; })
            .With<CircleCollider>(c => c.Radius = 0.36f)
            .With<T>(p => { p.text = label; p.sounder = sound ?? Sounder; })
            .With<moveDownItem>()
            .With<basicMoveDown>(m => { m.speed = -0.022f; m.howshort = -7; })
            .With<AudioSource>(a => { a.Clip = Sounds.ItemBox; a.PlayOnFirstFrame = true; }) // the box bursts open
            .With<ParticleEmitter>(p =>
            {
                p.PlayOnFirstFrame = true;
                p.Count = 16;
                p.SpeedMin = 1f;
                p.SpeedMax = 3.5f;
                p.ColorStart = Rgba.White;
                // Same colour as the caption but with zero alpha, so the sparks go from white to
                // clear through the power-up's tint.
                p.ColorEnd = color.WithAlpha(0f);
            }));
    }

    /// <summary>
    /// The object's lifetime follows the clip, plus a margin so the sound is not cut off: a clip of
    /// 0.5 gives a timeDie of 0.6.
    /// </summary>
    private static Template SoundOnce(string name, AudioClip clip) => Template.Pool(name, o => o
        .With<AudioSource>(a => { a.Clip = clip; a.PlayOnFirstFrame = true; })
        .With<DestroyMePart>(d => d.timeDie = clip.Length + 0.1f));
}
