using Raylib_cs;
using Trigon.Platform;

namespace Trigon.Desktop;

/// <summary>
/// One game per data folder. At start the folder's <see cref="DataDirectoryLock"/> is taken and kept
/// until the process ends; with it held, temporary files that a stopped run left behind are removed.
/// A second start on the same folder says so, on standard error (one line) and, when it would have
/// opened a window, in a small window of its own, and the caller exits with code 1.
/// </summary>
internal static class SingleInstance
{
    /// <summary>How long the refusal window stays up unless it is closed or a key is pressed.</summary>
    private const int MessageSeconds = 12;

    /// <summary>
    /// The held lock (dispose it at exit), or null when another game holds the folder and this run
    /// must stop. A folder that cannot be locked at all (not writable, no locks on its file system)
    /// is a warning, and the run goes on without the lock: its saves will tell what fails.
    /// </summary>
    public static IDisposable? Claim(DataDirectory files, bool headless, int? frames, string? screenshot)
    {
        DataDirectoryLock? held;
        int? holder;
        try
        {
            held = DataDirectoryLock.TryAcquire(files, out holder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[warning] the data folder {files.Path} cannot be locked, so nothing stops a second game using it: {e.Message}");
            return new Nothing();
        }
        if (held is null)
        {
            var who = holder is { } pid ? $" (process {pid})" : "";
            Console.Error.WriteLine($"[error] another Trigon{who} is already running on the data folder {files.Path}; close it first. This one stops.");
            if (!headless)
            {
                ShowMessage(files.Path, who, frames, screenshot);
            }
            return null;
        }
        foreach (var name in files.RemoveLeftoverTemporaryFiles())
        {
            Console.Error.WriteLine($"[info] removed {name}, a temporary file left by a run that stopped while writing");
        }
        return held;
    }

    /// <summary>
    /// A plain window with the refusal, until it is closed, a key or click, or a few seconds (or
    /// --frames) pass; --screenshot saves its last frame, as it would the game's.
    /// </summary>
    private static void ShowMessage(string folder, string who, int? frames, string? screenshot)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitWindow(640, 200, "Trigon");
        if (!Raylib.IsWindowReady())
        {
            return; // no display: the line on standard error is the message
        }
        Raylib.SetTargetFPS(30);
        var shown = folder.Length <= 60 ? folder : "..." + folder[^57..];
        var limit = frames ?? (MessageSeconds * 30);
        for (var frame = 0; frame < limit && !Raylib.WindowShouldClose(); frame++)
        {
            if (frame > 10 && (Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left)))
            {
                break;
            }
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(5, 5, 15, 255));
            Raylib.DrawText("Trigon is already running" + who, 24, 28, 28, new Color(255, 194, 61, 255));
            Raylib.DrawText("on the data folder", 24, 76, 20, new Color(220, 230, 255, 255));
            Raylib.DrawText(shown, 24, 104, 20, new Color(220, 230, 255, 255));
            Raylib.DrawText("Close it first: only one game may use a folder at a time.", 24, 150, 18, new Color(150, 160, 200, 255));
            Raylib.EndDrawing();
        }
        if (screenshot is not null)
        {
            var image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, screenshot);
            Raylib.UnloadImage(image);
        }
        Raylib.CloseWindow();
    }

    private sealed class Nothing : IDisposable
    {
        public void Dispose()
        {
        }
    }
}
