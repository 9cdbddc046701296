using System.Text;

namespace Trigon.Platform;

public enum LogLevel
{
    Info,
    Warning,
    Error,

    /// <summary>Diagnostic traces (a curve's angles, ...): dropped unless asked for with TRIGON_LOG=debug.</summary>
    Debug,
}

/// <summary>
/// The game's log: info, warning and error lines to standard error (standard output is kept
/// for the headless summary) and to "trigon.log" in the data directory; the last session's log is
/// kept as "trigon.log.1". The last lines are kept in memory for tests and the command line.
/// <list type="bullet">
/// <item>Logging never throws. A log file that cannot be written (a full disk, a stream that
/// fails) is dropped with one line to standard error; the console and the memory go on.</item>
/// <item>A line written again with the same text is counted, not written again: the console and
/// the file get it the first time, then a tally at 10, 100, 1000... times, and at the end
/// (<see cref="Dispose"/>) the total of every line that repeated since its last tally. The memory
/// (<see cref="Recent"/>, <see cref="CountsByText"/>, the level counts) keeps every line.</item>
/// <item>Debug lines are dropped, uncounted, unless <see cref="DebugEnabled"/> (set from the
/// environment variable TRIGON_LOG=debug); when enabled they are written every time.</item>
/// <item>Control characters, lone surrogates and direction overrides in a message (bytes from a
/// file, say) are written as visible escapes (\n, \x1b, \u202e), so a line stays one line.</item>
/// </list>
/// </summary>
public sealed class GameLog : IDisposable
{
    /// <summary>The environment variable that turns the debug lines on ("debug").</summary>
    public const string EnvironmentVariable = "TRIGON_LOG";

    private const int KeptLines = 512;

    /// <summary>Distinct texts counted; past this many, new texts are written every time and not counted by text.</summary>
    private const int MaxDistinctLines = 4096;

    private readonly Queue<(LogLevel Level, string Text)> recent = new();
    private readonly Dictionary<string, int> countsByText = new(StringComparer.Ordinal);

    // Per level and text: how many times seen, and the count at the last time it was written out.
    private readonly Dictionary<(LogLevel Level, string Text), (int Seen, int Written)> repeats = new();
    private readonly TextWriter? standardError;
    private TextWriter? file;
    private readonly string fileName = "";

    // Lines may come from the audio device's and the database's threads as well as the game's.
    private readonly object gate = new();

