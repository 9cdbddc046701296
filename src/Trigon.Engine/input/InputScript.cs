using System.Globalization;
using System.Numerics;
using System.Text;

namespace Trigon.Platform;

/// <summary>One change of the input at the start of a frame.</summary>
public readonly record struct InputChange(long Frame, InputChangeKind Kind, string? Name = null, Vector2 Position = default);

public enum InputChangeKind
{
    /// <summary>A named button ("mleft", "mright", ...) is held from this frame.</summary>
    Hold,

    /// <summary>A named button is let go.</summary>
    Release,

    /// <summary>The first touch is down at (or has moved to) a screen point.</summary>
    Touch,

    /// <summary>No touch any more.</summary>
    Lift,

    /// <summary>The pointer is over a screen point (hover).</summary>
    Pointer,

    /// <summary>The pointer has left the screen.</summary>
    PointerGone,

    /// <summary>The on-screen button with this object name is pressed (as a key or pad button does).</summary>
    Press,

    /// <summary>The on-screen button with this object name is let go.</summary>
    Unpress,

    /// <summary>A pointer press at a screen point, for the buttons there.</summary>
    Down,

    /// <summary>A pointer release at a screen point.</summary>
    Up,

    /// <summary>Moves the menu focus in a direction (<see cref="InputChange.Position"/>; an arrow key).</summary>
    Navigate,

    /// <summary>Moves the menu focus to the next button in reading order, or the one before when x is negative (Tab, Shift+Tab).</summary>
    NavigateNext,

    /// <summary>Presses the focused button (Enter).</summary>
    SubmitDown,

    /// <summary>Lets go of the focused button, which clicks it.</summary>
    SubmitUp,

    /// <summary>Back (Esc).</summary>
    Back,

    /// <summary>A key was pressed, by its name (for a key binding).</summary>
    Key,

    /// <summary>A character was typed (text entry); <see cref="InputChange.Name"/> is its code point in hex ("4B").</summary>
    Text,
}

/// <summary>
/// A script of input: what changes at the start of which frame. The text form has one change a
/// line; a frame is either absolute ("120 hold mleft") or counted from the line before
/// ("+30 release mleft"). Screen points are logical pixels (720 x 960, origin top left).
/// <code>
/// # comments and blank lines are skipped
/// 60 click 360 860        # pointer down in frame 60, up in frame 61
/// +60 hold mright         # held from frame 120
/// +30 release mright
/// +1 tap bomb             # press the "bomb" button, let it go a frame later
/// +0 touch 200 700        # touch down (or move) ...
/// +20 lift                # ... and lift
/// </code>
/// The words are: hold/release NAME, touch X Y, lift, pointer X Y, pointer none, press/unpress
/// NAME, down/up X Y, and the shorthands click X Y (down, then up a frame later) and tap NAME
/// (press, then unpress a frame later); for the menus' keys: navigate DX DY (an arrow: 0 1 is
/// down), tab, shift-tab, enter down, enter up, enter (down, then up a frame later), back, and
/// key NAME (a key pressed, as the options screen waits for); for text entry, text HEX (a typed
/// character by its code point, "text 4B" for K) and the shorthand type WORDS (each character of
/// the words, one space between them, typed in that frame). Recordings are written in the
/// same form, absolute frames. Names are checked as the script is read (<see cref="InputNames"/>),
/// and whatever a message repeats from the file is escaped and cut (<see cref="TextEcho"/>).
/// </summary>
public sealed class InputScript
{
    public const string Header = "# trigon input v1";

    private InputScript(List<InputChange> changes) => Changes = changes;

    /// <summary>The changes, in frame order (stable for changes of the same frame).</summary>
    public IReadOnlyList<InputChange> Changes { get; }

    /// <summary>The last frame a change may name: a run counts at most this many frames.</summary>
    public const long LastFrame = int.MaxValue;

    /// <summary>The largest script file read: a recording of hours of play is far smaller.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    private const string ChangeWords = "hold, release, touch, lift, pointer, press, unpress, tap, down, up, click, navigate, tab, shift-tab, enter, back, key, text, type";

