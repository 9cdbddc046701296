using System.Numerics;
using System.Text;
using Trigon.Platform;

namespace Trigon.Services;

/// <summary>
/// The game server's address on the options screen: a row that reads "SERVER  host:port" (or
/// "THIS MACHINE" for none), and a button that lets the player type an address with the keyboard
/// (letters, digits, '.', '/', '-', ':' on the ';' key; Backspace takes one back, Delete clears),
/// then keeps it with DONE or Enter. An empty field, or a bare "http://", chooses none. The
/// address is kept in the options (settings.json) and used from the next start; an address the
/// client cannot use is refused with its reason on the row, and the typing goes on.
/// </summary>
public sealed class ServerAddressView : Component
{
    public const string ObjectName = "serverAddress";
    public const string ButtonName = "serverChange";

    private const int ShownWhileTyping = 26;

    public UiLabel? addressLabel;
    public Button? changeButton;

    private StringBuilder? typing;
    private string refusal = "";
    private bool changed;

    /// <summary>True while the player types an address.</summary>
    public bool IsTyping => typing is not null;

    /// <summary>What has been typed so far (null when not typing).</summary>
    public string? Typed => typing?.ToString();

    /// <summary>Lays the row out at <paramref name="y"/> (logical pixels): the address, and the button.</summary>
    public static SceneObject AddTo(SceneLayout scene, float y)
    {
        return scene.Add(ObjectName, o =>
        {
            ServerAddressView? view = null;
            o.With<Canvas>()
                .With<ServerAddressView>(v => view = v)
                .Child("serverAddressLabel", c => c.With<UiLabel>(l =>
                {
                    l.Center = new Vector2(250, y);
                    l.Size = new Vector2(380, 34);
                    l.FontSize = 22;
                    l.Align = TextAlign.Left;
                }))
                .Child(ButtonName, c => c.With<Button>(b =>
                {
                    b.Text = "CHANGE";
                    b.Center = new Vector2(560, y);
                    b.Size = new Vector2(200, 52);
                    b.FontSize = 22;
                    b.OnClick.Add(() => view!.Toggle());
                }));
        });
    }

    protected internal override void OnCreate()
    {
        addressLabel ??= Object.FindChild("serverAddressLabel")?.GetComponent<UiLabel>();
        changeButton ??= Object.FindChild(ButtonName)?.GetComponent<Button>();
        Refresh();
    }

    protected internal override void OnFrame()
    {
        if (typing is null || World.InputState.KeyPressed is not { } key)
        {
            return;
        }
        switch (key)
        {
            case "Enter" or "KpEnter":
                return; // Enter presses DONE, which has the focus while typing
            case "Backspace":
                if (typing.Length > 0)
                {
                    typing.Length--;
                }
                break;
            case "Delete":
                typing.Clear();
                break;
            default:
                if (CharOf(key) is { } c && typing.Length < ServerAddress.MaxLength)
                {
                    typing.Append(c);
                }
                break;
        }
        refusal = "";
        Refresh();
    }

    /// <summary>The button: starts typing, or keeps what was typed.</summary>
    public void Toggle()
    {
        if (typing is null)
        {
            typing = new StringBuilder(GameSettings.ServicesServer.Length > 0 ? GameSettings.ServicesServer : "http://");
            refusal = "";
            Refresh();
            return;
        }
        var text = typing.ToString().Trim();
        if (text is "http://" or "https://")
        {
            text = "";
        }
        if (text.Length > 0 && !ServerAddress.TryParse(text, out _, out var problem))
        {
            Log.Warning($"game server address {TextEcho.Quote(text, 80)} not kept: {problem}");
            refusal = "NOT A SERVER ADDRESS";
            Refresh();
            return;
        }
        var before = GameSettings.ServicesServer;
        GameSettings.SetServicesServer(text);
        changed |= GameSettings.ServicesServer != before;
        typing = null;
        Refresh();
    }

    /// <summary>Gives up the typing (Esc, BACK); false when there was none.</summary>
    public bool CancelTyping()
    {
        if (typing is null)
        {
            return false;
        }
        typing = null;
        refusal = "";
        Refresh();
        return true;
    }

    /// <summary>The character a key types into an address, or null.</summary>
    public static char? CharOf(string key) => key switch
    {
        { Length: 1 } when char.IsAsciiLetter(key[0]) => char.ToLowerInvariant(key[0]),
        "Zero" or "Kp0" => '0',
        "One" or "Kp1" => '1',
        "Two" or "Kp2" => '2',
        "Three" or "Kp3" => '3',
        "Four" or "Kp4" => '4',
        "Five" or "Kp5" => '5',
        "Six" or "Kp6" => '6',
        "Seven" or "Kp7" => '7',
        "Eight" or "Kp8" => '8',
        "Nine" or "Kp9" => '9',
        "Period" or "KpDecimal" => '.',
        "Slash" or "KpDivide" => '/',
        "Minus" or "KpSubtract" => '-',
        "Semicolon" => ':',
        _ => null,
    };

    private void Refresh()
    {
        if (changeButton is not null)
        {
            changeButton.Text = typing is null ? "CHANGE" : "DONE";
            changeButton.FocusFirst = typing is not null;
        }
        if (addressLabel is null)
        {
            return;
        }
        if (typing is not null)
        {
            var text = typing.ToString();
            addressLabel.Text = refusal.Length > 0
                ? refusal
                : "SERVER  " + (text.Length > ShownWhileTyping ? "…" + text[^ShownWhileTyping..] : text) + "_";
            addressLabel.Color = refusal.Length > 0 ? ServicesScreens.Amber : Rgba.White;
            return;
        }
        var chosen = GameSettings.ServicesServer;
        var shown = chosen.Length > 0 && ServerAddress.TryParse(chosen, out var address, out _) ? address!.Short : "THIS MACHINE";
        addressLabel.Text = "SERVER  " + shown + (changed ? "  (next start)" : "");
        addressLabel.Color = Rgba.White;
    }
}
