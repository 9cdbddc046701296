using System.Globalization;
using System.Text;
using Trigon.Content;
using Trigon.Platform;
using Trigon.Services;

namespace Trigon;

/// <summary>
/// Typing the pilot's name, over the options: a field that starts from the current name, filled
/// from the keyboard (the characters its layout makes; Backspace takes the last one back, Enter
/// keeps the name; the first character typed replaces the name shown, DEL edits it) or from a grid of letters, digits, a space and a few marks with DEL and OK,
/// which the pad's arrows and A, the mouse or a finger press. OK keeps the name when
/// <see cref="PilotName.IsValid"/> takes its cleaned form (the services then show it on the boards
/// and runs carry it), and otherwise says why on the panel and lets the typing go on; CANCEL (Esc,
/// the pad's B) gives up. The field takes no more than <see cref="PilotName.MaxLength"/> characters.
/// </summary>
public sealed class PilotNameEntry : Component
{
    public const string ObjectName = "pilotEntry";

    /// <summary>Over the options overlay, under the quit question.</summary>
    public const int Order = 65;

    /// <summary>The grid's marks, as they are typed, with the names of their buttons.</summary>
    public static readonly (char Mark, string Name)[] Marks =
        [('-', "Dash"), ('.', "Dot"), ('_', "Underscore"), ('!', "Bang"), ('?', "Ask"), ('*', "Star")];

    /// <summary>The grid in reading order; each cell one character, or a wide cell for SPACE, DEL or OK.</summary>
    public static readonly string[] Rows = ["ABCDEFGH", "IJKLMNOP", "QRSTUVWX", "YZ012345", "6789-._!"];

    private const float Pitch = 72, FirstRowY = 420, RowStep = 68;

    private readonly StringBuilder typed = new(PilotName.MaxUtf16Length);
    private Canvas? canvas;
    private UiLabel? field;
    private UiLabel? message;
    private Button? ok;
    private string refusal = "";
    private bool fresh;

    public bool IsOpen => canvas is { Enabled: true };

    /// <summary>What the field holds.</summary>
    public string Typed => typed.ToString();

    /// <summary>Why the last OK was refused ("" when it was not).</summary>
    public string Refusal => refusal;

    /// <summary>The name of the grid's button that types <paramref name="c"/>.</summary>
    public static string KeyName(char c) =>
        "namekey" + (char.IsAsciiLetterOrDigit(c) ? c.ToString() : c == ' ' ? "Space" : Array.Find(Marks, m => m.Mark == c).Name);

    /// <summary>Lays the panel out (shown by <see cref="Open"/>).</summary>
    public static SceneObject AddTo(SceneLayout scene)
    {
        return MenuLook.Canvas(scene, ObjectName, c =>
        {
            c.With<PilotNameEntry>();
            MenuLook.Image(c, "nameshade", "veil", MenuLook.CenterX, 480, 720, 960, new Rgba(0f, 0f, 0.02f, 0.75f), order: 0);
            MenuLook.Panel(c, "namepanel", MenuLook.CenterX, 555, 640, 720, order: 1);
            MenuLook.Label(c, "nametitle", "PILOT NAME", MenuLook.CenterX, 250, 44, BasicArt.Cyan, order: 2);
            MenuLook.Label(c, "namefield", "", MenuLook.CenterX, 318, 36, MenuLook.Text, width: 580, order: 3);
            MenuLook.Label(c, "namemessage", "", MenuLook.CenterX, 366, 20, MenuLook.Quiet, width: 580, order: 3);
            for (int row = 0; row < Rows.Length; row++)
            {
                for (int col = 0; col < Rows[row].Length; col++)
                {
                    var ch = Rows[row][col];
                    Key(c, KeyName(ch), ch.ToString(), Column(col), FirstRowY + (row * RowStep), e => e.TypeChar(ch));
                }
            }
            var last = FirstRowY + (Rows.Length * RowStep);
            Key(c, KeyName('?'), "?", Column(0), last, e => e.TypeChar('?'));
            Key(c, KeyName('*'), "*", Column(1), last, e => e.TypeChar('*'));
            Key(c, KeyName(' '), "SPACE", Column(2.5f), last, e => e.TypeChar(' '), wide: true);
            Key(c, "namekeyDel", "DEL", Column(4.5f), last, e => e.DeleteLast(), wide: true);
            Key(c, "namekeyOk", "OK", Column(6.5f), last, e => e.Ok(), wide: true);
            MenuLook.ButtonTo<PilotNameEntry>(c, "namekeyCancel", "CANCEL", MenuLook.CenterX, last + 84, ObjectName, e => e.Cancel(), w: 240, h: 60, font: 26, back: true);
        }, order: Order, modal: true);
    }

