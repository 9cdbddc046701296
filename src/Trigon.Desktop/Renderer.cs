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
internal sealed partial class Renderer : IDisposable
{
    private readonly Sheet sheet;
    private readonly GameLog log;
    private readonly Batcher batch;
    private RenderTexture2D target;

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
        layout = SideBarHud.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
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
        colourSafe = PlayState.Of(world).Settings.ColourBlindSafe;
        var background = world.Background.WithAlpha(1f);
        heartArt = world.Art.IndexOf("hud-heart");
        lifeArt = world.Art.IndexOf("hud-life");
        batch.Area = 0;
        Array.Clear(batch.Fill);
        batch.Kind = FillKind.Sprites;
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
            return BarsChanged; // the field is as it was; the bars may not be
        }
        batch.KeepIn(last, background);
        lastLayer = layer;
        RenderInto(ref target, background, under);
        FramesDrawn++;
        BlendedScreens += batch.Area / (Camera.ScreenWidth * Camera.ScreenHeight);
        if (backdropComposed || stillComposed)
        {
            LayerComposes++;
        }
        for (var i = 0; i < FillKinds.Count; i++)
        {
            Filled[i] += batch.Fill[i];
        }
        return true;
    }

    /// <summary>Drawn frames that composed a cached layer again (the backdrop or the pause's still).</summary>
    public long LayerComposes { get; private set; }

    /// <summary>Blended logical pixels of the drawn frames, by <see cref="FillKind"/>.</summary>
    public double[] Filled { get; } = new double[FillKinds.Count];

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

    /// <summary>rlgl's framebuffer blit (the binding of this version declares an older form without its arguments).</summary>
    [DllImport(Rlgl.NativeLibName, EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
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
        batch.SetVeilTarget(pixelHeight);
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
    public void Present(Letterbox box) => Present(box, capture: false);

    /// <summary>
    /// Presents and returns the window's picture as presented (the caller unloads it): the field
    /// and, in a wide window, the HUD in the bars beside it.
    /// </summary>
    public Image ReadWindow(Letterbox box) => Present(box, capture: true) ?? Raylib.GenImageColor(1, 1, Color.Black);

    private Image? Present(Letterbox box, bool capture)
    {
        Image? picture = null;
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
            DrawBars();
        }
        else
        {
            Raylib.ClearBackground(Color.Black);
        }
        if (capture)
        {
            // Read before the swap, while the back buffer holds this picture.
            var image = Raylib.LoadImageFromScreen();
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            picture = image;
        }
        Raylib.EndDrawing();
        return picture;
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
