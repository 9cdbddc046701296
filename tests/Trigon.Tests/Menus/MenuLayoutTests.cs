/*
 * Loads the game's scenes through MenuFixture, brings up a notice, the options panel or the unlock
 * dialog, and checks the geometry of what is shown. Boxes are worked out from the Center and Size
 * of the elements: Box and TextBox give corner pairs for the overlap check, and Inside measures an
 * element against its panel. Frames are run after something is opened and before it is measured,
 * so that it is in place by then.
 */
using System.Numerics;
using Trigon.Content;
using Trigon.Platform;
using Trigon.Services;

namespace Trigon.Tests.Menus;

/// <summary>Where notices, dialogs and their buttons sit: never over what a screen shows, always inside their panels.</summary>
public sealed class MenuLayoutTests
{
    /// <summary>
    /// A row gives the notice, the scene and then the elements it must not cover. The "noticeBack"
    /// rows add "toastBack", so the two notices must also keep clear of each other.
    /// </summary>
    [Theory]
    [InlineData("toastBack", "introScreen", "coins", "title", "support")]
    [InlineData("toastBack", "transparency", "scorelabel", "pausebutton")]
    [InlineData("toastBack", "shipSelect", "coins", "title")]
    [InlineData("toastBack", "store", "coins", "title")]
    [InlineData("toastBack", "gamemodeSelect", "coins", "title")]
    [InlineData("noticeBack", "introScreen", "coins", "title", "support", "toastBack")]
    [InlineData("noticeBack", "transparency", "scorelabel", "pausebutton", "toastBack")]
    [InlineData("noticeBack", "store", "coins", "title", "toastBack")]
    public void TheNoticeRestsClearOfTheScoreTheCoinsTheTitleAndTheButtons(string notice, string scene, params string[] clear)
    {
        using var f = new MenuFixture();
        shipChooser.triangle = true;
        playerStruct.lives = 3;
        f.Load(scene);
        f.Tick(5);
        // Shown for both kinds of row: it is the notice under test in the first and the neighbour
        // in the second.
        ServicesToast.Show(f.World, "ACHIEVEMENT UNLOCKED", "Beat one level");
        if (notice == "noticeBack")
        {
            // the progress file's notice, three lines long, with a sign-in notice arriving beside it
            ProgressNotice.Show(f.World, "PROGRESS FILE DAMAGED", "It could not be read and was kept as\nnxnx.gd.damaged-20261225-040909\nin /tmp/trigon");
        }
        f.Tick(40); // slid in and resting

        var toast = f.Get<UiImage>(notice);
        foreach (var name in clear)
        {
            var e = f.Object(name).GetComponent<UiElement>()!;
            Assert.True(e.IsShown, $"{name} is on the screen");
            // A label is measured by its letters, since its box can be wider than its text; other
            // elements count with their full box. A name starting with "coins" is cast to UiLabel,
            // so an element of another type there fails the test with a cast error.
            var (a, b) = (Box(toast.Center, toast.Size), name.StartsWith("coins", StringComparison.Ordinal) || e is UiLabel ? TextBox((UiLabel)e) : Box(e.Center, e.Size));
            // Two boxes overlap only if their spans cross on both axes. The comparisons are
            // strict, so edges that touch pass: spans 0..10 and 10..20 give 10 < 10, which is
            // false.
            Assert.False(a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y,
                $"on {scene} the notice ({a.Min}..{a.Max}) covers {name} ({b.Min}..{b.Max})");
        }
        // Checks the edge with the smaller Y: a notice 80 high with its centre at 40 has it at 0
        // and just passes.
        Assert.True(toast.Center.Y - (toast.Size.Y / 2) >= 0, "the whole notice is on the screen");
    }

    /// <summary>The panel art's frame line sits this far inside its box (its rounded corners and stroke).</summary>
    private const float Frame = 12;

    /// <summary>
    /// Taking the absolute distance between centres covers both sides at once. With a panel 400
    /// wide and a margin of 12, an element 100 wide may sit up to 200 - 12 - 50 = 138 off the
    /// centre.
    /// </summary>
    private static bool Inside(UiElement inner, UiElement panel, float margin) =>
        MathF.Abs(inner.Center.X - panel.Center.X) + (inner.Size.X / 2) <= (panel.Size.X / 2) - margin
        && MathF.Abs(inner.Center.Y - panel.Center.Y) + (inner.Size.Y / 2) <= (panel.Size.Y / 2) - margin;

