/*
 * Turns the bytes of a run file into a checked RunFile, or prints its text form. Load reads the
 * file under a size limit and hands the bytes to Parse, which brings either form to text: compact
 * files go through RunCodec, the rest through strict UTF-8 decoding. A nested Reader then takes
 * that text once from top to bottom, sharing a position and a line number among its helpers. The
 * order of its reads is the file's layout, so a new line must be read exactly where the writer
 * puts it. Later checks lean on earlier values, such as the frame count.
 */
using System.Globalization;
using System.Text;
using Trigon.Platform;

namespace Trigon.Runs;

/// <summary>Reading a run file, either form: what is wrong with one is a <see cref="RunFileException"/>.</summary>
public sealed partial class RunFile
{
    // ---- reading ------------------------------------------------------------------------------

    /// <summary>
    /// Writes the text form of the run file at <paramref name="path"/>, whichever form it is in, to
    /// <paramref name="output"/>: 0, or 2 with one message on <paramref name="error"/> when it cannot be read.
    /// </summary>
    public static int WriteText(string path, TextWriter output, TextWriter error)
    {
        string text;
        try
        {
            // Loading and formatting both finish before anything goes to the output, so a file
            // that cannot be read leaves the output untouched and yields only the error message.
            text = Load(path).Format();
        }
        catch (RunFileException e)
        {
            error.WriteLine(e.Message);
            return RunVerifier.Unreadable;
        }
        output.Write(text);
        output.Flush();
        return 0;
    }

