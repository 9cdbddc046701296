/*
 * Reads the world's counters once, at the moment of the call, and streams them through a JSON
 * writer into a memory buffer that becomes the returned string. The fixed figures come first, then
 * the caller's extras, then whatever the world's own writer adds, all inside one root object.
 * HeadlessHost calls it after its last frame with its allocation figures as extras.
 */
using System.Text;
using System.Text.Json;

namespace Trigon.Platform;

/// <summary>
/// The one-line JSON summary a run prints at its end: frames run, game seconds, wall time per
/// frame, the active objects by tag and the active scene, plus whatever extra figures the host adds.
/// </summary>
public static class RunSummary
{
    public static string Format(World world, long frames, double wallMsPerFrame, IEnumerable<KeyValuePair<string, double>>? extra = null)
    {
        using var buffer = new MemoryStream();
        // The writer's default options put no line breaks in, which keeps the summary on one line.
        // Its disposal flushes into the buffer, so the bytes are read only after this block.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("frames", frames);
            json.WriteNumber("gameSeconds", Math.Round(world.Time.GameTime, 4));
            json.WriteNumber("wallMsPerFrame", Math.Round(wallMsPerFrame, 4));
            json.WriteStartObject("tags");
            foreach (var (tag, count) in world.CountTags())
            {
                json.WriteNumber(tag, count);
            }
            json.WriteEndObject();
            json.WriteString("scene", world.ActiveScene);
            json.WriteNumber("objects", world.ObjectCount);
            json.WriteStartObject("spawns");
            json.WriteNumber("reused", world.Pools.Reused);
            json.WriteNumber("built", world.Pools.Built);
            json.WriteNumber("kept", world.Pools.Kept);
            json.WriteEndObject();
            json.WriteNumber("physicsSteps", world.Time.Steps);
            json.WriteNumber("timeScale", world.Time.TimeScale);
            json.WriteNumber("seed", world.Seed);
            json.WriteNumber("errors", world.Log.ErrorCount);
            json.WriteNumber("warnings", world.Log.WarningCount);
            json.WriteStartArray("sceneLoads");
            foreach (var visit in world.SceneHistory)
            {
                json.WriteStartObject();
                json.WriteNumber("frame", visit.Frame);
                json.WriteString("scene", visit.Scene);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            if (extra is not null)
            {
                foreach (var (key, value) in extra)
                {
                    // Extras land beside the fixed figures in the root object, and the writer
                    // doesn't reject a repeated name, so keys must differ from those above. NaN or
                    // infinity throws; 0.12346 is written as 0.1235.
                    json.WriteNumber(key, Math.Round(value, 4));
                }
            }
            // Runs while the root object is still open: the callback adds named properties and
            // must close any object or array it starts.
            world.SummaryWriter?.Invoke(json);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