    /// <summary>
    /// Reads a script; a line that makes no sense is a <see cref="FormatException"/> that says
    /// "source:line: what is wrong" and what was expected. Held button names are always checked;
    /// on-screen button and key names are checked against <paramref name="names"/> when given
    /// (without it, only that they could be names at all).
    /// </summary>
    public static InputScript Parse(string text, string source = "input", InputNames? names = null)
    {
        var nul = text.IndexOf('\0');
        if (nul >= 0)
        {
            var at = text.AsSpan(0, nul).Count('\n') + 1;
            throw new FormatException($"{source}:{at}: a NUL byte: this is not a text file (expected an input script, one change a line, e.g. \"120 hold mleft\")");
        }
        var changes = new List<InputChange>();
        long frame = 0;
        var lineNumber = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNumber++;
            string Where() => $"{source}:{lineNumber}";
            var hash = raw.IndexOf('#');
            var line = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (line.Length == 0)
            {
                continue;
            }
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length < 2)
            {
                throw new FormatException($"{Where()}: expected a frame and a change (e.g. \"120 hold mleft\"), got {TextEcho.Quote(line)}");
            }
            var at = words[0];
            var relative = at.StartsWith('+');
            if (!long.TryParse(relative ? at[1..] : at, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n > LastFrame)
            {
                throw new FormatException($"{Where()}: {TextEcho.Quote(at)} is not a frame number (expected a whole number from 0 to {LastFrame}, or + and the frames after the line before, e.g. 120 or +30)");
            }
            if (relative && n > LastFrame - frame)
            {
                throw new FormatException($"{Where()}: {TextEcho.Quote(at)} goes past frame {LastFrame}, the last a run can reach");
            }
            var next = relative ? frame + n : n;
            if (next < frame)
            {
                throw new FormatException($"{Where()}: frame {next} comes before frame {frame} of the line above (frames go forward)");
            }
            frame = next;

            var word = words[1].ToLowerInvariant();
            var args = words.AsSpan(2);
            switch (word)
            {
                case "hold" or "release":
                    changes.Add(new(frame, word == "hold" ? InputChangeKind.Hold : InputChangeKind.Release, HeldButton(args, word, Where)));
                    break;
                case "press" or "unpress" or "tap":
                    {
                        var name = ButtonObject(args, word, names, Where);
                        if (word == "tap")
                        {
                            changes.Add(new(frame, InputChangeKind.Press, name));
                            changes.Add(new(frame + 1, InputChangeKind.Unpress, name));
                        }
                        else
                        {
                            changes.Add(new(frame, word == "press" ? InputChangeKind.Press : InputChangeKind.Unpress, name));
                        }
                        break;
                    }
                case "touch" or "down" or "up" or "click":
                    {
                        var p = Point(args, word, Where);
                        switch (word)
                        {
                            case "touch":
                                changes.Add(new(frame, InputChangeKind.Touch, null, p));
                                break;
                            case "down":
                                changes.Add(new(frame, InputChangeKind.Down, null, p));
                                break;
                            case "up":
                                changes.Add(new(frame, InputChangeKind.Up, null, p));
                                break;
                            default:
                                changes.Add(new(frame, InputChangeKind.Down, null, p));
                                changes.Add(new(frame + 1, InputChangeKind.Up, null, p));
                                break;
                        }
                        break;
                    }
                case "pointer":
                    if (args.Length == 1 && args[0] == "none")
                    {
                        changes.Add(new(frame, InputChangeKind.PointerGone));
                    }
                    else
                    {
                        changes.Add(new(frame, InputChangeKind.Pointer, null, Point(args, word, Where, orNone: true)));
                    }
                    break;
                case "lift" or "tab" or "shift-tab" or "back":
                    if (args.Length != 0)
                    {
                        throw new FormatException($"{Where()}: \"{word}\" takes nothing after it, got {TextEcho.Quote(string.Join(' ', args.ToArray()))}");
                    }
                    changes.Add(word switch
                    {
                        "lift" => new(frame, InputChangeKind.Lift),
                        "tab" => new(frame, InputChangeKind.NavigateNext, null, new Vector2(1, 0)),
                        "shift-tab" => new(frame, InputChangeKind.NavigateNext, null, new Vector2(-1, 0)),
                        _ => new(frame, InputChangeKind.Back),
                    });
                    break;
                case "navigate":
                    changes.Add(new(frame, InputChangeKind.Navigate, null, Point(args, word, Where)));
                    break;
                case "key":
                    changes.Add(new(frame, InputChangeKind.Key, Key(args, names, Where)));
                    break;
                case "text":
                    changes.Add(new(frame, InputChangeKind.Text, TextCode(args, Where)));
                    break;
                case "type":
                    if (args.Length == 0)
                    {
                        throw new FormatException($"{Where()}: \"type\" takes the characters to type (e.g. \"type ACE\")");
                    }
                    foreach (var rune in string.Join(' ', args.ToArray()).EnumerateRunes())
                    {
                        changes.Add(new(frame, InputChangeKind.Text, CodeName(rune.Value)));
                    }
                    break;
                case "enter":
                    if (args.Length == 0)
                    {
                        changes.Add(new(frame, InputChangeKind.SubmitDown));
                        changes.Add(new(frame + 1, InputChangeKind.SubmitUp));
                    }
                    else if (args.Length == 1 && args[0] is "down" or "up")
                    {
                        changes.Add(new(frame, args[0] == "down" ? InputChangeKind.SubmitDown : InputChangeKind.SubmitUp));
                    }
                    else
                    {
                        throw new FormatException($"{Where()}: \"enter\" takes nothing, \"down\" or \"up\", got {TextEcho.Quote(string.Join(' ', args.ToArray()))}");
                    }
                    break;
                default:
                    throw new FormatException($"{Where()}: unknown change {TextEcho.Quote(words[1])} (expected one of {ChangeWords})");
            }
        }
        // Shorthands put a change one frame on; keep everything in frame order.
        var ordered = changes.Select((c, i) => (c, i)).OrderBy(x => x.c.Frame).ThenBy(x => x.i).Select(x => x.c).ToList();
        return new InputScript(ordered);
    }

    /// <summary>A script of changes already read (a run file's); they are put in frame order.</summary>
    public static InputScript FromChanges(IEnumerable<InputChange> changes) =>
        new(changes.Select((c, i) => (c, i)).OrderBy(x => x.c.Frame).ThenBy(x => x.i).Select(x => x.c).ToList());

    /// <summary>
    /// Reads a script file: only a regular file, at most <see cref="MaxFileBytes"/> long. Anything
    /// else is an <see cref="InvalidDataException"/> saying what was found (a directory, a pipe, a
    /// file too large); a file that cannot be read is an <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/>; a line that makes no sense is a
    /// <see cref="FormatException"/>, as in <see cref="Parse"/>.
    /// </summary>
    public static InputScript Load(string path, InputNames? names = null) =>
        Parse(BoundedFile.ReadAllText(path, MaxFileBytes), TextEcho.Escape(Path.GetFileName(path), 80), names);

    /// <summary>The text form of changes (absolute frames), which <see cref="Parse"/> reads back.</summary>
    public static string Format(IEnumerable<InputChange> changes)
    {
        var text = new StringBuilder();
        text.Append(Header).Append('\n');
        foreach (var c in changes)
        {
            text.Append(c.Frame.ToString(CultureInfo.InvariantCulture)).Append(' ');
            switch (c.Kind)
            {
                case InputChangeKind.Hold: text.Append("hold ").Append(c.Name); break;
                case InputChangeKind.Release: text.Append("release ").Append(c.Name); break;
                case InputChangeKind.Press: text.Append("press ").Append(c.Name); break;
                case InputChangeKind.Unpress: text.Append("unpress ").Append(c.Name); break;
                case InputChangeKind.Touch: text.Append("touch ").Append(Xy(c.Position)); break;
                case InputChangeKind.Lift: text.Append("lift"); break;
                case InputChangeKind.Pointer: text.Append("pointer ").Append(Xy(c.Position)); break;
                case InputChangeKind.PointerGone: text.Append("pointer none"); break;
                case InputChangeKind.Down: text.Append("down ").Append(Xy(c.Position)); break;
                case InputChangeKind.Up: text.Append("up ").Append(Xy(c.Position)); break;
                case InputChangeKind.Navigate: text.Append("navigate ").Append(Xy(c.Position)); break;
                case InputChangeKind.NavigateNext: text.Append(c.Position.X < 0 ? "shift-tab" : "tab"); break;
                case InputChangeKind.SubmitDown: text.Append("enter down"); break;
                case InputChangeKind.SubmitUp: text.Append("enter up"); break;
                case InputChangeKind.Back: text.Append("back"); break;
                case InputChangeKind.Key: text.Append("key ").Append(c.Name); break;
                case InputChangeKind.Text: text.Append("text ").Append(c.Name); break;
            }
            text.Append('\n');
        }
        return text.ToString();
    }

    private static string Xy(Vector2 p) =>
        string.Create(CultureInfo.InvariantCulture, $"{p.X:R} {p.Y:R}");

    private static string HeldButton(ReadOnlySpan<string> args, string word, Func<string> where)
    {
        var name = One(args, word, "a held button name (mleft or mright)", where);
        if (!InputNames.HeldButtons.Contains(name))
        {
            throw new FormatException($"{where()}: {TextEcho.Quote(name)} is not a held button (expected mleft or mright)");
        }
        return name;
    }

    private static string ButtonObject(ReadOnlySpan<string> args, string word, InputNames? names, Func<string> where)
    {
        var name = One(args, word, "the name of an on-screen button (e.g. bomb)", where);
        if (names is null ? !IsPlainWord(name, 80) : !names.IsButton(name))
        {
            var known = names is null ? "" : $": {string.Join(", ", names.Buttons.Take(12))}, ...";
            throw new FormatException($"{where()}: {TextEcho.Quote(name)} is not the name of an on-screen button (expected the name of a button's object{known})");
        }
        return name;
    }

    private static string Key(ReadOnlySpan<string> args, InputNames? names, Func<string> where)
    {
        var name = One(args, "key", "a key name (e.g. J, Space, Left, F1)", where);
        if (names is null)
        {
            if (IsPlainWord(name, 24) && name.All(char.IsAsciiLetterOrDigit))
            {
                return name;
            }
        }
        else if (names.TryKey(name, out var key))
        {
            return key;
        }
        throw new FormatException($"{where()}: {TextEcho.Quote(name)} is not a key (expected a key name, e.g. J, Space, Left, F1)");
    }

    /// <summary>A typed character's name in a change: its code point in upper-case hex.</summary>
    public static string CodeName(int codePoint) => codePoint.ToString("X", CultureInfo.InvariantCulture);

    /// <summary>The code point a <see cref="InputChangeKind.Text"/> change names, or -1.</summary>
    public static int CodeOf(string? name) =>
        name is { Length: >= 1 and <= 6 } && int.TryParse(name, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code) && Rune.IsValid(code) ? code : -1;

    private static string TextCode(ReadOnlySpan<string> args, Func<string> where)
    {
        var name = One(args, "text", "a character's code point in hex (e.g. 4B for K)", where);
        if (CodeOf(name) is var code && code < 0)
        {
            throw new FormatException($"{where()}: {TextEcho.Quote(name)} is not a character's code point (expected 1 to 6 hex digits of a Unicode scalar value, e.g. 4B for K)");
        }
        return CodeName(code); // one spelling, whatever the case or leading zeros
    }

    /// <summary>Could be a name: not too long, nothing invisible or out of place in it.</summary>
    private static bool IsPlainWord(string name, int maxLength) =>
        name.Length <= maxLength && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.');

    private static string One(ReadOnlySpan<string> args, string word, string expected, Func<string> where)
    {
        if (args.Length != 1)
        {
            throw new FormatException($"{where()}: \"{word}\" takes one name: {expected}");
        }
        return args[0];
    }

    private static Vector2 Point(ReadOnlySpan<string> args, string word, Func<string> where, bool orNone = false)
    {
        if (args.Length != 2
            || !float.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            || !float.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
            || !float.IsFinite(x) || !float.IsFinite(y))
        {
            var got = args.Length == 0 ? "nothing" : TextEcho.Quote(string.Join(' ', args.ToArray()));
            throw new FormatException($"{where()}: \"{word}\" takes {(word == "navigate" ? "a direction: DX DY (e.g. 0 1 for down)" : "a screen point: X Y")}{(orNone ? " or none" : "")}, got {got}");
        }
        return new Vector2(x, y);
    }
}

