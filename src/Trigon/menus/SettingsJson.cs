using System.Text.Json.Serialization;

namespace Trigon;

/// <summary>settings.json as the game writes it, in the file's own names and order.</summary>
internal sealed record SettingsFile(
    [property: JsonPropertyName("musicVolume")] float MusicVolume,
    [property: JsonPropertyName("soundVolume")] float SoundVolume,
    [property: JsonPropertyName("fullscreen")] bool Fullscreen,
    [property: JsonPropertyName("reducedFlashes")] bool ReducedFlashes,
    [property: JsonPropertyName("keyLeft")] string KeyLeft,
    [property: JsonPropertyName("keyRight")] string KeyRight,
    [property: JsonPropertyName("keyBomb")] string KeyBomb,
    [property: JsonPropertyName("servicesServer")] string ServicesServer,
    [property: JsonPropertyName("difficulty")] string Difficulty,
    [property: JsonPropertyName("padLeft")] string PadLeft,
    [property: JsonPropertyName("padRight")] string PadRight,
    [property: JsonPropertyName("padBomb")] string PadBomb,
    [property: JsonPropertyName("colourBlindSafe")] bool ColourBlindSafe);

/// <summary>The serializer code for the options file, written at compile time (no reflection at run time).</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(SettingsFile))]
internal sealed partial class SettingsJson : JsonSerializerContext;
