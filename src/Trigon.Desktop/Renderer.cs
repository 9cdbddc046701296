using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Trigon.Platform;

namespace Trigon.Desktop;

/// <summary>
/// Draws a world into the 720 x 960 logical screen. Built for software GL, where every corner
/// and every texture, blend or shader change costs: everything (sprites, letters, flat fills)
/// comes from the one atlas texture and goes to the <see cref="Batcher"/> as quads; runs break
/// only at inverted sprites, between world and particles (additive) and between particles and
/// UI. Nothing is allocated per frame.
/// <para>Order: background colour, world renderables by (Order, creation), particles, UI
/// elements by (canvas and element order, creation), then full-screen images.</para>
/// </summary>
internal sealed class Renderer : IDisposable
{
    private const float Deg = MathF.PI / 180f;


    private readonly Sheet sheet;
    private readonly GameLog log;
    private readonly Batcher batch;
    private RenderTexture2D target;
    private ArtQuad[] arts = Array.Empty<ArtQuad>();
    private Vector2 whiteUv;
    private ArtAtlas? mapped;

    private ulong[] keys = new ulong[1024];
    private int[] slots = new int[1024];
    private UiEntry[] ui = new UiEntry[64];
    private UiEntry[] overlays = new UiEntry[8];

    public Renderer(Sheet sheet, GameLog log)
    {
        this.sheet = sheet;
        this.log = log;
        batch = new Batcher(log);
    }

    /// <summary>
    /// The size in window pixels the logical screen is drawn at: that of the letterbox, so that a
    /// present is a copy of the pixels, not a filtered scaling of them (with software GL that
    /// scaling cost as much as drawing a light frame, sixty times a second).
    /// </summary>
    private int pixelWidth = Camera.ScreenWidth;
    private int pixelHeight = Camera.ScreenHeight;

    /// <summary>Draws the next frames at the letterbox's size in the window's pixels.</summary>
    public void Fit(Letterbox box)
    {
        var k = Raylib.GetScreenWidth() > 0 ? (float)Raylib.GetRenderWidth() / Raylib.GetScreenWidth() : 1f;
        FitPixels((int)MathF.Round(box.Width * k), (int)MathF.Round(box.Height * k));
    }

    /// <summary>Draws the next frames at this size; a new size draws the next frame whatever it holds.</summary>
    public void FitPixels(int width, int height)
    {
        width = Math.Clamp(width, 1, 8192);
        height = Math.Clamp(height, 1, 8192);
        if (width == pixelWidth && height == pixelHeight && target.Id != 0)
        {
            return;
        }
        pixelWidth = width;
        pixelHeight = height;
        UnloadLayers();
        last.Forget();
        backdropHeld.Forget();
        stillHeld = false;
    }

    /// <summary>Sprite quads per art: the whole region (glow margin included) and its world half size.</summary>
    private struct ArtQuad
    {
        public float U0;
        public float V0;
        public float U1;
        public float V1;
        public float HalfWidth;
        public float HalfHeight;
        /// <summary>The shape box inside the quad, as a share of it (for stretching art to UI rectangles).</summary>
        public float BoxX;
        public float BoxY;
        public float Largest;

        /// <summary>
        /// A stretch of whole rows of one flat colour (<see cref="Solid"/>, alpha above 0), from
        /// <see cref="SolidTop"/> to <see cref="SolidBottom"/> (shares of the quad's height, at the
        /// centres of its first and last rows, where bilinear sampling gives that colour alone);
        /// both 0 when there is none.
        /// </summary>
        public float SolidTop;
        public float SolidBottom;
        public Rgba Solid;
    }

    private readonly struct UiEntry
    {
        public readonly UiElement Element;
        public readonly long Key;
        public readonly long Sequence;

        public UiEntry(UiElement e)
        {
            Element = e;
            Key = e.SortKey;
            Sequence = e.Sequence;
        }
    }

    /// <summary>
    /// UI draw order: key, then creation. Kept as one delegate: sorting a span with a comparer
    /// object wraps it in a new delegate on every call, garbage that piled up frame after frame.
    /// </summary>
    private static readonly Comparison<UiEntry> UiOrder = static (a, b) => a.Key != b.Key ? a.Key.CompareTo(b.Key) : a.Sequence.CompareTo(b.Sequence);