/// <summary>
/// Plays a script back as the game's input: each frame applies the changes of that frame to
/// what was held before, so the game sees the same input state as when it was recorded.
/// </summary>
internal sealed class ScriptedInput : IInputSource
{
    private readonly IReadOnlyList<InputChange> changes;
    private readonly long firstFrame;
    private int next;

    /// <param name="script">The changes to play.</param>
    /// <param name="firstFrame">The world's frame that is the script's frame 0 (a run that began later than the world).</param>
    public ScriptedInput(InputScript script, long firstFrame = 0)
    {
        changes = script.Changes;
        this.firstFrame = firstFrame;
    }

    /// <summary>True once every change has been applied.</summary>
    public bool Finished => next >= changes.Count;

    public void Sample(InputState state, World world)
    {
        var frame = world.Time.Frame - firstFrame;
        state.KeyPressed = null; // a key press lasts its frame
        state.PadPressed = null;
        state.Typed.Clear();
        while (next < changes.Count && changes[next].Frame <= frame)
        {
            Apply(state, changes[next]);
            next++;
        }
    }

    private static void Apply(InputState state, in InputChange c)
    {
        switch (c.Kind)
        {
            case InputChangeKind.Hold: state.SetButton(c.Name!, true); break;
            case InputChangeKind.Release: state.SetButton(c.Name!, false); break;
            case InputChangeKind.Touch: state.TouchCount = 1; state.Touch0 = c.Position; break;
            case InputChangeKind.Lift: state.TouchCount = 0; break;
            case InputChangeKind.Pointer: state.Pointer = c.Position; break;
            case InputChangeKind.PointerGone: state.Pointer = null; break;
            case InputChangeKind.Press: state.UiEvents.Add(new UiEvent(UiEventKind.NamedDown, default, c.Name)); break;
            case InputChangeKind.Unpress: state.UiEvents.Add(new UiEvent(UiEventKind.NamedUp, default, c.Name)); break;
            case InputChangeKind.Down: state.UiEvents.Add(new UiEvent(UiEventKind.PointerDown, c.Position)); break;
            case InputChangeKind.Up: state.UiEvents.Add(new UiEvent(UiEventKind.PointerUp, c.Position)); break;
            case InputChangeKind.Navigate: state.UiEvents.Add(new UiEvent(UiEventKind.Navigate, c.Position)); break;
            case InputChangeKind.NavigateNext: state.UiEvents.Add(new UiEvent(UiEventKind.NavigateNext, c.Position)); break;
            case InputChangeKind.SubmitDown: state.UiEvents.Add(new UiEvent(UiEventKind.SubmitDown, default)); break;
            case InputChangeKind.SubmitUp: state.UiEvents.Add(new UiEvent(UiEventKind.SubmitUp, default)); break;
            case InputChangeKind.Back: state.UiEvents.Add(new UiEvent(UiEventKind.Back, default)); break;
            case InputChangeKind.Key: state.KeyPressed = c.Name; break;
            case InputChangeKind.Text: state.Type(InputScript.CodeOf(c.Name)); break;
        }
    }
}

