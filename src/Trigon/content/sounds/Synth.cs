using Trigon.Platform;

namespace Trigon.Content;

/// <summary>
/// Small sound recipes made in code: tones that sweep, noise bursts, envelopes. A clip's samples
/// are made on first use (only backends with a sound device ask), so defining clips costs nothing.
/// </summary>
public static class Synth
{
    public const int Rate = 22050;

    /// <summary>A clip whose sample at time t (seconds) is <paramref name="wave"/>(t, t / length).</summary>
    public static AudioClip Clip(string name, float length, Func<float, float, float> wave) =>
        new(name, length, clip =>
        {
            var samples = new float[clip.SampleCount];
            for (var i = 0; i < samples.Length; i++)
            {
                var t = i / (float)clip.SampleRate;
                samples[i] = Math.Clamp(wave(t, t / clip.Length), -1f, 1f);
            }
            return samples;
        }, Rate);

    /// <summary>A tone sliding from one pitch to another, with a quick attack and a decay.</summary>
    public static AudioClip Sweep(string name, float length, float fromHz, float toHz, float volume = 0.5f, Wave shape = Wave.Square)
    {
        var phase = 0.0;
        var last = -1f;
        return Clip(name, length, (t, u) =>
        {
            if (t < last)
            {
                phase = 0;
            }
            last = t;
            var hz = fromHz + ((toHz - fromHz) * u);
            phase += hz / Rate;
            return Shape(shape, (float)(phase % 1.0)) * volume * Envelope(t, u, length);
        });
    }

    /// <summary>Filtered noise that falls away: explosions, hits.</summary>
    public static AudioClip Noise(string name, float length, float volume = 0.6f, float brightness = 0.5f, int seed = 1)
    {
        return new AudioClip(name, length, clip =>
        {
            var rng = new GameRandom((ulong)seed);
            var samples = new float[clip.SampleCount];
            var smooth = 0f;
            for (var i = 0; i < samples.Length; i++)
            {
                var t = i / (float)clip.SampleRate;
                var u = t / length;
                var k = brightness * (1f - (0.8f * u));
                smooth += (rng.Range(-1f, 1f) - smooth) * k;
                samples[i] = smooth * volume * Envelope(t, u, length) * 1.6f;
            }
            return samples;
        }, Rate);
    }

    public enum Wave
    {
        Sine,
        Square,
        Triangle,
        Saw,
    }

    public static float Shape(Wave wave, float p) => wave switch
    {
        Wave.Sine => MathF.Sin(p * MathF.Tau),
        Wave.Square => p < 0.5f ? 0.6f : -0.6f,
        Wave.Triangle => p < 0.5f ? (4 * p) - 1 : 3 - (4 * p),
        _ => (2 * p) - 1,
    };

    /// <summary>A repeatable value in -1..1 for a whole number and a seed: noise without a random source.</summary>
    public static float Hash(int n, int seed)
    {
        unchecked
        {
            var h = ((uint)n * 374761393u) + ((uint)seed * 668265263u);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h / (float)uint.MaxValue * 2f) - 1f;
        }
    }

    /// <summary>Scales the samples so their loudest one sits at <paramref name="peak"/> (silence stays silent).</summary>
    public static float[] Normalize(float[] samples, float peak)
    {
        var max = 0f;
        foreach (var v in samples)
        {
            max = MathF.Max(max, MathF.Abs(v));
        }
        if (max > 1e-6f)
        {
            var k = peak / max;
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] *= k;
            }
        }
        return samples;
    }

    /// <summary>5 ms attack, then an exponential-looking fall to silence at the end.</summary>
    public static float Envelope(float t, float u, float length)
    {
        var attack = MathF.Min(1f, t / 0.005f);
        var release = (1f - u) * (1f - u);
        _ = length;
        return attack * release;
    }
}
