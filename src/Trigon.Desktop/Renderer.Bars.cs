using System.Numerics;
using Raylib_cs;
using Trigon.Content;
using Trigon.Platform;

namespace Trigon.Desktop;

/// <summary>
/// The HUD in the side bars of a wide window (<see cref="SideBarHud"/>). The world is only read
/// while a frame is drawn, and the window is presented while the next frame runs: so the HUD's
/// values are copied out of the frame's labels and sprites as it is drawn (and those are left out
/// of the field), and the bars are drawn from the copy at the present, in window pixels.
/// </summary>
internal sealed partial class Renderer
{
    private SideBarHud layout;

    /// <summary>The HUD as of the frame drawn last.</summary>
    private readonly BarsHud hud = new();

    /// <summary>What the bars showed at the last present, to tell whether they need another.</summary>
    private readonly BarsHud shown = new();

    private int heartArt = -1;
    private int lifeArt = -1;

    /// <summary>Whether the HUD is in the side bars for the window of the last <see cref="Fit"/>.</summary>
    public bool HudInBars => layout.InBars;

    private sealed class BarsHud
    {
        public readonly char[] Score = new char[48];
        public int ScoreLength;
        public readonly char[] Level = new char[64];
        public int LevelLength;
        public readonly char[] BossTitle = new char[64];
        public int BossTitleLength;
        public bool Boss;
        public float BossShare;
        public Rgba BossColor;
        public int Hearts;
        public int Lives;
        public bool Ship;
        public bool BombReady;
        public float BombCharge;

        public void Clear()
        {
            ScoreLength = LevelLength = BossTitleLength = 0;
            Boss = false;
            Ship = BombReady = false;
            BombCharge = 0f;
        }

        public void CopyFrom(BarsHud o)
        {
            o.Score.AsSpan(0, o.ScoreLength).CopyTo(Score);
            ScoreLength = o.ScoreLength;
            o.Level.AsSpan(0, o.LevelLength).CopyTo(Level);
            LevelLength = o.LevelLength;
            o.BossTitle.AsSpan(0, o.BossTitleLength).CopyTo(BossTitle);
            BossTitleLength = o.BossTitleLength;
            Boss = o.Boss;
            BossShare = o.BossShare;
            BossColor = o.BossColor;
            Hearts = o.Hearts;
            Lives = o.Lives;
            Ship = o.Ship;
            BombReady = o.BombReady;
            BombCharge = o.BombCharge;
        }

        public bool Same(BarsHud o) =>
            Score.AsSpan(0, ScoreLength).SequenceEqual(o.Score.AsSpan(0, o.ScoreLength))
            && Level.AsSpan(0, LevelLength).SequenceEqual(o.Level.AsSpan(0, o.LevelLength))
            && BossTitle.AsSpan(0, BossTitleLength).SequenceEqual(o.BossTitle.AsSpan(0, o.BossTitleLength))
            && Boss == o.Boss && BossShare == o.BossShare && BossColor == o.BossColor
            && Hearts == o.Hearts && Lives == o.Lives && Ship == o.Ship
            && BombReady == o.BombReady && MathF.Round(BombCharge * 50f) == MathF.Round(o.BombCharge * 50f);

        public static int Copy(ReadOnlySpan<char> from, char[] to)
        {
            var n = Math.Min(from.Length, to.Length);
            from[..n].CopyTo(to);
            return n;
        }
    }

    /// <summary>
    /// Takes a UI element that belongs in the side bars into the copy; true when it is one (and
    /// is then not drawn in the field).
    /// </summary>
    private bool TakeIntoBars(UiElement e)
    {
        if (!layout.InBars)
        {
            return false;
        }
        switch (e.Name)
        {
            case "scorelabel" when e is UiLabel l:
                hud.ScoreLength = BarsHud.Copy(l.Buffer.Chars, hud.Score);
                return true;
            case "levellabel" when e is UiLabel l:
                hud.LevelLength = BarsHud.Copy(l.Buffer.Chars, hud.Level);
                return true;
            case "bossbartitle" when e is UiLabel l:
                hud.BossTitleLength = BarsHud.Copy(l.Buffer.Chars, hud.BossTitle);
                return true;
            case "bossbarfill":
                hud.Boss = true;
                hud.BossShare = Math.Clamp(e.Size.X / GameplayHud.BossBarWidth, 0f, 1f);
                hud.BossColor = e.Color;
                return true;
            case "bossbarframe":
                hud.Boss = true;
                return true;
            default:
                return false;
        }
    }

    /// <summary>The bomb button (shown or not): whether the ship's bomb is ready, for the bars.</summary>
    private void TakeBomb(UiElement e)
    {
        if (layout.InBars && e is Button && e.Name == "bomb" && e.Object.GetComponent<ThrowBomb>()?.Thrower is { } bomb)
        {
            hud.Ship = true;
            hud.BombReady = bomb.Ready;
            hud.BombCharge = bomb.Charge;
        }
    }

    /// <summary>A heart or life sprite of the HUD, counted for the bars instead of drawn in the field.</summary>
    private bool TakeSprite(Sprite s)
    {
        if (!layout.InBars)
        {
            return false;
        }
        if (s.ArtIndex == heartArt && heartArt >= 0)
        {
            hud.Hearts++;
            return true;
        }
        if (s.ArtIndex == lifeArt && lifeArt >= 0)
        {
            hud.Lives++;
            return true;
        }
        return false;
    }

