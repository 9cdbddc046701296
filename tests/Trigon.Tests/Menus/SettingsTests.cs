/*
 * Runs the static GameSettings against a settings file in a MenuFixture's data directory, by
 * direct calls and through taps on the options screen. Tests load first, change or write
 * something, then compare the values in memory, the log and the JSON on disk. As the settings are
 * static, a restart is played by ResetForTests followed by Load, so that what comes back must have
 * come from the file. Load can also be called again without the reset, which checks that values
 * left in memory give way to defaults.
 */
using System.Text.Json;
using Trigon.Platform;

namespace Trigon.Tests.Menus;

/// <summary>The options: their own file, defaults for a missing or damaged one, changes applied and saved at once.</summary>
public sealed class SettingsTests
{
    private static string SettingsFile(MenuFixture f) => Path.Combine(f.DataDir, GameSettings.FileName);

    private static void Load(MenuFixture f) => GameSettings.Load(new DataDirectory(f.DataDir), f.Log);

    /// <summary>
    /// Folds the values into one string so that a single assert covers them. The format 0.## drops
    /// trailing zeros, so a volume of 1 reads "1" and 0.8 reads "0.8". Difficulty, palette and pad
    /// buttons are left out and asserted separately.
    /// </summary>
    private static string Current() =>
        $"{GameSettings.MusicVolume:0.##} {GameSettings.SoundVolume:0.##} {GameSettings.Fullscreen} {GameSettings.ReducedFlashes} {GameSettings.KeyLeft} {GameSettings.KeyRight} {GameSettings.KeyBomb}";

    /// <summary>
    /// Follows the order of Current(): both volumes, fullscreen, reduced flashes, then the left,
    /// right and bomb keys.
    /// </summary>
    private const string Defaults = "0.8 0.8 False False Left Right Space";

    [Theory]
    [InlineData(null, LogLevel.Info)] // a first start
    [InlineData("", LogLevel.Warning)]
    [InlineData("{\"musicVolume\": 0.3,", LogLevel.Warning)]
    [InlineData("[1, 2, 3]", LogLevel.Warning)]
    [InlineData("\u0000\u0001garbage", LogLevel.Warning)]
    public void AMissingFileGivesTheDefaultsWithOneInfoLine_ADamagedOneWithOneWarning(string? content, LogLevel level)
    {
        using var f = new MenuFixture();
        if (content is not null)
        {
            File.WriteAllText(SettingsFile(f), content);
        }
        // Load must also replace this 0.1 in memory, since the defaults expect 0.8. Had it been
        // written, the null case would find a file and the damaged content would be overwritten.
        GameSettings.SetMusicVolume(0.1f); // not loaded yet: nothing is written

        Load(f);

        Assert.Equal(Defaults, Current());
        // Single finds the line and also proves that no second one names the file, whatever its
        // level.
        var line = Assert.Single(f.Log.Recent, l => l.Text.Contains(SettingsFile(f), StringComparison.Ordinal));
        Assert.Equal(level, line.Level);
        // Counts warnings that do not name the file as well, so a damaged file may cost one in all
        // and a missing one none.
        Assert.Equal(level == LogLevel.Warning ? 1 : 0, f.Log.WarningCount);
        Assert.Equal(0, f.Log.ErrorCount);
    }

    [Fact]
    public void ABadValueFallsBackAloneAndTheRestIsKept()
    {
        using var f = new MenuFixture();
        // Bad here are a volume of 7, a string for a boolean, "../x" as a key and an unknown
        // difficulty. The good values stand between them, to show that reading goes on after a bad
        // one.
        File.WriteAllText(SettingsFile(f), """{"musicVolume": 7, "soundVolume": 0.25, "fullscreen": true, "reducedFlashes": "yes", "keyLeft": "A", "keyRight": "../x", "keyBomb": "B", "difficulty": "brutal"}""");

        Load(f);

        // The volume of 7 becomes the default 0.8 and is not clamped to 1, unlike a value given to
        // the setter.
        Assert.Equal("0.8 0.25 True False A Right B", Current());
        Assert.Equal(DifficultyLevel.Normal, GameSettings.Difficulty);
        // The bad entries share one warning; a warning for each would make Single fail.
        var warning = Assert.Single(f.Log.Recent, l => l.Level == LogLevel.Warning);
        Assert.Contains("musicVolume", warning.Text);
        Assert.Contains("keyRight", warning.Text);
        Assert.Contains("difficulty", warning.Text);
    }

