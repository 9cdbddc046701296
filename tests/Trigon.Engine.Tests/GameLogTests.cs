/*
 * Feeds a log lines, repeats, broken text and failing files, then compares what reached the file,
 * the console and the log's memory. Most tests write to a memory stream, which can be read before
 * and after the log is disposed, since disposing adds the closing tallies. The tests of kept files
 * and of full disks use real paths and clean them up in a finally block. The full-disk test runs
 * only where its attribute has managed to mount a tiny tmpfs, and both share one helper that runs
 * the mount programs.
 */
using System.Diagnostics;
using Trigon.Platform;

namespace Trigon.Engine.Tests;

/// <summary>The log: repeats counted instead of rewritten, escapes, the debug level, and a file that fails.</summary>
public sealed class GameLogTests
{
    /// <summary>A file stream that takes <paramref name="room"/> bytes and then fails as a full disk does.</summary>
    private sealed class FullDisk(int room) : MemoryStream
    {
        /// <summary>
        /// Forwards to the array overload, so both ways of writing meet the same check on room.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);

        public override void Write(byte[] buffer, int offset, int count)
        {
            if (Length + count > room)
            {
                throw new IOException("No space left on device");
            }
            base.Write(buffer, offset, count);
        }
    }

    /// <summary>
    /// ToArray still works on a closed MemoryStream, so this can be called after the log is
    /// disposed. Dropping empty entries removes the blank piece after the last newline.
    /// </summary>
    private static string[] Lines(MemoryStream written) =>
        System.Text.Encoding.UTF8.GetString(written.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void ARepeatedLineIsWrittenOnceThenAtPowersOfTenAndTalliedAtTheEnd()
    {
        var file = new MemoryStream();
        var console = new StringWriter();
        var log = new GameLog(file, "trigon.log", toConsole: true, standardError: console);
        // The info line comes 1234 times, passing 10, 100 and 1000. The warning and LOADED come
        // three times each, too few for a progress line, so they show up again only in the closing
        // tallies.
        for (var i = 0; i < 1234; i++)
        {
            log.Info("(Tarrywick) Sign-in failed...");
            if (i < 3)
            {
                log.Warning("(Tarrywick) Sign-in failed..."); // the same text at another level is another line
                log.Info("LOADED");
            }
        }
        log.Error("once");
        // Read before Dispose, which appends the tallies. It also shows that lines reach the
        // stream without waiting for the log to close.
        var beforeEnd = Lines(file);
        log.Dispose();

        string[] expected =
        [
            "[info] (Tarrywick) Sign-in failed...",
            "[warning] (Tarrywick) Sign-in failed...",
            "[info] LOADED",
            "[info] (Tarrywick) Sign-in failed... (10 times so far)",
            "[info] (Tarrywick) Sign-in failed... (100 times so far)",
            "[info] (Tarrywick) Sign-in failed... (1000 times so far)",
            "[error] once",
        ];
        Assert.Equal(expected, beforeEnd);
        // The tallies follow the order in which the lines first appeared, and "once" gets none
        // because it was never repeated.
        Assert.Equal(
        [
            .. expected,
            "[info] (Tarrywick) Sign-in failed... (1234 times in all)",
            "[warning] (Tarrywick) Sign-in failed... (3 times in all)",
            "[info] LOADED (3 times in all)",
        ], Lines(file));
        // The console text may end its lines with a carriage return on some platforms, so that is
        // trimmed before comparing.
        Assert.Equal(Lines(file), console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')));

        // The memory keeps every line: the counts the run summary prints stay exact.
        Assert.Equal(1234 + 3, log.CountsByText["(Tarrywick) Sign-in failed..."]);
        // 1237 infos are 1234 sign-ins and 3 LOADED. The count by text above reaches the same
        // number another way: it ignores the level and adds the 3 warnings to the 1234 infos.
        Assert.Equal((1237, 3, 1), (log.InfoCount, log.WarningCount, log.ErrorCount));
        // 1241 lines were logged, but the recent ones are capped at 512.
        Assert.Equal(512, log.Recent.Count());
    }

    // Built in code and kept out of discovery: lone surrogates do not survive being written out as test names.
    public static TheoryData<string, string> Escapes => new()
    {
        { "\u001b[31mred\u001b[0m", @"\x1b[31mred\x1b[0m" },
        { "two\nlines\r\tand a tab", @"two\nlines\r\tand a tab" },
        { "nul \0 bell \a del \u007f c1 \u0085", @"nul \x00 bell \x07 del \x7f c1 \x85" },
        { "lone " + (char)0xd800 + " and " + (char)0xdc00 + " halves", @"lone \ud800 and \udc00 halves" },
        { "\u202egnp.exe and \u2028", @"\u202egnp.exe and \u2028" },
        { "plain, accents \u00e9, a pair \ud83d\ude00, a \\ path", "plain, accents \u00e9, a pair \ud83d\ude00, a \\ path" },
    };

    [Theory]
    [MemberData(nameof(Escapes), DisableDiscoveryEnumeration = true)]
    public void ControlCharactersAndBrokenTextBecomeVisibleEscapes(string text, string logged)
    {
        var file = new MemoryStream();
        var log = new GameLog(file, "trigon.log", toConsole: false);

        log.Warning("bad key " + text);

        Assert.Equal(["[warning] bad key " + logged], Lines(file));
        // The memory holds the escaped form too, so a search has to use the text as logged, not as
        // passed in.
        Assert.True(log.Contains(LogLevel.Warning, "bad key " + logged));
        if (logged == text)
        {
            Assert.Same(text, GameLog.Escape(text)); // nothing to escape: no copy made
        }
    }

    [Fact]
    public void DebugLinesAreDroppedUnlessAskedForAndThenWrittenEveryTime()
    {
        var file = new MemoryStream();
        var log = new GameLog(file, "trigon.log", toConsole: false) { DebugEnabled = false };
        log.Debug("0.02");
        log.Info("shown");
        // A dropped debug line leaves no trace in the counts either: the single text counted is
        // "shown".
        Assert.Equal((0, 1), (log.DebugCount, log.CountsByText.Count));
        Assert.Equal(["[info] shown"], Lines(file));

        log.DebugEnabled = true;
        log.Debug("0.02");
        log.Debug("0.02");
        log.Dispose();

        // Debug lines skip the handling of repeats: the second "0.02" is written in full, and
        // closing the log adds no tally for it.
        Assert.Equal(["[info] shown", "[debug] 0.02", "[debug] 0.02"], Lines(file));
        Assert.Equal(2, log.DebugCount);
        Assert.False(log.CountsByText.ContainsKey("0.02"));
    }

    [Fact]
    public void TheDebugLevelFollowsTheEnvironment()
    {
        // The variable belongs to the whole process, so its old value is put back in the finally
        // block even when an assertion fails. Setting it to null removes it.
        var before = Environment.GetEnvironmentVariable(GameLog.EnvironmentVariable);
        try
        {
            Environment.SetEnvironmentVariable(GameLog.EnvironmentVariable, "Debug");
            using (var on = new GameLog(null, toConsole: false))
            {
                Assert.True(on.DebugEnabled);
            }
            Environment.SetEnvironmentVariable(GameLog.EnvironmentVariable, null);
            using var off = new GameLog(null, toConsole: false);
            Assert.False(off.DebugEnabled);
        }
        finally
        {
            Environment.SetEnvironmentVariable(GameLog.EnvironmentVariable, before);
        }
    }

    [Fact]
    public void TheLastSessionsLogIsKeptAsOneGeneration()
    {
        // A fresh GUID in the path keeps runs apart, so the count of files at the end sees only
        // this test's logs.
        var dir = Path.Combine(Path.GetTempPath(), "trigon-log-tests", Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, "trigon.log");
        try
        {
            // Opening a log moves the file already there to ".1", replacing an older one. When
            // "second" opens, "first" becomes ".1"; when "crashed" opens, "second" takes its
            // place; the session after the loop then pushes "crashed" there.
            foreach (var session in new[] { "first", "second", "crashed" })
            {
                var log = new GameLog(path, toConsole: false);
                log.Info($"{session} session");
                // The crashed session's log is left open on purpose. Its line must already be in
                // the file without Dispose, and the next session must be able to move a file that
                // was never closed.
                if (session != "crashed")
                {
                    log.Dispose(); // a crash never gets here
                }
            }
            using (var next = new GameLog(path, toConsole: false))
            {
                next.Info("next session");
            }

            Assert.Contains("crashed session", File.ReadAllText(path + ".1"));
            Assert.Contains("next session", File.ReadAllText(path));
            Assert.DoesNotContain("crashed", File.ReadAllText(path));
            // Two files after four sessions show that older generations are not piled up. The sort
            // is needed because GetFiles promises no order.
            Assert.Equal(["trigon.log", "trigon.log.1"], Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void AFileThatFailsIsDroppedWithOneLineAndTheConsoleAndMemoryGoOn()
    {
        var console = new StringWriter();
        // The stream runs out of room within the first few lines, so nearly the whole loop runs
        // after the file has failed.
        var log = new GameLog(new FullDisk(room: 40), "/data/trigon.log", toConsole: true, standardError: console);

        for (var i = 0; i < 100; i++)
        {
            log.Info($"line {i}");
        }
        log.Dispose();

        Assert.False(log.HasFile);
        // One error line after so many later writes shows that the log gives the file up at the
        // first failure instead of trying again and complaining each time.
        var errors = console.ToString().Split('\n').Where(l => l.StartsWith("[error]", StringComparison.Ordinal)).ToArray();
        var error = Assert.Single(errors);
        Assert.Contains("/data/trigon.log cannot be written (No space left on device)", error);
        Assert.Contains("[info] line 99", console.ToString());
        // The infos are counted in full although few reached the file, and the one error is the
        // log's own line about the failure.
        Assert.Equal((100, 1), (log.InfoCount, log.ErrorCount));
        Assert.True(log.Contains(LogLevel.Info, "line 99"));
    }

    [SmallDiskFact]
    public void AFullDiskNeverStopsTheGame()
    {
        // The attribute has already unmounted its trial disk, so the test mounts one of its own,
        // and that can still fail.
        var mount = SmallDiskFactAttribute.Mount() ?? throw new InvalidOperationException("the tmpfs could be mounted at discovery but not now");
        try
        {
            var console = new StringWriter();
            var path = Path.Combine(mount, "trigon.log");
            using (var log = new GameLog(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite), path, toConsole: true, standardError: console))
            {
                // 2000 lines of nearly 50 bytes come to over 90 KB, several times what the 16 KiB
                // disk holds.
                for (var i = 0; i < 2000; i++)
                {
                    log.Info($"line {i} of a log that outgrows its disk");
                }
                Assert.False(log.HasFile);
                Assert.Equal(1, log.ErrorCount);
            }
            GC.Collect();
            GC.WaitForPendingFinalizers(); // the dropped file's finalizer must not fail either
            Assert.Single(console.ToString().Split('\n'), l => l.Contains("cannot be written", StringComparison.Ordinal));
            Assert.Contains("[info] line 1999 of", console.ToString());
            // Half the disk's size is the bar, low enough to allow for what a buffer or the file
            // system keeps back, yet high enough to show that real writing took place.
            Assert.True(new FileInfo(path).Length > 8 * 1024, "the disk was written until it was full");
        }
        finally
        {
            // Unmounting has to come first, because a directory cannot be removed while a disk is
            // mounted on it.
            Run("umount", mount);
            Directory.Delete(mount);
        }
    }

    /// <summary>
    /// Runs a program to its end and returns its exit code, or -1 when it cannot be started, so
    /// callers can treat anything but 0 as a failure. The redirection keeps the program's messages
    /// out of the test run's output.
    /// </summary>
    internal static int Run(string program, params string[] args)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            process.WaitForExit();
            return process.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1; // no such program
        }
    }
}

/// <summary>A test that needs a 16 KiB tmpfs: skipped, with the reason, where none can be mounted (not Linux, not root, no rights).</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    /// <summary>
    /// The trial mount runs once per process, however many tests carry the attribute, because the
    /// result is kept in a static Lazy. It undoes its own mount and directory before it answers.
    /// </summary>
    private static readonly Lazy<bool> Mountable = new(() =>
    {
        if (Mount() is not { } probe)
        {
            return false;
        }
        GameLogTests.Run("umount", probe);
        Directory.Delete(probe);
        return true;
    });

    public SmallDiskFactAttribute()
    {
        // The order matters: the platform and rights are checked first, so the trial mount is not
        // even tried where it cannot work. Setting Skip makes xUnit report the test as skipped
        // with this reason.
        if (!OperatingSystem.IsLinux() || !Environment.IsPrivilegedProcess || !Mountable.Value)
        {
            Skip = "a 16 KiB tmpfs cannot be mounted here (it needs root on Linux)";
        }
    }

    /// <summary>A fresh directory with a 16 KiB tmpfs mounted on it; null when it cannot be mounted.</summary>
    public static string? Mount()
    {
        if (!OperatingSystem.IsLinux() || !Environment.IsPrivilegedProcess)
        {
            return null;
        }
        var mount = Path.Combine(Path.GetTempPath(), "trigon-full-disk-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(mount);
        // A nonzero code, including the -1 for a missing program, falls through to removing the
        // empty directory, so a failed mount leaves nothing behind. After a success the caller
        // owns both the mount and the directory.
        if (GameLogTests.Run("mount", "-t", "tmpfs", "-o", "size=16k", "tmpfs", mount) == 0)
        {
            return mount;
        }
        Directory.Delete(mount);
        return null;
    }
}
