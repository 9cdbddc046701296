/*
 * Render allocates two buffers of equal length, a dry mix and an echo send, and passes them to one
 * voice method per note. Voices add to what is already there, so overlapping notes sum and their
 * order hardly matters. Only when every note is in do the whole-buffer steps run, in a fixed
 * order: echo, saturation, edge fades, normalising. Oscillator phases and filter memories are
 * locals that start afresh with each note, and the class holds nothing but constants between
 * renders.
 */
namespace Trigon.Content;

/// <summary>
/// Plays a written piece into samples: drums from tones and noise, a filtered saw or square bass
/// with a sine under it, a detuned lead with vibrato, a soft pad and a plucked arpeggio, the lead
/// and the arpeggio sent into an echo of three sixteenths. The mix is warmed by a gentle
/// saturation and scaled so its loudest sample sits at <see cref="Peak"/> (-1.2 dBFS).
/// </summary>
public static class MusicRenderer
{
    /// <summary>
    /// Samples per second. Every duration, phase step and filter coefficient here is derived from
    /// it, and MusicTracks gives the same value to its clips, so length and pitch agree on
    /// playback.
    /// </summary>
    public const int Rate = 32000;

    public const float Peak = 0.87f;

    public static float[] Render(MusicScore score, int sampleCount)
    {
        var mix = new float[sampleCount];
        var send = new float[sampleCount];
        var style = score.Style;
        foreach (var n in score.Notes)
        {
            // Voices clip their length to mix.Length - start, so a note ringing past the end is
            // cut and one starting beyond it gets a negative length and adds nothing. A negative
            // start has no such guard and would index out of range.
            var start = (int)(n.Start * Rate);
            switch (n.Part)
            {
                case MusicPart.Kick:
                    Kick(mix, start, n.Velocity * 0.95f);
                    break;
                case MusicPart.Snare:
                    // The start sample doubles as the noise seed, so hits at different times pass
                    // different seeds while rendering the same score again repeats the same ones.
                    Snare(mix, start, n.Velocity * 0.42f, start);
                    break;
                case MusicPart.Hat:
                    Hat(mix, start, n.Velocity * 0.2f, 75f, start);
                    break;
                case MusicPart.OpenHat:
                    Hat(mix, start, n.Velocity * 0.14f, 13f, start);
                    break;
                case MusicPart.Bass:
                    Bass(mix, start, n, style);
                    break;
                case MusicPart.Lead:
                    Lead(mix, send, start, n, style);
                    break;
                case MusicPart.Pad:
                    Pad(mix, start, n);
                    break;
                case MusicPart.Arp:
                    Arp(mix, send, start, n);
                    break;
            }
        }
        // Three steps of delay: a two-second bar of sixteen steps gives 0.375 s, or 12000 samples.
        Echo(mix, send, (int)(Composer.BarSeconds(style) / Composer.StepsPerBar * 3 * Rate), 0.38f, 0.45f);
        // Higher intensity drives the curve harder. Dividing by tanh(drive) pins an input of 1 /
        // 0.55, about 1.82, to exactly 1 at any drive, with louder peaks bending over above that.
        var drive = 1.1f + style.Intensity;
        var norm = 1f / MathF.Tanh(drive);
        for (var i = 0; i < mix.Length; i++)
        {
            mix[i] = MathF.Tanh(mix[i] * drive * 0.55f) * norm;
        }
        // Fading comes before normalising so that the peak is measured on the samples that are
        // actually returned.
        FadeEdges(mix, (int)(0.01f * Rate), (int)(1.5f * Rate));
        return Synth.Normalize(mix, Peak);
    }

    private static void Kick(float[] mix, int start, float velocity)
    {
        var length = Math.Min((int)(0.4f * Rate), mix.Length - start);
        var phase = 0.0;
        for (var i = 0; i < length; i++)
        {
            var t = i / (float)Rate;
            // The pitch drops from 176 Hz towards 46 Hz, passing about 94 Hz after 1/32 s. Because
            // it moves, the phase is summed sample by sample; sin(hz * t) would bend the sweep.
            var hz = 46f + (130f * MathF.Exp(-t * 32f));
            phase += hz / Rate;
            var body = MathF.Sin((float)(phase % 1.0) * MathF.Tau) * MathF.Exp(-t * 7f);
            var click = i < 60 ? (1f - (i / 60f)) * 0.4f : 0f;
            mix[start + i] += (body + click) * velocity;
        }
    }

