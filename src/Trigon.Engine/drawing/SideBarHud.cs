namespace Trigon.Platform;

/// <summary>
/// Where the HUD goes in a window: over the field, or into the bars beside it. A window wider than
/// the field (3:4) leaves a bar at each side of the letterboxed field; once a bar is at least
/// <see cref="MinBarShare"/> of the field's width, score, lives, health, level, the bomb and the
/// boss bar move into the bars and the field shows play alone, at its full height.
/// Window pixels throughout; <see cref="Scale"/> is the field's window pixels per logical pixel,
/// the size the HUD is drawn at in the bars too.
/// </summary>
public readonly record struct SideBarHud(bool InBars, float BarWidth, float FieldX, float FieldWidth, float Height, float Scale)
{
    /// <summary>A bar narrower than this share of the field's width is too narrow for the HUD's column.</summary>
    public const float MinBarShare = 0.25f;

    /// <summary>The widest the HUD's column gets, in logical pixels; a wider bar centres it.</summary>
    public const float ColumnLogicalWidth = 300f;

    public static SideBarHud For(float windowWidth, float windowHeight)
    {
        var box = Letterbox.Fit(windowWidth, windowHeight);
        if (box.Width <= 0 || box.Height <= 0)
        {
            return default;
        }
        var bar = MathF.Floor(box.X);
        var inBars = bar >= box.Width * MinBarShare;
        return new SideBarHud(inBars, inBars ? bar : 0f, box.X, box.Width, box.Height, box.Scale);
    }

    /// <summary>The width of the HUD's column in a bar (window pixels).</summary>
    public float ColumnWidth => MathF.Min(BarWidth * 0.84f, ColumnLogicalWidth * Scale);

    /// <summary>The centre of the left bar's column (x, window pixels).</summary>
    public float LeftCenter => BarWidth / 2f;

    /// <summary>The centre of the right bar's column (x, window pixels).</summary>
    public float RightCenter => FieldX + FieldWidth + (BarWidth / 2f);
}
