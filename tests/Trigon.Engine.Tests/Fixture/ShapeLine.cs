using System.Globalization;
using System.Numerics;
using Trigon.Platform;

namespace Trigon.Engine.Tests.Fixture;

/// <summary>
/// A collider on an object, written as a table cell reads: "circle 0.5 at 1 2",
/// "box 2x0.5 at 0 0 rot 30", "circle 0.5 at 0 0 scale 2" (scale is the object's, on both axes),
/// "circle 0.5 at 0 0 offset 1 0" (the shape's centre in the object's own frame).
/// </summary>
public sealed record ShapeLine(bool IsBox, Vector2 Size, Vector2 At, float Rotation, float Scale, Vector2 Offset)
{
    public static ShapeLine Parse(string text)
    {
        var t = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);
        var isBox = t[0] switch
        {
            "box" => true,
            "circle" => false,
            _ => throw new FormatException($"no shape in \"{text}\""),
        };
        var size = isBox ? new Vector2(F(t[1].Split('x')[0]), F(t[1].Split('x')[1])) : new Vector2(F(t[1]));
        Vector2 at = Vector2.Zero, offset = Vector2.Zero;
        float rotation = 0, scale = 1;
        for (var i = 2; i < t.Length; i++)
        {
            switch (t[i])
            {
                case "at": at = new Vector2(F(t[++i]), F(t[++i])); break;
                case "rot": rotation = F(t[++i]); break;
                case "scale": scale = F(t[++i]); break;
                case "offset": offset = new Vector2(F(t[++i]), F(t[++i])); break;
                default: throw new FormatException($"\"{t[i]}\" in \"{text}\"");
            }
        }
        return new ShapeLine(isBox, size, at, rotation, scale, offset);
    }

    /// <summary>Spawns the shape with a probe that notes its contacts (and nothing per frame or step).</summary>
    public Probe Spawn(EngineFixture f, string name)
    {
        var o = f.World.Spawn(new Template(name, Build), new Vector3(At, 0), Rotation);
        return f.ProbeOn(o, p =>
        {
            p.NoteFrames = false;
            p.NoteSteps = false;
        });
    }

    private void Build(SceneObject o)
    {
        o.LocalScale = new Vector3(Scale, Scale, 1);
        if (IsBox)
        {
            o.Add<BoxCollider>(b => { b.Size = Size; b.Offset = Offset; });
        }
        else
        {
            o.Add<CircleCollider>(c => { c.Radius = Size.X; c.Offset = Offset; });
        }
    }
}
