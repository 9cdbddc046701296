using System.CommandLine;
using Trigon;
using Trigon.Content;
using Trigon.Platform;

namespace Trigon.Desktop;

/// <summary>The command line: plays the game in a window, or runs it headless and prints a summary.</summary>
public static class Program
{
    public const int UsageError = 2;

    /// <summary>When Main began, for start-up figures where the process start time cannot be read.</summary>
    internal static long LaunchTimestamp;

    public static int Main(string[] args)
    {
        LaunchTimestamp = System.Diagnostics.Stopwatch.GetTimestamp();
        var scene = new Option<string>("--scene") { Description = "Scene to start in (default: the title).", DefaultValueFactory = _ => GameContent.FirstScene };
        var seed = new Option<ulong>("--seed") { Description = "Seed of the game's random source.", DefaultValueFactory = _ => 1UL };
        var frames = new Option<int?>("--frames") { Description = "Quit after this many frames (headless default: 600)." };
        var headless = new Option<bool>("--headless") { Description = "No window: run the frames as fast as they go, then print one line of JSON." };
        var screenshot = new Option<FileInfo?>("--screenshot") { Description = "Windowed: save the last frame as a PNG file." };
        var level = new Option<int?>("--level") { Description = "Level index to play: 0-7 campaign levels 1-8, 8 boss challenge, 9 endurance, 10 halo challenge." };
        var ship = new Option<string?>("--ship") { Description = "Ship for the run: triangle, vshape, sgray, vshapemod or sgraymod." };
        var input = new Option<FileInfo?>("--input") { Description = "Play an input script (or a recording) instead of the keyboard, mouse and gamepad." };
        var autopilot = new Option<bool>("--autopilot") { Description = "Let the game's own pilot fly the ship (moves and bombs); other input still works for the menus." };
        var record = new Option<FileInfo?>("--record") { Description = "Write every change of the input to this file when the game ends, for --input." };
        var services = new Option<string>("--services") { Description = "Game services: online (sign-in succeeds) or offline (sign-in and reports fail).", DefaultValueFactory = _ => "online" };
        services.AcceptOnlyFromAmong("online", "offline");
        var advert = new Option<string?>("--advert") { Description = "Answer every advert at once: finish, skip or fail (default: show the advert break)." };
        advert.AcceptOnlyFromAmong("finish", "skip", "fail");
        var exportAudio = new Option<DirectoryInfo?>("--export-audio") { Description = "Write every music track and sound effect as a WAV file into this folder, then exit." };

        var invulnerable = new Option<bool>("--invulnerable") { Description = "Nothing lowers the ship's health (for unattended runs through whole modes)." };
        var root = new RootCommand("Trigon: a portrait shoot-'em-up.") { scene, seed, frames, headless, screenshot, level, ship, input, record, autopilot, services, advert, exportAudio, invulnerable };
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var error in parsed.Errors)
            {
                Console.Error.WriteLine(error.Message);
            }
            Console.Error.WriteLine("Try --help for the options.");
            return UsageError;
        }
        if (parsed.Action is not null && parsed.Tokens.Any(t => t.Value is "--help" or "-h" or "-?" or "--version"))
        {
            return parsed.Invoke();
        }

        if (parsed.GetValue(exportAudio) is { } exportDir)
        {
            return AudioExport.Run(exportDir.FullName, Console.Out, Console.Error);
        }

        var options = new LaunchOptions(
            parsed.GetValue(scene)!,
            parsed.GetValue(seed),
            parsed.GetValue(frames),
            parsed.GetValue(headless),
            parsed.GetValue(screenshot)?.FullName,
            parsed.GetValue(level),
            parsed.GetValue(ship),
            parsed.GetValue(input)?.FullName,
            parsed.GetValue(record)?.FullName,
            parsed.GetValue(autopilot),
            parsed.GetValue(services) != "offline",
            parsed.GetValue(advert),
            parsed.GetValue(invulnerable));
        return Launch(options);
    }

    private static int Launch(LaunchOptions options)
    {
        var scenes = GameContent.BuildScenes();
        if (!scenes.TryGet(options.Scene, out _))
        {
            Console.Error.WriteLine($"Unknown scene \"{options.Scene}\". Scenes: {string.Join(", ", scenes.Names)}.");
            return UsageError;
        }
        if (options.Frames is < 0)
        {
            Console.Error.WriteLine("--frames must be 0 or more.");
            return UsageError;
        }
        if (options.Headless && options.Screenshot is not null)
        {
            Console.Error.WriteLine("--screenshot needs a window; leave out --headless.");
            return UsageError;
        }

        if (options.Level is < 0 or > 10)
        {
            Console.Error.WriteLine("--level must be from 0 to 10.");
            return UsageError;
        }
        if (options.Ship is not null && !ShipChoice.TryChoose(options.Ship))
        {
            Console.Error.WriteLine($"Unknown ship \"{options.Ship}\". Ships: {string.Join(", ", ShipChoice.Names)}.");
            return UsageError;
        }
        if (options.Ship is null && options.Scene == "transparency")
        {
            ShipChoice.TryChoose("triangle"); // straight into play: the ship every player starts with
        }
        if (options.Level is { } index)
        {
            levelStruct.level = index;
        }

        InputScript? script = null;
        if (options.Input is { } inputPath)
        {
            try
            {
                script = InputScript.Load(inputPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                Console.Error.WriteLine($"--input: {e.Message}");
                return UsageError;
            }
        }

        playerHealth.Invulnerable = options.Invulnerable;
        var files = DataDirectory.FromEnvironment();
        using var instance = SingleInstance.Claim(files, options.Headless, options.Frames, options.Screenshot);
        if (instance is null)
        {
            return 1; // another game has this data folder
        }
        using var log = new GameLog(TryLogPath(files), toConsole: true);
        GameSettings.Load(files, log); // the options apply from the first frame
        if (options.Headless)
        {
            var source = InputFor(script, options, new NoInput());
            var world = GameContent.CreateWorld(new WorldOptions { Seed = options.Seed, Files = files, Log = log, Scenes = scenes, Input = source });
            using var client = InstallServices(world, options);
            Console.Out.WriteLine(HeadlessHost.Run(world, options.Scene, options.Frames ?? 600));
            return SaveRecording(source, options.Record, log);
        }
        return DesktopHost.Run(options, files, log, scenes, script);
    }

    /// <summary>The local game services and adverts, as --services and --advert ask.</summary>
    internal static Trigon.Services.LocalGameServices InstallServices(World world, LaunchOptions options)
    {
        Trigon.Services.LocalServices.TryParseAdvert(options.Advert, out var answer);
        return Trigon.Services.LocalServices.Install(world, options.ServicesOnline, answer);
    }

    /// <summary>The input a run plays: a script if one was given, else the live one; recorded if asked.</summary>
    internal static IInputSource InputFor(InputScript? script, LaunchOptions options, IInputSource live)
    {
        IInputSource source = script is null ? live : new ScriptedInput(script);
        if (options.Autopilot)
        {
            source = new Autopilot(source);
        }
        return options.Record is null ? source : new RecordingInput(source);
    }

    /// <summary>Writes the recording, if there is one; a failure is an error line and exit code 1.</summary>
    internal static int SaveRecording(IInputSource source, string? path, GameLog log)
    {
        if (source is not RecordingInput recording || path is null)
        {
            return 0;
        }
        try
        {
            File.WriteAllText(path, recording.Text);
            log.Info($"input recorded to {path} ({recording.Changes.Count} changes)");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"the input recording could not be written to {path}: {e.Message}");
            return 1;
        }
    }

    private static string? TryLogPath(DataDirectory files)
    {
        try
        {
            files.EnsureExists();
            return files.PathOf("trigon.log");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[warning] data directory {files.Path} is not writable: {e.Message}");
            return null;
        }
    }
}

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions(string Scene, ulong Seed, int? Frames, bool Headless, string? Screenshot, int? Level = null, string? Ship = null, string? Input = null, string? Record = null, bool Autopilot = false, bool ServicesOnline = true, string? Advert = null, bool Invulnerable = false);
