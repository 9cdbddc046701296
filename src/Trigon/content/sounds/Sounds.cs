using Trigon.Platform;

namespace Trigon.Content;

/// <summary>
/// Every sound effect of the game, by name, for templates to put on their audio sources
/// (<c>Sounds.Named("explosion-large")</c> or the fields). Each recipe is a few layers of tones and
/// noise, scaled to its own peak: the many small sounds of a busy screen (shots, hits) are short
/// and share few voices, so shots never drown the events; every peak is at most -1 dBFS. Against
/// the music (see <see cref="MusicTemplates.MixLevel"/>) the ship's shots and hits land about 3 dB
/// over it, and the danger cues (an enemy's shot, a kill's bang) 3 to 4 dB over it; <see cref="MixLimiter"/> keeps a busy
/// screen from clipping.
/// </summary>
public static class Sounds
{
    /// <summary>The loudest any sound peaks: a little under -1 dBFS.</summary>
    public const float CeilingPeak = 0.88f;

    public static readonly AudioClip Shot = Make("shot", 0.09f, 0.43f, voices: 4, jitter: 0.06f, (t, u) =>
        (Tone(Synth.Wave.Square, t, 1500f, 620f, u) * 0.8f) + (Tone(Synth.Wave.Sine, t, 3000f, 1800f, u) * 0.3f));

    public static readonly AudioClip EnemyShot = Make("enemy-shot", 0.14f, 0.7f, voices: 4, jitter: 0.05f, (t, u) =>
        Tone(Synth.Wave.Triangle, t, 720f, 260f, u) + (Tone(Synth.Wave.Square, t, 360f, 130f, u) * 0.25f));

    public static readonly AudioClip Hit = Make("hit", 0.08f, 0.6f, voices: 4, jitter: 0.08f, (t, u) =>
        (NoiseAt(t, 11) * 0.7f) + (Tone(Synth.Wave.Square, t, 900f, 300f, u) * 0.5f));

    public static readonly AudioClip PlayerHit = Make("player-hit", 0.32f, 0.7f, voices: 2, jitter: 0.03f, (t, u) =>
        (Crunch(t, u, 17, 0.6f) * 0.8f) + (Tone(Synth.Wave.Saw, t, 220f, 70f, u) * 0.6f));

    public static readonly AudioClip ExplosionSmall = Make("explosion-small", 0.5f, 0.8f, voices: 6, jitter: 0.1f, (t, u) =>
        Crunch(t, u, 23, 0.55f) + (Boom(t, 130f, 55f, 9f) * 0.5f));

    public static readonly AudioClip ExplosionLarge = Make("explosion-large", 1.6f, CeilingPeak, voices: 3, jitter: 0.04f, (t, u) =>
        (Crunch(t, u, 29, 0.35f) * 0.9f) + Boom(t, 90f, 32f, 2.6f) + (Crunch(t * 0.5f, u, 31, 0.8f) * 0.3f * MathF.Exp(-t * 6f)));

    public static readonly AudioClip Bomb = Make("bomb", 1.1f, 0.85f, voices: 2, jitter: 0.02f, (t, u) =>
        t < 0.28f
            ? Tone(Synth.Wave.Saw, t, 1400f, 180f, t / 0.28f) * 0.35f * (1f - (t / 0.28f))
            : (Boom(t - 0.28f, 110f, 36f, 3.2f) + (Crunch(t - 0.28f, u, 37, 0.45f) * 0.6f)) * MathF.Min(1f, (t - 0.28f) / 0.004f));

    public static readonly AudioClip Rocket = Make("rocket", 0.7f, 0.45f, voices: 3, jitter: 0.05f, (t, u) =>
        (Crunch(t, u, 41, 0.2f) * (0.5f + (0.5f * u))) + (Tone(Synth.Wave.Saw, t, 180f, 420f, u) * 0.3f));

    public static readonly AudioClip PowerUp = Make("power-up", 0.5f, 0.6f, voices: 2, jitter: 0f, (t, u) =>
        Arpeggio(t, 0.06f, Synth.Wave.Square, 523.3f, 659.3f, 784f, 1046.5f, 1318.5f));

    public static readonly AudioClip ItemBox = Make("item-box", 0.3f, 0.5f, voices: 3, jitter: 0.04f, (t, u) =>
        (Tone(Synth.Wave.Triangle, t, 300f, 900f, u) * 0.8f) + (Crunch(t, u, 43, 0.7f) * 0.4f));

    public static readonly AudioClip Coin = Make("coin", 0.32f, 0.5f, voices: 3, jitter: 0f, (t, u) =>
        Arpeggio(t, 0.07f, Synth.Wave.Square, 987.8f, 1318.5f));

    public static readonly AudioClip OneUp = Make("one-up", 0.8f, 0.65f, voices: 1, jitter: 0f, (t, u) =>
        Arpeggio(t, 0.1f, Synth.Wave.Triangle, 659.3f, 784f, 1318.5f, 1046.5f, 1174.7f, 1568f));