    [Fact]
    public void ChangesAreSavedAtOnceAndComeBackOnTheNextStart()
    {
        using var f = new MenuFixture();
        Load(f);
        var changes = 0;
        void Count() => changes++;
        // The event is static, so the handler has to come off in the finally block even when an
        // assert throws, or it would go on counting in later tests.
        GameSettings.Changed += Count;
        try
        {
            GameSettings.SetMusicVolume(0.3f);
            // Above the range, so it is clamped: the reload below reads 1.
            GameSettings.SetSoundVolume(1.7f);
            GameSettings.SetFullscreen(true);
            GameSettings.SetReducedFlashes(true);
            Assert.True(GameSettings.Bind("bomb", "X"));
            GameSettings.SetDifficulty(DifficultyLevel.Hard);
            GameSettings.SetDifficulty((DifficultyLevel)7); // none of the table's: nothing changes
        }
        finally
        {
            GameSettings.Changed -= Count;
        }
        // Four setters, one binding and the change to Hard make six; the refused difficulty raises
        // no event.
        Assert.Equal(6, changes);
        Assert.Contains(f.Log.Recent, l => l.Level == LogLevel.Warning && l.Text.Contains("difficulty not changed"));
        Assert.False(File.Exists(SettingsFile(f) + ".tmp"));
        Assert.False(File.Exists(f.ProgressFile)); // options never go into the progress file
        // Parsing is the whole check: malformed JSON throws and fails the test, so the body stays
        // empty.
        using (JsonDocument.Parse(File.ReadAllText(SettingsFile(f))))
        {
        }

        // Without the reset the values still in memory could satisfy the asserts even if nothing
        // had been saved.
        GameSettings.ResetForTests();
        Load(f);
        Assert.Equal("0.3 1 True True Left Right X", Current());
        Assert.Equal(DifficultyLevel.Hard, GameSettings.Difficulty);
    }

    /// <summary>
    /// Bindings start from Left, Right, Space. Binding the bomb to Left hands the bomb's old Space
    /// to the left action, giving "Space Right Left". An unknown action, an empty key or a name
    /// with spaces leaves all three as they were.
    /// </summary>
    [Theory]
    [InlineData("left", "Right", "Right Left Space")]   // taken by another action: the two swap
    [InlineData("bomb", "Left", "Space Right Left")]
    [InlineData("right", "D", "Left D Space")]
    [InlineData("jump", "J", "Left Right Space")]       // no such action
    [InlineData("left", "", "Left Right Space")]
    [InlineData("left", "Key With Spaces", "Left Right Space")]
    public void KeyBindingsNeverShareAKey(string action, string key, string expected)
    {
        using var f = new MenuFixture();
        Load(f);

        // The result is ignored because the rows mix accepted and refused bindings; the keys
        // afterwards tell them apart.
        GameSettings.Bind(action, key);

        Assert.Equal(expected, $"{GameSettings.KeyLeft} {GameSettings.KeyRight} {GameSettings.KeyBomb}");
    }

    [Fact]
    public void TheOptionsScreenAppliesEachPressAndWaitsForAKey()
    {
        using var f = new MenuFixture();
        Load(f);
        f.Load("introScreen");
        Assert.False(f.Object("options").GetComponent<Canvas>()!.Enabled);

        f.Tap("optionsbutton");
        // Two steps of 0.1 take the music from 0.8 to 0.6, shown as 60%.
        f.Tap("musicdown", "musicdown", "fullscreen");
        Assert.Equal(("60%", "FULLSCREEN: ON"), (f.Get<UiLabel>("musicvalue").Text, f.Button("fullscreen").Text));
        Assert.Equal("DIFFICULTY: NORMAL", f.Button("difficulty").Text);
        f.Tap("difficulty", "difficulty", "difficulty", "difficulty"); // round the table and one on
        Assert.Equal(("DIFFICULTY: HARD", DifficultyLevel.Hard), (f.Button("difficulty").Text, GameSettings.Difficulty));

        f.Tap("keyleft");
        Assert.Equal("LEFT: press a key...", f.Button("keyleft").Text);
        f.World.InputState.KeyPressed = "Enter"; // the menus' own press: the wait goes on
        f.Tick();
        Assert.Equal(("Left", "LEFT: press a key..."), (GameSettings.KeyLeft, f.Button("keyleft").Text));
        // The wait survived Enter, so this key is taken without another tap on the row.
        f.World.InputState.KeyPressed = "J";
        f.Tick();
        // Left at J, the press could be taken by the wait for the bomb key that is opened further
        // down.
        f.World.InputState.KeyPressed = null;
        Assert.Equal(("J", "LEFT: J"), (GameSettings.KeyLeft, f.Button("keyleft").Text));

        // Esc while a key is awaited gives up the wait; the next Esc closes the overlay.
        f.Tap("keybomb");
        f.Keys(new UiEvent(UiEventKind.Back, default));
        Assert.True(f.Object("options").GetComponent<Canvas>()!.Enabled);
        Assert.Equal("BOMB: Space", f.Button("keybomb").Text);
        f.Keys(new UiEvent(UiEventKind.Back, default));
        Assert.False(f.Object("options").GetComponent<Canvas>()!.Enabled);

        // Shows that the taps and the awaited key reached the file, not just the labels and the
        // values in memory.
        GameSettings.ResetForTests();
        Load(f);
        Assert.Equal("0.6 True J Hard", $"{GameSettings.MusicVolume:0.##} {GameSettings.Fullscreen} {GameSettings.KeyLeft} {GameSettings.Difficulty}");
    }

