using Trigon.Content;
using Trigon.Platform;
using Trigon.Tests.Fixture;

namespace Trigon.Tests.Catalogue;

/// <summary>
/// A whole run flown by the autopilot, headless, started as a game session the way
/// `--headless --autopilot --ship triangle` starts it: from a level index until the end scene,
/// the last life or a frame cap. Notes the frame of each level index change.
/// </summary>
public sealed class PilotRun
{
    public readonly List<(int Level, long Frame, int Lives)> Levels = new();
    public readonly List<(int Level, float Stage, long Frame)> Stages = new();
    public long Frames;
    public bool ReachedEnd;
    public bool GameOver;

    public static PilotRun Fly(int level, ulong seed, bool invulnerable, int maxFrames, int stopAtLevel = -1)
    {
        var run = new PilotRun();
        using var game = TestGame.Builder()
            .Session(new LaunchOptions(GameplayScene.Name, seed, Frames: null, Headless: true, Screenshot: null, Level: level, Ship: "triangle", Autopilot: true, Invulnerable: invulnerable))
            .Build();
        var world = game.World;
        var last = level;
        var lastStage = -1f;
        for (var f = 0; f < maxFrames; f++)
        {
            world.Tick();
            run.Frames = world.Time.Frame;
            if (LevelDirector.ActiveIn(world) is { } d && d.stage != lastStage)
            {
                lastStage = d.stage;
                run.Stages.Add((levelStruct.level, lastStage, run.Frames));
            }
            if (levelStruct.level != last)
            {
                last = levelStruct.level;
                run.Levels.Add((last, run.Frames, playerStruct.lives));
                if (last == stopAtLevel)
                {
                    break;
                }
            }
            if (world.ActiveScene == "endScene")
            {
                run.ReachedEnd = true;
                break;
            }
            if (playerStruct.lives <= 0 && world.FindWithTag("Player")?.GetComponent<playerHealth>()?.State == "destroyed for good")
            {
                run.GameOver = true;
                break;
            }
        }
        return run;
    }

    public override string ToString() =>
        $"frames {Frames}, end {ReachedEnd}, game over {GameOver}, levels [{string.Join(", ", Levels.Select(l => $"{l.Level}@{l.Frame} ({l.Lives} lives)"))}]";
}
