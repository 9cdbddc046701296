using Trigon.Platform;

namespace Trigon.Content;

/// <summary>Everything the game is made of: its scenes and its pictures. One place to start a world from.</summary>
public static class GameContent
{
    /// <summary>The scene shown first at launch.</summary>
    public const string FirstScene = "introScreen";

    public static SceneCatalog BuildScenes()
    {
        var scenes = new SceneCatalog();
        scenes.Add(TitleScene.Scene);
        scenes.Add(ModeSelectScene.Scene);
        scenes.Add(ShipSelectScene.Scene);
        scenes.Add(StoreScene.Scene);
        scenes.Add(ShipStoreScene.Scene);
        scenes.Add(ModeStoreScene.Scene);
        scenes.Add(StressScene.Scene);
        scenes.Add(GameplayScene.Scene);
        scenes.Add(EndScene.Scene);
        scenes.Add(RosterDemo.Scene);
        scenes.Add(Gallery.Scene);
        return scenes;
    }

    public static ArtCatalog BuildArt()
    {
        var art = new ArtCatalog();
        BasicArt.AddTo(art);
        LevelArt.AddTo(art);
        ShipArt.AddTo(art);
        CombatArt.AddTo(art);
        ServicesArt.AddTo(art);
        EnemyShotArt.AddTo(art);
        EnemyArt.AddTo(art);
        BackgroundArt.AddTo(art);
        MenuArt.AddTo(art); // last: its stand-in ships give way to real ship art
        return art;
    }

    /// <summary>Every music track, then every sound effect (for writing them out as files).</summary>
    public static IReadOnlyList<AudioClip> AudioClips() => MusicTracks.All.Concat(Sounds.All).ToArray();

    private static readonly Template ButtonSoundTemplate = new("buttonsound", o => o
        .With<AudioSource>(a => a.Clip = Sounds.Button)
        .With<ButtonSound>());

    /// <summary>A world with the game's content and the given platform services; no scene loaded yet.</summary>
    public static World CreateWorld(WorldOptions options)
    {
        var world = new World(options with
        {
            Scenes = options.Scenes ?? BuildScenes(),
            Art = options.Art ?? BuildArt(),
        });
        world.SummaryWriter = json => GameSummary.Write(world, json);
        Runs.RunSession.Attach(world); // every play of a mode is kept as a run file
        world.KeepAcrossLoads(world.Spawn(ButtonSoundTemplate, default));
        return world;
    }
}
