namespace Trigon.Platform;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The game's log: info, warning and error lines to standard error (standard output is kept
/// for the headless summary) and to "trigon.log" in the data directory. The last lines are
/// kept in memory for tests and the command line.
/// </summary>
public sealed class GameLog : IDisposable
{
    private const int KeptLines = 512;
    private readonly Queue<(LogLevel Level, string Text)> recent = new();
    private readonly Dictionary<string, int> countsByText = new(StringComparer.Ordinal);
    private StreamWriter? file;

    // Lines may come from the audio device's and the database's threads as well as the game's.
    private readonly object gate = new();

    public GameLog(string? filePath = null, bool toConsole = true)
    {
        ToConsole = toConsole;
        if (filePath is not null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
                file = new StreamWriter(new FileStream(filePath, FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                file = null;
                Write(LogLevel.Warning, $"log file {filePath} cannot be written: {e.Message}");
            }
        }
    }

    public bool ToConsole { get; set; }

    /// <summary>Counts of lines written at each level since the start.</summary>
    public int InfoCount { get; private set; }
    public int WarningCount { get; private set; }
    public int ErrorCount { get; private set; }

    public IEnumerable<(LogLevel Level, string Text)> Recent => recent;

    /// <summary>How many times each line was written since the start, by its exact text.</summary>
    public IReadOnlyDictionary<string, int> CountsByText => countsByText;

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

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
        lock (gate)
        {
            WriteLocked(level, text);
        }
    }

    private void WriteLocked(LogLevel level, string text)
    {
        switch (level)
        {
            case LogLevel.Info: InfoCount++; break;
            case LogLevel.Warning: WarningCount++; break;
            default: ErrorCount++; break;
        }
        countsByText[text] = countsByText.TryGetValue(text, out var seen) ? seen + 1 : 1;
        if (recent.Count == KeptLines)
        {
            recent.Dequeue();
        }
        recent.Enqueue((level, text));
        var prefix = level switch
        {
            LogLevel.Info => "[info] ",
            LogLevel.Warning => "[warning] ",
            _ => "[error] ",
        };
        if (ToConsole)
        {
            Console.Error.WriteLine(prefix + text);
        }
        file?.WriteLine(prefix + text);
    }

    public void Dispose()
    {
        file?.Dispose();
        file = null;
    }
}
