using System.IO.Compression;
using System.Text;
using Trigon.Content;
using Trigon.Platform;
using Trigon.Runs;
using Trigon.Tests.Fixture;

namespace Trigon.Tests.Runs;

/// <summary>Runs recorded once for the compact form's tests: each as the game kept it, and as the session ended it.</summary>
public sealed class RecordedRuns : IDisposable
{
    private readonly TempDirectory data = new();

    /// <summary>Title, START, CAMPAIGN, TRIANGLE, then a change of every kind that takes a point or a name, and some that take neither.</summary>
    private const string MenusThenEveryKind = """
        30 tap start
        +40 tap campaign
        +40 tap triangle
        +30 pointer 100.37 200.5
        +5 touch 360.25 900.125
        +20 lift
        +3 pointer -0.001 959.99994
        +2 pointer none
        +4 hold mright
        +40 release mright
        +10 tap bomb
        +5 down 12.5 13.75
        +1 up 12.5 13.75
        +3 key Space
        +2 navigate 0 1
        +2 tab
        +2 shift-tab
        """;

    public RecordedRuns()
    {
        Campaign = Record("campaign", new LaunchOptions("transparency", 1, null, Headless: true, null, Level: 0, Autopilot: true, Invulnerable: true), null, null);
        Boss = Record("boss", new LaunchOptions("transparency", 4, null, Headless: true, null, Level: 8, Autopilot: true, Invulnerable: true), null, 1300);
        Menus = Record("menus", new LaunchOptions(GameContent.FirstScene, 7, null, Headless: true, null), InputScript.Parse(MenusThenEveryKind), 700);
    }

    /// <summary>A whole campaign flown by the autopilot, invulnerable, to the end scene.</summary>
    public (RunFile Run, string Path) Campaign { get; }

    /// <summary>The boss challenge's first 1,300 frames.</summary>
    public (RunFile Run, string Path) Boss { get; }

    /// <summary>A run begun through the menus, with points, names and words of every sort.</summary>
    public (RunFile Run, string Path) Menus { get; }

    public (RunFile Run, string Path) this[string name] => name switch
    {
        "campaign" => Campaign,
        "boss" => Boss,
        _ => Menus,
    };

    private (RunFile, string) Record(string name, LaunchOptions options, InputScript? script, int? frames)
    {
        GameSession.ResetProcessState();
        var log = new GameLog(null, toConsole: false);
        using var session = GameSession.Start(options, new DataDirectory(data[name]), log, script: script);
        var runs = RunSession.Of(session.World)!;
        RunFile? ended = null;
        runs.Ended += f => ended = f;
        for (var i = 0; ended is null; i++)
        {
            Assert.True(i < 100_000, $"the {name} run never ended");
            if (frames is { } n && runs.InRun && runs.RunFrames >= n)
            {
                runs.EndRun();
                break;
            }
            session.RunFrame();
        }
        var kept = runs.LastKept ?? throw new InvalidOperationException($"the {name} run was not kept");
        GameSession.ResetProcessState();
        return (ended!, kept);
    }

    public void Dispose()
    {
        GameSession.ResetProcessState();
        data.Dispose();
    }
}

/// <summary>
/// The compact form: it holds the text form line for line, the game keeps runs in it, both forms
/// verify alike, and a damaged compact file is refused with one message, never another exception.
/// </summary>
public sealed class RunCodecTests(RecordedRuns recorded) : IClassFixture<RecordedRuns>, IDisposable
{
    private readonly TempDirectory data = new();

    public void Dispose() => data.Dispose();

    [Theory]
    [InlineData("campaign")]
    [InlineData("boss")]
    [InlineData("menus")]
    public void A_kept_run_is_compact_and_gives_back_its_text_byte_for_byte(string name)
    {
        var (run, path) = recorded[name];
        var file = File.ReadAllBytes(path);
        var text = run.Format();
        Assert.True(RunCodec.IsCompact(file));
        Assert.Equal(text, RunCodec.Decode(file));
        Assert.Equal(text, RunFile.Load(path).Format());

        // Text to compact to text again; and the same run always makes the same bytes.
        var fromText = RunFile.Parse(Encoding.UTF8.GetBytes(text));
        Assert.Equal(text, RunCodec.Decode(RunCodec.Encode(fromText)));
        Assert.Equal(file, RunCodec.Encode(fromText));
        Assert.Equal(run.PlayKey(), RunFile.Load(path).PlayKey());

        // A listing reads the header alone: all of it, with nothing after it.
        var header = RunFile.Load(path, headerOnly: true);
        Assert.Empty(header.Inputs);
        static string Head(string t) => t[..t.IndexOf("\ninputs ", StringComparison.Ordinal)];
        Assert.Equal(Head(text), Head(header.Format()));
    }

