using System.Text.Json;

namespace Trigon;

/// <summary>
/// The player's options: music and sound volume, fullscreen, reduced screen flashes, the colour-blind safe palette and the keys
/// and gamepad buttons for left, right and bomb. They live in "settings.json" in the data directory, apart from the
/// progress file, and are written atomically after every change. A missing or damaged file gives
/// the defaults and one warning line; a single bad value (a wrong type, a name given twice) falls
/// back to its default alone. A damaged file, or one with bad values, is renamed aside once before
/// the next save, with a line saying where it went.
/// Every change (and every load) raises <see cref="Changed"/>, so sound and window follow at once.
/// <para>The values are the running world's (<see cref="PlayState.Settings"/>, reached through
/// <see cref="World.Current"/>), so nothing of them outlives the run; with no world they read
/// as the defaults and a change goes nowhere.</para>
/// </summary>
public static class GameSettings
{
    public const string FileName = "settings.json";

    public const float DefaultMusicVolume = 0.8f;
    public const float DefaultSoundVolume = 0.8f;
    public const string DefaultKeyLeft = "Left";
    public const string DefaultKeyRight = "Right";
    public const string DefaultKeyBomb = "Space";
    public const string DefaultPadLeft = "DpadLeft";
    public const string DefaultPadRight = "DpadRight";
    public const string DefaultPadBomb = "A";

    /// <summary>
    /// The gamepad's buttons by the names the options show and the file keeps, in the window
    /// library's order (the first is its button 1): the D-pad, the face buttons by their
    /// positions on the usual layout (Y top, B right, A bottom, X left), shoulders, triggers, the
    /// middle buttons and the sticks' clicks.
    /// </summary>
    public static readonly string[] PadButtons =
    {
        "DpadUp", "DpadRight", "DpadDown", "DpadLeft", "Y", "B", "A", "X",
        "LB", "LT", "RB", "RT", "Select", "Guide", "Start", "L3", "R3",
    };

    /// <summary>The pad buttons that always go back (and so end a wait for a button); never bound.</summary>
    public static readonly string[] PadBackButtons = { "B", "Guide", "Start" };

    /// <summary>The bindable actions, in the order the options screen lists them.</summary>
    public static readonly string[] Actions = { "left", "right", "bomb" };

    /// <summary>The options being read and changed: those a session is loading, else the running world's.</summary>
    private static SettingsState S => target ?? PlayState.OfCurrent?.Settings ?? new SettingsState();

    /// <summary>Set only while <see cref="With"/> runs, on its thread.</summary>
    [ThreadStatic]
    private static SettingsState? target;

    /// <summary>Runs <paramref name="action"/> on <paramref name="state"/> rather than on the running world's options (a session before its world).</summary>
    internal static void With(SettingsState state, Action action)
    {
        var before = target;
        target = state;
        try
        {
            action();
        }
        finally
        {
            target = before;
        }
    }

    public static float MusicVolume { get => S.MusicVolume; private set => S.MusicVolume = value; }

    public static float SoundVolume { get => S.SoundVolume; private set => S.SoundVolume = value; }

    public static bool Fullscreen { get => S.Fullscreen; private set => S.Fullscreen = value; }

    public static bool ReducedFlashes { get => S.ReducedFlashes; private set => S.ReducedFlashes = value; }

    /// <summary>Enemy shots in the colour-blind safe palette (pale on a dark rim) rather than the standard hot reds; presentation only.</summary>
    public static bool ColourBlindSafe { get => S.ColourBlindSafe; private set => S.ColourBlindSafe = value; }

    public static string KeyLeft { get => S.KeyLeft; private set => S.KeyLeft = value; }

    public static string KeyRight { get => S.KeyRight; private set => S.KeyRight = value; }

    public static string KeyBomb { get => S.KeyBomb; private set => S.KeyBomb = value; }

    public static string PadLeft { get => S.PadLeft; private set => S.PadLeft = value; }

    public static string PadRight { get => S.PadRight; private set => S.PadRight = value; }

