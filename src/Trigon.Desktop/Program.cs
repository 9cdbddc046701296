/*
 * Turns the command line into one of several jobs and returns its result as the process's exit
 * code. Main sets up the process, parses the options and then takes the first job that applies:
 * help or version, verifying or printing a run file, an export, and last the game. The small
 * option builders carry their own parsers, so a bad value becomes a parse error and Main stops
 * before any job starts. What passes is packed into a LaunchOptions, checked as a whole by
 * LaunchCheck and handed to Launch. Launch claims the data folder, opens the log and the session,
 * and runs them headless or in a window.
 */
using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Reflection;
using Raylib_cs;
using Trigon;
using Trigon.Content;
using Trigon.Platform;

namespace Trigon.Desktop;

/// <summary>The command line: plays the game in a window, or runs it headless and prints a summary.</summary>
public static class Program
{
    /// <summary>
    /// Exit code for a command line that cannot be used, whether the parser or LaunchCheck refused
    /// it; a missing display or a data folder already in use gives 1 instead.
    /// </summary>
    public const int UsageError = 2;

    /// <summary>When Main began, for start-up figures where the process start time cannot be read.</summary>
    internal static long LaunchTimestamp;

    /// <summary>
    /// The order of the returns below is the order of precedence: with both --verify and --run-text
    /// given, only the verification runs, and an audio export wins over an icon export.
    /// </summary>
    public static int Main(string[] args)
    {
        // Taken before anything else, so that start-up figures measured from it include the
        // parsing and checks below.
        LaunchTimestamp = System.Diagnostics.Stopwatch.GetTimestamp();
        StartupTimes.Mark("main");
        if (OperatingSystem.IsWindows())
        {
            WindowsConsole.AttachToParent(); // a GUI program: print to the console it was started from
        }
        // Has to come before anything that starts threads, since the limit on heaps is meant to be
        // in place when they first allocate.
        NativeHeap.CapArenas();
        var scene = new Option<string>("--scene") { Description = "Scene to start in (default: the title).", DefaultValueFactory = _ => GameContent.FirstScene };
        var seed = new Option<ulong>("--seed") { Description = "Seed of the game's random source.", DefaultValueFactory = _ => 1UL, CustomParser = ParseSeed };
        // No default value is set, so an absent option reads as null and stays distinct from an
        // explicit 0; Launch fills in the 600 for a headless run.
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
                // The address or word is judged while parsing, so a bad one is reported with the
                // other parse errors and the null returned here is never used.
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
        var exportIcon = new Option<string?>("--export-icon") { Description = "Write the game's icon as a PNG file, then exit.", Hidden = true };
        var exportIcons = new Option<string?>("--export-icons") { Description = "Write the game's icons for the packages into this folder (the hicolor sizes and a Windows icon), then exit.", Hidden = true };

        var difficulty = OneOf("--difficulty", "How hard the runs are: easy, normal or hard (default: the one chosen in the options).", "easy", "normal", "hard");
        var invulnerable = new Option<bool>("--invulnerable") { Description = "Nothing lowers the ship's health (for unattended runs through whole modes)." };
        var stressScale = WholeNumber("--stress-scale", $"With --scene stress: this many times its bullets and shapes on the same screen (1 to {LaunchOptions.MaxStressScale}).", 1, LaunchOptions.MaxStressScale);
        var verify = new Option<string?>("--verify") { Description = "Replay a run file headless and print one JSON line saying whether it is the game it claims (exit 0 same, 1 different, 2 unreadable)." };
        var replay = new Option<string?>("--replay") { Description = "Watch a run file (in the window, or headless with --headless)." };
        var daily = new Option<bool>("--daily") { Description = "Play the daily run at once: the day's seed for every pilot, from the campaign level it picks." };
        var dailyDate = new Option<string?>("--daily-date") { Description = "The day the daily run plays (YYYY-MM-DD, UTC; default: today), with --daily or the DAILY button." };
        var runText = new Option<string?>("--run-text") { Description = "Print the text form of a run file (compact or text) to standard output (exit 2 when it cannot be read)." };
        var root = new RootCommand("Trigon: a portrait shoot-'em-up.") { scene, seed, frames, headless, screenshot, level, ship, input, record, autopilot, services, advert, exportAudio, exportIcon, exportIcons, invulnerable, stressScale, verify, replay, difficulty, daily, dailyDate, runText };
        // The root command brings its own version option; only its action is replaced, so
        // --version prints VersionLine while the option's name and help text stay the library's.
        foreach (var version in root.Options.OfType<VersionOption>())
        {
            version.Action = new VersionAction();
        }
        // No response files: an argument "@path" is a value like any other, never a file read for more arguments.
        var parsed = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        // All the parser's errors are printed, not just the first, and nothing after this block
        // runs with values that failed to parse.
        if (parsed.Errors.Count > 0)
        {
            foreach (var error in parsed.Errors)
            {
                Console.Error.WriteLine(Cleaned(error.Message, args));
            }
            Console.Error.WriteLine("Try --help for the options.");
            return UsageError;
        }
        // Help and version are the only requests carried out through the parser's own actions; an
        // ordinary launch has none of these tokens and goes on to the code below.
        if (parsed.Action is not null && parsed.Tokens.Any(t => t.Value is "--help" or "-h" or "-?" or "--version"))
        {
            return parsed.Invoke();
        }

        // Handled before LaunchOptions is built, so neither this job nor --run-text goes through
        // LaunchCheck, claims the data folder or opens the log.
        if (parsed.GetValue(verify) is { } verifyPath)
        {
            return Trigon.Runs.RunVerifier.Run(FullPath(verifyPath)!, Console.Out, Console.Error); // reads and writes nothing else
        }
        if (parsed.GetValue(runText) is { } runTextPath)
        {
            return Trigon.Runs.RunFile.WriteText(FullPath(runTextPath)!, Console.Out, Console.Error);
        }

        // The arguments are positional, so their order must match the record's. Services go in
        // twice: as a flag that is false only for "offline" (no option at all counts as online),
        // and as the raw text, which may hold a server's address. An absent --stress-scale becomes
        // 1, the unscaled scene.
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
            FullPath(parsed.GetValue(replay)),
            parsed.GetValue(services),
            parsed.GetValue(difficulty),
            parsed.GetValue(daily),
            parsed.GetValue(dailyDate));