    /// <summary>Whether the bars would show anything other than at the last present.</summary>
    private bool BarsChanged => layout.InBars && !hud.Same(shown);

    /// <summary>Draws the HUD into the side bars (between BeginDrawing and EndDrawing; screen coordinates).</summary>
    private void DrawBars()
    {
        if (!layout.InBars)
        {
            return;
        }
        shown.CopyFrom(hud);
        var k = layout.Scale;
        var col = layout.ColumnWidth;
        var h = layout.Height;

        // The field's edges: a faint line of the game's cyan down each side.
        var edge = BasicArt.Cyan.WithAlpha(0.28f);
        FillRect(new Vector2(layout.FieldX - (2 * k), 0), new Vector2(2 * k, h), edge);
        FillRect(new Vector2(layout.FieldX + layout.FieldWidth, 0), new Vector2(2 * k, h), edge);

        // Left: score, level, health and lives.
        var x = layout.LeftCenter;
        var y = h * 0.1f;
        if (hud.ScoreLength > 0)
        {
            // The labels name themselves ("SCORE = 64", "LEVEL 8"): no caption over them.
            DrawText(hud.Score.AsSpan(0, hud.ScoreLength), 44 * k, new Vector2(x, y + (36 * k)), Vector2.UnitX, Vector2.UnitY, TextAlign.Center, col, MenuLook.Text, false, snap: true);
            y += 110 * k;
        }
        if (hud.LevelLength > 0)
        {
            DrawText(hud.Level.AsSpan(0, hud.LevelLength), 26 * k, new Vector2(x, y + (12 * k)), Vector2.UnitX, Vector2.UnitY, TextAlign.Center, col, MenuLook.Quiet, false, snap: true);
            y += 80 * k;
        }
        if (hud.Hearts > 0 || hud.Lives > 0)
        {
            Caption("HEALTH", x, y, col);
            Row(heartArt, hud.Hearts, x, y + (42 * k), k);
            y += 100 * k;
            Caption("LIVES", x, y, col);
            Row(lifeArt, hud.Lives, x, y + (42 * k), k);
        }

        // Right: the bomb, then the boss.
        x = layout.RightCenter;
        y = h * 0.1f;
        if (hud.Ship)
        {
            Caption("BOMB", x, y, col);
            if (hud.BombReady)
            {
                DrawText("READY", 40 * k, new Vector2(x, y + (42 * k)), Vector2.UnitX, Vector2.UnitY, TextAlign.Center, col, BasicArt.Amber, false, snap: true);
            }
            else
            {
                Meter(x, y + (42 * k), col * 0.8f, 12 * k, hud.BombCharge, BasicArt.Amber.WithAlpha(0.7f), k);
            }
            y += 130 * k;
        }
        if (hud.Boss)
        {
            Caption("BOSS", x, y, col);
            if (hud.BossTitleLength > 0)
            {
                DrawText(hud.BossTitle.AsSpan(0, hud.BossTitleLength), 22 * k, new Vector2(x, y + (34 * k)), Vector2.UnitX, Vector2.UnitY, TextAlign.Center, col, new Rgba(1f, 0.72f, 0.6f, 1f), false, snap: true);
            }
            Meter(x, y + (72 * k), col, 16 * k, hud.BossShare, hud.BossColor, k);
        }
        batch.Flush();
    }

    private void Caption(string text, float x, float y, float width) =>
        DrawText(text, 18 * layout.Scale, new Vector2(x, y), Vector2.UnitX, Vector2.UnitY, TextAlign.Center, width, MenuLook.Quiet.WithAlpha(0.8f), false, snap: true);

    /// <summary>A row of <paramref name="count"/> icons centred on x.</summary>
    private void Row(int art, int count, float x, float y, float k)
    {
        var step = 40 * k;
        var left = x - ((count - 1) * step / 2f);
        for (var i = 0; i < count; i++)
        {
            DrawArtRect(art, new Vector2(left + (i * step), y), new Vector2(34 * k, 34 * k), Rgba.White);
        }
    }

    /// <summary>A bar filled to <paramref name="share"/> in a dark frame.</summary>
    private void Meter(float x, float y, float width, float height, float share, Rgba color, float k)
    {
        var pad = 5 * k;
        FillRect(new Vector2(x - (width / 2f) - pad, y - (height / 2f) - pad), new Vector2(width + (2 * pad), height + (2 * pad)), new Rgba(0.05f, 0.02f, 0.04f, 0.85f));
        FillRect(new Vector2(x - (width / 2f) - pad, y - (height / 2f) - pad), new Vector2(width + (2 * pad), k), color.WithAlpha(0.5f));
        FillRect(new Vector2(x - (width / 2f) - pad, y + (height / 2f) + pad - k), new Vector2(width + (2 * pad), k), color.WithAlpha(0.5f));
        FillRect(new Vector2(x - (width / 2f), y - (height / 2f)), new Vector2(width * Math.Clamp(share, 0f, 1f), height), color);
    }
}