    [Fact]
    public void The_recordings_hold_what_the_codec_must_carry()
    {
        // Without these the round trip above would not show a point, a name or a word without either going wrong.
        var inputs = recorded.Menus.Run.Inputs;
        foreach (var kind in new[] { InputChangeKind.Pointer, InputChangeKind.Touch, InputChangeKind.Down, InputChangeKind.Navigate, InputChangeKind.Press, InputChangeKind.Key, InputChangeKind.Lift, InputChangeKind.PointerGone })
        {
            Assert.Contains(inputs, c => c.Kind == kind);
        }
        Assert.Contains(inputs, c => c.Kind == InputChangeKind.NavigateNext && c.Position.X < 0);
        var campaign = recorded.Campaign.Run;
        Assert.Equal(8, campaign.Outcome.LevelsReached);
        Assert.True(campaign.Outcome.Frames > 60_000, $"{campaign.Outcome.Frames} frames");
    }

    [Fact]
    public void A_whole_campaign_is_kept_in_40_KB_or_less()
    {
        var bytes = new FileInfo(recorded.Campaign.Path).Length;
        Assert.True(bytes <= 40 * 1024, $"a campaign of {recorded.Campaign.Run.Outcome.Frames} frames took {bytes} bytes");
    }

    [Theory]
    [InlineData(false, RunVerifier.Match)]
    [InlineData(true, RunVerifier.Mismatch)]
    public void Both_forms_of_a_run_verify_alike(bool tampered, int code)
    {
        var run = RunFile.Load(recorded.Boss.Path);
        if (tampered)
        {
            run.Outcome = run.Outcome with { Score = run.Outcome.Score + 100 };
        }
        var text = Path.Combine(data.Path, "text.run");
        var compact = Path.Combine(data.Path, "compact.run");
        File.WriteAllBytes(text, run.ToBytes());
        File.WriteAllBytes(compact, run.ToCompactBytes());

        var (textCode, textLine) = Verify(text);
        var (compactCode, compactLine) = Verify(compact);
        Assert.Equal(code, textCode);
        Assert.Equal(code, compactCode);
        Assert.Equal(textLine, compactLine);
    }

    private static (int Code, string Line) Verify(string path)
    {
        var output = new StringWriter();
        var code = RunVerifier.Run(path, output, new StringWriter());
        return (code, output.ToString());
    }

    [Fact]
    public void Run_text_prints_the_text_form_of_either_form_and_refuses_what_it_cannot_read()
    {
        var (run, path) = recorded.Menus;
        var textFile = Path.Combine(data.Path, "text.run");
        File.WriteAllBytes(textFile, run.ToBytes());
        var damaged = Path.Combine(data.Path, "damaged.run");
        File.WriteAllBytes(damaged, File.ReadAllBytes(path)[..40]);

        foreach (var file in new[] { path, textFile })
        {
            var shown = GameProcess.Run(["--run-text", file], data.Path, TimeSpan.FromSeconds(60));
            Assert.True(shown.ExitCode == 0, shown.ToString());
            Assert.Equal(run.Format(), shown.Stdout);
        }
        var refused = GameProcess.Run(["--run-text", damaged], data.Path, TimeSpan.FromSeconds(60));
        Assert.Equal(2, refused.ExitCode);
        Assert.Equal("", refused.Stdout);
        Assert.Contains("compact run file is truncated", refused.Stderr);
    }

    // ---- damaged compact files ------------------------------------------------------------------

    /// <summary>The bytes of a body, written as the compact form lays them out.</summary>
    private sealed class Body
    {
        private readonly MemoryStream bytes = new();

        public Body Varint(ulong value)
        {
            for (; value >= 0x80; value >>= 7)
            {
                bytes.WriteByte((byte)(value | 0x80));
            }
            bytes.WriteByte((byte)value);
            return this;
        }

        public Body String(string s) => Raw([.. Encoding.UTF8.GetBytes(s)], lengthFirst: true);

        public Body Raw(byte[] raw, bool lengthFirst = false)
        {
            if (lengthFirst)
            {
                Varint((ulong)raw.Length);
            }
            bytes.Write(raw);
            return this;
        }

        /// <summary>The body in a compact file whose length and digest are right.</summary>
        public byte[] Packed() => RunCodec.Pack(bytes.ToArray());
    }

    /// <summary>What comes before a compressed body: the magic, the version, the length it declares and a digest (of zeros).</summary>
    private static byte[] Head(ulong declared) => [.. RunCodec.Magic, RunCodec.FormatVersion, .. Varint(declared), .. new byte[8]];

    private static byte[] Varint(ulong value)
    {
        var list = new List<byte>();
        for (; value >= 0x80; value >>= 7)
        {
            list.Add((byte)(value | 0x80));
        }
        list.Add((byte)value);
        return [.. list];
    }

    private static byte[] Brotli(byte[] raw)
    {
        var packed = new byte[BrotliEncoder.GetMaxCompressedLength(raw.Length)];
        Assert.True(BrotliEncoder.TryCompress(raw, packed, out var n, 1, 22));
        return packed[..n];
    }

    /// <summary>A word of 200 letters: each change of it is two bytes in the body and 204 in the text.</summary>
    private static readonly string LongWord = new('x', 200);

