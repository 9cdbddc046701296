using System.Text.Json;
using Trigon.Platform;

namespace Trigon.Content;

/// <summary>The ship's part of the run summary: its name, where it is and what state it is in; null without a ship.</summary>
public static class PlayerSummary
{
    public static void Write(World world, Utf8JsonWriter json)
    {
        var ship = world.FindWithTag("Player") ?? shipSpawner.ShipIn(world);
        if (ship is null || ship.World != world || ship.IsRemoved)
        {
            json.WriteNull("ship");
            return;
        }
        json.WriteStartObject("ship");
        json.WriteString("name", ship.Name);
        json.WriteNumber("x", MathF.Round(ship.Position.X, 4));
        json.WriteNumber("y", MathF.Round(ship.Position.Y, 4));
        json.WriteString("state", ship.GetComponent<playerHealth>()?.State ?? "none");
        json.WriteEndObject();
    }
}
