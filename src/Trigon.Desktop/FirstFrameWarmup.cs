using System.Numerics;
using Raylib_cs;
using Trigon.Platform;

namespace Trigon.Desktop;

/// <summary>
/// The GL work of the first title frame that needs none of the atlas's pixels, done on the
/// window's thread while the atlas is still being drawn on the others: the atlas texture is made
/// at its forecast size, and quads and a copy into the window go through the driver the way the
/// renderer sends them. A software GL driver builds machine code for each new combination of
/// shader, blending, texture and target the first time it draws with it, or finds it in its cache
/// (a texture of 32 MB: 20 to 30 ms of fresh memory here), so the first frame no longer waits
/// for those. Nothing is shown: the window's back buffer is drawn over by the first present.
/// </summary>
internal static unsafe class FirstFrameWarmup
{
    /// <summary>
    /// A layer whose sides are not powers of two, as the renderer's (letterbox-sized) layers
    /// almost always are: the driver's code for sampling a texture depends on that.
    /// </summary>
    private const int LayerWidth = 6;
    private const int LayerHeight = 10;

    /// <summary>A texture for the atlas, its pixels to come (as <see cref="Sheet.Upload"/> sets it: bilinear, clamped).</summary>
    public static Texture2D MakeAtlasTexture(int width, int height)
    {
        var id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        var texture = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        if (id != 0)
        {
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        }
        return texture;
    }

    /// <summary>
    /// While <paramref name="waiting"/> holds (the atlas's pixels are not ready yet, so this
    /// thread would only wait), copies a small layer into the window's back buffer as a present
    /// does (<see cref="WindowCopy"/>), then draws quads from <paramref name="atlas"/> into it as the renderer draws a frame
    /// (alpha blending, then additive for particles). With the pixels ready, the first frame does
    /// the rest itself: these steps cost what they save, and the quads a little more (a batcher
    /// and its shader of their own).
    /// </summary>
    public static void Run(Texture2D atlas, GameLog log, Func<bool> waiting)
    {
        if (!waiting())
        {
            return;
        }
        var layer = Raylib.LoadRenderTexture(LayerWidth, LayerHeight);
        if (layer.Id == 0)
        {
            return;
        }
        try
        {
            Raylib.BeginTextureMode(layer);
            Raylib.ClearBackground(Color.Black);
            Raylib.EndTextureMode();
            WindowCopy.Draw(layer.Texture.Id, LayerWidth, LayerHeight, 0, 0);
            StartupTimes.Mark("copy warmed");
            // Without an atlas texture the quads would be drawn from none: another combination.
            if (atlas.Id == 0 || !waiting())
            {
                return;
            }
            using var batch = new Batcher(log);
            Raylib.BeginTextureMode(layer);
            Rlgl.DisableBackfaceCulling();
            batch.SetColor(Rgba.White);
            foreach (var mode in new[] { BlendMode.Alpha, BlendMode.Additive })
            {
                batch.Use(atlas.Id, false, mode);
                batch.Quad(new Vector2(0, 0), new Vector2(0, LayerHeight), new Vector2(LayerWidth, LayerHeight), new Vector2(LayerWidth, 0), 0, 0, 1, 1);
            }
            batch.Flush();
            Raylib.EndTextureMode();
            StartupTimes.Mark("quads warmed");
        }
        finally
        {
            Raylib.UnloadRenderTexture(layer);
        }
    }
}
