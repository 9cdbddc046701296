/*
 * Loads a scene, raises the services' toast, lets it settle for 40 frames, then compares its
 * rectangle with that of each named element. Box turns a center and size into corners, while
 * TextBox narrows a label to the estimated width of its letters, so the empty part of a wide label
 * may lie under the toast. The statics for ship and lives are set before the scene loads.
 */
using System.Numerics;
using Trigon.Content;
using Trigon.Platform;
using Trigon.Services;

namespace Trigon.Tests.Menus;

/// <summary>Where the services' notice comes to rest: never over what a screen shows at its top.</summary>
public sealed class NoticeLayoutTests
{
    [Theory]
    [InlineData("introScreen", "coins", "title", "support")]
    [InlineData("transparency", "scorelabel", "pausebutton")]
    [InlineData("shipSelect", "coins", "title")]
    [InlineData("store", "coins", "title")]
    [InlineData("gamemodeSelect", "coins", "title")]
    public void TheNoticeRestsClearOfTheScoreTheCoinsTheTitleAndTheButtons(string scene, params string[] clear)
    {
        using var f = new MenuFixture();
        shipChooser.triangle = true;
        playerStruct.lives = 3;
        f.Load(scene);
        f.Tick(5);
        ServicesToast.Show(f.World, "ACHIEVEMENT UNLOCKED", "Beat one level");
        f.Tick(40); // slid in and resting

        var toast = f.Get<UiImage>("toastBack");
        foreach (var name in clear)
        {
            var e = f.Object(name).GetComponent<UiElement>()!;
            Assert.True(e.IsShown, $"{name} is on the screen");
            var (a, b) = (Box(toast.Center, toast.Size), name.StartsWith("coins", StringComparison.Ordinal) || e is UiLabel ? TextBox((UiLabel)e) : Box(e.Center, e.Size));
            // Two boxes overlap when they do so on both axes. The comparisons are strict, so a
            // shared edge is clear: a bottom at 100 against a top at 100 passes.
            Assert.False(a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y,
                $"on {scene} the notice ({a.Min}..{a.Max}) covers {name} ({b.Min}..{b.Max})");
        }
        Assert.True(toast.Center.Y - (toast.Size.Y / 2) >= 0, "the whole notice is on the screen");
    }

    private static (Vector2 Min, Vector2 Max) Box(Vector2 center, Vector2 size) => (center - (size / 2), center + (size / 2));

    /// <summary>A label's letters (its text's width at the font size, placed by its alignment), at the full height of its box.</summary>
    private static (Vector2 Min, Vector2 Max) TextBox(UiLabel l)
    {
        // Ten letters at size 40 are taken as 220 wide, cut to the box's width if that is less.
        var w = MathF.Min(l.Size.X, l.Text.Length * l.FontSize * 0.55f);
        // Right-aligned in a 300 wide box centered on 500, those 220 run from 430 to 650.
        var left = l.Align switch
        {
            TextAlign.Left => l.Center.X - (l.Size.X / 2),
            TextAlign.Right => l.Center.X + (l.Size.X / 2) - w,
            _ => l.Center.X - (w / 2),
        };
        return (new Vector2(left, l.Center.Y - (l.Size.Y / 2)), new Vector2(left + w, l.Center.Y + (l.Size.Y / 2)));
    }
}