    private void MapArt(ArtCatalog catalog)
    {
        var atlas = sheet.Atlas;
        var regions = atlas.Arts;
        var list = catalog.All;
        arts = new ArtQuad[regions.Length];
        float w = atlas.Width, h = atlas.Height;
        for (var i = 0; i < regions.Length; i++)
        {
            // Glow fades out well inside its margin: the quad leaves out the clear border (the
            // same on every side, so the art stays centred), which saves a lot of blending.
            var full = regions[i];
            var t = ClearBorder(atlas.Image, full);
            var r = new AtlasRegion(full.X + t, full.Y + t, full.Width - (2 * t), full.Height - (2 * t), full.Pad - t);
            var box = new Vector2((float)r.Width / full.InnerWidth, (float)r.Height / full.InnerHeight);
            var world = i < list.Count ? list[i].WorldSize : Vector2.One;
            arts[i] = new ArtQuad
            {
                U0 = r.X / w,
                V0 = r.Y / h,
                U1 = (r.X + r.Width) / w,
                V1 = (r.Y + r.Height) / h,
                BoxX = box.X,
                BoxY = box.Y,
                HalfWidth = world.X * 0.5f * box.X,
                HalfHeight = world.Y * 0.5f * box.Y,
                Largest = MathF.Max(world.X, world.Y),
            };
            SolidRows(atlas.Image, r, ref arts[i]);
        }
        var white = atlas.White;
        whiteUv = new Vector2((white.X + (white.Width / 2f)) / w, (white.Y + (white.Height / 2f)) / h);
        mapped = atlas;
    }

    /// <summary>The fewest rows a flat stretch has for its art to be drawn in parts (each part is a run of its own).</summary>
    private const int SolidRowsAtLeast = 16;

    /// <summary>
    /// Finds the longest stretch of rows of a region whose pixels are all the one colour, if it
    /// holds at least <see cref="SolidRowsAtLeast"/> rows and a quarter of the region.
    /// </summary>
    private static void SolidRows(RgbaImage image, AtlasRegion r, ref ArtQuad quad)
    {
        if (r.Height < SolidRowsAtLeast || r.Width <= 0)
        {
            return;
        }
        var px = MemoryMarshal.Cast<byte, uint>(image.Pixels.AsSpan());
        int bestFirst = 0, bestCount = 0, first = 0, count = 0;
        uint colour = 0, bestColour = 0;
        for (var y = r.Y; y < r.Y + r.Height; y++)
        {
            var row = px.Slice((y * image.Width) + r.X, r.Width);
            var c = row[0];
            var flat = c >> 24 != 0 && !row.ContainsAnyExcept(c);
            if (flat && count > 0 && c == colour)
            {
                count++;
            }
            else
            {
                (first, count, colour) = flat ? (y, 1, c) : (0, 0, 0u);
            }
            if (count > bestCount)
            {
                (bestFirst, bestCount, bestColour) = (first, count, colour);
            }
        }
        if (bestCount < SolidRowsAtLeast || bestCount * 4 < r.Height)
        {
            return;
        }
        quad.SolidTop = (bestFirst - r.Y + 0.5f) / r.Height;
        quad.SolidBottom = (bestFirst - r.Y + bestCount - 0.5f) / r.Height;
        quad.Solid = new Rgba((bestColour & 0xFF) / 255f, ((bestColour >> 8) & 0xFF) / 255f, ((bestColour >> 16) & 0xFF) / 255f, (bestColour >> 24) / 255f);
    }

    /// <summary>
    /// The faintest alpha a quad keeps at its border. The last few percent of a glow's tail cannot
    /// be told apart on the dark field (the stress scene's picture stays within 64 dB) but is
    /// most of the pixels software GL blends for it.
    /// </summary>
    private const byte VisibleAlpha = 8;

    /// <summary>
    /// How many pixels on every side of a region hold nothing visible (alpha of
    /// <see cref="VisibleAlpha"/> or less), up to its glow margin, keeping one pixel for the
    /// bilinear fringe.
    /// </summary>
    private static int ClearBorder(RgbaImage image, AtlasRegion r)
    {
        var px = image.Pixels;
        var stride = image.Width * 4;
        var limit = Math.Max(0, r.Pad - 1);
        for (var t = 0; t < limit; t++)
        {
            // Ring t: the rows y0+t and y1-1-t and the columns x0+t and x1-1-t.
            int x0 = r.X + t, x1 = r.X + r.Width - 1 - t, y0 = r.Y + t, y1 = r.Y + r.Height - 1 - t;
            for (var x = x0; x <= x1; x++)
            {
                if (px[(y0 * stride) + (x * 4) + 3] > VisibleAlpha || px[(y1 * stride) + (x * 4) + 3] > VisibleAlpha)
                {
                    return Math.Max(0, t - 1);
                }
            }
            for (var y = y0; y <= y1; y++)
            {
                if (px[(y * stride) + (x0 * 4) + 3] > VisibleAlpha || px[(y * stride) + (x1 * 4) + 3] > VisibleAlpha)
                {
                    return Math.Max(0, t - 1);
                }
            }
        }
        return Math.Max(0, limit - 1);
    }

