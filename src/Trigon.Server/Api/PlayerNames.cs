using Trigon.Services;

namespace Trigon.Server.Api;

/// <summary>
/// A player's name, by the game's own rules (<see cref="PilotName"/>): 1 to 16 characters that show something, kept as
/// given (the page escapes it), and only in the form the game keeps (<see cref="PilotName.Clean"/>): no control,
/// zero-width or other format characters, no fillers, single spaces and none at either end.
/// </summary>
public static class PlayerNames
{
    public const int MaxLength = PilotName.MaxLength;

    /// <summary>Null when the name is acceptable, else what is wrong with it.</summary>
    public static string? Problem(string? name)
    {
        if (!PilotName.IsValid(name, out string reason))
        {
            return $"name must be 1 to 16 characters that show: {reason}";
        }
        if (PilotName.Clean(name) != name)
        {
            return "name must be as the game keeps it: no control, zero-width or format characters, single spaces, none at either end";
        }
        return null;
    }
}