    public GameLog(string? filePath = null, bool toConsole = true)
        : this(toConsole, Console.Error)
    {
        if (filePath is not null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
                var stream = new FileStream(filePath, KeepLastSession(filePath), FileAccess.Write, FileShare.ReadWrite);
                file = new StreamWriter(stream) { AutoFlush = true };
                fileName = filePath;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                file = null;
                Write(LogLevel.Warning, $"log file {filePath} cannot be written: {e.Message}");
            }
        }
    }

    /// <summary>
    /// The last session's log (which may tell why it crashed) becomes "NAME.1", in place of the one
    /// before it. Should it not move, this session's lines are added after it, never over it.
    /// </summary>
    private static FileMode KeepLastSession(string filePath)
    {
        try
        {
            if (File.Exists(filePath))
            {
                File.Move(filePath, filePath + ".1", overwrite: true);
            }
            return FileMode.Create;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return FileMode.Append;
        }
    }

    /// <summary>A log whose file is <paramref name="fileStream"/> (tests: a stream that fails, a small disk).</summary>
    public GameLog(Stream fileStream, string name, bool toConsole = true, TextWriter? standardError = null)
        : this(toConsole, standardError ?? Console.Error)
    {
        file = new StreamWriter(fileStream) { AutoFlush = true };
        fileName = name;
    }

    private GameLog(bool toConsole, TextWriter standardError)
    {
        ToConsole = toConsole;
        this.standardError = standardError;
        DebugEnabled = string.Equals(Environment.GetEnvironmentVariable(EnvironmentVariable)?.Trim(), "debug", StringComparison.OrdinalIgnoreCase);
    }

    public bool ToConsole { get; set; }

    /// <summary>True when debug lines are written (TRIGON_LOG=debug). Callers test it before formatting a trace.</summary>
    public bool DebugEnabled { get; set; }

    /// <summary>True while the log file is being written.</summary>
    public bool HasFile
    {
        get
        {
            lock (gate)
            {
                return file is not null;
            }
        }
    }

    /// <summary>Counts of lines written at each level since the start.</summary>
    public int InfoCount { get; private set; }
    public int WarningCount { get; private set; }
    public int ErrorCount { get; private set; }
    public int DebugCount { get; private set; }

    public IEnumerable<(LogLevel Level, string Text)> Recent => recent;

    /// <summary>How many times each info, warning and error line was written since the start, by its exact (escaped) text.</summary>
    public IReadOnlyDictionary<string, int> CountsByText => countsByText;

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);
    public void Debug(string text) => Write(LogLevel.Debug, text);

    /// <summary>True when a line with exactly this text was written at this level among the kept lines.</summary>
    public bool Contains(LogLevel level, string text)
    {
        foreach (var line in recent)
        {
            if (line.Level == level && line.Text == text)
            {
                return true;
            }
        }
        return false;
    }

    public void Write(LogLevel level, string text)
    {
        if (level == LogLevel.Debug && !DebugEnabled)
        {
            return;
        }
        text = Escape(text ?? "");
        lock (gate)
        {
            WriteLocked(level, text);
        }
    }

    private void WriteLocked(LogLevel level, string text)
    {
        switch (level)
        {
            case LogLevel.Debug: DebugCount++; break;
            case LogLevel.Info: InfoCount++; break;
            case LogLevel.Warning: WarningCount++; break;
            default: ErrorCount++; break;
        }
        if (recent.Count == KeptLines)
        {
            recent.Dequeue();
        }
        recent.Enqueue((level, text));
        if (level == LogLevel.Debug)
        {
            Output(level, text, null);
            return;
        }
        if (countsByText.TryGetValue(text, out var byText))
        {
            countsByText[text] = byText + 1;
        }
        else if (countsByText.Count < MaxDistinctLines)
        {
            countsByText[text] = 1;
        }
        var key = (level, text);
        if (repeats.TryGetValue(key, out var seen))
        {
            var count = seen.Seen + 1;
            var tally = IsPowerOfTen(count);
            repeats[key] = (count, tally ? count : seen.Written);
            if (tally)
            {
                Output(level, text, $" ({count} times so far)");
            }
            return;
        }
        if (repeats.Count < MaxDistinctLines)
        {
            repeats[key] = (1, 1);
        }
        Output(level, text, null);
    }

    private static bool IsPowerOfTen(int n)
    {
        for (var p = 10; p <= n; p *= 10)
        {
            if (p == n)
            {
                return true;
            }
            if (p > int.MaxValue / 10)
            {
                break;
            }
        }
        return false;
    }

    /// <summary>Writes one line to the console and the file; a file that fails is dropped with one line to standard error.</summary>
    private void Output(LogLevel level, string text, string? suffix)
    {
        var prefix = level switch
        {
            LogLevel.Debug => "[debug] ",
            LogLevel.Info => "[info] ",
            LogLevel.Warning => "[warning] ",
            _ => "[error] ",
        };
        if (ToConsole && standardError is not null)
        {
            try
            {
                standardError.Write(prefix);
                standardError.Write(text);
                standardError.WriteLine(suffix);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
            {
                ToConsole = false; // no console to write to; the file and the memory go on
            }
        }
        if (file is null)
        {
            return;
        }
        try
        {
            file.Write(prefix);
            file.Write(text);
            file.WriteLine(suffix);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException or UnauthorizedAccessException)
        {
            DropFile(e);
        }
    }

    private void DropFile(Exception e)
    {
        var broken = file!;
        file = null;
        try
        {
            broken.Dispose(); // flushes what is buffered, which fails again on a full disk
        }
        catch (Exception again) when (again is IOException or ObjectDisposedException or NotSupportedException or UnauthorizedAccessException)
        {
            // the file is given up either way
        }
        var line = $"log file {fileName} cannot be written ({Escape(e.Message)}): it is closed and the log goes on without it";
        ErrorCount++;
        if (recent.Count == KeptLines)
        {
            recent.Dequeue();
        }
        recent.Enqueue((LogLevel.Error, line));
        countsByText[line] = 1;
        try
        {
            standardError?.WriteLine("[error] " + line);
        }
        catch (Exception again) when (again is IOException or ObjectDisposedException or NotSupportedException)
        {
            ToConsole = false;
        }
    }

    /// <summary>
    /// The text with every control character, lone surrogate and direction override written as a
    /// visible escape; the same string when there is none (no allocation on the common path).
    /// </summary>
    public static string Escape(string text)
    {
        var first = -1;
        for (var i = 0; i < text.Length; i++)
        {
            if (NeedsEscape(text, i, out var pair))
            {
                first = i;
                break;
            }
            if (pair)
            {
                i++;
            }
        }
        if (first < 0)
        {
            return text;
        }
        var escaped = new StringBuilder(text.Length + 16);
        escaped.Append(text, 0, first);
        for (var i = first; i < text.Length; i++)
        {
            var c = text[i];
            if (!NeedsEscape(text, i, out var pair))
            {
                escaped.Append(c);
                if (pair)
                {
                    escaped.Append(text[++i]);
                }
                continue;
            }
            switch (c)
            {
                case '\n': escaped.Append("\\n"); break;
                case '\r': escaped.Append("\\r"); break;
                case '\t': escaped.Append("\\t"); break;
                default:
                    escaped.Append(c < 0x100 ? $"\\x{(int)c:x2}" : $"\\u{(int)c:x4}");
                    break;
            }
        }
        return escaped.ToString();
    }

    /// <summary>True when the character at <paramref name="i"/> must be escaped; <paramref name="pair"/> when it starts a valid surrogate pair.</summary>
    private static bool NeedsEscape(string text, int i, out bool pair)
    {
        pair = false;
        var c = text[i];
        if (char.IsHighSurrogate(c))
        {
            pair = i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
            return !pair;
        }
        return char.IsLowSurrogate(c)
            || char.IsControl(c)
            || c is '\u2028' or '\u2029' or '\u200e' or '\u200f' or (>= '\u202a' and <= '\u202e') or (>= '\u2066' and <= '\u2069');
    }

    /// <summary>Writes the total of every line that repeated since its last tally, then closes the file.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            foreach (var ((level, text), (seen, written)) in repeats)
            {
                if (seen > written)
                {
                    Output(level, text, $" ({seen} times in all)");
                }
            }
            repeats.Clear();
            if (file is not null)
            {
                try
                {
                    file.Dispose();
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException or UnauthorizedAccessException)
                {
                    // nothing more can be written to it
                }
                file = null;
            }
        }
    }
}