    /// <summary>
    /// Draws the world into the logical screen texture, unless it would be the very picture drawn
    /// last time: the frame's quads are laid out first and compared with the last frame's, and a
    /// frame that is the same is not drawn. Returns whether it was.
    /// </summary>
    public bool Draw(World world)
    {
        var restocked = sheet.RefreshIfStale(log);
        if (!ReferenceEquals(mapped, sheet.Atlas))
        {
            MapArt(world.Art);
            restocked = true;
        }
        var background = world.Background.WithAlpha(1f);
        batch.Area = 0;
        backdropComposed = false;
        // Under the pause the world's picture is a still: laid out and drawn once, then copied
        // under the UI until play goes on.
        var hold = world.Drawing.Still;
        var stillComposed = false;
        if (!hold || !stillHeld || restocked)
        {
            LayWorld(world, background, restocked);
            if (hold)
            {
                RenderInto(ref still, background, backdropShown ? backdrop : null);
                stillHeld = stillComposed = true;
            }
        }
        stillHeld &= hold;
        DrawUi(world);
        RenderTexture2D? under = hold ? still : backdropShown ? backdrop : null;
        var layer = under?.Id ?? 0;
        if (!restocked && !backdropComposed && !stillComposed && layer == lastLayer && batch.Matches(last, background))
        {
            batch.Discard();
            return false;
        }
        batch.KeepIn(last, background);
        lastLayer = layer;
        RenderInto(ref target, background, under);
        FramesDrawn++;
        BlendedScreens += batch.Area / (Camera.ScreenWidth * Camera.ScreenHeight);
        return true;
    }

    /// <summary>Frames drawn into the logical screen (a frame the same as the last is not).</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Blended pixels of the drawn frames, in whole logical screens (720 x 960).</summary>
    public double BlendedScreens { get; private set; }

    /// <summary>The frame drawn last, to tell whether the next one is any different.</summary>
    private readonly Batcher.DrawnFrame last = new();

    /// <summary>The layer the last frame was drawn on (0: none, the clear colour).</summary>
    private uint lastLayer;

    /// <summary>What the backdrop layer holds, and whether it was composed again this frame.</summary>
    private readonly Batcher.DrawnFrame backdropHeld = new();
    private RenderTexture2D backdrop;
    private bool backdropShown;
    private bool backdropComposed;

    /// <summary>The world's picture held under the pause.</summary>
    private RenderTexture2D still;
    private bool stillHeld;

    /// <summary>The backdrop, then the world's renderables and particles.</summary>
    private void LayWorld(World world, Rgba background, bool restocked)
    {
        var count = SortRenderables(world);
        var first = ComposeBackdrop(world, count, background, restocked);
        DrawRenderables(world, first, count);
        DrawParticles(world);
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
        backdropShown = count > 0;
        if (count == 0)
        {
            return 0;
        }
        var camera = world.Camera;
        for (var k = 0; k < count; k++)
        {
            if (list[slots[k]] is Sprite s)
            {
                DrawSprite(s, camera.PixelsPerUnit, camera.Center, snap: true);
            }
        }
        if (!restocked && backdrop.Id != 0 && batch.Matches(backdropHeld, background))
        {
            batch.Area = 0;
            batch.Discard();
            return count;
        }
        batch.KeepIn(backdropHeld, background);
        RenderInto(ref backdrop, background, null);
        backdropComposed = true;
        return count;
    }

