using Raylib_cs;
using Trigon.Content;
using Trigon.Platform;

namespace Trigon.Desktop;

/// <summary>
/// A windowed run's start, up to the atlas on the GPU. While the window opens on this thread, the
/// pictures and letters are rasterised on workers and the world (content, services, the first
/// scene) is made on another; once the window is open, this thread does the GL work of the first
/// frame that needs none of their results (<see cref="FirstFrameWarmup"/>), then takes the world
/// and fills the atlas texture. Each step is stamped for <see cref="StartupTimes"/>.
/// </summary>
internal sealed class WindowStart
{
    private readonly TaskCompletionSource<(int Width, int Height)> atlasSize = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Task<Sheet> preparing;
    private readonly Task<World> building;
    private readonly WindowIcon? icon;
    private Texture2D atlasTexture;

    private WindowStart(GameSession session, DesktopInput input, DesktopAudio audio)
    {
        var art = GameContent.BuildArt();
        icon = WindowIcon.Begin(art); // the ship's art is taken now, before the world may add to the catalog
        preparing = Task.Run(() =>
        {
            try
            {
                return Sheet.Prepare(art, (w, h) => atlasSize.TrySetResult((w, h)));
            }
            finally
            {
                atlasSize.TrySetResult(default); // no forecast: the upload makes the texture
                StartupTimes.Mark("sheet");
            }
        });
        building = Task.Run(() =>
        {
            var world = session.CreateWorld(input, audio, art);
            StartupTimes.Mark("world");
            return world;
        });
    }

    /// <summary>Starts making the pictures and the world.</summary>
    public static WindowStart Begin(GameSession session, DesktopInput input, DesktopAudio audio) => new(session, input, audio);

    /// <summary>Opens the window with <paramref name="open"/> and, if it opened, warms up the first frame's GL work.</summary>
    public bool OpenWindow(Func<bool> open, GameLog log)
    {
        var opened = open();
        DisplayCheck.Release(); // the window holds its own connection now
        StartupTimes.Mark("window");
        if (!opened)
        {
            return false;
        }
        MouseButtonQueue.FindAhead(); // while the GL work below goes on
        var (width, height) = atlasSize.Task.GetAwaiter().GetResult(); // known a few ms after the sheet began
        atlasTexture = width > 0 ? FirstFrameWarmup.MakeAtlasTexture(width, height) : default;
        FirstFrameWarmup.Run(atlasTexture, log, () => !preparing.IsCompleted);
        // The window's events so far, among them its size as it opened: the first frame is laid
        // out for the window as it is, not as it was asked for.
        Raylib.PollInputEvents();
        StartupTimes.Mark("warm-up");
        return true;
    }

    /// <summary>The world, once made (a failure in making it is thrown here).</summary>
    public World World() => building.GetAwaiter().GetResult();

    /// <summary>The sheet, once rasterised, with its atlas on the GPU (window open).</summary>
    public Sheet UploadSheet(GameLog log)
    {
        var sheet = preparing.GetAwaiter().GetResult();
        sheet.Upload(log, atlasTexture);
        atlasTexture = default; // the sheet's now
        icon?.Show(); // drawn long since, beside the atlas: the first frame never waits for it
        StartupTimes.Mark("atlas uploaded");
        return sheet;
    }
}