    [Fact]
    public void TheColourRowSwitchesThePaletteAndSavesIt_AnOlderFileIsStandard_ABadValueFallsBack()
    {
        using var f = new MenuFixture();
        Load(f);
        f.Load("introScreen");
        f.Tap("optionsbutton");
        Assert.Equal("COLOUR: STANDARD", f.Button("colour").Text);
        f.Tap("colour");
        Assert.Equal(("COLOUR: COLOUR-BLIND SAFE", true), (f.Button("colour").Text, GameSettings.ColourBlindSafe));
        // Compares raw text, so the space after the colon counts: a change in how the JSON is laid
        // out fails here.
        Assert.Contains("\"colourBlindSafe\": true", File.ReadAllText(SettingsFile(f)));
        GameSettings.ResetForTests();
        Load(f);
        Assert.True(GameSettings.ColourBlindSafe);

        // A complete file except for colourBlindSafe, which has to count as absent and not as
        // damaged.
        const string older = """{"musicVolume": 0.5, "soundVolume": 0.5, "fullscreen": false, "reducedFlashes": false, "keyLeft": "Left", "keyRight": "Right", "keyBomb": "Space"}""";
        File.WriteAllText(SettingsFile(f), older);
        // No reset this time: the true still in memory must give way to the default false, without
        // a warning.
        Load(f);
        Assert.Equal((false, 0), (GameSettings.ColourBlindSafe, f.Log.WarningCount));

        // Cuts off the closing brace so that one more property can be appended, then closes the
        // object again.
        File.WriteAllText(SettingsFile(f), older[..^1] + """, "colourBlindSafe": "yes"}""");
        Load(f);
        Assert.False(GameSettings.ColourBlindSafe);
        Assert.Contains(f.Log.Recent, l => l.Level == LogLevel.Warning && l.Text.Contains("colourBlindSafe"));
    }

    private static string Pads() => $"{GameSettings.PadLeft} {GameSettings.PadRight} {GameSettings.PadBomb}";

    /// <summary>
    /// Bindings start from DpadLeft, DpadRight, A. Giving A to the right action hands its old
    /// DpadRight to the bomb. B, Start, a keyboard name and an unknown action are refused and
    /// change nothing.
    /// </summary>
    [Theory]
    [InlineData("left", "DpadRight", "DpadRight DpadLeft A")] // taken by another action: the two swap
    [InlineData("bomb", "RB", "DpadLeft DpadRight RB")]
    [InlineData("right", "A", "DpadLeft A DpadRight")]
    [InlineData("bomb", "B", "DpadLeft DpadRight A")]         // the pad's back is never bound
    [InlineData("bomb", "Start", "DpadLeft DpadRight A")]
    [InlineData("left", "Space", "DpadLeft DpadRight A")]     // a key's name, no pad button
    [InlineData("jump", "X", "DpadLeft DpadRight A")]
    public void PadBindingsNeverShareAButtonAndTheBackButtonsStayBack(string action, string button, string expected)
    {
        using var f = new MenuFixture();
        Load(f);

        GameSettings.BindPad(action, button);

        Assert.Equal(expected, Pads());
    }

