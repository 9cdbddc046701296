using Trigon.Platform;

namespace Trigon.Content;

/// <summary>
/// What the ship store and the mode store share: a tile per lockable item with its store button
/// and price label (found by name), an "OWNED" mark for an item already bought, the unlock
/// dialog "buyorunlockcanvas" and the not-enough-coins notice.
/// </summary>
public static class StoreShelfLayout
{
    public const int DialogOrder = 20;

    /// <summary>The dialog sits low and to the right, clear of the tiles and of the back button.</summary>
    private const float DialogX = 460;

    /// <summary>Where the dialog's panel is on the screen.</summary>
    private const float DialogY = 780, DialogW = 420, DialogH = 280;

    /// <summary>
    /// "NOT ENOUGH COINS": spawned at the unlocker's notice point, but shown on the screen in the
    /// dialog's panel, on the line over its question, so it reads as the dialog's answer; fades out and goes.
    /// </summary>
    public static readonly Template NotEnough = new("nenough", o => o
        .With<Canvas>(c => c.SortOrder = DialogOrder + 1)
        .With<UiLabel>(l =>
        {
            l.Text = "NOT ENOUGH COINS";
            l.FontSize = 30;
            l.Center = new(DialogX, DialogY - (DialogH / 2) + 36);
            l.Size = new(DialogW - 40, 40);
            l.Color = BasicArt.Magenta;
        })
        .With<noticeFade>());

    /// <summary>One item's tile: picture, name, and either the button with its price or the owned mark.</summary>
    public static void Tile<TGuide>(SceneObject c, StoreItem item, string sprite, string blurb, float y, string guide, Action<TGuide> choose) where TGuide : class
    {
        MenuLook.ButtonTo(c, item.StoreButton, "", MenuLook.CenterX, y, guide, choose, w: 640, h: 104);
        MenuLook.Image(c, item.StoreButton + "art", sprite, 110, y, 80, 80, order: 3);
        MenuLook.Label(c, item.StoreButton + "name", item.Title, 430, y - 22, 36, MenuLook.Text, 480, TextAlign.Left, order: 3);
        MenuLook.Label(c, item.StoreButton + "blurb", blurb, 430, y + 24, 22, MenuLook.Quiet, 480, TextAlign.Left, order: 3);
        MenuLook.Make(c, item.PriceLabel, p =>
        {
            MenuLook.Image(p, "coin", "coin", 560, y, 36, 36, order: 3);
            MenuLook.Label(p, "price", item.Price.ToString(System.Globalization.CultureInfo.InvariantCulture), 620, y, 36, BasicArt.Amber, 80, order: 3);
        });
        MenuLook.Label(c, item.StoreButton + "owned", "OWNED", 590, y, 30, MenuLook.Owned, 140, order: 3);
    }

    /// <summary>The unlock dialog; hidden when the screen starts.</summary>
    public static void Dialog<TBuy>(SceneLayout scene, string buyer, Action<TBuy> buy, Func<int> chosen, StoreItem[] items) where TBuy : class
    {
        MenuLook.Canvas(scene, "buyorunlockcanvas", d =>
        {
            d.With<buyOrUnlock>();
            // What is behind the dialog is dimmed (the coins stay readable) and out of the pointer's reach.
            MenuLook.Image(d, "dialogshade", "veil", MenuLook.CenterX, 480, 720, 960, new Rgba(0f, 0f, 0.02f, 0.6f), order: 0);
            MenuLook.Panel(d, "dialogpanel", DialogX, DialogY, DialogW, DialogH, order: 1);
            MenuLook.Label(d, "question", "UNLOCK", DialogX, 724, 28, MenuLook.Quiet, 400, order: 2);
            MenuLook.Make(d, "caption", o => o
                .With<UiLabel>(l =>
                {
                    l.FontSize = 38;
                    l.Center = new(DialogX, 769);
                    l.Size = new(400, 50);
                    l.Color = BasicArt.Amber;
                    l.Order = 2;
                })
                .With<dialogCaption>(k =>
                {
                    k.chosen = chosen;
                    k.items = items;
                }));
            MenuLook.ButtonTo(d, "unlockbutton", "UNLOCK", DialogX + 100, 856, buyer, buy, w: 180, h: 72, font: 30);
            MenuLook.ButtonTo<buyOrUnlock>(d, "closebutton", "CLOSE", DialogX - 100, 856, "buyorunlockcanvas", b => b.ShowCanvas(), w: 180, h: 72, font: 30, back: true);
        }, order: DialogOrder, modal: true);
    }
}