        // Every option is checked before anything runs, the audio export included.
        var scenes = GameContent.BuildScenes();
        var exportDir = FullPath(parsed.GetValue(exportAudio));
        // Checks what a single option's parser cannot, such as the scene against the catalogue,
        // and hands back the input script, which is passed on to Launch.
        var problem = LaunchCheck.Problem(options, scenes, KeyNames, out var script);
        if (problem is not null)
        {
            Console.Error.WriteLine(problem);
            Console.Error.WriteLine("Try --help for the options.");
            return UsageError;
        }
        if (exportDir is not null)
        {
            return AudioExport.Run(exportDir, GameContent.AudioClips(), Console.Out, Console.Error);
        }
        if (FullPath(parsed.GetValue(exportIcon)) is { } iconPath)
        {
            return IconExport.Run(iconPath, Console.Out, Console.Error);
        }
        if (FullPath(parsed.GetValue(exportIcons)) is { } iconsPath)
        {
            return IconExport.RunAll(iconsPath, Console.Out, Console.Error);
        }
        // Asked only for a windowed game and only after the exports have returned, so headless
        // runs and exports do not depend on a display.
        if (!options.Headless && DisplayCheck.Problem() is { } noDisplay)
        {
            Console.Error.WriteLine(noDisplay);
            return 1;
        }
        // The listener lives until Launch has returned, so a stop signal can still reach the
        // running game through the token.
        using var stop = StopSignals.Listen();
        return Launch(options, scenes, script, stop.Token);
    }

    /// <summary>The game's version (with the commit between releases) and the build id of its run files.</summary>
    public static string VersionLine
    {
        get
        {
            var version = typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
            return $"Trigon {version} (build {Trigon.Runs.RunBuild.Id})";
        }
    }

    private sealed class VersionAction : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            parseResult.InvocationConfiguration.Output.WriteLine(VersionLine);
            return 0;
        }
    }

    /// <summary>A whole-number option whose error says in words what it expects.</summary>
    private static Option<int?> WholeNumber(string name, string description, int min, int max) => new(name)
    {
        Description = description,
        CustomParser = result =>
        {
            var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
            // NumberStyles.None admits digits only, so "+5", "-1" and " 5" are refused like words.
            // For --level, "11" parses but fails the range, and the error asks for a whole number
            // from 0 to 10.
            if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max)
            {
                return value;
            }
            var expected = max == int.MaxValue ? $"a whole number of {min} or more" : $"a whole number from {min} to {max}";
            // Options without a real upper limit name it only when the digits overflow an int:
            // --frames 3000000000 adds "(at most 2147483647)", while --frames abc does not.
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
        // Only a placeholder: the error just added makes Main return before the seed is read.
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
            // Joins all but the last word with commas, giving "finish, skip or fail"; at least one
            // word must be passed, or words[^1] throws.
            result.AddError($"{name} expects {string.Join(", ", words[..^1])} or {words[^1]}, got {TextEcho.Quote(text)}");
            return null;
        },
    };

    /// <summary>A parser message with every argument it repeats escaped and cut (an unknown 1 MB argument is not printed back whole).</summary>
    private static string Cleaned(string message, string[] args)
    {
        // Longest first, because a short argument may sit, quotes and all, inside a longer one;
        // replacing it first would change the longer text so that it no longer matched.
        foreach (var arg in args.Distinct().OrderByDescending(a => a.Length))
        {
            if (arg.Length > 0 && message.Contains($"'{arg}'", StringComparison.Ordinal))
            {
                message = message.Replace($"'{arg}'", TextEcho.Quote(arg), StringComparison.Ordinal);
            }
        }
        // Whatever control characters remain, line breaks included, become "?", so each error
        // stays on one line; the cut after it leaves at most 400 characters and the ellipsis.
        var plain = new string(message.Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return plain.Length > 400 ? plain[..400] + "…" : plain;
    }

    /// <summary>
    /// Resolves a relative path against the current folder; null, meaning the option was not given,
    /// stays null so that callers can test for it.
    /// </summary>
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

    /// <summary>The keys a script may name: the window's, by the names it gives them.</summary>
    private static IEnumerable<string> KeyNames => Enum.GetNames<KeyboardKey>().Where(k => k != nameof(KeyboardKey.Null));

    /// <summary>
    /// The using declarations are undone in reverse: the session closes first, while the log still
    /// exists, and the claim on the data folder is given up last.
    /// </summary>
    private static int Launch(LaunchOptions options, SceneCatalog scenes, InputScript? script, CancellationToken stop)
    {
        var files = DataDirectory.FromEnvironment();
        using var instance = SingleInstance.Claim(files, options.Headless, options.Frames, options.Screenshot);
        if (instance is null)
        {
            return 1; // another game has this data folder
        }
        using var log = new GameLog(TryLogPath(files), toConsole: true);
        using var session = new GameSession(options, files, log, scenes, script);
        if (options.Headless)
        {
            // A headless run gets its world here, with an input source that stands for no device;
            // the windowed path leaves that to DesktopHost.
            session.CreateWorld(new NoInput());
            // The 600-frame default applies to a game only; a replay receives the null as it is.
            // The summary is printed before the recording is saved, and the save's result is the
            // exit code.
            Console.Out.WriteLine(options.Replay is null ? HeadlessHost.Run(session, options.Frames ?? 600, stop) : RunLaunch.Headless(session, options.Frames, stop));
            return session.SaveRecording();
        }
        return DesktopHost.Run(session);
    }

    /// <summary>
    /// Creates the data folder if needed. When that fails the player gets a warning and null comes
    /// back, so the game still starts, with a log that has no file path.
    /// </summary>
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