    [Fact]
    public void TheOptionsButtonsAllSitInsideTheOptionsPanel()
    {
        using var f = new MenuFixture();
        f.Load("introScreen");
        f.Get<OptionsMenu>(OptionsPanel.Name).Open();
        f.Tick();
        var options = f.Object(OptionsPanel.Name);
        var panel = options.FindChild("panel")!.GetComponent<UiImage>()!;
        var buttons = new List<Button>();
        // Comparing the root takes in buttons at any depth below the options object, not just its
        // direct children.
        foreach (var o in f.World.Objects.Where(o => o.Root == options && !o.IsRemoved))
        {
            o.GetComponents(buttons);
        }
        // Assert.All passes on an empty list, so one known button must be found first.
        Assert.Contains(buttons, b => b.Object.Name == "optionsback");
        Assert.All(buttons, b => Assert.True(Inside(b, panel, Frame), $"{b.Object.Name} at {b.Center} reaches out of the panel"));
    }

    [Theory]
    [InlineData("shipstore", "stinggrayu")]
    [InlineData("gamemodestore", "endurance")]
    public void TheUnlockDialogDimsTheStoreAndSaysNotEnoughCoinsInsideItself(string scene, string item)
    {
        using var f = new MenuFixture();
        f.Load(scene);
        f.Tap(item);
        var dialog = f.Object("buyorunlockcanvas").GetComponent<Canvas>()!;
        Assert.True(dialog.IsShown);
        Assert.True(dialog.Modal, "the tiles under the dialog are out of the pointer's reach");
        var shade = f.Object("dialogshade").GetComponent<UiImage>()!;
        // The shade has to match the 720 by 960 screen exactly; a smaller one would leave an
        // undimmed border.
        Assert.True(shade.IsShown && shade.Size == new Vector2(720, 960) && shade.Color.a >= 0.4f, "the screen behind is dimmed");

        f.Tap("unlockbutton"); // no coins
        var notice = f.Object("nenough").GetComponent<UiLabel>()!;
        var panel = f.Object("dialogpanel").GetComponent<UiImage>()!;
        Assert.Equal("NOT ENOUGH COINS", notice.Text);
        Assert.True(notice.IsShown && Inside(notice, panel, Frame), $"the notice at {notice.Center} is in the dialog");
        Assert.True(notice.Canvas!.SortOrder > dialog.SortOrder, "the notice is over the veil, not dimmed by it");
        foreach (var name in new[] { "question", "caption", "unlockbutton", "closebutton" })
        {
            var e = f.Object(name).GetComponent<UiElement>()!;
            // The overlap check again, from centres: boxes cross when the centres are closer than
            // half the summed sizes on both axes. Heights of 40 and 20 need 30 between centres, so
            // 29 overlaps and 30 does not.
            Assert.False(MathF.Abs(e.Center.Y - notice.Center.Y) < (e.Size.Y + notice.Size.Y) / 2 && MathF.Abs(e.Center.X - notice.Center.X) < (e.Size.X + notice.Size.X) / 2,
                $"the notice covers {name}");
        }
    }

    private static (Vector2 Min, Vector2 Max) Box(Vector2 center, Vector2 size) => (center - (size / 2), center + (size / 2));

    /// <summary>A label's letters (its text's width at the font size, placed by its alignment), at the full height of its box.</summary>
    private static (Vector2 Min, Vector2 Max) TextBox(UiLabel l)
    {
        // An estimate of 0.55 of the font size per character, capped at the box: ten characters at
        // size 20 give 110, or 80 in a box 80 wide.
        var w = MathF.Min(l.Size.X, l.Text.Length * l.FontSize * 0.55f);
        // For a box 200 wide centred at 100 with text 110 wide, the left edge is 0 for left, 90
        // for right and 45 for centred text.
        var left = l.Align switch
        {
            TextAlign.Left => l.Center.X - (l.Size.X / 2),
            TextAlign.Right => l.Center.X + (l.Size.X / 2) - w,
            _ => l.Center.X - (w / 2),
        };
        return (new Vector2(left, l.Center.Y - (l.Size.Y / 2)), new Vector2(left + w, l.Center.Y + (l.Size.Y / 2)));
    }
}
