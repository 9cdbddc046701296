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

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(9)]
    public void ThePauseHoldsThePictureAndItsBackdropStandsStill(int level)
    {
        using var f = new MenuFixture();
        levelStruct.level = level;
        shipChooser.triangle = true;
        playerStruct.lives = 3;
        PlayState.Of(f.World).Invulnerable = true; // a game over would take the pause's place
        f.Load("transparency");
        f.RunSeconds(12); // waves, shots, particles and a passing decoration under way
        var pause = f.Get<PauseMenu>(PauseMenu.CanvasName);
        pause.Pause();
        f.Tick(2);
        var still = Backdrop(f.World);
        f.Tick(120);

        Assert.True(f.World.Drawing.Still);
        Assert.True(still.Count > 70 && still.SequenceEqual(Backdrop(f.World)), Changes(still, Backdrop(f.World)));
        pause.Resume();
        Assert.False(f.World.Drawing.Still);
        f.Tick();
        Assert.False(still.SequenceEqual(Backdrop(f.World))); // and moves again

        pause.Pause();
        pause.Quit();
        f.Tick(2);
        Assert.Equal(TitleScene.Name, f.World.ActiveScene);
        Assert.False(f.World.Drawing.Still); // the title moves
    }

    /// <summary>The stars, background layers and decorations of play.</summary>
    private static List<string> Backdrop(World world) =>
        Picture(world).Where(l => l.StartsWith("star ", StringComparison.Ordinal) || l.StartsWith("nebula", StringComparison.Ordinal)
            || l.StartsWith("feature ", StringComparison.Ordinal) || l.StartsWith("deco-", StringComparison.Ordinal)).ToList();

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
