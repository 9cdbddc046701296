using System.Numerics;
using Raylib_cs;
using Trigon.Platform;

namespace Trigon.Desktop;

/// <summary>Text, for the world's labels and the UI alike: lines of glyph quads from the face the sheet has for the size.</summary>
internal sealed partial class Renderer
{
    /// <summary>
    /// Lays text out around an anchor: lines stacked and the block centred on it vertically; each
    /// line left, centred or right in a box of <paramref name="boxWidth"/> around the anchor.
    /// <paramref name="ax"/> and <paramref name="ay"/> are the screen directions of the text's x and y (down).
    /// </summary>
    private void DrawText(ReadOnlySpan<char> text, float size, Vector2 anchor, Vector2 ax, Vector2 ay, TextAlign align, float boxWidth, Rgba color, bool invertColors, bool snap)
    {
        if (text.IsEmpty || size <= 0 || color.a <= 0)
        {
            return;
        }
        var face = sheet.FaceFor(size);
        var k = size / face.Size;
        face.Measure(text, size, out var lines);
        var gap = size * 1.15f;
        var y = -((size + ((lines - 1) * gap)) / 2f);
        batch.Use(face.TextureId, invertColors, BlendMode.Alpha);
        batch.SetColor(color);
        var kind = batch.Kind;
        batch.Kind = FillKind.Text;
        var rest = text;
        while (true)
        {
            var end = rest.IndexOf('\n');
            var line = end < 0 ? rest : rest[..end];
            var width = face.Measure(line, size, out _);
            var x = align switch
            {
                TextAlign.Left => -boxWidth / 2f,
                TextAlign.Right => (boxWidth / 2f) - width,
                _ => -width / 2f,
            };
            var origin = anchor + (ax * x) + (ay * y);
            if (snap)
            {
                origin = new Vector2(MathF.Round(origin.X), MathF.Round(origin.Y));
            }
            var pen = 0f;
            foreach (var ch in line)
            {
                ref readonly var g = ref face.Get(ch);
                if (g.Drawn)
                {
                    var gx = pen + (g.OffsetX * k);
                    var gy = g.OffsetY * k;
                    var gw = g.Width * k;
                    var gh = g.Height * k;
                    var tl = origin + (ax * gx) + (ay * gy);
                    var dx = ax * gw;
                    var dy = ay * gh;
                    batch.Quad(tl, tl + dy, tl + dx + dy, tl + dx, g.U0, g.V0, g.U1, g.V1);
                }
                pen += (g.Advance + face.Tracking) * k;
            }
            if (end < 0)
            {
                break;
            }
            rest = rest[(end + 1)..];
            y += gap;
        }
        batch.Kind = kind;
    }
}
