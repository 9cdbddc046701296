using Trigon.Platform;
using Trigon.Services;

namespace Trigon.Content;

/// <summary>The options overlay "options", laid over the title and over the pause overlay of play.</summary>
public static class OptionsPanel
{
    public const string Name = "options";
    public const int Order = 60;

    private const float KeysX = 207, PadX = 513, BindWidth = 290;

    public static void AddTo(SceneLayout scene)
    {
        MenuLook.Canvas(scene, Name, c =>
        {
            c.With<OptionsMenu>();
            MenuLook.Image(c, "shade", "veil", MenuLook.CenterX, 480, 720, 960, new Rgba(0f, 0f, 0.02f, 0.7f), order: 0);
            MenuLook.Panel(c, "panel", MenuLook.CenterX, 480, 640, 880, order: 1);
            MenuLook.Label(c, "title", "OPTIONS", MenuLook.CenterX, 110, 60, BasicArt.Cyan, order: 2);

            Volume(c, "music", "MUSIC", 180, m => m.MusicDown(), m => m.MusicUp());
            Volume(c, "sound", "SOUND", 258, m => m.SoundDown(), m => m.SoundUp());
            // Fullscreen and flashes share a row; the palette has the row under them.
            MenuLook.ButtonTo<OptionsMenu>(c, "fullscreen", "", 220, 338, Name, m => m.ToggleFullscreen(), w: 240, h: 72, font: 24);
            MenuLook.ButtonTo<OptionsMenu>(c, "flashes", "", 485, 338, Name, m => m.ToggleFlashes(), w: 270, h: 72, font: 24);
            Call(c, "colour", 414, m => m.ToggleColour());
            // The keys and, beside them, the gamepad's buttons for the same actions.
            MenuLook.Label(c, "keystitle", "KEYS", KeysX, 590, 28, MenuLook.Quiet, width: BindWidth, order: 2);
            MenuLook.Label(c, "padtitle", "GAMEPAD", PadX, 590, 28, MenuLook.Quiet, width: BindWidth, order: 2);
            foreach (var (action, y) in new[] { ("left", 632f), ("right", 706f), ("bomb", 780f) })
            {
                MenuLook.ButtonTo<OptionsMenu>(c, "key" + action, "", KeysX, y, Name, m => m.WaitForKey(action), w: BindWidth, h: 64, font: 24);
                MenuLook.ButtonTo<OptionsMenu>(c, "pad" + action, "", PadX, y, Name, m => m.WaitForPad(action), w: BindWidth, h: 64, font: 24);
            }
            // Inside the panel's frame, with a margin under it.
            MenuLook.ButtonTo<OptionsMenu>(c, "optionsback", "BACK", 170, 856, Name, m => m.Close(), w: 200, h: 64, font: 30, back: true);
            MenuLook.Button<DifficultyButton>(c, "difficulty", "", 465, 856, d => d.Cycle(), w: 370, h: 64, font: 26);
        }, order: Order, modal: true);

        // The pilot's name on the leaderboards and the game server's address: rows of the
        // overlay, each with a canvas of its own.
        Row(PilotNameView.AddTo(scene, 484), "pilotNameLabel", "pilotRename");
        Row(ServerAddressView.AddTo(scene, 546), "serverAddressLabel", ServerAddressView.ButtonName);
    }

    /// <summary>
    /// Adapts a row built by another view. Each part is looked up and skipped if absent, so a wrong
    /// label or button name raises no error and just leaves that part's order unchanged.
    /// </summary>
    private static void Row(SceneObject row, string label, string button)
    {
        if (row.GetComponent<Canvas>() is { } canvas)
        {
            canvas.SortOrder = Order;
            canvas.Navigable = true;
            // The row has its own canvas and does not follow the overlay's, so it starts hidden
            // and has to be switched on separately.
            canvas.Enabled = false;
        }
        if (row.FindChild(label)?.GetComponent<UiLabel>() is { } text)
        {
            text.Order = 3; // over the overlay's panel
        }
        if (row.FindChild(button)?.GetComponent<Button>() is { } press)
        {
            press.Order = 2;
        }
    }

    /// <summary>
    /// Lays out title, minus, value and plus from left to right on one line. The value label starts
    /// empty, and the two actions only run on a click.
    /// </summary>
    private static void Volume(SceneObject c, string name, string title, float y, Action<OptionsMenu> down, Action<OptionsMenu> up)
    {
        MenuLook.Label(c, name + "title", title, 210, y, 34, MenuLook.Text, 200, order: 2);
        MenuLook.ButtonTo(c, name + "down", "-", 370, y, Name, down, w: 80, h: 72, font: 44);
        MenuLook.Label(c, name + "value", "", 470, y, 34, BasicArt.Amber, 120, order: 2);
        MenuLook.ButtonTo(c, name + "up", "+", 570, y, Name, up, w: 80, h: 72, font: 44);
    }

    /// <summary>
    /// The button is created without text, so its caption has to be filled in later through its
    /// name.
    /// </summary>
    private static void Call(SceneObject c, string name, float y, Action<OptionsMenu> call) =>
        MenuLook.ButtonTo(c, name, "", MenuLook.CenterX, y, Name, call, w: 520, h: 72, font: 30);
}