    public static string PadBomb { get => S.PadBomb; private set => S.PadBomb = value; }

    /// <summary>The difficulty the next run plays at (see <see cref="Trigon.Difficulty"/>).</summary>
    public static DifficultyLevel Difficulty { get => S.Difficulty; private set => S.Difficulty = value; }

    /// <summary>The game server's address chosen on the options screen ("" for none: this machine's services alone); used from the next start.</summary>
    public static string ServicesServer { get => S.ServicesServer; private set => S.ServicesServer = value; }

    /// <summary>Raised on the main thread after any option changed or the file was loaded.</summary>
    public static event Action? Changed { add => S.Changed += value; remove => S.Changed -= value; }

    /// <summary>The directory the options were loaded from and are saved to; null until loaded.</summary>
    private static DataDirectory? files { get => S.Files; set => S.Files = value; }
    private static GameLog? log { get => S.Log; set => S.Log = value; }

    /// <summary>The loaded file was damaged or had bad values: keep it aside before writing a new one.</summary>
    private static bool damaged { get => S.Damaged; set => S.Damaged = value; }

    /// <summary>Set once keeping a damaged file aside failed: it is left alone and nothing is saved this session.</summary>
    private static bool keepAsideFailed { get => S.KeepAsideFailed; set => S.KeepAsideFailed = value; }

    /// <summary>A settings file is a few hundred bytes; anything past this is not one.</summary>
    private const int MaxFileBytes = 64 * 1024;

    /// <summary>
    /// Reads the settings file; a missing one (a first start) leaves the defaults with one info
    /// line, a damaged one with one warning.
    /// The file is read through <see cref="BoundedFile"/>, so a pipe, a directory or a link to an
    /// endless device is refused at once. A damaged file is kept aside (renamed) before the next
    /// save writes a new one, so what the player had is never overwritten silently.
    /// </summary>
    public static void Load(DataDirectory directory, GameLog gameLog)
    {
        files = directory;
        log = gameLog;
        damaged = false;
        keepAsideFailed = false;
        SetDefaults();
        var path = directory.PathOf(FileName);
        try
        {
            Read(BoundedFile.ReadAllBytes(path, MaxFileBytes), path, gameLog);
        }
        catch (FileNotFoundException)
        {
            gameLog.Info($"no settings file at {path}: using the default options");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException or InvalidOperationException or ArgumentException or FormatException)
        {
            SetDefaults();
            damaged = true;
            gameLog.Warning($"settings file {path} is damaged ({e.Message}): using the default options");
        }
        S.RaiseChanged();
    }

    /// <summary>The running world's options back to the defaults, with no file to write (tests).</summary>
    public static void ResetForTests()
    {
        files = null;
        log = null;
        damaged = false;
        keepAsideFailed = false;
        SetDefaults();
    }

    /// <summary>The options as they stand, to put back with <see cref="Restore"/>.</summary>
    internal readonly record struct Snapshot(float Music, float Sound, bool Fullscreen, bool ReducedFlashes, string Left, string Right, string Bomb, string PadLeft, string PadRight, string PadBomb);

    internal static Snapshot Capture() => new(MusicVolume, SoundVolume, Fullscreen, ReducedFlashes, KeyLeft, KeyRight, KeyBomb, PadLeft, PadRight, PadBomb);

    /// <summary>Puts the options back as they were (after a watched run), without writing the file.</summary>
    internal static void Restore(Snapshot s)
    {
        (MusicVolume, SoundVolume, Fullscreen, ReducedFlashes) = (s.Music, s.Sound, s.Fullscreen, s.ReducedFlashes);
        (KeyLeft, KeyRight, KeyBomb) = (s.Left, s.Right, s.Bomb);
        (PadLeft, PadRight, PadBomb) = (s.PadLeft, s.PadRight, s.PadBomb);
        S.RaiseChanged();
    }

    /// <summary>A run being replayed plays with the flashes its player had; the file is not written.</summary>
    internal static void UseForReplay(bool reducedFlashes) => ReducedFlashes = reducedFlashes;