    private static void Snare(float[] mix, int start, float velocity, int seed)
    {
        var length = Math.Min((int)(0.25f * Rate), mix.Length - start);
        var last = 0f;
        for (var i = 0; i < length; i++)
        {
            var t = i / (float)Rate;
            var noise = Synth.Hash(i, seed);
            // Subtracting half the previous noise sample weakens the lows, leaving a brighter hiss
            // over the 185 Hz tone.
            var bright = noise - (0.5f * last);
            last = noise;
            var tone = MathF.Sin(t * 185f * MathF.Tau) * MathF.Exp(-t * 30f);
            mix[start + i] += ((bright * 0.75f * MathF.Exp(-t * 17f)) + (tone * 0.6f)) * velocity;
        }
    }

    private static void Hat(float[] mix, int start, float velocity, float fade, int seed)
    {
        // Six time constants, where the level is down to about 0.25%, capped at 0.35 s: a fade of
        // 75 gives 0.08 s, while 13 would give 0.46 s and is capped.
        var length = Math.Min((int)(MathF.Min(0.35f, 6f / fade) * Rate), mix.Length - start);
        var last = 0f;
        for (var i = 0; i < length; i++)
        {
            var t = i / (float)Rate;
            var noise = Synth.Hash(i, seed + 7);
            mix[start + i] += (noise - last) * 0.5f * MathF.Exp(-t * fade) * velocity;
            last = noise;
        }
    }

    /// <summary>
    /// Step size of a one-pole low-pass, used as y += a * (input - y). It stays between 0 and 1 for
    /// a positive cutoff; 900 Hz gives about 0.16.
    /// </summary>
    private static float Coefficient(float cutoffHz) => 1f - MathF.Exp(-MathF.Tau * cutoffHz / Rate);

    private static void Bass(float[] mix, int start, MusicNote n, MusicStyle style)
    {
        var release = (int)(0.03f * Rate);
        var held = (int)(n.Length * Rate);
        var length = Math.Min(held + release, mix.Length - start);
        // Only a saw lead gets a saw bass; square and triangle leads both get the square.
        var square = style.Lead != Synth.Wave.Saw;
        float phase = 0, sub = 0, y = 0, y2 = 0;
        for (var i = 0; i < length; i++)
        {
            var t = i / (float)Rate;
            phase += n.Hz / Rate;
            phase -= MathF.Floor(phase);
            sub += n.Hz * 0.5f / Rate;
            sub -= MathF.Floor(sub);
            var raw = square ? (phase < 0.5f ? 1f : -1f) : (2f * phase) - 1f;
            // The cutoff snaps down after each attack, at intensity 0.3 from 1730 Hz towards 330
            // Hz, so the coefficient is recomputed per sample. Two poles in series make the slope
            // steeper.
            var cut = 180f + (1400f * MathF.Exp(-t * 14f)) + (500f * style.Intensity);
            var a = Coefficient(cut);
            y += a * (raw - y);
            y2 += a * (y - y2);
            // A 3 ms rise and a 30 ms release after the held part keep the note's edges from
            // clicking.
            var amp = MathF.Min(1f, i / (0.003f * Rate)) * (i < held ? 1f : 1f - ((i - held) / (float)release));
            mix[start + i] += ((y2 * 0.55f) + (MathF.Sin(sub * MathF.Tau) * 0.3f)) * amp * n.Velocity * 0.8f;
        }
    }

