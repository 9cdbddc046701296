using System.Text.Json;
using Trigon.Platform;

namespace Trigon.Content;

/// <summary>The game's part of the end-of-run summary: every shared record, the running director, and the log lines by text.</summary>
public static class GameSummary
{
    public static void Write(World world, Utf8JsonWriter json)
    {
        GameRecords.WriteRecords(json);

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
}
