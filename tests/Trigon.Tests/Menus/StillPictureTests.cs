using System.Globalization;
using Trigon.Content;
using Trigon.Platform;

namespace Trigon.Tests.Menus;

/// <summary>
/// A screen where nothing happens must give the same picture frame after frame, or the window
/// draws and presents it sixty times a second for nothing: the pause in play, and a menu between
/// two steps of its slow beat.
/// </summary>
public sealed class StillPictureTests
{
    /// <summary>Everything a frame draws, one line a thing, in draw-list order.</summary>
    private static List<string> Picture(World world)
    {
        var lines = new List<string>();
        foreach (var r in world.Drawing.Renderables)
        {
            if (r.IsDrawn)
            {
                var o = r.Object;
                lines.Add(string.Create(CultureInfo.InvariantCulture, $"{o.Name} {o.Position} {o.Rotation} {o.LossyScale} {r.Color} {(r as TextLabel)?.Text}"));
            }
        }
        foreach (var e in world.Drawing.Ui)
        {
            if (e.IsShown)
            {
                lines.Add(string.Create(CultureInfo.InvariantCulture, $"{e.Object.Name} {e.Center} {e.Size} {e.Color} {(e as UiLabel)?.Text} {(e as Button)?.Label}"));
            }
        }
        foreach (var p in world.Drawing.Particles.Live)
        {
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"particle {p.Position} {p.Size} {p.Color}"));
        }
        lines.Add(world.Background.ToString());
        return lines;
    }

    private static string Changes(List<string> before, List<string> after) =>
        before.Count != after.Count
            ? $"{before.Count} things drawn, then {after.Count}"
            : string.Join("\n", before.Zip(after).Where(p => p.First != p.Second).Take(8).Select(p => $"{p.First}\n  -> {p.Second}"));

    public static double Seconds = double.Parse(Environment.GetEnvironmentVariable("STILL_S") ?? "12", CultureInfo.InvariantCulture);

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(9)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(10)]
    public void UnderThePauseNothingMoves(int level)
    {
        using var f = new MenuFixture();
        levelStruct.level = level;
        shipChooser.triangle = true;
        playerStruct.lives = 3;
        f.Load("transparency");
        f.RunSeconds(Seconds); // waves, shots, particles and a passing decoration under way
        f.Get<PauseMenu>(PauseMenu.CanvasName).Pause();
        f.Tick(2);
        var still = Picture(f.World);
        f.Tick(120);

        Assert.True(still.SequenceEqual(Picture(f.World)), Changes(still, Picture(f.World)));
    }

    [Theory]
    [InlineData("introScreen")]
    [InlineData("gamemodeSelect")]
    [InlineData("endScene")]
    public void MenusMoveOnlyOnTheirBeat(string scene)
    {
        using var f = new MenuFixture();
        f.Load(scene);
        f.Tick(MenuBeat.Frames - 1 - (int)(f.World.Time.Frame % MenuBeat.Frames)); // the last frame before a step
        var before = Picture(f.World);
        f.Tick();
        var stepped = Picture(f.World);
        f.Tick(MenuBeat.Frames - 1);

        Assert.False(before.SequenceEqual(stepped)); // the stars moved
        Assert.True(stepped.SequenceEqual(Picture(f.World)), Changes(stepped, Picture(f.World)));
    }
}
