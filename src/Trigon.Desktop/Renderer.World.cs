using System.Numerics;
using Raylib_cs;
using Trigon.Platform;

namespace Trigon.Desktop;

/// <summary>The world's part of a frame: the backdrop, the renderables in order, then the particles.</summary>
internal sealed partial class Renderer
{
    private const float Deg = MathF.PI / 180f;

    private ulong[] keys = new ulong[1024];
    private int[] slots = new int[1024];

    /// <summary>The backdrop, then the world's renderables and particles.</summary>
    private void LayWorld(World world, Rgba background, bool restocked)
    {
        hud.Hearts = hud.Lives = 0;
        var count = SortRenderables(world);
        SetVeils();
        var first = ComposeBackdrop(world, count, background, restocked);
        DrawRenderables(world, first, count);
        batch.Kind = FillKind.Glow;
        DrawParticles(world);
        batch.Kind = FillKind.Sprites;
    }

    /// <summary>
    /// Lays out the backdrop sprites (the first of the sorted renderables, those marked as
    /// backdrop) and composes them into the backdrop layer when they differ from what it holds.
    /// Returns the index of the first renderable that is not backdrop.
    /// </summary>
    private int ComposeBackdrop(World world, int n, Rgba background, bool restocked)
    {
        var list = world.Drawing.Renderables;
        var count = 0;
        while (count < n && list[slots[count]].Backdrop)
        {
            count++;
        }
        backdropShown = count > 0 || veilCount > 0;
        if (!backdropShown)
        {
            return 0;
        }
        var camera = world.Camera;
        batch.Kind = FillKind.Background;
        for (var k = 0; k < count; k++)
        {
            if (list[slots[k]] is Sprite s)
            {
                DrawSprite(s, camera.PixelsPerUnit, camera.Center, snap: true);
            }
        }
        DrawVeils(camera);
        batch.Kind = FillKind.Sprites;
        if (!restocked && backdrop.Id != 0 && batch.Matches(backdropHeld, background))
        {
            batch.Area = 0;
            Array.Clear(batch.Fill);
            batch.Discard();
            return count;
        }
        batch.KeepIn(backdropHeld, background);
        RenderInto(ref backdrop, background, null);
        backdropComposed = true;
        return count;
    }