    public static void SetMusicVolume(float value) => Change(() => MusicVolume = Volume(value));

    public static void SetSoundVolume(float value) => Change(() => SoundVolume = Volume(value));

    public static void SetFullscreen(bool value) => Change(() => Fullscreen = value);

    public static void SetReducedFlashes(bool value) => Change(() => ReducedFlashes = value);

    public static void SetColourBlindSafe(bool value) => Change(() => ColourBlindSafe = value);

    /// <summary>Chooses the next runs' difficulty; a value that is none of the table's changes nothing and logs a warning.</summary>
    public static void SetDifficulty(DifficultyLevel value)
    {
        if (!Enum.IsDefined(value))
        {
            log?.Warning($"difficulty not changed: {(int)value} is none of easy, normal or hard");
            return;
        }
        Change(() => Difficulty = value);
    }

    /// <summary>Chooses the game server ("" for none). An address the client cannot use changes nothing and logs a warning.</summary>
    public static bool SetServicesServer(string? address)
    {
        var text = address?.Trim() ?? "";
        if (text.Length > 0)
        {
            if (!Trigon.Services.ServerAddress.TryParse(text, out var parsed, out var problem))
            {
                log?.Warning($"game server address not changed: {problem}");
                return false;
            }
            text = parsed!.Text;
        }
        Change(() => ServicesServer = text);
        return true;
    }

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

    /// <summary>The gamepad button bound to an action ("left", "right", "bomb").</summary>
    public static string PadFor(string action) => S.PadFor(action);

    /// <summary>
    /// Binds a gamepad button to an action, as <see cref="Bind"/> does keys: a button already bound
    /// to another action is swapped onto that action's old button. A bad action, a name that is no
    /// pad button, or one of the back buttons changes nothing and logs a warning.
    /// </summary>
    public static bool BindPad(string action, string button)
    {
        if (Array.IndexOf(Actions, action) < 0 || !IsPadName(button))
        {
            log?.Warning($"cannot bind the pad's \"{button}\" to \"{action}\"");
            return false;
        }
        var old = PadFor(action);
        foreach (var other in Actions)
        {
            if (other != action && PadFor(other) == button)
            {
                AssignPad(other, old);
            }
        }
        Change(() => AssignPad(action, button));
        return true;
    }

    /// <summary>A pad button that can be bound: one of <see cref="PadButtons"/>, not one of <see cref="PadBackButtons"/>.</summary>
    public static bool IsPadName(string? button) =>
        button is not null && Array.IndexOf(PadButtons, button) >= 0 && Array.IndexOf(PadBackButtons, button) < 0;

    private static void AssignPad(string action, string button)
    {
        switch (action)
        {
            case "left":
                PadLeft = button;
                break;
            case "right":
                PadRight = button;
                break;
            case "bomb":
                PadBomb = button;
                break;
        }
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
        S.RaiseChanged();
    }

    private static void SetDefaults()
    {
        MusicVolume = DefaultMusicVolume;
        SoundVolume = DefaultSoundVolume;
        Fullscreen = false;
        ReducedFlashes = false;
        ColourBlindSafe = false;
        KeyLeft = DefaultKeyLeft;
        KeyRight = DefaultKeyRight;
        KeyBomb = DefaultKeyBomb;
        PadLeft = DefaultPadLeft;
        PadRight = DefaultPadRight;
        PadBomb = DefaultPadBomb;
        ServicesServer = "";
        Difficulty = DifficultyLevel.Normal;
    }