/// <summary>
/// Passes another source's input through and notes every change, frame by frame, in the form
/// <see cref="ScriptedInput"/> plays back. Only changes are kept, so a long game stays small.
/// </summary>
internal sealed class RecordingInput : IInputSource
{
    private readonly IInputSource inner;
    private readonly int reserve;
    private InputChangeLog? changes;
    private readonly Dictionary<string, bool> held = new(StringComparer.Ordinal);
    private int touchCount;
    private Vector2 touch;
    private Vector2? pointer;

    /// <param name="inner">The input passed through.</param>
    /// <param name="reserveChunks">
    /// Chunks of the world's <see cref="InputChangeChunks"/> made free at the first frame, so that
    /// a long game takes the chunks it fills rather than making them in the middle of play.
    /// </param>
    public RecordingInput(IInputSource inner, int reserveChunks = 0)
    {
        this.inner = inner;
        reserve = reserveChunks;
    }

    public IReadOnlyList<InputChange> Changes => (IReadOnlyList<InputChange>?)changes ?? Array.Empty<InputChange>();

    /// <summary>Gives the recording's chunks back to the world's pool: it holds nothing afterwards.</summary>
    public void Release() => changes?.Release();

    /// <summary>The recording so far, in the script form.</summary>
    public string Text => InputScript.Format(Changes);