    /// <summary>Sorts the drawn renderables into <see cref="slots"/>: backdrop first, then by order and creation.</summary>
    private int SortRenderables(World world)
    {
        var list = world.Drawing.Renderables;
        if (keys.Length < list.Count)
        {
            var size = Math.Max(list.Count, keys.Length * 2);
            keys = new ulong[size];
            slots = new int[size];
        }
        var n = 0;
        ForgetVeils();
        for (var i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.IsDrawn || (r.Veil && r is Sprite v && TakeVeil(v, world.Camera)))
            {
                continue;
            }
            // Order in the top 22 bits, creation sequence below: one integer sort gives both. The
            // backdrop takes order 0, under every other.
            var order = r.Backdrop ? 0UL : (ulong)(Math.Clamp(r.Order, 1 - (1 << 21), (1 << 21) - 1) + (1 << 21));
            keys[n] = (order << 42) | ((ulong)r.Sequence & ((1UL << 42) - 1));
            slots[n] = i;
            n++;
        }
        keys.AsSpan(0, n).Sort(slots.AsSpan(0, n));
        return n;
    }

    private void DrawRenderables(World world, int first, int n)
    {
        var list = world.Drawing.Renderables;
        var camera = world.Camera;
        var ppu = camera.PixelsPerUnit;
        var center = camera.Center;
        for (var k = first; k < n; k++)
        {
            var r = list[slots[k]];
            if (r is Sprite s)
            {
                if (TakeSprite(s))
                {
                    continue;
                }
                batch.Kind = s.Order < 0 ? FillKind.Background : FillKind.Sprites;
                batch.Veiled = veilCount > 0 && s.Order < veilOrder;
                DrawSprite(s, ppu, center, snap: false);
            }
            else if (r is TextLabel t)
            {
                batch.Kind = FillKind.Text;
                batch.Veiled = veilCount > 0 && t.Order < veilOrder;
                DrawWorldText(t, ppu, center);
            }
        }
        batch.Kind = FillKind.Sprites;
        batch.Veiled = false;
    }

    private void DrawSprite(Sprite s, float ppu, Vector2 center, bool snap)
    {
        var index = s.ArtIndex;
        if ((uint)index >= (uint)arts.Length)
        {
            return;
        }
        if (colourSafe)
        {
            index = safeArts[index];
        }
        ref readonly var a = ref arts[index];
        var o = s.Object;
        var p = o.Position;
        var scale = o.LossyScale;
        var hx = a.HalfWidth * scale.X * s.Size.X * ppu;
        var hy = a.HalfHeight * scale.Y * s.Size.Y * ppu;
        var c = new Vector2((Camera.ScreenWidth / 2f) + ((p.X - center.X) * ppu), (Camera.ScreenHeight / 2f) - ((p.Y - center.Y) * ppu));
        if (snap)
        {
            c = new Vector2(MathF.Round(c.X), MathF.Round(c.Y));
        }
        var reach = MathF.Abs(hx) + MathF.Abs(hy);
        if (c.X + reach < 0 || c.X - reach > Camera.ScreenWidth || c.Y + reach < 0 || c.Y - reach > Camera.ScreenHeight)
        {
            return;
        }
        artFill[index] += MathF.Abs(hx * hy) * 4;
        var rotation = o.Rotation;
        float sin = 0, cos = 1;
        if (rotation != 0)
        {
            (sin, cos) = MathF.SinCos(rotation * Deg);
        }
        // Screen vectors of the art's right and up half axes (screen y grows downwards).
        var ax = new Vector2(cos * hx, -sin * hx);
        var ay = new Vector2(-sin * hy, -cos * hy);
        batch.GlowShare = a.GlowShare;
        if (a.SolidBottom > 0 && !s.Material.IsInverted && batch.FlatReady && MathF.Abs(hx * hy) * 4 * (a.SolidBottom - a.SolidTop) >= FlatPartPixels)
        {
            DrawInParts(in a, s.Color, c, ax, ay);
            batch.GlowShare = 0;
            return;
        }
        batch.Use(sheet.TextureId, s.Material.IsInverted, BlendMode.Alpha);
        batch.SetColor(s.Color);
        batch.Quad(c - ax + ay, c - ax - ay, c + ax - ay, c + ax + ay, a.U0, a.V0, a.U1, a.V1);
        batch.GlowShare = 0;
        if (s.Flash > 0)
        {
            // A hit's flash: the same picture again, added in white.
            var f = MathF.Min(s.Flash, 1f) * s.Color.a;
            var kind = batch.Kind;
            batch.Kind = FillKind.Glow;
            batch.Use(sheet.TextureId, false, BlendMode.Additive);
            batch.SetColor(new Rgba(f, f, f, f));
            batch.Quad(c - ax + ay, c - ax - ay, c + ax - ay, c + ax + ay, a.U0, a.V0, a.U1, a.V1);
            batch.Kind = kind;
        }
    }

    /// <summary>The least area (logical pixels) of a flat stretch drawn as a part of its own: below it, the extra runs cost more than they save.</summary>
    private const float FlatPartPixels = 8192;

    /// <summary>
    /// A sprite with a flat stretch of rows, in three parts: the rows above it and below it from
    /// the texture, and the stretch itself in its colour without sampling (the same pixels: between
    /// the centres of its first and last rows, bilinear sampling gives that colour alone). The dark
    /// bands over the field are most of the pixels blended in play, and mostly such a stretch.
    /// </summary>
    private void DrawInParts(in ArtQuad a, Rgba tint, Vector2 c, Vector2 ax, Vector2 ay)
    {
        // Corners at a share of the height: top (+ay) at 0, bottom (-ay) at 1.
        Vector2 left0 = c - ax + ay, right0 = c + ax + ay, down = -2 * ay;
        var top = a.SolidTop;
        var bottom = a.SolidBottom;
        var vTop = a.V0 + ((a.V1 - a.V0) * top);
        var vBottom = a.V0 + ((a.V1 - a.V0) * bottom);
        batch.Use(sheet.TextureId, false, BlendMode.Alpha);
        batch.SetColor(tint);
        batch.Quad(left0, left0 + (down * top), right0 + (down * top), right0, a.U0, a.V0, a.U1, vTop);
        batch.Use(sheet.TextureId, false, BlendMode.Alpha, flatRun: true);
        batch.SetColor(new Rgba(tint.r * a.Solid.r, tint.g * a.Solid.g, tint.b * a.Solid.b, tint.a * a.Solid.a));
        batch.Quad(left0 + (down * top), left0 + (down * bottom), right0 + (down * bottom), right0 + (down * top), whiteUv.X, whiteUv.Y, whiteUv.X, whiteUv.Y);
        batch.Use(sheet.TextureId, false, BlendMode.Alpha);
        batch.SetColor(tint);
        batch.Quad(left0 + (down * bottom), left0 + down, right0 + down, right0 + (down * bottom), a.U0, vBottom, a.U1, a.V1);
    }

    private void DrawWorldText(TextLabel t, float ppu, Vector2 center)
    {
        var o = t.Object;
        var p = o.Position;
        var scale = o.LossyScale;
        var size = t.Height * ppu * MathF.Abs(scale.Y);
        if (size <= 0.5f || t.Buffer.Length == 0)
        {
            return;
        }
        var c = new Vector2((Camera.ScreenWidth / 2f) + ((p.X - center.X) * ppu), (Camera.ScreenHeight / 2f) - ((p.Y - center.Y) * ppu));
        var (sin, cos) = MathF.SinCos(o.Rotation * Deg);
        var sx = MathF.Sign(scale.X) * (MathF.Abs(scale.X) / MathF.Max(MathF.Abs(scale.Y), 1e-6f));
        var sy = scale.Y < 0 ? -1f : 1f;
        var ax = new Vector2(cos, -sin) * sx;
        var ay = new Vector2(sin, cos) * sy;
        DrawText(t.Buffer.Chars, size, c, ax, ay, t.Align, 0, t.Color, t.Material.IsInverted, snap: false);
    }

    private void DrawParticles(World world)
    {
        var live = world.Drawing.Particles.Live;
        if (live.Length == 0)
        {
            return;
        }
        var camera = world.Camera;
        var ppu = camera.PixelsPerUnit;
        var center = camera.Center;
        foreach (ref readonly var p in live)
        {
            if ((uint)p.ArtIndex >= (uint)arts.Length)
            {
                continue;
            }
            ref readonly var a = ref arts[p.ArtIndex];
            // A particle's size is the world size of its art's longer side.
            var k = a.Largest > 0 ? p.Size / a.Largest * ppu : 0;
            var hx = a.HalfWidth * k;
            var hy = a.HalfHeight * k;
            var c = new Vector2((Camera.ScreenWidth / 2f) + ((p.Position.X - center.X) * ppu), (Camera.ScreenHeight / 2f) - ((p.Position.Y - center.Y) * ppu));
            if (hx <= 0 || c.X + hx < 0 || c.X - hx > Camera.ScreenWidth || c.Y + hy < 0 || c.Y - hy > Camera.ScreenHeight)
            {
                continue;
            }
            batch.Use(sheet.TextureId, false, BlendMode.Additive);
            batch.SetColor(p.Color);
            batch.Quad(new Vector2(c.X - hx, c.Y - hy), new Vector2(c.X - hx, c.Y + hy), new Vector2(c.X + hx, c.Y + hy), new Vector2(c.X + hx, c.Y - hy), a.U0, a.V0, a.U1, a.V1);
        }
    }
}