    public static TheoryData<string, Func<byte[], byte[]>, string> DamagedCompact => new()
    {
        { "cut inside the magic", f => f[..5], "not text" },
        { "cut after the magic", f => f[..RunCodec.Magic.Length], "truncated" },
        { "cut in the digest", f => f[..(RunCodec.Magic.Length + 5)], "truncated" },
        { "cut in the compressed body", f => f[..^10], "truncated" },
        { "another format version", f => [.. f[..RunCodec.Magic.Length], 2, .. f[(RunCodec.Magic.Length + 1)..]], "format version 2" },
        { "a byte after the body", f => [.. f, 0], "more bytes after" },
        { "a digest that does not match", f => { var g = f.ToArray(); g[RunCodec.Magic.Length + 4] ^= 1; return g; }, "digest" },
        { "a length past the cap", _ => Head(1UL << 40), "the body's length" },
        { "a length longer than 64 bits", _ => [.. RunCodec.Magic, 1, .. Enumerable.Repeat((byte)0xFF, 11)], "longer than 64 bits" },
        { "a bomb: 64 MiB of zeros declared as the most a body may be", _ => [.. Head(RunCodec.MaxBodyBytes), .. Brotli(new byte[64 << 20])], "decompresses to more than" },
        { "a body shorter than it declares", _ => [.. Head(5000), .. Brotli(new byte[100])], "not the 5000" },
        { "not a compressed stream", _ => [.. Head(100), .. Enumerable.Repeat((byte)0xFF, 64)], "not a compressed stream" },
        { "a billion header lines", _ => new Body().Varint(1_000_000_000).Packed(), "header lines" },
        { "a header line that is not UTF-8", _ => new Body().Varint(1).Raw([2, 0xFF, 0xFE]).Packed(), "not UTF-8" },
        { "a change word's flag of 7", _ => new Body().Varint(0).Varint(1).String("lift").Raw([7]).Packed(), "flag" },
        { "a billion inputs", _ => new Body().Varint(0).Varint(0).Varint(1_000_000_000).Packed(), "input changes" },
        { "an input's word past the table", _ => new Body().Varint(0).Varint(1).String("lift").Raw([0]).Varint(1).Varint(5).Varint(3).Packed(), "change word" },
        { "an input with no words at all", _ => new Body().Varint(0).Varint(0).Varint(1).Varint(5).Varint(0).Packed(), "change word" },
        { "a point cut short", _ => new Body().Varint(0).Varint(1).String("touch ").Raw([1]).Varint(1).Varint(5).Varint(0).Raw([1, 2, 3]).Packed(), "truncated" },
        { "more checksums than bytes", _ => new Body().Varint(0).Varint(0).Varint(0).Varint(500).Raw(new byte[16]).Packed(), "checksums" },
        { "a text that would pass the largest run", _ => ManyLongChanges(), "text form would be more than" },
        { "bytes after the last item", _ => new Body().Varint(0).Varint(0).Varint(0).Varint(0).Varint(0).Raw([9]).Packed(), "after its last item" },
        { "a well-formed body of no run", _ => new Body().Varint(0).Varint(0).Varint(0).Varint(0).Varint(0).Packed(), "not a run file" },
    };

    private static byte[] ManyLongChanges()
    {
        var body = new Body().Varint(0).Varint(1).String(LongWord).Raw([0]).Varint(200_000);
        return body.Raw(new byte[400_000]).Packed(); // 200,000 changes of "+0 xxx...": 40 MB of text
    }

    [Theory]
    [MemberData(nameof(DamagedCompact))]
    public void A_damaged_compact_file_is_refused_with_one_message(string what, Func<byte[], byte[]> damage, string said)
    {
        var bytes = damage(File.ReadAllBytes(recorded.Menus.Path));
        var e = Assert.Throws<RunFileException>(() => RunFile.Parse(bytes));
        Assert.True(e.Message.Contains(said, StringComparison.Ordinal), $"{what}: {e.Message}");
    }

    [Fact]
    public void Any_one_byte_changed_or_random_bytes_after_the_magic_are_refused_or_read_as_the_same_run()
    {
        // A changed byte is refused, or the compressed stream still decompresses to the same body
        // (a stream has bits the decompressor does not need: the window's size, spare codes) and
        // it is the very same run: never another run, nor another exception.
        var good = File.ReadAllBytes(recorded.Menus.Path);
        var text = RunCodec.Decode(good);
        for (var i = 0; i < good.Length; i++)
        {
            var bad = good.ToArray();
            bad[i] ^= (byte)(1 << (i % 8));
            try
            {
                Assert.Equal(text, RunFile.Parse(bad).Format());
            }
            catch (RunFileException)
            {
            }
        }
        var random = new Random(12345);
        for (var n = 0; n < 200; n++)
        {
            var noise = new byte[random.Next(1, 2000)];
            random.NextBytes(noise);
            byte[] bad = [.. RunCodec.Magic, (byte)(n % 3 == 0 ? noise[0] : RunCodec.FormatVersion), .. noise];
            Assert.Throws<RunFileException>(() => RunFile.Parse(bad));
        }
    }
}
