using System.Numerics;
using Raylib_cs;
using Trigon.Platform;

namespace Trigon.Desktop;

/// <summary>
/// Draws a world into the 720 x 960 logical screen. Built for software GL, where every corner
/// and every texture, blend or shader change costs: everything (sprites, letters, flat fills)
/// comes from the one atlas texture, goes into one vertex array as indexed quads, is uploaded
/// once a frame and drawn with one call per run; runs break only at inverted sprites, between
/// world and particles (additive) and between particles and UI. Nothing is allocated per frame.
/// <para>Order: background colour, world renderables by (Order, creation), particles, UI
/// elements by (canvas and element order, creation), full-screen images, then any overlay.</para>
/// </summary>
internal sealed unsafe partial class Renderer : IDisposable
{
    private const float Deg = MathF.PI / 180f;

    private const string InvertFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = clamp(texture(texture0, fragTexCoord) * colDiffuse * fragColor, 0.0, 1.0);
            finalColor = vec4(1.0 - c.rgb, c.a);
        }
        """;

    private readonly Sheet sheet;
    private readonly GameLog log;
    private RenderTexture2D target;
    private Shader invert;
    private bool invertReady;
    private ArtQuad[] arts = Array.Empty<ArtQuad>();
    private Vector2 whiteUv;
    private ArtAtlas? mapped;

    private ulong[] keys = new ulong[1024];
    private int[] slots = new int[1024];
    private UiEntry[] ui = new UiEntry[64];
    private UiEntry[] overlays = new UiEntry[8];

    // The batch being filled: its texture, shader and blend mode.
    private bool open;
    private uint texture;
    private bool inverted;
    private BlendMode blend = BlendMode.Alpha;

    public Renderer(Sheet sheet, GameLog log)
    {
        this.sheet = sheet;
        this.log = log;
        target = Raylib.LoadRenderTexture(Camera.ScreenWidth, Camera.ScreenHeight);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        // Scaled into the window, the picture is filtered: its bottom row must not blend in the
        // top row (or the right column the left one), as a repeating texture would.
        Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        var code = System.Text.Encoding.UTF8.GetBytes(InvertFragment + "\0");
        fixed (byte* fs = code)
        {
            invert = Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
        }
        invertReady = invert.Id != 0 && invert.Id != Rlgl.GetShaderIdDefault();
        if (!invertReady)
        {
            log.Warning("the colour inversion shader did not compile; inverted sprites are drawn plain");
        }
    }

    public Texture2D Target => target.Texture;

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
        }
        var white = atlas.White;
        whiteUv = new Vector2((white.X + (white.Width / 2f)) / w, (white.Y + (white.Height / 2f)) / h);
        mapped = atlas;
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
    /// Draws the world (and an optional pause overlay) into the logical screen texture, unless it
    /// would be the very picture drawn last time: the frame's quads are laid out first and compared
    /// with the last frame's, and a frame that is the same is not drawn. Returns whether it was.
    /// </summary>
    public bool Draw(World world, bool paused)
    {
        var restocked = sheet.RefreshIfStale(log);
        if (!ReferenceEquals(mapped, sheet.Atlas))
        {
            MapArt(world.Art);
            restocked = true;
        }
        var background = world.Background.WithAlpha(1f);
        frameArea = 0;
        backdropComposed = false;
        // Under the pause the world's picture is a still: laid out and drawn once, then copied
        // under the UI until play goes on.
        var hold = paused || world.Drawing.Still;
        var stillComposed = false;
        if (!hold || !stillHeld || restocked)
        {
            LayWorld(world, background, restocked);
            if (hold)
            {
                RenderInto(ref still, background, clear: !backdropShown);
                stillHeld = stillComposed = true;
            }
        }
        stillHeld &= hold;
        if (hold)
        {
            CopyLayer(still);
        }
        DrawUi(world);
        if (paused)
        {
            DrawPauseOverlay();
        }
        CloseRun();
        if (!restocked && !backdropComposed && !stillComposed && last.Matches(vertices, vertexCount, runs, runCount, background))
        {
            ResetBatch();
            return false;
        }
        last.Keep(vertices, vertexCount, runs, runCount, background);
        RenderInto(ref target, background, clear: !hold && !backdropShown);
        FramesDrawn++;
        BlendedScreens += frameArea / (Camera.ScreenWidth * Camera.ScreenHeight);
        return true;
    }

    /// <summary>The backdrop, then the world's renderables and particles.</summary>
    private void LayWorld(World world, Rgba background, bool restocked)
    {
        var count = SortRenderables(world);
        var first = ComposeBackdrop(world, count, background, restocked);
        if (backdropShown)
        {
            CopyLayer(backdrop);
        }
        DrawRenderables(world, first, count);
        DrawParticles(world);
    }

    /// <summary>A full-screen layer copied as it is (it is opaque: in place of the clear, nothing blended).</summary>
    private void CopyLayer(RenderTexture2D layer)
    {
        Use(layer.Texture.Id, false, BlendMode.Alpha, opaque: true);
        // Render textures hold their rows bottom up.
        Quad(Vector2.Zero, new Vector2(0, Camera.ScreenHeight), new Vector2(Camera.ScreenWidth, Camera.ScreenHeight), new Vector2(Camera.ScreenWidth, 0), 0, 1, 1, 0);
    }

    /// <summary>Draws the quads laid out so far into a logical-screen texture (made on first use).</summary>
    private void RenderInto(ref RenderTexture2D layer, Rgba background, bool clear)
    {
        if (layer.Id == 0)
        {
            layer = Raylib.LoadRenderTexture(Camera.ScreenWidth, Camera.ScreenHeight);
            Raylib.SetTextureFilter(layer.Texture, TextureFilter.Point);
        }
        Raylib.BeginTextureMode(layer);
        Rlgl.DisableBackfaceCulling();
        if (clear)
        {
            Raylib.ClearBackground(ToColor(background));
        }
        Flush();
        Raylib.EndTextureMode();
    }

    /// <summary>The world's picture held under the pause.</summary>
    private RenderTexture2D still;
    private bool stillHeld;

    /// <summary>Frames drawn into the logical screen (a frame the same as the last is not).</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Blended pixels of the drawn frames, in whole logical screens (720 x 960).</summary>
    public double BlendedScreens { get; private set; }

    /// <summary>The frame drawn last, to tell whether the next one is any different.</summary>
    private readonly DrawnFrame last = new();

    /// <summary>What the backdrop layer holds, and whether it was composed again this frame.</summary>
    private readonly DrawnFrame backdropHeld = new();
    private RenderTexture2D backdrop;
    private bool backdropShown;
    private bool backdropComposed;

    /// <summary>
    /// Lays out the backdrop sprites (the first <c>n</c> of the sorted renderables that are
    /// marked as backdrop) and composes them into the backdrop layer when they differ from what it
    /// holds. Returns the index of the first renderable that is not backdrop.
    /// </summary>
    private int ComposeBackdrop(World world, int n, Rgba background, bool restocked)
    {
        var list = world.Drawing.Renderables;
        var count = 0;
        while (count < n && list[slots[count]].Backdrop)
        {
            count++;
        }
        backdropComposed = false;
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
        CloseRun();
        if (!restocked && backdrop.Id != 0 && backdropHeld.Matches(vertices, vertexCount, runs, runCount, background))
        {
            frameArea = 0;
            ResetBatch();
            return count;
        }
        backdropHeld.Keep(vertices, vertexCount, runs, runCount, background);
        RenderInto(ref backdrop, background, clear: true);
        backdropComposed = true;
        return count;
    }

    /// <summary>Copies the logical screen into the window, letterboxed.</summary>
    public void Present(Letterbox box)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        var src = new Rectangle(0, 0, Camera.ScreenWidth, -Camera.ScreenHeight);
        var dst = new Rectangle(box.X, box.Y, box.Width, box.Height);
        // Copied as it is: the logical screen's colours are final, its alpha channel means nothing.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(target.Texture, src, dst, Vector2.Zero, 0, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndDrawing();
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
        Use(sheet.TextureId, s.Material.IsInverted, BlendMode.Alpha);
        SetColor(s.Color);
        Quad(c - ax + ay, c - ax - ay, c + ax - ay, c + ax + ay, a.U0, a.V0, a.U1, a.V1);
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
            Use(sheet.TextureId, false, BlendMode.Additive);
            SetColor(p.Color);
            Quad(new Vector2(c.X - hx, c.Y - hy), new Vector2(c.X - hx, c.Y + hy), new Vector2(c.X + hx, c.Y + hy), new Vector2(c.X + hx, c.Y - hy), a.U0, a.V0, a.U1, a.V1);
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
        var pointer = world.InputState.Pointer;
        var hovered = pointer is { } at ? world.Ui.HitTest(at) : null;
        for (var i = 0; i < n; i++)
        {
            switch (ui[i].Element)
            {
                case Button b:
                    DrawButton(b, ReferenceEquals(b, hovered));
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

    private void DrawButton(Button b, bool hovered)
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
        else if (hovered || b.Focused)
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
        Use(sheet.TextureId, false, BlendMode.Alpha);
        SetColor(color);
        Quad(new Vector2(center.X - hx, center.Y - hy), new Vector2(center.X - hx, center.Y + hy), new Vector2(center.X + hx, center.Y + hy), new Vector2(center.X + hx, center.Y - hy), a.U0, a.V0, a.U1, a.V1);
    }

    private void FillRect(Vector2 topLeft, Vector2 size, Rgba color)
    {
        Use(sheet.TextureId, false, BlendMode.Alpha);
        SetColor(color);
        var br = topLeft + size;
        Quad(topLeft, new Vector2(topLeft.X, br.Y), br, new Vector2(br.X, topLeft.Y), whiteUv.X, whiteUv.Y, whiteUv.X, whiteUv.Y);
    }

    private void DrawPauseOverlay()
    {
        FillRect(Vector2.Zero, new Vector2(Camera.ScreenWidth, Camera.ScreenHeight), new Rgba(0f, 0f, 0.02f, 0.62f));
        DrawText("PAUSED", 96, new Vector2(Camera.ScreenWidth / 2f, 430), Vector2.UnitX, Vector2.UnitY, TextAlign.Center, 0, Rgba.White, false, snap: true);
        DrawText("Esc to resume", 34, new Vector2(Camera.ScreenWidth / 2f, 520), Vector2.UnitX, Vector2.UnitY, TextAlign.Center, 0, new Rgba(0.75f, 0.8f, 0.95f, 0.9f), false, snap: true);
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
        Use(face.TextureId, invertColors, BlendMode.Alpha);
        SetColor(color);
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
                    Quad(tl, tl + dy, tl + dx + dy, tl + dx, g.U0, g.V0, g.U1, g.V1);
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

    // ---- the batch ----------------------------------------------------------------------------

    /// <summary>One corner as the vertex buffer holds it: position, texture coordinate, colour.</summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential, Pack = 1)]
    private struct Vertex
    {
        public float X;
        public float Y;
        public float Z;
        public float U;
        public float V;
        public uint Rgba;
    }

    /// <summary>Quads drawn with the same texture, shader and blend mode.</summary>
    private struct Run
    {
        public int First;
        public int Count;
        public uint Texture;
        public bool Inverted;
        public BlendMode Blend;
        public bool Opaque;
    }

    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    // Every quad of a frame goes into one managed array (four corners, drawn as two indexed
    // triangles), is sent to the GPU in one upload and drawn with one call per run. Software GL
    // shades every corner it is given, so four corners a quad instead of the six of plain
    // triangles is a third less of its vertex work.
    private Vertex[] vertices = GC.AllocateArray<Vertex>(4 * 8192, pinned: true);

    /// <summary>Quads per indexed draw: 16-bit indices reach 65,536 corners.</summary>
    private const int ChunkQuads = 16384;
    private uint ebo;
    private int vertexCount;
    private Run[] runs = new Run[64];
    private int runCount;
    private uint currentColor = uint.MaxValue;
    private bool opaqueRun;

    /// <summary>Blended pixels of the quads laid out this frame (clipped to the screen).</summary>
    private float frameArea;
    private uint vao;
    private uint vbo;
    private int vboCapacity;

    private void Use(uint tex, bool invertColors, BlendMode mode, bool opaque = false)
    {
        invertColors &= invertReady;
        if (open && tex == texture && invertColors == inverted && mode == blend && !opaque && !opaqueRun)
        {
            return;
        }
        CloseRun();
        if (runCount == runs.Length)
        {
            Array.Resize(ref runs, runs.Length * 2);
        }
        runs[runCount++] = new Run { First = vertexCount, Texture = tex, Inverted = invertColors, Blend = mode, Opaque = opaque };
        opaqueRun = opaque;
        texture = tex;
        inverted = invertColors;
        blend = mode;
        open = true;
    }

    private void CloseRun()
    {
        if (open)
        {
            ref var run = ref runs[runCount - 1];
            run.Count = vertexCount - run.First;
            open = false;
        }
    }

    /// <summary>Sends the frame's quads to the GPU and draws them run by run.</summary>
    private void Flush()
    {
        CloseRun();
        if (vertexCount > 0)
        {
            Submit();
        }
        ResetBatch();
    }

    /// <summary>Forgets the quads laid out so far.</summary>
    private void ResetBatch()
    {
        open = false;
        opaqueRun = false;
        vertexCount = 0;
        runCount = 0;
        texture = 0;
        inverted = false;
        blend = BlendMode.Alpha;
    }

    private void Submit()
    {
        Rlgl.DrawRenderBatchActive(); // whatever raylib itself still holds goes first
        var bytes = vertexCount * sizeof(Vertex);
        if (vao == 0 || bytes > vboCapacity)
        {
            CreateBuffers(Math.Max(bytes, vertices.Length * sizeof(Vertex)));
        }
        fixed (Vertex* data = vertices)
        {
            Rlgl.UpdateVertexBuffer(vbo, data, bytes, 0);
        }
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        var white = new Vector4(1, 1, 1, 1);
        var sampler = 0;
        Rlgl.ActiveTextureSlot(0);
        uint shader = 0;
        var mode = (BlendMode)(-1);
        for (var i = 0; i < runCount; i++)
        {
            ref readonly var run = ref runs[i];
            if (run.Count == 0)
            {
                continue;
            }
            if (run.Blend != mode)
            {
                // A new blend mode makes raylib draw its own batch first, which leaves no shader
                // program in use: the blend goes first, then the program and the array again.
                Rlgl.SetBlendMode(run.Blend);
                mode = run.Blend;
                shader = 0;
                Rlgl.EnableVertexArray(vao);
            }
            var id = run.Inverted ? invert.Id : Rlgl.GetShaderIdDefault();
            if (id != shader)
            {
                shader = id;
                var locs = run.Inverted ? invert.Locs : Rlgl.GetShaderLocsDefault();
                Rlgl.EnableShader(id);
                Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
                Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
                Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &sampler, (int)ShaderUniformDataType.Int, 1);
            }
            Rlgl.EnableTexture(run.Texture);
            if (run.Opaque)
            {
                Rlgl.DisableColorBlend();
            }
            DrawQuads(run.First / 4, run.Count / 4);
            if (run.Opaque)
            {
                Rlgl.EnableColorBlend();
            }
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    /// <summary>Draws quads [first, first + count) of the upload, in chunks the 16-bit indices reach.</summary>
    private void DrawQuads(int first, int count)
    {
        while (count > 0)
        {
            var n = Math.Min(count, ChunkQuads);
            if (first + n > pointedBase + ChunkQuads || first < pointedBase)
            {
                PointAttributes(first); // the attributes start at this quad's corners
            }
            Rlgl.DrawVertexArrayElements((first - pointedBase) * 6, n * 6, null);
            first += n;
            count -= n;
        }
    }

    /// <summary>The first quad the vertex attributes point at.</summary>
    private int pointedBase;

    private void PointAttributes(int baseQuad)
    {
        var offset = baseQuad * 4 * sizeof(Vertex);
        var locs = Rlgl.GetShaderLocsDefault();
        Rlgl.EnableVertexBuffer(vbo);
        Attribute(locs[(int)ShaderLocationIndex.VertexPosition], 3, GlFloat, false, offset);
        Attribute(locs[(int)ShaderLocationIndex.VertexTexcoord01], 2, GlFloat, false, offset + 12);
        Attribute(locs[(int)ShaderLocationIndex.VertexColor], 4, GlUnsignedByte, true, offset + 20);
        pointedBase = baseQuad;
    }

    private void CreateBuffers(int bytes)
    {
        DeleteBuffers();
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        vbo = Rlgl.LoadVertexBuffer(null, bytes, true);
        vboCapacity = bytes;
        PointAttributes(0);
        // The same two triangles for every quad of a chunk: corners 0 1 2 and 0 2 3.
        var indices = new ushort[ChunkQuads * 6];
        for (var q = 0; q < ChunkQuads; q++)
        {
            var c = (ushort)(q * 4);
            var i = q * 6;
            indices[i] = c;
            indices[i + 1] = (ushort)(c + 1);
            indices[i + 2] = (ushort)(c + 2);
            indices[i + 3] = c;
            indices[i + 4] = (ushort)(c + 2);
            indices[i + 5] = (ushort)(c + 3);
        }
        fixed (ushort* data = indices)
        {
            ebo = Rlgl.LoadVertexBufferElement(data, indices.Length * sizeof(ushort), false);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
    }

    private static void Attribute(int location, int size, int type, bool normalized, int offset)
    {
        if (location < 0)
        {
            return;
        }
        Rlgl.SetVertexAttribute((uint)location, size, type, normalized, sizeof(Vertex), offset);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    private void DeleteBuffers()
    {
        if (ebo != 0)
        {
            Rlgl.UnloadVertexBuffer(ebo);
            ebo = 0;
        }
        if (vbo != 0)
        {
            Rlgl.UnloadVertexBuffer(vbo);
            vbo = 0;
        }
        if (vao != 0)
        {
            Rlgl.UnloadVertexArray(vao);
            vao = 0;
        }
        vboCapacity = 0;
    }

    private void SetColor(Rgba c)
    {
        var (r, g, b, a) = c.ToBytes();
        currentColor = r | ((uint)g << 8) | ((uint)b << 16) | ((uint)a << 24);
    }

    private void Quad(Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, float u0, float v0, float u1, float v1)
    {
        if (vertexCount + 4 > vertices.Length)
        {
            var bigger = GC.AllocateArray<Vertex>(vertices.Length * 2, pinned: true);
            vertices.AsSpan(0, vertexCount).CopyTo(bigger);
            vertices = bigger;
        }
        var v = vertices.AsSpan(vertexCount, 4);
        var color = currentColor;
        // Depth half way between the near and far planes of the 2D projection.
        v[0] = new Vertex { X = tl.X, Y = tl.Y, Z = -0.5f, U = u0, V = v0, Rgba = color };
        v[1] = new Vertex { X = bl.X, Y = bl.Y, Z = -0.5f, U = u0, V = v1, Rgba = color };
        v[2] = new Vertex { X = br.X, Y = br.Y, Z = -0.5f, U = u1, V = v1, Rgba = color };
        v[3] = new Vertex { X = tr.X, Y = tr.Y, Z = -0.5f, U = u1, V = v0, Rgba = color };
        vertexCount += 4;
        if (!opaqueRun)
        {
            frameArea += OnScreenArea(tl, bl, br, tr);
        }
    }

    /// <summary>
    /// The screen pixels a quad covers: its area times the share of its bounding box inside the
    /// screen (exact for the upright quads that are most of them).
    /// </summary>
    private static float OnScreenArea(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        var area = MathF.Abs(((d.X - a.X) * (b.Y - a.Y)) - ((d.Y - a.Y) * (b.X - a.X)));
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        var box = (max.X - min.X) * (max.Y - min.Y);
        if (box <= 0)
        {
            return 0;
        }
        var w = MathF.Min(max.X, Camera.ScreenWidth) - MathF.Max(min.X, 0);
        var h = MathF.Min(max.Y, Camera.ScreenHeight) - MathF.Max(min.Y, 0);
        return w <= 0 || h <= 0 ? 0 : area * (w * h / box);
    }

    private static Color ToColor(Rgba c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Color(r, g, b, a);
    }

    /// <summary>The logical screen as an image, right way up (the caller unloads it).</summary>
    public Image ReadScreen()
    {
        var image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.ImageFlipVertical(ref image);
        // The screen is opaque; what blending left in the alpha channel is not part of the picture.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        return image;
    }

    public void Dispose()
    {
        DeleteBuffers();
        if (invertReady)
        {
            Raylib.UnloadShader(invert);
            invertReady = false;
        }
        if (target.Id != 0)
        {
            Raylib.UnloadRenderTexture(target);
            target = default;
        }
        if (backdrop.Id != 0)
        {
            Raylib.UnloadRenderTexture(backdrop);
            backdrop = default;
        }
        if (still.Id != 0)
        {
            Raylib.UnloadRenderTexture(still);
            still = default;
        }
    }
}
