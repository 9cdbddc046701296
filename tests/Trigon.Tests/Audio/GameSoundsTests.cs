/*
 * Plays scenes in a menu fixture whose audio output only notes clip names, then checks which
 * sounds were asked for. Each test sets the static ship choice and lives before loading a scene,
 * and clears the notes after it, so that only the sounds of the step under test count. Objects are
 * spawned, a boss is called or buttons are tapped, and frames are run before the notes are read.
 */
using Trigon.Content;
using Trigon.Platform;
using Trigon.Tests.Menus;

namespace Trigon.Tests.Audio;

/// <summary>Which moments of play and of the menus sound which of the game's sounds.</summary>
public sealed class GameSoundsTests
{
    /// <summary>An audio output that notes the name of every clip it is asked to play.</summary>
    private sealed class HeardAudio : IAudioOutput
    {
        public readonly List<string> Heard = [];

        public float MusicVolume { get; set; } = 1f;

        public float SoundVolume { get; set; } = 1f;

        /// <summary>
        /// A source without a clip is noted as an empty string, so the request still shows in the
        /// list.
        /// </summary>
        public void Play(AudioSource source) => Heard.Add(source.Clip?.Name ?? "");

        public void Stop(AudioSource source)
        {
        }

        /// <summary>
        /// Clips are matched by name, not by reference.
        /// </summary>
        public int Count(AudioClip clip) => Heard.Count(n => n == clip.Name);
    }

    public static TheoryData<string, string> Pieces => new()
    {
        { "rocket", "rocket" },
        { "cointext", "coin" },
        { "cointext2", "coin" },
        { "power-up", "item-box" },
    };

    private static Template Piece(string name) => name switch
    {
        "rocket" => LevelPieces.Rocket,
        "cointext" => LevelTexts.OneCoin,
        "cointext2" => LevelTexts.TwoCoins,
        _ => Items.FasterShot, // what an item box leaves when it bursts
    };

    [Theory]
    [MemberData(nameof(Pieces))]
    public void PiecesOfPlaySoundOnTheirFirstFrame(string piece, string sound)
    {
        var audio = new HeardAudio();
        using var f = new MenuFixture(audio);
        shipChooser.triangle = true;
        playerStruct.lives = 3;
        f.Load("transparency");
        // Loading may already have played something; from here on the list holds only what the
        // spawned piece causes.
        audio.Heard.Clear();

        f.World.Spawn(Piece(piece), new System.Numerics.Vector3(0, 3, 0));
        f.Tick();

        Assert.Contains(sound, audio.Heard);
    }

    [Fact]
    public void ABossComesWithItsWarningAndTheLastLifeWithTheGameOverTuneOnce()
    {
        var audio = new HeardAudio();
        using var f = new MenuFixture(audio);
        shipChooser.triangle = true;
        playerStruct.lives = 3;
        f.Load("transparency");
        var point = f.World.Objects.Select(o => o.GetComponent<spawnBoss>()).First(s => s is not null)!;
        audio.Heard.Clear();

        // The boss is called directly on the first spawn point found, without waiting for play to
        // reach it.
        point.Boss(0);
        f.Tick();
        Assert.Equal(1, audio.Count(Sounds.BossWarning));

        playerStruct.lives = 0;
        // A tune started again on each frame would be counted many times here, not once.
        f.Tick(200); // the canvas stays up for every one of these frames
        Assert.Equal(1, audio.Count(Sounds.GameOver));
    }

    [Fact]
    public void MenuButtonsClickAndTheHeldControlsOfPlayStayQuiet()
    {
        var audio = new HeardAudio();
        using var f = new MenuFixture(audio);
        shipChooser.triangle = true;
        playerStruct.lives = 3;
        f.Load("transparency");
        audio.Heard.Clear();

        // These two are held controls of play, so they must add no button sound; the options
        // button on the title must add exactly one.
        f.Tap("leftButton");
        f.Tap("rightButton");
        Assert.Equal(0, audio.Count(Sounds.Button));

        f.Load("introScreen");
        f.Tap("optionsbutton");
        Assert.Equal(1, audio.Count(Sounds.Button));
    }
}
