using System.Numerics;
using Trigon.Content;
using Trigon.Platform;
using Trigon.Tests.Fixture;

namespace Trigon.Tests.Art;

/// <summary>
/// The large pictures of the play field (the level's background, its passing decorations and the
/// bands over the field) never end in a straight line that can be seen: wherever an edge of one
/// can come into view, its picture has faded out there.
/// </summary>
public sealed class PlayFieldLayerTests : IDisposable
{
    /// <summary>The most alpha the outer strip of a picture may keep along an edge that shows.</summary>
    private const int FadedAlpha = 24;

    /// <summary>The outer strip: this share of the picture's width or height along each edge.</summary>
    private const float Strip = 0.03f;

    /// <summary>Pictures whose longer side is under this many world units are pieces, not layers.</summary>
    private const float LayerSize = 2f;

    private static readonly Dictionary<string, RgbaImage> Pictures = new();
    private readonly TempDirectory data = new();
    private readonly List<TestGame> games = new();

    public PlayFieldLayerTests() => GameSession.ResetProcessState();

    public void Dispose()
    {
        games.ForEach(g => g.Dispose());
        data.Dispose();
        GameSession.ResetProcessState();
    }

    private World PlayField(int level)
    {
        var game = TestGame.Builder().GameContent().DataDirectory(data.Path).Records(() => levelStruct.level = level).Build();
        games.Add(game);
        game.Load(GameplayScene.Name); // the level's background is spawned on the first frame
        return game.World;
    }

    private static RgbaImage Picture(World world, string id)
    {
        lock (Pictures)
        {
            if (!Pictures.TryGetValue(id, out var image))
            {
                image = ArtRasterizer.Rasterize(world.Art.Get(id)!);
                Pictures[id] = image;
            }
            return image;
        }
    }

    /// <summary>The highest alpha in the outer strip of a picture along one edge.</summary>
    private static int EdgeAlpha(RgbaImage image, Edge edge)
    {
        var across = edge is Edge.Left or Edge.Right ? image.Width : image.Height;
        var depth = Math.Max(1, (int)MathF.Ceiling(across * Strip));
        var most = 0;
        for (var d = 0; d < depth; d++)
        {
            var length = edge is Edge.Left or Edge.Right ? image.Height : image.Width;
            for (var i = 0; i < length; i++)
            {
                var (x, y) = edge switch
                {
                    Edge.Left => (d, i),
                    Edge.Right => (image.Width - 1 - d, i),
                    Edge.Top => (i, d),
                    _ => (i, image.Height - 1 - d),
                };
                most = Math.Max(most, image[x, y].A);
            }
        }
        return most;
    }

    private enum Edge
    {
        Left,
        Right,
        Top,
        Bottom,
    }