    public void Sample(InputState state, World world)
    {
        var before = state.UiEvents.Count;
        inner.Sample(state, world);
        var frame = world.Time.Frame;
        if (changes is null)
        {
            var pool = world.PerWorld<InputChangeChunks>();
            pool.Reserve(reserve);
            changes = new InputChangeLog(pool);
        }
        var log = changes;

        for (var i = 0; i < state.ButtonCount; i++)
        {
            var name = state.ButtonName(i);
            var now = state.ButtonHeld(i);
            if (now != held.GetValueOrDefault(name))
            {
                log.Add(new(frame, now ? InputChangeKind.Hold : InputChangeKind.Release, name));
                held[name] = now;
            }
        }
        if (state.TouchCount > 0 && (touchCount == 0 || state.Touch0 != touch))
        {
            log.Add(new(frame, InputChangeKind.Touch, null, state.Touch0));
            touch = state.Touch0;
        }
        else if (state.TouchCount == 0 && touchCount > 0)
        {
            log.Add(new(frame, InputChangeKind.Lift));
        }
        touchCount = state.TouchCount > 0 ? 1 : 0;
        if (state.Pointer != pointer)
        {
            log.Add(state.Pointer is { } p ? new(frame, InputChangeKind.Pointer, null, p) : new(frame, InputChangeKind.PointerGone));
            pointer = state.Pointer;
        }
        for (var i = before; i < state.UiEvents.Count; i++)
        {
            var e = state.UiEvents[i];
            log.Add(e.Kind switch
            {
                UiEventKind.NamedDown => new(frame, InputChangeKind.Press, e.Name),
                UiEventKind.NamedUp => new(frame, InputChangeKind.Unpress, e.Name),
                UiEventKind.PointerDown => new(frame, InputChangeKind.Down, null, e.Position),
                UiEventKind.PointerUp => new(frame, InputChangeKind.Up, null, e.Position),
                UiEventKind.Navigate => new(frame, InputChangeKind.Navigate, null, e.Position),
                UiEventKind.NavigateNext => new(frame, InputChangeKind.NavigateNext, null, new Vector2(e.Position.X < 0 ? -1 : 1, 0)),
                UiEventKind.SubmitDown => new(frame, InputChangeKind.SubmitDown),
                UiEventKind.SubmitUp => new(frame, InputChangeKind.SubmitUp),
                _ => new(frame, InputChangeKind.Back),
            });
        }
        if (state.KeyPressed is { } key)
        {
            log.Add(new(frame, InputChangeKind.Key, key));
        }
        foreach (var code in state.Typed)
        {
            log.Add(new(frame, InputChangeKind.Text, InputScript.CodeName(code)));
        }
    }
}
