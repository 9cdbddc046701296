using System.Text.Json.Serialization;

namespace Trigon.Contracts;

/// <summary>
/// The API's JSON, generated at build time: the game is trimmed and compiled ahead of time, so nothing here
/// reflects. Names are camelCase; numbers are numbers (a quoted number is not one); nulls are written.
/// </summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    NumberHandling = JsonNumberHandling.Strict,
    MaxDepth = 16)]
[JsonSerializable(typeof(HealthAnswer))]
[JsonSerializable(typeof(ErrorAnswer))]
[JsonSerializable(typeof(NewPlayerRequest))]
[JsonSerializable(typeof(NewPlayer))]
[JsonSerializable(typeof(NameRequest))]
[JsonSerializable(typeof(PlayerName))]
[JsonSerializable(typeof(PlayerView))]
[JsonSerializable(typeof(RunReceipt))]
[JsonSerializable(typeof(RunView))]
[JsonSerializable(typeof(BoardTop))]
[JsonSerializable(typeof(BoardAround))]
[JsonSerializable(typeof(DailyBoard))]
[JsonSerializable(typeof(ProgressRequest))]
[JsonSerializable(typeof(AchievementReport))]
public sealed partial class ContractJson : JsonSerializerContext;
