using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Raylib_cs;
using Trigon;
using Trigon.Content;
using Trigon.Platform;

namespace Trigon.Desktop;

/// <summary>The command line: plays the game in a window, or runs it headless and prints a summary.</summary>
public static class Program
{
    public const int UsageError = 2;

    /// <summary>The picture formats a screenshot can be saved in, by the file's extension.</summary>
    public static readonly IReadOnlyList<string> ScreenshotExtensions = [".png", ".bmp", ".jpg", ".jpeg", ".qoi"];

    /// <summary>How much of a path a message shows.</summary>
    private const int PathShown = 160;

    /// <summary>When Main began, for start-up figures where the process start time cannot be read.</summary>
    internal static long LaunchTimestamp;

    public static int Main(string[] args)
    {
        LaunchTimestamp = System.Diagnostics.Stopwatch.GetTimestamp();
        NativeHeap.CapArenas();
        var scene = new Option<string>("--scene") { Description = "Scene to start in (default: the title).", DefaultValueFactory = _ => GameContent.FirstScene };
        var seed = new Option<ulong>("--seed") { Description = "Seed of the game's random source.", DefaultValueFactory = _ => 1UL, CustomParser = ParseSeed };
        var frames = WholeNumber("--frames", "Quit after this many frames (headless default: 600).", 0, int.MaxValue);
        var headless = new Option<bool>("--headless") { Description = "No window: run the frames as fast as they go, then print one line of JSON." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Windowed: save the last frame as a picture (.png, .bmp, .jpg, .qoi)." };
        var level = WholeNumber("--level", "Level index to play: 0-7 campaign levels 1-8, 8 boss challenge, 9 endurance, 10 halo challenge.", 0, 10);
        var ship = new Option<string?>("--ship") { Description = "Ship for the run: triangle, vshape, sgray, vshapemod or sgraymod." };
        var input = new Option<string?>("--input") { Description = "Play an input script (or a recording) instead of the keyboard, mouse and gamepad." };
        var autopilot = new Option<bool>("--autopilot") { Description = "Let the game's own pilot fly the ship (moves and bombs); other input still works for the menus." };
        var record = new Option<string?>("--record") { Description = "Write every change of the input to this file when the game ends, for --input." };
        var services = new Option<string?>("--services")
        {
            Description = "Game services: online (sign-in succeeds), offline (sign-in and reports fail), or a game server's address (http://HOST:PORT).",
            CustomParser = result =>
            {
                var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
                if (Trigon.Services.OnlineServices.OptionProblem(text) is { } problem)
                {
                    result.AddError(problem);
                    return null;
                }
                return text;
            },
        };
        var advert = OneOf("--advert", "Answer every advert at once: finish, skip or fail (default: show the advert break).", "finish", "skip", "fail");
        var exportAudio = new Option<string?>("--export-audio") { Description = "Write every music track and sound effect as a WAV file into this folder, then exit." };

        var invulnerable = new Option<bool>("--invulnerable") { Description = "Nothing lowers the ship's health (for unattended runs through whole modes)." };
        var stressScale = WholeNumber("--stress-scale", $"With --scene stress: this many times its bullets and shapes on the same screen (1 to {StressScene.MaxScale}).", 1, StressScene.MaxScale);
        var root = new RootCommand("Trigon: a portrait shoot-'em-up.") { scene, seed, frames, headless, screenshot, level, ship, input, record, autopilot, services, advert, exportAudio, invulnerable, stressScale };
        // No response files: an argument "@path" is a value like any other, never a file read for more arguments.
        var parsed = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        if (parsed.Errors.Count > 0)
        {
            foreach (var error in parsed.Errors)
            {
                Console.Error.WriteLine(Cleaned(error.Message, args));
            }
            Console.Error.WriteLine("Try --help for the options.");
            return UsageError;
        }
        if (parsed.Action is not null && parsed.Tokens.Any(t => t.Value is "--help" or "-h" or "-?" or "--version"))
        {
            return parsed.Invoke();
        }

        var options = new LaunchOptions(
            parsed.GetValue(scene)!,
            parsed.GetValue(seed),
            parsed.GetValue(frames),
            parsed.GetValue(headless),
            FullPath(parsed.GetValue(screenshot)),
            parsed.GetValue(level),
            parsed.GetValue(ship),
            FullPath(parsed.GetValue(input)),
            FullPath(parsed.GetValue(record)),
            parsed.GetValue(autopilot),
            parsed.GetValue(services) != "offline",
            parsed.GetValue(advert),
            parsed.GetValue(invulnerable),
            parsed.GetValue(stressScale) ?? 1,
            parsed.GetValue(services));

        // Every option is checked before anything runs, the audio export included.
        var scenes = GameContent.BuildScenes();
        var exportDir = FullPath(parsed.GetValue(exportAudio));
        var problem = Check(options, scenes, out var script);
        if (problem is not null)
        {
            Console.Error.WriteLine(problem);
            Console.Error.WriteLine("Try --help for the options.");
            return UsageError;
        }
        if (exportDir is not null)
        {
            return AudioExport.Run(exportDir, Console.Out, Console.Error);
        }
        if (!options.Headless && DisplayCheck.Problem() is { } noDisplay)
        {
            Console.Error.WriteLine(noDisplay);
            return 1;
        }
        using var stop = StopSignals.Listen();
        return Launch(options, scenes, script, stop.Token);
    }

    /// <summary>A whole-number option whose error says in words what it expects.</summary>
    private static Option<int?> WholeNumber(string name, string description, int min, int max) => new(name)
    {
        Description = description,
        CustomParser = result =>
        {
            var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
            if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max)
            {
                return value;
            }
            var expected = max == int.MaxValue ? $"a whole number of {min} or more" : $"a whole number from {min} to {max}";
            var tooLarge = max == int.MaxValue && text.Length > 0 && text.All(char.IsAsciiDigit) ? $" (at most {max})" : "";
            result.AddError($"{name} expects {expected}{tooLarge}, got {TextEcho.Quote(text)}");
            return null;
        },
    };

