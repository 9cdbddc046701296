using System.Numerics;

namespace Trigon.Platform;

/// <summary>Where a scene's camera looks: the world point at the screen centre and half the visible height.</summary>
public readonly record struct CameraSetup(Vector2 Center, float HalfHeight)
{
    public static CameraSetup Default => new(Vector2.Zero, 6.4f);
}

/// <summary>
/// The main camera: an orthographic view of the world onto the logical screen, a fixed
/// 720 x 960 pixels (3:4 portrait) with the origin at the top left and y growing downwards.
/// Backends letterbox the logical screen into the window.
/// </summary>
public sealed class Camera
{
    public const int ScreenWidth = 720;
    public const int ScreenHeight = 960;

    private Vector2 center;
    private float shakeAmplitude;
    private float shakeLength;
    private float shakeLeft;
    private float shakeClock;

    /// <summary>The world point at the screen centre, shaken by <see cref="ShakeOffset"/>.</summary>
    public Vector2 Center
    {
        get => center + ShakeOffset;
        set => center = value;
    }

    /// <summary>Where a shake has the view now, in world units; zero when still.</summary>
    public Vector2 ShakeOffset { get; private set; }

    /// <summary>
    /// Shakes the view by up to <paramref name="amplitude"/> world units, dying away over
    /// <paramref name="seconds"/>. A weaker shake during a stronger one changes nothing.
    /// </summary>
    public void Shake(float amplitude, float seconds)
    {
        var now = shakeLeft > 0 ? shakeAmplitude * (shakeLeft / shakeLength) : 0f;
        if (amplitude <= 0 || seconds <= 0 || amplitude < now)
        {
            return;
        }
        shakeAmplitude = amplitude;
        shakeLength = seconds;
        shakeLeft = seconds;
    }

    /// <summary>Moves a shake on by <paramref name="dt"/> seconds; the wobble is a fixed curve, so it draws no random numbers.</summary>
    public void StepShake(float dt)
    {
        if (shakeLeft <= 0)
        {
            ShakeOffset = Vector2.Zero;
            return;
        }
        shakeLeft = MathF.Max(0, shakeLeft - dt);
        shakeClock += dt;
        var fade = shakeLeft / shakeLength;
        var a = shakeAmplitude * fade * fade;
        ShakeOffset = new Vector2(DetMath.Sin(shakeClock * 71f) * a, DetMath.Cos(shakeClock * 53f) * a);
    }

    public float HalfHeight { get; set; } = CameraSetup.Default.HalfHeight;

    public float HalfWidth => HalfHeight * ScreenWidth / ScreenHeight;

    public float PixelsPerUnit => ScreenHeight / (2f * HalfHeight);

    internal void Apply(CameraSetup setup)
    {
        center = setup.Center;
        HalfHeight = setup.HalfHeight;
        shakeLeft = 0;
        ShakeOffset = Vector2.Zero;
    }

    /// <summary>A logical screen position (pixels) to the world point under it (z = 0).</summary>
    public Vector3 ScreenToWorld(Vector2 screen)
    {
        var ppu = PixelsPerUnit;
        // The unshaken centre: a shake moves the picture, never where a touch lands in play.
        var x = center.X + ((screen.X - (ScreenWidth / 2f)) / ppu);
        var y = center.Y - ((screen.Y - (ScreenHeight / 2f)) / ppu);
        return new Vector3(x, y, 0);
    }

    /// <summary>A world point to its logical screen position (pixels).</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        var ppu = PixelsPerUnit;
        return new Vector2(
            (ScreenWidth / 2f) + ((world.X - Center.X) * ppu),
            (ScreenHeight / 2f) - ((world.Y - Center.Y) * ppu));
    }
}
