using System.Text.Json;
using System.Text.Json.Nodes;

namespace Trigon;

/// <summary>
/// The player's options: music and sound volume, fullscreen, reduced screen flashes and the keys
/// for left, right and bomb. They live in "settings.json" in the data directory, apart from the
/// progress file, and are written atomically after every change. A missing or damaged file gives
/// the defaults and one warning line; a single bad value falls back to its default alone.
/// Every change (and every load) raises <see cref="Changed"/>, so sound and window follow at once.
/// </summary>
public static class GameSettings
{
    public const string FileName = "settings.json";

    public const float DefaultMusicVolume = 0.8f;
    public const float DefaultSoundVolume = 0.8f;
    public const string DefaultKeyLeft = "Left";
    public const string DefaultKeyRight = "Right";
    public const string DefaultKeyBomb = "Space";

    /// <summary>The bindable actions, in the order the options screen lists them.</summary>
    public static readonly string[] Actions = { "left", "right", "bomb" };

    public static float MusicVolume { get; private set; } = DefaultMusicVolume;

    public static float SoundVolume { get; private set; } = DefaultSoundVolume;

    public static bool Fullscreen { get; private set; }

    public static bool ReducedFlashes { get; private set; }

    public static string KeyLeft { get; private set; } = DefaultKeyLeft;

    public static string KeyRight { get; private set; } = DefaultKeyRight;

    public static string KeyBomb { get; private set; } = DefaultKeyBomb;

    /// <summary>Raised on the main thread after any option changed or the file was loaded.</summary>
    public static event Action? Changed;

    /// <summary>The directory the options were loaded from and are saved to; null until loaded.</summary>
    private static DataDirectory? files;
    private static GameLog? log;

    /// <summary>Reads the settings file; a missing or damaged one leaves the defaults and logs one warning.</summary>
    public static void Load(DataDirectory directory, GameLog gameLog)
    {
        files = directory;
        log = gameLog;
        SetDefaults();
        var path = directory.PathOf(FileName);
        try
        {
            if (!File.Exists(path))
            {
                gameLog.Warning($"no settings file at {path}: using the default options");
            }
            else
            {
                var info = new FileInfo(path);
                if (info.Length > 64 * 1024)
                {
                    throw new InvalidDataException("the file is far too large");
                }
                Read(File.ReadAllBytes(path), path, gameLog);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException or InvalidOperationException)
        {
            SetDefaults();
            gameLog.Warning($"settings file {path} is damaged ({e.Message}): using the default options");
        }
        Changed?.Invoke();
    }

    /// <summary>Back to the defaults without touching any file (tests, a fresh start).</summary>
    public static void ResetForTests()
    {
        files = null;
        log = null;
        SetDefaults();
    }

    public static void SetMusicVolume(float value) => Change(() => MusicVolume = Volume(value));

    public static void SetSoundVolume(float value) => Change(() => SoundVolume = Volume(value));

    public static void SetFullscreen(bool value) => Change(() => Fullscreen = value);

    public static void SetReducedFlashes(bool value) => Change(() => ReducedFlashes = value);

    /// <summary>The key name bound to an action ("left", "right", "bomb").</summary>
    public static string KeyFor(string action) => action switch
    {
        "left" => KeyLeft,
        "right" => KeyRight,
        "bomb" => KeyBomb,
        _ => "",
    };

    /// <summary>
    /// Binds a key to an action. A key already bound to another action is swapped onto that
    /// action's old key, so two actions never share one key. A bad action or key name changes
    /// nothing and logs a warning.
    /// </summary>
    public static bool Bind(string action, string key)
    {
        if (Array.IndexOf(Actions, action) < 0 || !IsKeyName(key))
        {
            log?.Warning($"cannot bind \"{key}\" to \"{action}\"");
            return false;
        }
        var old = KeyFor(action);
        foreach (var other in Actions)
        {
            if (other != action && KeyFor(other) == key)
            {
                Assign(other, old);
            }
        }
        Change(() => Assign(action, key));
        return true;
    }

    /// <summary>A key name as the desktop names keys: letters and digits, at most 24 of them.</summary>
    public static bool IsKeyName(string? key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > 24)
        {
            return false;
        }
        foreach (var c in key)
        {
            if (!char.IsAsciiLetterOrDigit(c))
            {
                return false;
            }
        }
        return true;
    }

