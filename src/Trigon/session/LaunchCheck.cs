using Trigon.Platform;
using Trigon.Services;

namespace Trigon;

/// <summary>
/// Everything that can be known to be wrong with a run's options before it starts, in words:
/// the scene, the ship, the screenshot's name, the recording's folder and the input script
/// (read and checked here). The command line prints the problem and exits; a run file would too.
/// </summary>
public static class LaunchCheck
{
    /// <summary>The picture formats a screenshot can be saved in, by the file's extension.</summary>
    public static readonly IReadOnlyList<string> ScreenshotExtensions = [".png", ".bmp", ".jpg", ".jpeg", ".qoi"];

    /// <summary>How much of a path a message shows.</summary>
    private const int PathShown = 160;

    /// <summary>The first problem, in words, or null. Reads the input script; <paramref name="keyNames"/> are the keys a script may name.</summary>
    public static string? Problem(LaunchOptions options, SceneCatalog scenes, IEnumerable<string> keyNames, out InputScript? script)
    {
        script = null;
        if (!scenes.TryGet(options.Scene, out _))
        {
            return $"--scene expects a scene name ({string.Join(", ", scenes.Names)}), got {TextEcho.Quote(options.Scene)}";
        }
        if (options.Ship is not null && !LaunchOptions.ShipNames.Contains(options.Ship))
        {
            return $"--ship expects a ship name ({string.Join(", ", LaunchOptions.ShipNames)}), got {TextEcho.Quote(options.Ship)}";
        }
        if (options.Difficulty is not null && Difficulty.Parse(options.Difficulty) is null)
        {
            return $"--difficulty expects easy, normal or hard, got {TextEcho.Quote(options.Difficulty)}";
        }
        if (options.DailyDate is { } date && options.DailyDay is null)
        {
            return $"--daily-date expects a day as YYYY-MM-DD (e.g. 2027-01-04), got {TextEcho.Quote(date)}";
        }
        if (options.Daily && options.Level is not null)
        {
            return "--daily picks its own level from the day's seed; leave out --level";
        }
        if (options.Daily && options.Replay is not null)
        {
            return "--daily starts a new run; --replay watches one: give only one of them";
        }
        if (options.Screenshot is { } shot)
        {
            if (options.Headless)
            {
                return "--screenshot needs a window; leave out --headless.";
            }
            if (!ScreenshotExtensions.Contains(Path.GetExtension(shot).ToLowerInvariant()))
            {
                return $"--screenshot expects a file name ending in {string.Join(", ", ScreenshotExtensions)}, got {TextEcho.Quote(shot, PathShown)}";
            }
            if (Directory.Exists(shot))
            {
                return $"--screenshot {TextEcho.Quote(shot, PathShown)} is a folder; expected a picture file to write";
            }
            if (MissingFolder("--screenshot", shot) is { } missing)
            {
                return missing;
            }
        }
        if (options.Record is { } recording && RecordProblem(recording, options.Input) is { } recordProblem)
        {
            return recordProblem;
        }
        if (options.Replay is { } replayPath && Runs.RunWatch.Problem(replayPath) is { } replayProblem)
        {
            return $"--replay: {replayProblem}";
        }
        if (options.Input is { } inputPath)
        {
            try
            {
                script = InputScript.Load(inputPath, ScriptNames(scenes, keyNames));
            }
            catch (FormatException e)
            {
                return $"--input: {e.Message}";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
            {
                var why = e switch
                {
                    FileNotFoundException or DirectoryNotFoundException => "the file does not exist",
                    UnauthorizedAccessException => "the file cannot be read (permission denied)",
                    InvalidDataException => e.Message,
                    _ => $"the file cannot be read ({TextEcho.Escape(e.Message, 120)})",
                };
                return $"--input {TextEcho.Quote(inputPath, PathShown)}: {why}; expected an input script file";
            }
        }
        return null;
    }

    /// <summary>A recording is written at the end of the run: whatever would stop it is found now, at the start.</summary>
    private static string? RecordProblem(string path, string? input)
    {
        var shown = TextEcho.Quote(path, PathShown);
        if (Directory.Exists(path))
        {
            return $"--record {shown} is a folder; expected a file to write the recording to";
        }
        if (MissingFolder("--record", path) is { } missing)
        {
            return missing;
        }
        if (input is not null && SameFile(path, input))
        {
            return $"--record {shown} is the --input script: recording would overwrite it; record to another file";
        }
        return null;
    }

    /// <summary>A file the run writes at its end goes into a folder that is there now; none is made.</summary>
    private static string? MissingFolder(string option, string path)
    {
        var folder = Path.GetDirectoryName(path);
        return string.IsNullOrEmpty(folder) || !Directory.Exists(folder)
            ? $"{option} {TextEcho.Quote(path, PathShown)}: the folder {TextEcho.Quote(folder, PathShown)} does not exist"
            : null;
    }

    /// <summary>Whether two paths name the same file, through symbolic links too.</summary>
    private static bool SameFile(string a, string b)
    {
        static string Resolved(string p)
        {
            try
            {
                return new FileInfo(p).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? p;
            }
            catch (IOException)
            {
                return p;
            }
        }
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return string.Equals(Resolved(a), Resolved(b), comparison);
    }

    /// <summary>The names a script may use: every scene's buttons, those the services screens and the advert break make while running, and the window's keys.</summary>
    private static InputNames ScriptNames(SceneCatalog scenes, IEnumerable<string> keyNames) =>
        InputNames.Of(scenes, [ServicesScreens.CloseButtonName, "servicesOutside", "servicesPanel", "tab", ServerBoardRows.WatchButtonName, "advertScreen", "runsOutside", "runsPanel", "runwatch", "rundelete", "runsprev", "runsnext", "runsboards"], keyNames);
}