    private static ulong ParseSeed(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value))
        {
            return value;
        }
        result.AddError($"--seed expects a whole number from 0 to {ulong.MaxValue}, got {TextEcho.Quote(text)}");
        return 0;
    }

    /// <summary>An option that takes one of a few words.</summary>
    private static Option<string?> OneOf(string name, string description, params string[] words) => new(name)
    {
        Description = description,
        CustomParser = result =>
        {
            var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
            if (words.Contains(text))
            {
                return text;
            }
            result.AddError($"{name} expects {string.Join(", ", words[..^1])} or {words[^1]}, got {TextEcho.Quote(text)}");
            return null;
        },
    };

    /// <summary>A parser message with every argument it repeats escaped and cut (an unknown 1 MB argument is not printed back whole).</summary>
    private static string Cleaned(string message, string[] args)
    {
        foreach (var arg in args.Distinct().OrderByDescending(a => a.Length))
        {
            if (arg.Length > 0 && message.Contains($"'{arg}'", StringComparison.Ordinal))
            {
                message = message.Replace($"'{arg}'", TextEcho.Quote(arg), StringComparison.Ordinal);
            }
        }
        var plain = new string(message.Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return plain.Length > 400 ? plain[..400] + "…" : plain;
    }

    private static string? FullPath(string? path)
    {
        if (path is null)
        {
            return null;
        }
        try
        {
            return Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return path; // the check below says what is wrong with it
        }
    }

    /// <summary>Everything that can be known to be wrong before the run: the first problem, in words, or null. Reads the input script.</summary>
    internal static string? Check(LaunchOptions options, SceneCatalog scenes, out InputScript? script)
    {
        script = null;
        if (!scenes.TryGet(options.Scene, out _))
        {
            return $"--scene expects a scene name ({string.Join(", ", scenes.Names)}), got {TextEcho.Quote(options.Scene)}";
        }
        if (options.Ship is not null && !ShipChoice.Names.Contains(options.Ship))
        {
            return $"--ship expects a ship name ({string.Join(", ", ShipChoice.Names)}), got {TextEcho.Quote(options.Ship)}";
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
        }
        if (options.Record is { } recording && RecordProblem(recording, options.Input) is { } recordProblem)
        {
            return recordProblem;
        }
        if (options.Input is { } inputPath)
        {
            try
            {
                script = InputScript.Load(inputPath, ScriptNames(scenes));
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
        var folder = Path.GetDirectoryName(path);
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
        {
            return $"--record {shown}: the folder {TextEcho.Quote(folder, PathShown)} does not exist";
        }
        if (input is not null && SameFile(path, input))
        {
            return $"--record {shown} is the --input script: recording would overwrite it; record to another file";
        }
        return null;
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
    private static InputNames ScriptNames(SceneCatalog scenes) =>
        InputNames.Of(
            scenes,
            [Trigon.Services.ServicesScreens.CloseButtonName, "servicesOutside", "servicesPanel", "tab", "advertScreen"],
            Enum.GetNames<KeyboardKey>().Where(k => k != nameof(KeyboardKey.Null)));

    private static int Launch(LaunchOptions options, SceneCatalog scenes, InputScript? script, CancellationToken stop)
    {
        if (options.Ship is not null)
        {
            ShipChoice.TryChoose(options.Ship);
        }
        else if (options.Scene == "transparency")
        {
            ShipChoice.TryChoose("triangle"); // straight into play: the ship every player starts with
        }
        if (options.Level is { } index)
        {
            levelStruct.level = index;
        }
        playerHealth.Invulnerable = options.Invulnerable;
        StressScene.Scale = options.StressScale;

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
            Console.Out.WriteLine(HeadlessHost.Run(world, options.Scene, options.Frames ?? 600, stop));
            return SaveRecording(source, options.Record, log);
        }
        return DesktopHost.Run(options, files, log, scenes, script);
    }

    /// <summary>The game services (local, or a server's over the local ones) and adverts, as --services, the options and --advert ask.</summary>
    internal static IDisposable InstallServices(World world, LaunchOptions options)
    {
        Trigon.Services.LocalServices.TryParseAdvert(options.Advert, out var answer);
        return Trigon.Services.OnlineServices.Install(world, options.Services, GameSettings.ServicesServer, answer);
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
public sealed record LaunchOptions(string Scene, ulong Seed, int? Frames, bool Headless, string? Screenshot, int? Level = null, string? Ship = null, string? Input = null, string? Record = null, bool Autopilot = false, bool ServicesOnline = true, string? Advert = null, bool Invulnerable = false, int StressScale = 1, string? Services = null);