    [Fact]
    public void PadButtonsAreSavedBesideTheKeys_AnOlderFileKeepsTheDefaults_ABadOneFallsBack()
    {
        using var f = new MenuFixture();
        Load(f);
        // BindPad returns true for an accepted binding. X and LB are both free, so no swap
        // disturbs the expected order.
        Assert.True(GameSettings.BindPad("bomb", "X"));
        Assert.True(GameSettings.BindPad("left", "LB"));
        GameSettings.ResetForTests();
        Load(f);
        Assert.Equal("LB DpadRight X", Pads());
        Assert.Contains("\"padBomb\": \"X\"", File.ReadAllText(SettingsFile(f)));

        // Has the keys but no pad entries; loading it must put the default buttons in place of the
        // LB and X in memory.
        File.WriteAllText(SettingsFile(f), """{"musicVolume": 0.5, "soundVolume": 0.5, "fullscreen": false, "reducedFlashes": false, "keyLeft": "Left", "keyRight": "Right", "keyBomb": "Space"}""");
        Load(f);
        Assert.Equal("DpadLeft DpadRight A", Pads());
        Assert.Equal(0, f.Log.WarningCount);

        // Two faults at once: Y serves both left and right, and the bomb has B, which cannot be
        // bound. All three fall back, and one warning has to mention both faults.
        File.WriteAllText(SettingsFile(f), """{"musicVolume": 0.5, "soundVolume": 0.5, "fullscreen": false, "reducedFlashes": false, "keyLeft": "Left", "keyRight": "Right", "keyBomb": "Space", "padLeft": "Y", "padRight": "Y", "padBomb": "B"}""");
        Load(f);
        Assert.Equal("DpadLeft DpadRight A", Pads());
        Assert.Contains(f.Log.Recent, l => l.Level == LogLevel.Warning && l.Text.Contains("padBomb") && l.Text.Contains("pad buttons (one button for two actions)"));
    }

    [Fact]
    public void ThePadRowWaitsForAButton_ThePadsAThatBindsDoesNotAskAgain_BackGivesUp()
    {
        using var f = new MenuFixture();
        Load(f);
        f.Load("introScreen");
        f.Tap("optionsbutton");
        var submitDown = new UiEvent(UiEventKind.SubmitDown, default);
        var submitUp = new UiEvent(UiEventKind.SubmitUp, default);

        f.Tap("padbomb");
        Assert.Equal("BOMB: press a button...", f.Button("padbomb").Text);
        // The awaited button is read from the input state during a tick, so it is set before the
        // tick and cleared after it.
        f.World.InputState.PadPressed = "Y";
        f.Tick();
        f.World.InputState.PadPressed = null;
        Assert.Equal(("Y", "BOMB: Y"), (GameSettings.PadBomb, f.Button("padbomb").Text));

        // The pad's A on the focused row: its press binds, its release presses the row once more.
        for (var i = 0; i < 30 && f.World.Ui.Focus?.Object.Name != "padleft"; i++)
        {
            // Moves the focus one step at a time. The limit of 30 keeps a row that cannot be
            // reached from looping forever; the label assert below then fails instead.
            f.Keys(new UiEvent(UiEventKind.NavigateNext, new System.Numerics.Vector2(1, 0)));
        }
        f.Keys(submitDown, submitUp);
        Assert.Equal("LEFT: press a button...", f.Button("padleft").Text);
        // One physical press arrives twice, as the raw button and as the submit event, so both are
        // given in the same step.
        f.World.InputState.PadPressed = "A";
        f.Keys(submitDown);
        f.World.InputState.PadPressed = null; // a press lasts its frame
        // The release falls on the row that still has the focus. Taken as a new press, it would
        // open a second wait.
        f.Keys(submitUp);
        f.Tick();
        // The bomb moved to Y earlier, so A is free and nothing is swapped.
        Assert.Equal(("A", "LEFT: A"), (GameSettings.PadLeft, f.Button("padleft").Text));
        Assert.Null(f.Get<OptionsMenu>(Trigon.Content.OptionsPanel.Name).WaitingForPad);

        // B (back) while a button is awaited gives up the wait; the overlay stays.
        f.Tap("padright");
        // B likewise comes as a raw button and as Back: it must neither be bound nor close the
        // overlay.
        f.World.InputState.PadPressed = "B";
        f.Keys(new UiEvent(UiEventKind.Back, default));
        Assert.Equal(("DpadRight", "RIGHT: DpadRight"), (GameSettings.PadRight, f.Button("padright").Text));
        Assert.True(f.Object("options").GetComponent<Canvas>()!.Enabled);
    }
}
