using Trigon.Platform;

namespace Trigon.Content;

/// <summary>
/// "transparency", where every level of every mode is played. The camera shows x from -6 to 6;
/// the field is y from -5 to 5, with bands above and below it for the scores and the controls.
/// Enemies enter from the named spawn points just outside the field.
/// </summary>
public static class GameplayScene
{
    public const string Name = "transparency";

    public static readonly CameraSetup View = new(Vector2.Zero, 8f);

    /// <summary>The enemy spawn points and where they sit: L left, R right, U up, D down, C centre.</summary>
    public static readonly (string Name, float X, float Y, bool Bosses)[] SpawnPoints =
    {
        ("SLU", -7f, 3.6f, false),
        ("SLD", -7f, 1.2f, false),
        ("SRU", 7f, 3.6f, false),
        ("SRD", 7f, 1.2f, false),
        ("SUL", -3f, 6.2f, false),
        ("SUR", 3f, 6.2f, false),
        ("SULL", -5f, 6.2f, false),
        ("SURR", 5f, 6.2f, false),
        ("SLC", -7f, 2.4f, false),
        ("SRC", 7f, 2.4f, false),
        ("C", 0f, 6.4f, true),
        ("Cupper", 0f, 7.4f, true),
        ("Cdupper", 0f, 6.9f, true),
        ("Cdlupper", -3.2f, 7f, true),
        ("Crdupper", 3.2f, 7f, true),
        ("CENTERUP", 0f, 6.1f, true),
        ("CM", 0f, 6.6f, true),
    };

    public static readonly Scene Scene = new(Name, Lay)
    {
        Camera = View,
        Background = new Rgba(0.015f, 0.015f, 0.05f, 1f),
    };

    private static void Lay(SceneLayout scene)
    {
        PlayerSceneObjects.AddTo(scene);
        scene.Add("Authenticator", o => o.With<initializeGPGs>().With<GPGlogin>());
        scene.Add("persistance", o => o.With<persistance>());
        scene.Add("starttime", o => o.With<starttime>());
        scene.Add("loader", o => o.With<Loader>(l => l.gameManager = LevelPieces.GameManagerTemplate));

        foreach (var (name, x, y, bosses) in SpawnPoints)
        {
            var point = scene.Add(name, o => o
                .At(x, y)
                .With<spawnLittleEnems>(s => s.enems = Enemies.Small)
                .With<spawnHalo>(s => s.enems = Enemies.Halo));
            if (bosses)
            {
                point.With<spawnBoss>(s => s.B = Enemies.Bosses)
                    .With<AudioSource>(a => a.Clip = Sounds.BossWarning);
            }
        }
        scene.Add("itemerL", o => o.At(-4f, 6.3f).With<spawnItems>(s => { s.itembox = LevelPieces.ItemBox; s.itemboxEN = LevelPieces.ItemBoxEN; }));
        scene.Add("itemerR", o => o.At(4f, 6.3f).With<spawnItems>(s => { s.itembox = LevelPieces.ItemBox; s.itemboxEN = LevelPieces.ItemBoxEN; }));
        scene.Add("TEXTDOWN", o => o.At(0, -4.25f).With<spawnText>(s => s.text = LevelTexts.Hints));
        scene.Add("rocketController", o => o.At(0, 7f).With<spawnRockets>(r => r.rocket = LevelPieces.Rocket));
        EnemyMarkers.AddTo(scene);

        Starfield.AddTo(scene, 70, halfWidth: 6.2f, halfHeight: 8.2f);
        scene.Add("Manager", o => o.With<Manager>(m => m.backgs = Backgrounds.ByLevel));
        scene.Add("musicSpawner", o => o.With<musicSpawner>(m => m.musics = MusicTemplates.ByLevel));
        scene.Add("levelTexter", o => o.With<levelTexter>(t => t.textos = LevelTexts.Titles));
        scene.Add("LevelChanger", o => o.With<LevelChanger>());
        scene.Add("levelStruct", o => o.With<levelStruct>(l => l.Manags = Directors.ByLevel));

        // Bands above and below the field, drawn over it, for the scores and the controls. Each
        // fades out at both ends: the outer fade lies past the screen's edge, the inner one
        // dims the field's edge softly between y 4.2 and 5.2 (and -4.2 and -5.2).
        scene.Add("topband", o => o.At(0, 6.6f).Scaled(12.4f, 4.8f).With<Sprite>(s => { s.SpriteId = "band"; s.Order = 40; s.Veil = true; s.Color = new Rgba(0.03f, 0.03f, 0.09f, 0.78f); }));
        GameplayHud.AddTo(scene);
        scene.Add("bottomband", o => o.At(0, -6.6f).Scaled(12.4f, 4.8f).With<Sprite>(s => { s.SpriteId = "band"; s.Order = 40; s.Veil = true; s.Color = new Rgba(0.03f, 0.03f, 0.09f, 0.78f); }));
    }
}