    public static TheoryData<int> Levels()
    {
        var levels = new TheoryData<int>();
        for (var level = 0; level < Backgrounds.ByLevel.Length; level++)
        {
            levels.Add(level);
        }
        return levels;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_layer_of_the_level_fades_out_wherever_its_edge_can_show(int level)
    {
        var world = PlayField(level);
        var camera = world.Camera;
        var view = new Vector2(camera.HalfWidth, camera.HalfHeight);

        // One of each decoration the background drops: they turn and drift, so any edge may show.
        var decorations = new HashSet<SceneObject>();
        var mover = world.Objects.Select(o => o.GetComponent<backgroundMovement>()).Single(m => m is not null)!;
        foreach (var sky in mover.skies)
        {
            var o = world.Spawn(sky!, Vector3.Zero, 0);
            o.LocalScale = new Vector3(0.5f, 0.5f, 0);
            decorations.Add(o);
        }

        var checkedLayers = 0;
        var hard = new List<string>();
        foreach (var sprite in world.Drawing.Renderables.OfType<Sprite>())
        {
            var art = world.Art.Get(sprite.SpriteId);
            if (art is null || !sprite.IsDrawn)
            {
                continue;
            }
            var image = Picture(world, sprite.SpriteId);
            var scale = sprite.Object.LossyScale;
            // The quad is the whole picture, its glow margin included.
            var half = new Vector2(
                art.WorldSize.X * sprite.Size.X * MathF.Abs(scale.X) * image.Width / art.PixelSize.Width,
                art.WorldSize.Y * sprite.Size.Y * MathF.Abs(scale.Y) * image.Height / art.PixelSize.Height) / 2;
            var decoration = decorations.Contains(sprite.Object);
            if (!decoration && MathF.Max(half.X, half.Y) * 2 < LayerSize)
            {
                continue;
            }
            checkedLayers++;
            // How far the layer wanders: the background drifts inside its bounds, the bands stay.
            var reach = sprite.Object.GetComponentInParent<bgmovement>() is null ? Vector2.Zero : new Vector2(0.3f, 1.3f);
            var c = new Vector2(sprite.Object.Position.X, sprite.Object.Position.Y);
            foreach (var edge in Enum.GetValues<Edge>())
            {
                var (at, limit, low, high, lowLimit) = edge switch
                {
                    Edge.Left => (c.X - half.X, view.X, c.Y - half.Y, c.Y + half.Y, view.Y),
                    Edge.Right => (c.X + half.X, view.X, c.Y - half.Y, c.Y + half.Y, view.Y),
                    Edge.Top => (c.Y + half.Y, view.Y, c.X - half.X, c.X + half.X, view.X),
                    _ => (c.Y - half.Y, view.Y, c.X - half.X, c.X + half.X, view.X),
                };
                var wander = edge is Edge.Left or Edge.Right ? reach.X : reach.Y;
                var shows = decoration || (MathF.Abs(at) - wander < limit && low < lowLimit && high > -lowLimit);
                var alpha = EdgeAlpha(image, edge);
                if (shows && alpha > FadedAlpha)
                {
                    hard.Add($"{sprite.Object.Name} ({sprite.SpriteId}) ends at its {edge} edge with alpha {alpha}");
                }
            }
        }

        Assert.True(checkedLayers >= 5, $"only {checkedLayers} layers found on level {level}");
        Assert.True(hard.Count == 0, string.Join("\n", hard));
    }

    [Fact]
    public void The_bands_are_solid_behind_the_scores_and_controls_and_dim_the_field_gradually()
    {
        var world = PlayField(0);
        var ppu = world.Camera.PixelsPerUnit;
        foreach (var name in new[] { "topband", "bottomband" })
        {
            var band = world.Find(name)!;
            var sprite = band.GetComponent<Sprite>()!;
            var art = world.Art.Get(sprite.SpriteId)!;
            var image = Picture(world, sprite.SpriteId);
            var height = art.WorldSize.Y * band.LossyScale.Y * image.Height / art.PixelSize.Height;
            var top = band.Position.Y + (height / 2);
            var x = image.Width / 2;
            var steepest = 0;
            for (var row = 0; row < image.Height; row++)
            {
                var alpha = image[x, row].A;
                if (row > 0)
                {
                    steepest = Math.Max(steepest, Math.Abs(alpha - image[x, row - 1].A));
                }
                // Behind the hearts, the score and the pause button above y 5.5, and the move
                // and bomb buttons below -5.5: the band at full strength.
                var y = top - ((row + 0.5f) * height / image.Height);
                if (MathF.Abs(y) >= 5.5f && MathF.Abs(y) <= world.Camera.HalfHeight)
                {
                    Assert.True(alpha >= 250, $"{name} has alpha {alpha} at y {y:0.00}, behind the HUD");
                }
            }
            // One art pixel is several screen pixels: a step of 24 in 255 a row reads as a gradient.
            Assert.True(steepest <= 24, $"{name}'s alpha jumps by {steepest} between two rows ({height * ppu / image.Height:0.0} screen pixels a row)");
        }
    }
}