    public static readonly AudioClip Button = Make("button", 0.07f, 0.45f, voices: 2, jitter: 0f, (t, u) =>
        Tone(Synth.Wave.Square, t, 1100f, 1500f, u) * (t < 0.03f ? 1f : 0.4f));

    public static readonly AudioClip GameOver = Make("game-over", 2.4f, 0.8f, voices: 1, jitter: 0f, (t, u) =>
        Arpeggio(t, 0.32f, Synth.Wave.Saw, 392f, 311.1f, 261.6f, 196f, 155.6f) * 0.7f
        + (Tone(Synth.Wave.Sine, t, 98f, 49f, u) * 0.4f));

    public static readonly AudioClip BossWarning = Make("boss-warning", 1.5f, 0.7f, voices: 1, jitter: 0f, (t, u) =>
        Tone(Synth.Wave.Saw, t, 220f, 220f, 0f) * (MathF.Sin(t * MathF.Tau * 3f) > 0 ? 1f : 0.15f));

    public static readonly IReadOnlyList<AudioClip> All = new[]
    {
        Shot, EnemyShot, Hit, PlayerHit, ExplosionSmall, ExplosionLarge, Bomb, Rocket,
        PowerUp, ItemBox, Coin, OneUp, Button, GameOver, BossWarning,
    };

    private static readonly Dictionary<string, AudioClip> ByName = All.ToDictionary(c => c.Name, StringComparer.Ordinal);

    /// <summary>The sound with that name, or null (with the names that exist in <see cref="All"/>).</summary>
    public static AudioClip? Named(string name) => ByName.GetValueOrDefault(name);

    private static AudioClip Make(string name, float length, float peak, int voices, float jitter, Func<float, float, float> wave) =>
        new(name, length, clip =>
        {
            var samples = new float[clip.SampleCount];
            for (var i = 0; i < samples.Length; i++)
            {
                var t = i / (float)clip.SampleRate;
                var u = t / clip.Length;
                // A few milliseconds in and out, so no sound starts or ends with a click.
                var edge = MathF.Min(1f, MathF.Min(t / 0.003f, (clip.Length - t) / 0.01f));
                samples[i] = wave(t, u) * Decay(u) * edge;
            }
            return Synth.Normalize(samples, peak);
        }, Synth.Rate)
        { MaxVoices = voices, PitchJitter = jitter };

    private static float Decay(float u) => (1f - u) * (1f - (0.5f * u));

    /// <summary>A tone sliding exponentially from one pitch to another over the sound; the phase is integrated, so the slide is smooth.</summary>
    private static float Tone(Synth.Wave shape, float t, float fromHz, float toHz, float u)
    {
        _ = u;
        if (fromHz == toHz)
        {
            return Synth.Shape(shape, Frac(t * fromHz));
        }
        // Phase of an exponential glide of rate k = ln(to/from) per second of the glide's span.
        var k = MathF.Log(toHz / fromHz) / GlideSpan;
        var tt = MathF.Min(t, GlideSpan);
        var phase = fromHz * (MathF.Exp(k * tt) - 1f) / k;
        phase += toHz * (t - tt);
        return Synth.Shape(shape, Frac(phase));
    }

    // Every glide lasts the first quarter second; sounds shorter than that glide only part way.
    private const float GlideSpan = 0.25f;

    /// <summary>A low thump: a sine whose pitch falls quickly, fading at <paramref name="fade"/> per second.</summary>
    private static float Boom(float t, float fromHz, float toHz, float fade)
    {
        var k = 14f;
        var phase = (toHz * t) + ((fromHz - toHz) * (1f - MathF.Exp(-k * t)) / k);
        return MathF.Sin(Frac(phase) * MathF.Tau) * MathF.Exp(-t * fade);
    }

    /// <summary>Noise held for steps that lengthen over the sound: bright at first, rumbling after.</summary>
    private static float Crunch(float t, float u, int seed, float rumble)
    {
        var hold = 1f + (u * rumble * 40f);
        var step = (int)(t * Synth.Rate / hold);
        return Synth.Hash(step, seed);
    }

    private static float NoiseAt(float t, int seed) => Synth.Hash((int)(t * Synth.Rate), seed);

    /// <summary>Notes one after another, each <paramref name="step"/> seconds, the last one held.</summary>
    private static float Arpeggio(float t, float step, Synth.Wave shape, params float[] notes)
    {
        var i = Math.Min((int)(t / step), notes.Length - 1);
        var local = t - (i * step);
        var pluck = i == notes.Length - 1 ? 1f : MathF.Exp(-local * 12f);
        return Synth.Shape(shape, Frac(local * notes[i])) * pluck;
    }

    private static float Frac(float x) => x - MathF.Floor(x);
}
