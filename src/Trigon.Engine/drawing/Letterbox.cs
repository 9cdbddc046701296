using System.Numerics;

namespace Trigon.Platform;

/// <summary>
/// Where the logical screen (720 x 960) sits in a window of any size: scaled to fit with its
/// aspect kept and centred, black bars filling the rest (at the sides of a wide window, above
/// and below a tall one).
/// </summary>
public readonly record struct Letterbox(float X, float Y, float Width, float Height)
{
    public static Letterbox Fit(float windowWidth, float windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0)
        {
            return new Letterbox(0, 0, 0, 0);
        }
        var scale = MathF.Min(windowWidth / Camera.ScreenWidth, windowHeight / Camera.ScreenHeight);
        var w = Camera.ScreenWidth * scale;
        var h = Camera.ScreenHeight * scale;
        return new Letterbox((windowWidth - w) / 2f, (windowHeight - h) / 2f, w, h);
    }

    /// <summary>Window pixels per logical pixel.</summary>
    public float Scale => Width / Camera.ScreenWidth;

    /// <summary>A window point to the logical screen point under it (may lie outside the screen, over a bar).</summary>
    public Vector2 ToLogical(Vector2 window) => Width <= 0 || Height <= 0
        ? Vector2.Zero
        : new Vector2((window.X - X) * Camera.ScreenWidth / Width, (window.Y - Y) * Camera.ScreenHeight / Height);

    /// <summary>A logical screen point to the window.</summary>
    public Vector2 ToWindow(Vector2 logical) =>
        new(X + (logical.X * Width / Camera.ScreenWidth), Y + (logical.Y * Height / Camera.ScreenHeight));

    /// <summary>True when a logical point is on the screen (not over a bar).</summary>
    public static bool OnScreen(Vector2 logical) =>
        logical.X >= 0 && logical.Y >= 0 && logical.X < Camera.ScreenWidth && logical.Y < Camera.ScreenHeight;
}