    private static float Column(float col) => MenuLook.CenterX + ((col - 3.5f) * Pitch);

    private static void Key(SceneObject canvas, string name, string text, float x, float y, Action<PilotNameEntry> call, bool wide = false) =>
        MenuLook.ButtonTo(canvas, name, text, x, y, ObjectName, call, w: wide ? 136 : 64, h: 60, font: wide ? 24 : 30);

    protected internal override void OnCreate()
    {
        canvas = GetComponent<Canvas>();
        if (canvas is not null)
        {
            canvas.Enabled = false;
        }
        field = Object.FindChild("namefield")?.GetComponent<UiLabel>();
        message = Object.FindChild("namemessage")?.GetComponent<UiLabel>();
        ok = Object.FindChild("namekeyOk")?.GetComponent<Button>();
    }

    protected internal override void OnFrame()
    {
        if (!IsOpen)
        {
            return;
        }
        var input = World.InputState;
        var keyboard = false;
        foreach (var code in input.Typed)
        {
            keyboard |= Append(code);
        }
        if (input.KeyPressed == "Backspace")
        {
            DeleteLast();
            keyboard = true;
        }
        if (keyboard && ok is not null)
        {
            // Typing on the keyboard: Enter keeps the name rather than pressing a letter of the grid.
            ok.FocusFirst = true;
            World.Ui.MoveFocus(ok);
        }
    }

    /// <summary>Opens the panel on the pilot's current name.</summary>
    public void Open(string current)
    {
        typed.Clear().Append(current);
        fresh = true;
        refusal = "";
        if (ok is not null)
        {
            ok.FocusFirst = false;
        }
        if (canvas is not null)
        {
            canvas.Enabled = true;
        }
        Refresh();
    }

    /// <summary>A grid button: types its character.</summary>
    public void TypeChar(char c)
    {
        if (ok is not null)
        {
            ok.FocusFirst = false;
        }
        Append(c);
    }

    /// <summary>Takes the last character (text element) back.</summary>
    public void DeleteLast()
    {
        fresh = false;
        if (typed.Length > 0)
        {
            var text = typed.ToString();
            var starts = StringInfo.ParseCombiningCharacters(text);
            typed.Length = starts[^1];
        }
        refusal = "";
        Refresh();
    }

    /// <summary>Keeps the typed name if the rules take it; otherwise says why and stays open.</summary>
    public void Ok()
    {
        var name = PilotName.Clean(typed.ToString());
        if (!PilotName.IsValid(name, out var reason))
        {
            Log.Warning($"pilot name {TextEcho.Quote(typed.ToString(), 40)} not kept: {reason}");
            refusal = reason;
            Refresh();
            return;
        }
        if (OnlineServices.LocalOf(World) is not { } client)
        {
            Log.Warning("the pilot's name belongs to the local game services, which are not in use");
            Close();
            return;
        }
        if (client.SetPlayerName(name))
        {
            Log.Info($"pilot renamed {TextEcho.Quote(name, 40)}");
        }
        Close();
    }

    /// <summary>CANCEL, Esc: the name stays as it was.</summary>
    public void Cancel() => Close();

    private void Close()
    {
        if (canvas is not null)
        {
            canvas.Enabled = false;
        }
        refusal = "";
    }

    /// <summary>Adds a typed character when it is one a name may hold and there is room; true when it was a character at all.</summary>
    private bool Append(int code)
    {
        if (!Rune.IsValid(code))
        {
            return false;
        }
        var rune = new Rune(code);
        var category = Rune.GetUnicodeCategory(rune);
        if (category is UnicodeCategory.Control or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
        {
            return false;
        }
        if (fresh)
        {
            typed.Clear();
            fresh = false;
        }
        var length = typed.Length;
        typed.Append(rune.ToString());
        var text = typed.ToString();
        // A mark or joiner typed after the sixteenth character joins it, so count what it makes.
        if (typed.Length > PilotName.MaxUtf16Length || new StringInfo(text.TrimStart()).LengthInTextElements > PilotName.MaxLength)
        {
            typed.Length = length;
            refusal = $"{PilotName.MaxLength} characters at most";
        }
        else
        {
            refusal = "";
        }
        Refresh();
        return true;
    }

    private void Refresh()
    {
        if (field is not null)
        {
            field.Text = typed.ToString() + "_";
            field.Color = fresh ? MenuLook.Quiet : MenuLook.Text; // the name as it was, until it is edited
        }
        if (message is not null)
        {
            message.Text = refusal.Length > 0 ? refusal.ToUpperInvariant() : "TYPE, OR PICK LETTERS";
            message.Color = refusal.Length > 0 ? ServicesScreens.Amber : MenuLook.Quiet;
        }
    }
}