    private static void Read(byte[] bytes, string path, GameLog gameLog)
    {
        using var document = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowDuplicateProperties = true, MaxDepth = 16 });
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("it does not hold an object");
        }
        // A name given twice has no one value: it falls back to its default, with the bad values.
        var values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        var twice = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in document.RootElement.EnumerateObject())
        {
            if (!values.TryAdd(property.Name, property.Value))
            {
                twice.Add(property.Name);
            }
        }
        foreach (var name in twice)
        {
            values.Remove(name);
        }
        var bad = new List<string>();
        MusicVolume = ReadVolume(values, "musicVolume", DefaultMusicVolume, bad);
        SoundVolume = ReadVolume(values, "soundVolume", DefaultSoundVolume, bad);
        Fullscreen = ReadBool(values, "fullscreen", bad);
        ReducedFlashes = ReadBool(values, "reducedFlashes", bad);
        ColourBlindSafe = ReadOptionalBool(values, "colourBlindSafe", bad);
        KeyLeft = ReadKey(values, "keyLeft", DefaultKeyLeft, bad);
        KeyRight = ReadKey(values, "keyRight", DefaultKeyRight, bad);
        KeyBomb = ReadKey(values, "keyBomb", DefaultKeyBomb, bad);
        ServicesServer = ReadServer(values, bad);
        Difficulty = ReadDifficulty(values, bad);
        if (KeyLeft == KeyRight || KeyLeft == KeyBomb || KeyRight == KeyBomb)
        {
            KeyLeft = DefaultKeyLeft;
            KeyRight = DefaultKeyRight;
            KeyBomb = DefaultKeyBomb;
            bad.Add("keys (one key for two actions)");
        }
        PadLeft = ReadPad(values, "padLeft", DefaultPadLeft, bad);
        PadRight = ReadPad(values, "padRight", DefaultPadRight, bad);
        PadBomb = ReadPad(values, "padBomb", DefaultPadBomb, bad);
        if (PadLeft == PadRight || PadLeft == PadBomb || PadRight == PadBomb)
        {
            PadLeft = DefaultPadLeft;
            PadRight = DefaultPadRight;
            PadBomb = DefaultPadBomb;
            bad.Add("pad buttons (one button for two actions)");
        }
        // A name the game does not know ("musicVolumd": a flipped bit) holds a value the next save
        // would drop: as much a bad value as one of the wrong type.
        var unknown = values.Keys.Where(name => Array.IndexOf(Names, name) < 0).Order(StringComparer.Ordinal).ToList();
        if (bad.Count > 0 || unknown.Count > 0)
        {
            // A file that held anything the game cannot use is kept aside; one that only lacks a
            // name (from an older game) loses nothing when it is written anew.
            damaged = twice.Count > 0 || unknown.Count > 0 || bad.Exists(name => values.ContainsKey(name) || name.StartsWith("keys ", StringComparison.Ordinal) || name.StartsWith("pad buttons ", StringComparison.Ordinal));
            var given = twice.Count > 0 ? $"; given twice: {string.Join(", ", twice.Order(StringComparer.Ordinal))}" : "";
            var strange = unknown.Count > 0 ? $"; not options: {string.Join(", ", unknown.Select(n => n.Length > 40 ? n[..40] + "..." : n))}" : "";
            var defaulted = bad.Count > 0 ? string.Join(", ", bad) : "none";
            gameLog.Warning($"settings file {path} has bad values ({defaulted}{given}{strange}): using their defaults");
        }
    }

    /// <summary>Every name the file holds: those the game writes, so a new option is known to the reader as soon as it is saved.</summary>
    private static readonly string[] Names = [.. SettingsJson.Default.SettingsFile.Properties.Select(p => p.Name)];

    private static float ReadVolume(Dictionary<string, JsonElement> o, string name, float fallback, List<string> bad)
    {
        if (o.TryGetValue(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) && d is >= 0 and <= 1)
        {
            return (float)d;
        }
        bad.Add(name);
        return fallback;
    }

    private static bool ReadBool(Dictionary<string, JsonElement> o, string name, List<string> bad)
    {
        if (o.TryGetValue(name, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            return v.GetBoolean();
        }
        bad.Add(name);
        return false;
    }

    /// <summary>A switch that files of earlier builds lack: off when the name is missing, else true or false.</summary>
    private static bool ReadOptionalBool(Dictionary<string, JsonElement> o, string name, List<string> bad) =>
        !o.ContainsKey(name) ? false : ReadBool(o, name, bad);

    private static string ReadKey(Dictionary<string, JsonElement> o, string name, string fallback, List<string> bad)
    {
        if (o.TryGetValue(name, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { } s && IsKeyName(s))
        {
            return s;
        }
        bad.Add(name);
        return fallback;
    }

    /// <summary>A pad button: its default when the name is missing (files of earlier builds), else a bindable button's name.</summary>
    private static string ReadPad(Dictionary<string, JsonElement> o, string name, string fallback, List<string> bad)
    {
        if (!o.TryGetValue(name, out var v))
        {
            return fallback;
        }
        if (v.ValueKind == JsonValueKind.String && v.GetString() is { } s && IsPadName(s))
        {
            return s;
        }
        bad.Add(name);
        return fallback;
    }

    /// <summary>The difficulty: NORMAL when the name is missing (files of earlier builds), else one of the table's names.</summary>
    private static DifficultyLevel ReadDifficulty(Dictionary<string, JsonElement> o, List<string> bad)
    {
        if (!o.TryGetValue("difficulty", out var v))
        {
            return DifficultyLevel.Normal;
        }
        if (v.ValueKind == JsonValueKind.String && Trigon.Difficulty.Parse(v.GetString()) is { } level)
        {
            return level;
        }
        bad.Add("difficulty");
        return DifficultyLevel.Normal;
    }

    /// <summary>The server address: none when the name is missing (files of earlier builds), or an address the client can use.</summary>
    private static string ReadServer(Dictionary<string, JsonElement> o, List<string> bad)
    {
        if (!o.TryGetValue("servicesServer", out var v))
        {
            return "";
        }
        if (v.ValueKind == JsonValueKind.String && v.GetString() is { } s)
        {
            if (s.Length == 0)
            {
                return "";
            }
            if (Trigon.Services.ServerAddress.TryParse(s, out var address, out _))
            {
                return address!.Text;
            }
        }
        bad.Add("servicesServer");
        return "";
    }

    /// <summary>Writes the options atomically; a failed write logs one error and keeps the options in memory.</summary>
    private static void Save()
    {
        if (files is null || keepAsideFailed || AttractDemo.Running || Runs.RunSession.Watching) // a demo or a watched run never writes the options
        {
            return;
        }
        var path = files.PathOf(FileName);
        if (damaged && !KeepAside(path))
        {
            return;
        }
        var o = new SettingsFile(MusicVolume, SoundVolume, Fullscreen, ReducedFlashes, KeyLeft, KeyRight, KeyBomb, ServicesServer, Trigon.Difficulty.NameOf(Difficulty), PadLeft, PadRight, PadBomb, ColourBlindSafe);
        try
        {
            files.WriteAtomic(path, JsonSerializer.SerializeToUtf8Bytes(o, SettingsJson.Default.SettingsFile));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Error($"options not saved to {path}: {e.Message}");
        }
    }

    /// <summary>
    /// Renames the damaged file to "settings.json.damaged-DATE" (a number added when that name is
    /// taken, so an earlier copy is never overwritten) and logs where it went. False, with one
    /// error line, when it cannot be moved: then it is left as it is and no new file is written.
    /// </summary>
    private static bool KeepAside(string path)
    {
        damaged = false;
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            var link = new FileInfo(path);
            if (!link.Exists && link.LinkTarget is null && !Directory.Exists(path))
            {
                return true; // gone since it was read: nothing to keep
            }
            var aside = $"{path}.damaged-{stamp}";
            for (var n = 2; File.Exists(aside) || Directory.Exists(aside) || new FileInfo(aside).LinkTarget is not null; n++)
            {
                aside = $"{path}.damaged-{stamp}-{n}";
            }
            if (Directory.Exists(path) && link.LinkTarget is null)
            {
                Directory.Move(path, aside);
            }
            else
            {
                File.Move(path, aside); // a link or a pipe is moved as it is, never read or followed
            }
            log?.Warning($"settings file {path} was damaged: kept as {aside}; a new one is written");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            keepAsideFailed = true;
            log?.Error($"damaged settings file {path} cannot be kept aside ({e.Message}): it is left as it is and the options are not saved");
            return false;
        }
    }
}
