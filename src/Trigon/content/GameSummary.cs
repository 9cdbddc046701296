using System.Text.Json;
using Trigon.Platform;

namespace Trigon.Content;

/// <summary>The game's part of the end-of-run summary: every shared record, the running director, and the log lines by text.</summary>
public static class GameSummary
{
    public static void Write(World world, Utf8JsonWriter json)
    {
        GameRecords.WriteRecords(json);

        if (world.ActiveScene == StressScene.Scene.Name)
        {
            WriteContacts(world, json);
        }
        json.WriteStartObject("director");
        var director = LevelDirector.ActiveIn(world);
        if (director is not null && director.Object.World == world && !director.Object.IsRemoved)
        {
            json.WriteString("class", director.GetType().Name);
            json.WriteNumber("stage", director.stage);
        }
        json.WriteEndObject();

        PlayerSummary.Write(world, json);
        RunRecord.Of(world).Write(json);

        json.WriteStartObject("logLines");
        foreach (var (text, count) in world.Log.CountsByText.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            json.WriteNumber(text, count);
        }
        json.WriteEndObject();
    }

    /// <summary>
    /// The stress scene's contact figures: per physics step the pairs whose bounds met and were
    /// tested, the overlapping pairs found, the time of a step's detection and that time per
    /// overlap (which stays flat as the scene gets denser when the grid keeps up).
    /// </summary>
    private static void WriteContacts(World world, System.Text.Json.Utf8JsonWriter json)
    {
        var c = world.Contacts;
        var steps = Math.Max(1, c.Steps);
        var ms = c.TotalTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        json.WriteStartObject("contacts");
        json.WriteNumber("steps", c.Steps);
        json.WriteNumber("pairsTestedPerStep", Math.Round((double)c.TotalPairTests / steps, 1));
        json.WriteNumber("overlapsPerStep", Math.Round((double)c.TotalOverlaps / steps, 1));
        json.WriteNumber("msPerStep", Math.Round(ms / steps, 4));
        json.WriteNumber("nsPerOverlap", c.TotalOverlaps == 0 ? 0 : Math.Round(ms * 1e6 / c.TotalOverlaps, 1));
        json.WriteEndObject();
    }
}