    /// <summary>rlgl's framebuffer blit (the binding of this version declares an older form without its arguments).</summary>
    [System.Runtime.InteropServices.DllImport(Rlgl.NativeLibName, EntryPoint = "rlBlitFramebuffer", CallingConvention = System.Runtime.InteropServices.CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    private const int GlFramebuffer = 0x8D40;
    private const int GlReadFramebuffer = 0x8CA8;
    private const int GlDrawFramebuffer = 0x8CA9;
    private const int GlColorBufferBit = 0x4000;

    /// <summary>
    /// Draws the quads laid out so far into a logical-screen texture (made on first use), over a
    /// copy of the layer <paramref name="under"/> or else over the clear colour. The layer is
    /// opaque and the same size: it is copied as a framebuffer blit, which software GL does as a
    /// memory copy rather than shading a screen of pixels.
    /// </summary>
    private void RenderInto(ref RenderTexture2D layer, Rgba background, RenderTexture2D? under)
    {
        if (layer.Id == 0)
        {
            layer = Raylib.LoadRenderTexture(pixelWidth, pixelHeight);
        }
        Raylib.BeginTextureMode(layer);
        Rlgl.DisableBackfaceCulling();
        // The quads are laid out in logical pixels.
        Rlgl.Scalef((float)pixelWidth / Camera.ScreenWidth, (float)pixelHeight / Camera.ScreenHeight, 1f);
        if (under is { } copy)
        {
            Rlgl.BindFramebuffer(GlReadFramebuffer, copy.Id);
            Rlgl.BindFramebuffer(GlDrawFramebuffer, layer.Id);
            // rlgl passes these on as corners: x0, y0, x1, y1.
            BlitFramebuffer(0, 0, pixelWidth, pixelHeight, 0, 0, pixelWidth, pixelHeight, GlColorBufferBit);
            Rlgl.BindFramebuffer(GlFramebuffer, layer.Id);
        }
        else
        {
            Raylib.ClearBackground(ToColor(background));
        }
        batch.Flush();
        Rlgl.LoadIdentity();
        Raylib.EndTextureMode();
    }

    /// <summary>Copies the logical screen into the window, letterboxed.</summary>
    public void Present(Letterbox box)
    {
        Raylib.BeginDrawing();
        Rlgl.DrawRenderBatchActive();
        if (target.Id != 0)
        {
            // Copied as it is, pixel for pixel (the picture was drawn at the letterbox's size):
            // its colours are final, its alpha channel means nothing. GL counts rows from the bottom.
            var k = Raylib.GetScreenWidth() > 0 ? (float)Raylib.GetRenderWidth() / Raylib.GetScreenWidth() : 1f;
            var x = (int)MathF.Round(box.X * k);
            var y = Raylib.GetRenderHeight() - (int)MathF.Round(box.Y * k) - pixelHeight;
            ClearBars(x, y, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            WindowCopy.Draw(target.Texture.Id, pixelWidth, pixelHeight, x, y);
        }
        else
        {
            Raylib.ClearBackground(Color.Black);
        }
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Clears the window's pixels around the picture at (x, y) (GL's corner, rows from the bottom)
    /// and only those: the picture's copy covers the rest. With software GL, clearing the whole
    /// window first cost a fifth of a core in play, for bars a pixel wide or none at all.
    /// </summary>
    private void ClearBars(int x, int y, int width, int height)
    {
        var bars = new PictureBars(x, y, pixelWidth, pixelHeight, width, height);
        if (bars.None)
        {
            return;
        }
        Rlgl.ClearColor(0, 0, 0, 255);
        Rlgl.EnableScissorTest();
        for (var i = 0; i < PictureBars.Count; i++)
        {
            var (bx, by, bw, bh) = bars[i];
            if (bw > 0 && bh > 0)
            {
                Rlgl.Scissor(bx, by, bw, bh);
                Rlgl.ClearScreenBuffers();
            }
        }
        Rlgl.DisableScissorTest();
    }

    // ---- world --------------------------------------------------------------------------------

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
        for (var i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.IsDrawn)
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
                DrawSprite(s, ppu, center, snap: false);
            }
            else if (r is TextLabel t)
            {
                DrawWorldText(t, ppu, center);
            }
        }
    }

