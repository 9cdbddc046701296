using System.Globalization;
using System.Numerics;

namespace Trigon.Engine.Tests.Fixture;

/// <summary>
/// A transform as a table cell reads: "at 1 2 rot 90 scale 2 -1"; any part may be left out.
/// A chain of them, root first, is written with " / " between.
/// </summary>
public sealed record TransformLine(Vector3? At, float? Rotation, Vector3? Scale)
{
    public static TransformLine Parse(string text)
    {
        var t = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);
        Vector3? at = null, scale = null;
        float? rotation = null;
        for (var i = 0; i < t.Length; i++)
        {
            switch (t[i])
            {
                case "at": at = new Vector3(F(t[++i]), F(t[++i]), 0); break;
                case "rot": rotation = F(t[++i]); break;
                case "scale": scale = new Vector3(F(t[++i]), F(t[++i]), 1); break;
                default: throw new FormatException($"\"{t[i]}\" in \"{text}\"");
            }
        }
        return new TransformLine(at, rotation, scale);
    }

    public static TransformLine[] Chain(string text) => text.Split('/').Select(Parse).ToArray();
}