    /// <summary>
    /// Reads a run file, in either form: only a regular file of at most <see cref="MaxFileBytes"/>. Whatever is
    /// wrong with it (missing, unreadable, damaged, truncated, reordered, another format version)
    /// is a <see cref="RunFileException"/> with one message that says what.
    /// </summary>
    public static RunFile Load(string path, bool headerOnly = false)
    {
        byte[] bytes;
        try
        {
            bytes = BoundedFile.ReadAllBytes(path, MaxFileBytes);
        }
        catch (FileNotFoundException)
        {
            // This case and the missing directory below must come before the general handler,
            // because both exceptions derive from IOException and would otherwise get its vaguer
            // message.
            throw new RunFileException($"run file {TextEcho.Quote(path, 160)} does not exist");
        }
        catch (DirectoryNotFoundException)
        {
            throw new RunFileException($"run file {TextEcho.Quote(path, 160)} does not exist");
        }
        catch (InvalidDataException e)
        {
            throw new RunFileException($"run file {TextEcho.Quote(path, 160)} cannot be read: {e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The filter names the failures expected from a path or the file system; any other
            // exception passes through as it is.
            throw new RunFileException($"run file {TextEcho.Quote(path, 160)} cannot be read ({TextEcho.Escape(e.Message, 120)})");
        }
        return Parse(bytes, headerOnly);
    }

    /// <summary>Reads a run from its bytes; see <see cref="Load"/>.</summary>
    public static RunFile Parse(ReadOnlySpan<byte> bytes, bool headerOnly = false)
    {
        // Checked again here because Parse is public and may be given bytes that did not come
        // through Load.
        if (bytes.Length > MaxFileBytes)
        {
            throw new RunFileException($"run file is too large ({bytes.Length} bytes; a run file is at most {MaxFileBytes})");
        }
        string text;
        try
        {
            // With headerOnly, a compact file decodes to just the lines before "inputs", while a
            // text file is still decoded whole. The reader must therefore stop before "inputs" in
            // that mode. Errors from the codec are already RunFileExceptions and pass the handler
            // below.
            text = RunCodec.IsCompact(bytes) ? RunCodec.Decode(bytes, headerOnly) : new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new RunFileException("run file is damaged: it is not text (bytes that are not UTF-8)");
        }
        return new Reader(text).Read(headerOnly);
    }

    /// <summary>The line-by-line reader: each item in its place, each value checked.</summary>
    private sealed class Reader
    {
        private readonly string text;
        /// <summary>
        /// Index of the first character not yet taken; it stands at the start of a line between
        /// reads.
        /// </summary>
        private int pos;
        /// <summary>
        /// Number of the last line taken, counted from 1, and 0 before the first. Damaged puts it
        /// in its message, so a value should be checked before the next line is taken.
        /// </summary>
        private int lineNumber;

        public Reader(string text) => this.text = text;

        private RunFileException Damaged(string what) => new($"run file is damaged: line {lineNumber}: {what}");

        /// <summary>
        /// Takes one line without its ending. Null means the text ended exactly after a newline; a
        /// last line with no newline counts as truncation and throws.
        /// </summary>
        private string? NextLine()
        {
            if (pos >= text.Length)
            {
                return null;
            }
            var end = text.IndexOf('\n', pos);
            if (end < 0)
            {
                // The cut line was never taken, so it is counted here to make the message name it
                // and not the line before.
                lineNumber++;
                throw Damaged("the file ends in the middle of a line (truncated)");
            }
            var line = text.AsSpan(pos, end - pos);
            pos = end + 1;
            lineNumber++;
            if (line.EndsWith("\r"))
            {
                // One carriage return before the newline is dropped, so files with Windows line
                // endings read the same. A second one would be caught below as a control
                // character, as would a tab.
                line = line[..^1];
            }
            foreach (var c in line)
            {
                if (char.IsControl(c))
                {
                    throw Damaged("a control character in the line");
                }
            }
            return line.ToString();
        }

        /// <summary>The next line without taking it, or null at the end.</summary>
        private string? Peek()
        {
            // The finally block puts both fields back even when NextLine throws. Peeking at a
            // damaged line still throws, and the message carries that line's number because it is
            // built before the fields are restored.
            var (p, n) = (pos, lineNumber);
            try
            {
                return NextLine();
            }
            finally
            {
                (pos, lineNumber) = (p, n);
            }
        }

        private string Line(string expected)
        {
            return NextLine() ?? throw new RunFileException($"run file is truncated: it ends before line {lineNumber + 1} ({expected})");
        }

        /// <summary>The value of a line "key value".</summary>
        private string Value(string key)
        {
            var line = Line($"'{key} ...'");
            // The key must be followed by a space and at least one character, so an empty value is
            // refused. This is why fields that can be empty are written as "-".
            if (!line.StartsWith(key + " ", StringComparison.Ordinal) || line.Length == key.Length + 1)
            {
                throw Damaged($"expected '{key} ...', got {TextEcho.Quote(line)}");
            }
            return line[(key.Length + 1)..];
        }

        private long Whole(string key, long min, long max)
        {
            var v = Value(key);
            return ParseWhole(v, min, max) ?? throw Damaged($"'{key}' expects a whole number from {min} to {max}, got {TextEcho.Quote(v)}");
        }

        /// <summary>
        /// Gives null for text that is not a number, overflows or lies outside the range, leaving
        /// the message to the caller. A minus sign is accepted, but a plus sign and surrounding
        /// spaces are not.
        /// </summary>
        private static long? ParseWhole(string v, long min, long max) =>
            long.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max && !v.StartsWith('+') ? n : null;

        private bool Flag(string key)
        {
            var v = Value(key);
            return v switch
            {
                "0" => false,
                "1" => true,
                _ => throw Damaged($"'{key}' expects 0 or 1, got {TextEcho.Quote(v)}"),
            };
        }

        public RunFile Read(bool headerOnly)
        {
            var first = NextLine() ?? throw new RunFileException("run file is empty");
            if (!first.StartsWith(Magic + " ", StringComparison.Ordinal))
            {
                throw new RunFileException($"not a run file: it does not start with '{Magic} {FormatVersion}' (got {TextEcho.Quote(first, 40)})");
            }
            var version = first[(Magic.Length + 1)..];
            // Compared as text, so a version written with a leading zero is refused even though
            // its number matches.
            if (version != FormatVersion.ToString(CultureInfo.InvariantCulture))
            {
                throw new RunFileException($"run file is format version {TextEcho.Quote(version, 20)}; this game reads version {FormatVersion}");
            }
            var run = new RunFile();
            run.Build = Value("build");
            if (run.Build.Length is < 1 or > 64 || !run.Build.All(char.IsAsciiLetterOrDigit))
            {
                throw Damaged($"'build' expects a game build id, got {TextEcho.Quote(run.Build)}");
            }
            run.Level = (int)Whole("level", 0, RunRecord.LevelCount - 1);
            run.Mode = Value("mode");
            if (run.Mode != RunRecord.ModeName(run.Level) && run.Mode != DailyRun.Mode)
            {
                throw Damaged($"mode {TextEcho.Quote(run.Mode)} is not the mode of level {run.Level} ({RunRecord.ModeName(run.Level)})");
            }
            run.Ship = Value("ship");
            if (run.Ship != RunStart.NoShip && Array.IndexOf(Content.ShipChoice.Names, run.Ship) < 0)
            {
                throw Damaged($"'ship' expects {string.Join(", ", Content.ShipChoice.Names)}, got {TextEcho.Quote(run.Ship)}");
            }
            var seed = Value("seed");
            // Seeds span the full unsigned 64-bit range, which the long-based Whole cannot hold.
            // NumberStyles.None also refuses signs and spaces.
            if (!ulong.TryParse(seed, NumberStyles.None, CultureInfo.InvariantCulture, out run.Seed))
            {
                throw Damaged($"'seed' expects a whole number from 0 to {ulong.MaxValue}, got {TextEcho.Quote(seed)}");
            }
            // This waits until the seed is known, since a daily run's starting level follows from
            // its seed.
            if (run.Mode == DailyRun.Mode && run.Level != DailyRun.StartLevelFor(run.Seed))
            {
                throw Damaged($"a daily run of seed {run.Seed} begins on level {DailyRun.StartLevelFor(run.Seed)}, not {run.Level}");
            }
            run.Pilot = Value("pilot");
            if (run.Pilot.Length > MaxPilotLength || run.Pilot.Trim().Length == 0)
            {
                throw Damaged($"'pilot' expects a name of 1 to {MaxPilotLength} characters, got {TextEcho.Quote(run.Pilot)}");
            }
            var pilotId = Value("pilotid");
            if (pilotId.Length > 64 || !pilotId.All(c => char.IsAsciiLetterOrDigit(c) || c == '-'))
            {
                throw Damaged($"'pilotid' expects a profile id, got {TextEcho.Quote(pilotId)}");
            }
            run.PilotId = pilotId == "-" ? "" : pilotId;
            var date = Value("date");
            // The Z in the pattern is matched as a plain letter, so the two style flags are what
            // make the result UTC.
            if (!DateTime.TryParseExact(date, "yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out run.Date))
            {
                throw Damaged($"'date' expects a UTC date like 2026-12-25T06:10:00Z, got {TextEcho.Quote(date)}");
            }
            run.Autopilot = Flag("autopilot");
            run.Invulnerable = Flag("invulnerable");
            // Peeking leaves the line in place when it is something else, so "state" can still be
            // read below.
            if (Peek()?.StartsWith("difficulty ", StringComparison.Ordinal) == true) // absent in files of earlier builds: NORMAL
            {
                var difficulty = Value("difficulty");
                // Comparing with NameOf after parsing admits only the one spelling that NameOf
                // gives for that difficulty.
                run.Difficulty = Trigon.Difficulty.Parse(difficulty) is { } level && difficulty == Trigon.Difficulty.NameOf(level)
                    ? level
                    : throw Damaged($"'difficulty' expects easy, normal or hard, got {TextEcho.Quote(difficulty)}");
            }
            if (Peek()?.StartsWith("continues ", StringComparison.Ordinal) == true) // absent in files of earlier builds: none
            {
                run.Continues = (int)Whole("continues", 0, MaxGameOvers);
            }
            var state = Value("state");
            run.Start = RunStart.Parse(state) ?? throw Damaged($"'state' expects the records a run starts from ({RunStart.Keys}), got {TextEcho.Quote(state)}");

            var frames = Whole("frames", 1, MaxFrames);
            var score = (int)Whole("score", int.MinValue, int.MaxValue);
            var boss = Value("bossseconds");
            // The ?? belongs to the second branch alone: "-" gives null without an error, while a
            // failed parse throws.
            long? bossSeconds = boss == "-" ? null : ParseWhole(boss, 0, long.MaxValue) ?? throw Damaged($"'bossseconds' expects - or a whole number of seconds, got {TextEcho.Quote(boss)}");
            // Here LevelCount itself is allowed, unlike for "level" above, because this is a count
            // and that is an index.
            var levels = (int)Whole("levelsreached", 0, RunRecord.LevelCount);
            var overs = Value("gameovers").Split(' ');
            var overCount = ParseWhole(overs[0], 0, MaxGameOvers) ?? throw Damaged($"'gameovers' expects a count and the scores, got {TextEcho.Quote(overs[0])}");
            // The first piece is the count, so "2 100 250" splits into 3 pieces, which is 2 + 1. A
            // doubled space adds an empty piece and fails here or in the parsing below.
            if (overs.Length != overCount + 1)
            {
                throw Damaged($"'gameovers {overCount}' expects {overCount} scores, got {overs.Length - 1}");
            }
            var scores = new int[overCount];
            for (var i = 0; i < overCount; i++)
            {
                scores[i] = (int)(ParseWhole(overs[i + 1], int.MinValue, int.MaxValue) ?? throw Damaged($"game-over score {TextEcho.Quote(overs[i + 1])} is not a whole number"));
            }
            run.Outcome = new RunOutcome(frames, score, bossSeconds, levels, scores);

            var boardCount = Whole("boards", 0, Services.ServicesCatalog.Boards.Length);
            for (var i = 0; i < boardCount; i++)
            {
                var line = Line("a board and its value");
                var space = line.IndexOf(' ');
                var id = space > 0 ? line[..space] : line;
                // Refuses a line with no space, an id missing from the catalog and an id already
                // read, so each board appears at most once in the list.
                if (space < 0 || Services.ServicesCatalog.BoardIndex(id) < 0 || run.Boards.Exists(b => b.Key == id))
                {
                    throw Damaged($"expected a leaderboard id (once each) and its value, got {TextEcho.Quote(line)}");
                }
                var value = ParseWhole(line[(space + 1)..], long.MinValue, long.MaxValue) ?? throw Damaged($"board value {TextEcho.Quote(line[(space + 1)..])} is not a whole number");
                run.Boards.Add(new(id, value));
            }
            if (headerOnly)
            {
                // Inputs and checksums stay unfilled and the lines after the boards go unchecked,
                // so a run read this way cannot be replayed from its contents.
                return run;
            }

            // The limit is only a loose ceiling. Nothing is allocated by this count; one that is
            // too large fails when the lines run out.
            var inputCount = Whole("inputs", 0, MaxFileBytes);
            var block = new StringBuilder();
            var firstInputLine = lineNumber + 1;
            block.Append('\n', lineNumber); // so the script reader's line numbers are the file's
            for (var i = 0; i < inputCount; i++)
            {
                var line = Line("an input change");
                if (!line.StartsWith('+') || line.Contains('#'))
                {
                    throw Damaged($"expected an input change '+FRAMES CHANGE', got {TextEcho.Quote(line)}");
                }
                block.Append(line).Append('\n');
            }
            InputScript script;
            try
            {
                script = InputScript.Parse(block.ToString(), "run file");
            }
            catch (FormatException e)
            {
                // Damaged is not used here: it would name the last input line, while the script
                // reader's message is about the line at fault.
                throw new RunFileException($"run file is damaged: {e.Message}");
            }
            if (script.Changes.Count != inputCount)
            {
                throw new RunFileException($"run file is damaged: the {inputCount} input lines from line {firstInputLine} hold {script.Changes.Count} changes (one a line is expected)");
            }
            // Frames count from 0, so a run of 600 frames has its last at 599. Checking the last
            // change is enough because each '+' counts forward from the change before. The count
            // test keeps the index off an empty list.
            if (inputCount > 0 && script.Changes[^1].Frame >= frames)
            {
                throw new RunFileException($"run file is damaged: an input change at frame {script.Changes[^1].Frame}, past the run's {frames} frames");
            }
            run.Inputs.AddRange(script.Changes);

            var checkCount = Whole("checks", 0, MaxFrames / CheckEvery);
            // Whole-number division: a last stretch shorter than CheckEvery has no checksum, and a
            // run shorter than CheckEvery has none at all.
            if (checkCount != frames / CheckEvery)
            {
                throw Damaged($"a run of {frames} frames has {frames / CheckEvery} checksums, not {checkCount}");
            }
            for (var i = 0; i < checkCount; i++)
            {
                var line = Line("a checksum");
                // The length test makes leading zeros compulsory, matching the fixed 16 digits the
                // codec writes. Hex digits of either case are accepted.
                if (line.Length != 16 || !ulong.TryParse(line, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var check))
                {
                    throw Damaged($"expected a checksum of 16 hex digits, got {TextEcho.Quote(line)}");
                }
                run.Checks.Add(check);
            }
            if (Peek()?.StartsWith("final ", StringComparison.Ordinal) == true) // absent in files of earlier builds
            {
                var final = Value("final");
                if (final.Length != 16 || !ulong.TryParse(final, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var f))
                {
                    throw Damaged($"'final' expects a checksum of 16 hex digits, got {TextEcho.Quote(final)}");
                }
                run.FinalCheck = f;
            }
            var last = Line("'end'");
            if (last != "end")
            {
                throw Damaged($"expected 'end', got {TextEcho.Quote(last)}");
            }
            // Even one blank line after "end" is refused. The line number is raised first so that
            // the message points at the extra line.
            if (pos < text.Length)
            {
                lineNumber++;
                throw Damaged("more after 'end'");
            }
            return run;
        }
    }
}