    private void DrawSprite(Sprite s, float ppu, Vector2 center, bool snap)
    {
        var index = s.ArtIndex;
        if ((uint)index >= (uint)arts.Length)
        {
            return;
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
        var rotation = o.Rotation;
        float sin = 0, cos = 1;
        if (rotation != 0)
        {
            (sin, cos) = MathF.SinCos(rotation * Deg);
        }
        // Screen vectors of the art's right and up half axes (screen y grows downwards).
        var ax = new Vector2(cos * hx, -sin * hx);
        var ay = new Vector2(-sin * hy, -cos * hy);
        if (a.SolidBottom > 0 && !s.Material.IsInverted && batch.FlatReady && MathF.Abs(hx * hy) * 4 * (a.SolidBottom - a.SolidTop) >= FlatPartPixels)
        {
            DrawInParts(in a, s.Color, c, ax, ay);
            return;
        }
        batch.Use(sheet.TextureId, s.Material.IsInverted, BlendMode.Alpha);
        batch.SetColor(s.Color);
        batch.Quad(c - ax + ay, c - ax - ay, c + ax - ay, c + ax + ay, a.U0, a.V0, a.U1, a.V1);
        if (s.Flash > 0)
        {
            // A hit's flash: the same picture again, added in white.
            var f = MathF.Min(s.Flash, 1f) * s.Color.a;
            batch.Use(sheet.TextureId, false, BlendMode.Additive);
            batch.SetColor(new Rgba(f, f, f, f));
            batch.Quad(c - ax + ay, c - ax - ay, c + ax - ay, c + ax + ay, a.U0, a.V0, a.U1, a.V1);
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

    // ---- UI -----------------------------------------------------------------------------------

    private void DrawUi(World world)
    {
        var list = world.Drawing.Ui;
        int n = 0, m = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (!e.IsShown)
            {
                continue;
            }
            if (e is FullScreenImage)
            {
                Grow(ref overlays, m);
                overlays[m++] = new UiEntry(e);
            }
            else
            {
                Grow(ref ui, n);
                ui[n++] = new UiEntry(e);
            }
        }
        if (n == 0 && m == 0)
        {
            return;
        }
        ui.AsSpan(0, n).Sort(UiOrder);
        overlays.AsSpan(0, m).Sort(UiOrder);

        focusFrame = world.Art.IndexOf("focus-frame");
        for (var i = 0; i < n; i++)
        {
            switch (ui[i].Element)
            {
                case Button b:
                    DrawButton(b);
                    break;
                case UiLabel l:
                    DrawText(l.Buffer.Chars, l.FontSize, l.Center, Vector2.UnitX, Vector2.UnitY, l.Align, l.Size.X, l.Color, false, snap: true);
                    break;
                case UiImage img:
                    DrawArtRect(img.ArtIndex, img.Center, img.Size, img.Color);
                    break;
            }
        }
        for (var i = 0; i < m; i++)
        {
            var e = overlays[i].Element;
            FillRect(e.Center - (e.Size / 2), e.Size, e.Color);
        }
        Array.Clear(ui, 0, n);
        Array.Clear(overlays, 0, m);
    }

    private static void Grow(ref UiEntry[] array, int used)
    {
        if (used == array.Length)
        {
            Array.Resize(ref array, array.Length * 2);
        }
    }

    private int focusFrame = -1;

    private void DrawButton(Button b)
    {
        if (!b.ImageVisible)
        {
            if (b.Focused && focusFrame >= 0)
            {
                DrawArtRect(focusFrame, b.Center, b.Size + new Vector2(18, 18), Rgba.White); // a locked choice shows where the focus is
            }
            return;
        }
        var tint = b.Color;
        var text = b.TextColor;
        var size = b.Size;
        var center = b.Center;
        if (!b.Interactable)
        {
            tint = new Rgba(tint.r * 0.45f, tint.g * 0.45f, tint.b * 0.45f, tint.a * 0.6f);
            text = text.WithAlpha(text.a * 0.45f);
        }
        else if (b.IsHeld)
        {
            size *= 0.95f;
            center.Y += 2f;
            tint = new Rgba(tint.r * 0.8f, tint.g * 0.8f, tint.b * 0.8f, tint.a);
        }
        else if (b.Hovered || b.Focused)
        {
            size *= 1.04f;
            tint = Rgba.Lerp(tint, Rgba.White.WithAlpha(tint.a), 0.35f);
            tint = new Rgba(tint.r * 1.15f, tint.g * 1.15f, tint.b * 1.15f, tint.a);
        }
        if ((uint)b.ArtIndex < (uint)arts.Length)
        {
            DrawArtRect(b.ArtIndex, center, size, tint);
        }
        else
        {
            FillRect(center - (size / 2), size, tint.WithAlpha(tint.a * 0.8f));
        }
        if (b.Focused && focusFrame >= 0)
        {
            DrawArtRect(focusFrame, center, size + new Vector2(18, 18), Rgba.White);
        }
        var fontSize = b.IsHeld ? b.FontSize * 0.95f : b.FontSize;
        DrawText(b.Label.Chars, fontSize, center, Vector2.UnitX, Vector2.UnitY, TextAlign.Center, size.X, text, false, snap: true);
    }

    /// <summary>Art stretched so that its shape box fills the rectangle; the glow spills around it.</summary>
    private void DrawArtRect(int index, Vector2 center, Vector2 size, Rgba color)
    {
        if ((uint)index >= (uint)arts.Length)
        {
            return;
        }
        ref readonly var a = ref arts[index];
        var hx = size.X * 0.5f * a.BoxX;
        var hy = size.Y * 0.5f * a.BoxY;
        batch.Use(sheet.TextureId, false, BlendMode.Alpha);
        batch.SetColor(color);
        batch.Quad(new Vector2(center.X - hx, center.Y - hy), new Vector2(center.X - hx, center.Y + hy), new Vector2(center.X + hx, center.Y + hy), new Vector2(center.X + hx, center.Y - hy), a.U0, a.V0, a.U1, a.V1);
    }

    private void FillRect(Vector2 topLeft, Vector2 size, Rgba color)
    {
        // The white texel gives the colour alone: a large fill (the damage flash, a dimmed
        // screen) is blended without sampling.
        batch.Use(sheet.TextureId, false, BlendMode.Alpha, flatRun: MathF.Abs(size.X * size.Y) >= FlatPartPixels);
        batch.SetColor(color);
        var br = topLeft + size;
        batch.Quad(topLeft, new Vector2(topLeft.X, br.Y), br, new Vector2(br.X, topLeft.Y), whiteUv.X, whiteUv.Y, whiteUv.X, whiteUv.Y);
    }

    // ---- text ---------------------------------------------------------------------------------

    /// <summary>
    /// Lays text out around an anchor: lines stacked and the block centred on it vertically; each
    /// line left, centred or right in a box of <paramref name="boxWidth"/> around the anchor.
    /// <paramref name="ax"/> and <paramref name="ay"/> are the screen directions of the text's x and y (down).
    /// </summary>
    private void DrawText(ReadOnlySpan<char> text, float size, Vector2 anchor, Vector2 ax, Vector2 ay, TextAlign align, float boxWidth, Rgba color, bool invertColors, bool snap)
    {
        if (text.IsEmpty || size <= 0 || color.a <= 0)
        {
            return;
        }
        var face = sheet.FaceFor(size);
        var k = size / face.Size;
        face.Measure(text, size, out var lines);
        var gap = size * 1.15f;
        var y = -((size + ((lines - 1) * gap)) / 2f);
        batch.Use(face.TextureId, invertColors, BlendMode.Alpha);
        batch.SetColor(color);
        var rest = text;
        while (true)
        {
            var end = rest.IndexOf('\n');
            var line = end < 0 ? rest : rest[..end];
            var width = face.Measure(line, size, out _);
            var x = align switch
            {
                TextAlign.Left => -boxWidth / 2f,
                TextAlign.Right => (boxWidth / 2f) - width,
                _ => -width / 2f,
            };
            var origin = anchor + (ax * x) + (ay * y);
            if (snap)
            {
                origin = new Vector2(MathF.Round(origin.X), MathF.Round(origin.Y));
            }
            var pen = 0f;
            foreach (var ch in line)
            {
                ref readonly var g = ref face.Get(ch);
                if (g.Drawn)
                {
                    var gx = pen + (g.OffsetX * k);
                    var gy = g.OffsetY * k;
                    var gw = g.Width * k;
                    var gh = g.Height * k;
                    var tl = origin + (ax * gx) + (ay * gy);
                    var dx = ax * gw;
                    var dy = ay * gh;
                    batch.Quad(tl, tl + dy, tl + dx + dy, tl + dx, g.U0, g.V0, g.U1, g.V1);
                }
                pen += (g.Advance + face.Tracking) * k;
            }
            if (end < 0)
            {
                break;
            }
            rest = rest[(end + 1)..];
            y += gap;
        }
    }

    private static Color ToColor(Rgba c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Color(r, g, b, a);
    }

    /// <summary>The logical screen as an image, right way up (the caller unloads it).</summary>
    public Image ReadScreen()
    {
        if (target.Id == 0)
        {
            return Raylib.GenImageColor(pixelWidth, pixelHeight, Color.Black);
        }
        var image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.ImageFlipVertical(ref image);
        // The screen is opaque; what blending left in the alpha channel is not part of the picture.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        return image;
    }

    private void UnloadLayers()
    {
        foreach (var layer in new[] { target, backdrop, still })
        {
            if (layer.Id != 0)
            {
                Raylib.UnloadRenderTexture(layer);
            }
        }
        target = backdrop = still = default;
    }

    public void Dispose()
    {
        batch.Dispose();
        UnloadLayers();
    }
}
