namespace Trigon.Content;

/// <summary>
/// The last step of what the player hears: a peak limiter over the whole mix, so that a bomb, a
/// boss's end and a hit landing together over the music never clip. Its gain falls at once to
/// what keeps a frame under <see cref="Ceiling"/> and comes back over about a tenth of a second;
/// a mix that stays under the ceiling passes unchanged. Frames are interleaved, any channel count.
/// </summary>
public sealed class MixLimiter
{
    /// <summary>The loudest the mix is let out: about -1 dBFS.</summary>
    public const float Ceiling = 0.89f;

    private readonly float release;
    private float gain = 1f;

    /// <param name="sampleRate">Frames per second of the mix.</param>
    public MixLimiter(int sampleRate)
    {
        // The gap to full gain shrinks by this factor each frame: to a third in 0.1 s.
        release = 1f / (0.1f * sampleRate);
    }

    /// <summary>The gain now, 1 when nothing is being held down.</summary>
    public float Gain => gain;

    public void Process(Span<float> frames, int channels)
    {
        for (var i = 0; i + channels <= frames.Length; i += channels)
        {
            var peak = 0f;
            for (var c = 0; c < channels; c++)
            {
                peak = Math.Max(peak, Math.Abs(frames[i + c]));
            }
            gain += (1f - gain) * release;
            if (peak * gain > Ceiling)
            {
                gain = Ceiling / peak;
            }
            if (gain < 1f)
            {
                for (var c = 0; c < channels; c++)
                {
                    frames[i + c] *= gain;
                }
            }
        }
    }
}