    private static void Lead(float[] mix, float[] send, int start, MusicNote n, MusicStyle style)
    {
        var release = (int)(0.08f * Rate);
        var held = (int)(n.Length * Rate);
        var length = Math.Min(held + release, mix.Length - start);
        // The second oscillator starts at 0.37 of a cycle so the pair doesn't begin in step. Tuned
        // 0.4% either side of the note, they beat at about 3.5 Hz on a 440 Hz note.
        float p1 = 0, p2 = 0.37f, y = 0;
        var a = Coefficient(2400f + (1800f * style.Intensity));
        for (var i = 0; i < length; i++)
        {
            var t = i / (float)Rate;
            var vibrato = t > 0.15f ? 1f + (0.004f * MathF.Sin(t * 5.5f * MathF.Tau)) : 1f;
            p1 += n.Hz * vibrato * 1.004f / Rate;
            p2 += n.Hz * vibrato * 0.996f / Rate;
            p1 -= MathF.Floor(p1);
            p2 -= MathF.Floor(p2);
            var raw = Synth.Shape(style.Lead, p1) + Synth.Shape(style.Lead, p2);
            y += a * (raw - y);
            var env = MathF.Min(1f, i / (0.006f * Rate)) * (0.7f + (0.3f * MathF.Exp(-t * 6f)));
            if (i >= held)
            {
                env *= 1f - ((i - held) / (float)release);
            }
            var v = y * env * n.Velocity * 0.3f;
            mix[start + i] += v;
            send[start + i] += v;
        }
    }

    private static void Pad(float[] mix, int start, MusicNote n)
    {
        var held = (int)(n.Length * Rate);
        var release = (int)(0.25f * Rate);
        var length = Math.Min(held + release, mix.Length - start);
        float p1 = 0, p2 = 0.5f, y = 0;
        var a = Coefficient(900f);
        for (var i = 0; i < length; i++)
        {
            p1 += n.Hz * 1.006f / Rate;
            p2 += n.Hz * 0.994f / Rate;
            p1 -= MathF.Floor(p1);
            p2 -= MathF.Floor(p2);
            // The average of two saws, (2 * p1 - 1 + 2 * p2 - 1) / 2, simplified; it stays within
            // -1 to 1.
            y += a * ((p1 + p2 - 1f) - y);
            var env = MathF.Min(1f, i / (0.25f * Rate));
            if (i >= held)
            {
                // The release scales the attack ramp instead of replacing it, so a pad shorter
                // than its 0.25 s rise fades from the level it reached without a jump.
                env *= 1f - ((i - held) / (float)release);
            }
            mix[start + i] += y * env * 0.07f;
        }
    }

    private static void Arp(float[] mix, float[] send, int start, MusicNote n)
    {
        var length = Math.Min((int)(n.Length * Rate), mix.Length - start);
        float p = 0;
        for (var i = 0; i < length; i++)
        {
            var t = i / (float)Rate;
            p += n.Hz / Rate;
            p -= MathF.Floor(p);
            var v = (p < 0.5f ? 0.5f : -0.5f) * MathF.Exp(-t * 22f) * MathF.Min(1f, i / 40f) * n.Velocity * 0.22f;
            mix[start + i] += v;
            send[start + i] += v * 0.8f;
        }
    }

    /// <summary>A feedback echo of the send into the mix.</summary>
    private static void Echo(float[] mix, float[] send, int delay, float feedback, float wet)
    {
        if (delay <= 0)
        {
            return;
        }
        // Running forwards in place lets each sample pick up echoes already added one delay
        // earlier, so one pass yields the whole train. With feedback 0.38 and wet 0.45 the repeats
        // land at 0.45, 0.171 and 0.065.
        for (var i = delay; i < send.Length; i++)
        {
            send[i] += send[i - delay] * feedback;
        }
        for (var i = delay; i < mix.Length; i++)
        {
            mix[i] += send[i - delay] * wet;
        }
    }

    private static void FadeEdges(float[] mix, int fadeIn, int fadeOut)
    {
        // Both ramps reach exactly zero at the outermost samples. In a buffer shorter than the two
        // fades together they overlap and multiply.
        for (var i = 0; i < Math.Min(fadeIn, mix.Length); i++)
        {
            mix[i] *= i / (float)fadeIn;
        }
        for (var i = 0; i < Math.Min(fadeOut, mix.Length); i++)
        {
            mix[mix.Length - 1 - i] *= i / (float)fadeOut;
        }
    }
}
