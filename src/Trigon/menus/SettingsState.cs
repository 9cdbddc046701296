namespace Trigon;

/// <summary>
/// The options of one run as they stand (what <see cref="GameSettings"/> reads and changes), and
/// where they were loaded from. A session loads its own before its world is built and hands them
/// to the world (<see cref="PlayState.Settings"/>); a world made without a session starts from the
/// defaults, with no file to write until <see cref="GameSettings.Load"/> names one.
/// </summary>
public sealed class SettingsState
{
    public float MusicVolume { get; internal set; } = GameSettings.DefaultMusicVolume;

    public float SoundVolume { get; internal set; } = GameSettings.DefaultSoundVolume;

    public bool Fullscreen { get; internal set; }

    public bool ReducedFlashes { get; internal set; }

    public bool ColourBlindSafe { get; internal set; }

    public string KeyLeft { get; internal set; } = GameSettings.DefaultKeyLeft;

    public string KeyRight { get; internal set; } = GameSettings.DefaultKeyRight;

    public string KeyBomb { get; internal set; } = GameSettings.DefaultKeyBomb;

    public string PadLeft { get; internal set; } = GameSettings.DefaultPadLeft;

    public string PadRight { get; internal set; } = GameSettings.DefaultPadRight;

    public string PadBomb { get; internal set; } = GameSettings.DefaultPadBomb;

    /// <summary>The difficulty the next run plays at.</summary>
    public DifficultyLevel Difficulty { get; internal set; } = DifficultyLevel.Normal;

    /// <summary>The game server's address chosen on the options screen ("" for none).</summary>
    public string ServicesServer { get; internal set; } = "";

    /// <summary>Raised after any option changed or the file was loaded.</summary>
    public event Action? Changed;

    internal void RaiseChanged() => Changed?.Invoke();

    /// <summary>The directory the options were loaded from and are saved to; null until loaded.</summary>
    internal DataDirectory? Files { get; set; }

    internal GameLog? Log { get; set; }

    /// <summary>The loaded file was damaged or had bad values: keep it aside before writing a new one.</summary>
    internal bool Damaged { get; set; }

    /// <summary>Set once keeping a damaged file aside failed: it is left alone and nothing is saved this session.</summary>
    internal bool KeepAsideFailed { get; set; }

    /// <summary>The key name bound to an action ("left", "right", "bomb").</summary>
    public string KeyFor(string action) => action switch
    {
        "left" => KeyLeft,
        "right" => KeyRight,
        "bomb" => KeyBomb,
        _ => "",
    };

    /// <summary>The gamepad button bound to an action (a name of <see cref="GameSettings.PadButtons"/>).</summary>
    public string PadFor(string action) => action switch
    {
        "left" => PadLeft,
        "right" => PadRight,
        "bomb" => PadBomb,
        _ => "",
    };
}
