/*
 * Keeps colour channels as unclamped floats through construction, blending and comparison, so
 * range is enforced only when ToBytes passes each channel through ToByte.
 */
namespace Trigon.Platform;

/// <summary>A colour as four floats; 0..1 is the visible range, values outside it are drawn clamped.</summary>
public struct Rgba : IEquatable<Rgba>
{
    public float r;
    public float g;
    public float b;
    public float a;

    public Rgba(float r, float g, float b, float a = 1f)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static Rgba White => new(1, 1, 1, 1);
    public static Rgba Black => new(0, 0, 0, 1);
    /// <summary>
    /// Transparent black, so blending from it also darkens: halfway to White gives 0.5 in all four
    /// channels.
    /// </summary>
    public static Rgba Clear => new(0, 0, 0, 0);

    /// <summary>A colour from 0xRRGGBB and an alpha.</summary>
    public static Rgba FromHex(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    /// <summary>
    /// t is not clamped, so values outside 0..1 extrapolate: from 0 to 1 at t = 1.5 gives 1.5.
    /// </summary>
    public static Rgba Lerp(Rgba from, Rgba to, float t) => new(
        from.r + ((to.r - from.r) * t),
        from.g + ((to.g - from.g) * t),
        from.b + ((to.b - from.b) * t),
        from.a + ((to.a - from.a) * t));

    public readonly Rgba WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>The colour clamped to the drawable range, as bytes.</summary>
    public readonly (byte R, byte G, byte B, byte A) ToBytes() =>
        (ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    /// <summary>
    /// Clamping first keeps the cast within a byte; adding 0.5 makes its truncation round to
    /// nearest, so 0.5 becomes 127.5 + 0.5 = 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    /// <summary>
    /// Compares exact, unclamped floats: reds of 1 and 2 differ here though both convert to 255.
    /// </summary>
    public readonly bool Equals(Rgba other) => r == other.r && g == other.g && b == other.b && a == other.a;
    public override readonly bool Equals(object? obj) => obj is Rgba other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Rgba left, Rgba right) => left.Equals(right);
    public static bool operator !=(Rgba left, Rgba right) => !left.Equals(right);
    public override readonly string ToString() => $"({r}, {g}, {b}, {a})";
}