    private static void Assign(string action, string key)
    {
        switch (action)
        {
            case "left":
                KeyLeft = key;
                break;
            case "right":
                KeyRight = key;
                break;
            case "bomb":
                KeyBomb = key;
                break;
        }
    }

    private static float Volume(float value) => float.IsFinite(value) ? MathF.Round(Math.Clamp(value, 0f, 1f), 2) : 0f;

    private static void Change(Action apply)
    {
        apply();
        Save();
        Changed?.Invoke();
    }

    private static void SetDefaults()
    {
        MusicVolume = DefaultMusicVolume;
        SoundVolume = DefaultSoundVolume;
        Fullscreen = false;
        ReducedFlashes = false;
        KeyLeft = DefaultKeyLeft;
        KeyRight = DefaultKeyRight;
        KeyBomb = DefaultKeyBomb;
    }

    private static void Read(byte[] bytes, string path, GameLog gameLog)
    {
        if (JsonNode.Parse(bytes) is not JsonObject o)
        {
            throw new InvalidDataException("it does not hold an object");
        }
        var bad = new List<string>();
        MusicVolume = ReadVolume(o, "musicVolume", DefaultMusicVolume, bad);
        SoundVolume = ReadVolume(o, "soundVolume", DefaultSoundVolume, bad);
        Fullscreen = ReadBool(o, "fullscreen", bad);
        ReducedFlashes = ReadBool(o, "reducedFlashes", bad);
        KeyLeft = ReadKey(o, "keyLeft", DefaultKeyLeft, bad);
        KeyRight = ReadKey(o, "keyRight", DefaultKeyRight, bad);
        KeyBomb = ReadKey(o, "keyBomb", DefaultKeyBomb, bad);
        if (KeyLeft == KeyRight || KeyLeft == KeyBomb || KeyRight == KeyBomb)
        {
            KeyLeft = DefaultKeyLeft;
            KeyRight = DefaultKeyRight;
            KeyBomb = DefaultKeyBomb;
            bad.Add("keys (one key for two actions)");
        }
        if (bad.Count > 0)
        {
            gameLog.Warning($"settings file {path} has bad values ({string.Join(", ", bad)}): using their defaults");
        }
    }

    private static float ReadVolume(JsonObject o, string name, float fallback, List<string> bad)
    {
        if (o[name] is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d) && d is >= 0 and <= 1)
        {
            return (float)d;
        }
        bad.Add(name);
        return fallback;
    }

    private static bool ReadBool(JsonObject o, string name, List<string> bad)
    {
        if (o[name] is JsonValue v && v.TryGetValue<bool>(out var b))
        {
            return b;
        }
        bad.Add(name);
        return false;
    }

    private static string ReadKey(JsonObject o, string name, string fallback, List<string> bad)
    {
        if (o[name] is JsonValue v && v.TryGetValue<string>(out var s) && IsKeyName(s))
        {
            return s;
        }
        bad.Add(name);
        return fallback;
    }

    /// <summary>Writes the options atomically; a failed write logs one error and keeps the options in memory.</summary>
    private static void Save()
    {
        if (files is null || AttractDemo.Running) // a demo on the title never writes the options
        {
            return;
        }
        var path = files.PathOf(FileName);
        var o = new JsonObject
        {
            ["musicVolume"] = MusicVolume,
            ["soundVolume"] = SoundVolume,
            ["fullscreen"] = Fullscreen,
            ["reducedFlashes"] = ReducedFlashes,
            ["keyLeft"] = KeyLeft,
            ["keyRight"] = KeyRight,
            ["keyBomb"] = KeyBomb,
        };
        try
        {
            files.WriteAtomic(path, JsonSerializer.SerializeToUtf8Bytes(o, new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Error($"options not saved to {path}: {e.Message}");
        }
    }
}
