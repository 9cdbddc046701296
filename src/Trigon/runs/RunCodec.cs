using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Trigon.Runs;

/// <summary>
/// The compact form of a run file: the same run as its text form, line for line, in a tenth of the
/// bytes or less. It is written for kept runs (and so for uploads); <see cref="RunFile.Parse"/> tells
/// the two forms apart by the first bytes, and reading a compact file gives back the text form,
/// byte for byte, which the one text reader then checks item by item. So every rule of the text
/// form holds for both, and a new header line needs nothing here.
/// <code>
/// magic         9 bytes: 89 'T' 'R' 'U' 'N' 0D 0A 1A 0A (no text file starts so)
/// version       1 byte (<see cref="FormatVersion"/>)
/// length        varint: the bytes of the body, at most <see cref="MaxBodyBytes"/>
/// digest        8 bytes: the start of the body's SHA-256, so damage is told apart from a run
/// body          Brotli-compressed:
///   header      varint N, N strings: the text form's lines before "inputs K"
///   changes     varint M, M strings: each distinct change word ("hold mright", "touch ", ...)
///               and after each a byte, 1 when a point follows the word
///   inputs      varint K, then K changes: a varint of the frames after the change before, a
///               varint index of its word, and when the word takes a point, its X and Y as the
///               bits of the floats (u32 little-endian each)
///   checks      varint C, C checksums (u64 little-endian)
///   trailer     varint T, T strings: the text form's lines between the checksums and "end"
/// string        varint byte count, then UTF-8
/// </code>
/// An input change takes two bytes before compression where its line takes fifteen, and the
/// checksums, which are noise to any compressor, are kept as their 8 bytes rather than 17 of hex.
/// The same run always gives the same bytes (Brotli at a fixed quality and window: quality 8
/// compresses a campaign in about 2 ms to within a tenth of what the slowest quality gets).
/// </summary>
public static class RunCodec
{
    public static ReadOnlySpan<byte> Magic => [0x89, (byte)'T', (byte)'R', (byte)'U', (byte)'N', 0x0D, 0x0A, 0x1A, 0x0A];

    public const int FormatVersion = 1;

    /// <summary>
    /// The most bytes a body may declare and decompress to. A body is smaller than its text (but
    /// for a few bytes in a contrived run of nothing but short points), and a run's text is at most
    /// <see cref="RunFile.MaxFileBytes"/>: twice that leaves room, and a longer body is damage, or
    /// a compressed bomb.
    /// </summary>
    public const int MaxBodyBytes = 2 * RunFile.MaxFileBytes;

    private const int DigestBytes = 8;
    private const int Quality = 8;
    private const int WindowBits = 22;

    public static bool IsCompact(ReadOnlySpan<byte> bytes) => bytes.StartsWith(Magic);

    // ---- writing ------------------------------------------------------------------------------

    /// <summary>The run's compact file.</summary>
    public static byte[] Encode(RunFile run) => Encode(run, run.Format());

    /// <summary>The run's compact file, from its text form (<see cref="RunFile.Format"/>) made already.</summary>
    internal static byte[] Encode(RunFile run, string text) => Pack(Body(run, text));

    /// <summary>A compact file around an uncompressed body: the magic, the version, the length, the digest, the compressed body.</summary>
    internal static byte[] Pack(ReadOnlySpan<byte> body)
    {
        var packed = new byte[BrotliEncoder.GetMaxCompressedLength(body.Length)];
        if (!BrotliEncoder.TryCompress(body, packed, out var packedLength, Quality, WindowBits))
        {
            throw new InvalidOperationException("the run's body could not be compressed");
        }
        var file = new MemoryStream(Magic.Length + 1 + 10 + DigestBytes + packedLength);
        file.Write(Magic);
        file.WriteByte(FormatVersion);
        WriteVarint(file, (ulong)body.Length);
        file.Write(SHA256.HashData(body).AsSpan(0, DigestBytes));
        file.Write(packed, 0, packedLength);
        return file.ToArray();
    }

    /// <summary>The uncompressed body: the text form's lines, with the input changes and the checksums as numbers.</summary>
    internal static byte[] Body(RunFile run, string text)
    {
        var (header, trailer) = LinesAround(run, text);
        var body = new MemoryStream(64 + (run.Inputs.Count * 4) + (run.Checks.Count * 8));
        WriteLines(body, header);

        var words = new List<(string Word, bool TakesPoint)>();
        var wordIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        var indexes = new int[run.Inputs.Count];
        for (var i = 0; i < run.Inputs.Count; i++)
        {
            var c = run.Inputs[i];
            var word = RunFile.ChangeWord(c);
            if (!wordIndex.TryGetValue(word, out var index))
            {
                index = words.Count;
                wordIndex.Add(word, index);
                words.Add((word, RunFile.HasPoint(c.Kind)));
            }
            indexes[i] = index;
        }
        WriteVarint(body, (ulong)words.Count);
        foreach (var (word, takesPoint) in words)
        {
            WriteString(body, word);
            body.WriteByte(takesPoint ? (byte)1 : (byte)0);
        }

        WriteVarint(body, (ulong)run.Inputs.Count);
        long at = 0;
        Span<byte> four = stackalloc byte[4];
        for (var i = 0; i < run.Inputs.Count; i++)
        {
            var c = run.Inputs[i];
            WriteVarint(body, (ulong)(c.Frame - at));
            WriteVarint(body, (ulong)indexes[i]);
            if (words[indexes[i]].TakesPoint)
            {
                BinaryPrimitives.WriteSingleLittleEndian(four, c.Position.X);
                body.Write(four);
                BinaryPrimitives.WriteSingleLittleEndian(four, c.Position.Y);
                body.Write(four);
            }
            at = c.Frame;
        }

        WriteVarint(body, (ulong)run.Checks.Count);
        Span<byte> eight = stackalloc byte[8];
        foreach (var check in run.Checks)
        {
            BinaryPrimitives.WriteUInt64LittleEndian(eight, check);
            body.Write(eight);
        }
        WriteLines(body, trailer);
        return body.ToArray();
    }

    /// <summary>
    /// The text form's lines before "inputs K" and between the checksums and "end": whatever the
    /// text form holds there goes into the compact one as it is.
    /// </summary>
    private static (List<string> Header, List<string> Trailer) LinesAround(RunFile run, string text)
    {
        var lines = text.Split('\n');
        var inputsAt = Array.FindIndex(lines, l => l.StartsWith("inputs ", StringComparison.Ordinal));
        var checksAt = inputsAt + 1 + run.Inputs.Count;
        var endAt = lines.Length - 2; // the text ends "end\n": the last piece is empty
        if (inputsAt < 0 || checksAt >= endAt || !lines[checksAt].StartsWith("checks ", StringComparison.Ordinal) || lines[endAt] != "end")
        {
            throw new InvalidOperationException("the run's text form is not laid out as the compact form expects");
        }
        return (lines[..inputsAt].ToList(), lines[(checksAt + 1 + run.Checks.Count)..endAt].ToList());
    }

    private static void WriteLines(MemoryStream s, List<string> lines)
    {
        WriteVarint(s, (ulong)lines.Count);
        foreach (var line in lines)
        {
            WriteString(s, line);
        }
    }

    private static void WriteString(MemoryStream s, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        WriteVarint(s, (ulong)bytes.Length);
        s.Write(bytes);
    }

    private static void WriteVarint(MemoryStream s, ulong value)
    {
        while (value >= 0x80)
        {
            s.WriteByte((byte)(value | 0x80));
            value >>= 7;
        }
        s.WriteByte((byte)value);
    }

    // ---- reading ------------------------------------------------------------------------------

    /// <summary>
    /// The text form of a compact file, as <see cref="RunFile.Format"/> wrote it. Whatever is wrong
    /// (cut short, another version, a count past what the bytes can hold, a body that decompresses
    /// to more than it says or to more than <see cref="MaxBodyBytes"/>, a text past
    /// <see cref="RunFile.MaxFileBytes"/>) is a <see cref="RunFileException"/>; nothing is
    /// allocated for a count before the bytes to fill it are known to be there. With
    /// <paramref name="headerOnly"/>, only the lines before "inputs" (all a listing of runs reads).
    /// </summary>
    public static string Decode(ReadOnlySpan<byte> file, bool headerOnly = false)
    {
        var fixedBytes = Magic.Length + 1;
        if (!IsCompact(file))
        {
            throw new RunFileException("not a compact run file: it does not start with the compact form's magic bytes");
        }
        if (file.Length < fixedBytes)
        {
            throw new RunFileException("compact run file is truncated: it ends before its format version");
        }
        if (file[Magic.Length] != FormatVersion)
        {
            throw new RunFileException($"compact run file is format version {file[Magic.Length]}; this game reads version {FormatVersion}");
        }
        var head = new Cursor(file[fixedBytes..]);
        var length = head.Count("the body's length", MaxBodyBytes);
        var digest = head.Bytes(DigestBytes, "the body's digest");
        var packed = file[(fixedBytes + head.Position)..];

        var body = new byte[length];
        using (var decoder = new BrotliDecoder())
        {
            var status = decoder.Decompress(packed, body, out var consumed, out var written);
            if (status == System.Buffers.OperationStatus.DestinationTooSmall)
            {
                throw Damaged($"its body decompresses to more than the {length} bytes it declares");
            }
            if (status == System.Buffers.OperationStatus.NeedMoreData)
            {
                throw new RunFileException("compact run file is truncated: its compressed body ends early");
            }
            if (status != System.Buffers.OperationStatus.Done)
            {
                throw Damaged("its body is not a compressed stream");
            }
            if (written != length)
            {
                throw Damaged($"its body decompresses to {written} bytes, not the {length} it declares");
            }
            if (consumed != packed.Length)
            {
                throw Damaged("more bytes after its compressed body");
            }
        }
        if (!SHA256.HashData(body).AsSpan(0, DigestBytes).SequenceEqual(digest))
        {
            throw Damaged("its body does not match its digest");
        }
        return new BodyReader(body).Text(headerOnly);
    }

    private static RunFileException Damaged(string what) => new($"compact run file is damaged: {what}");

    /// <summary>Reads the body and writes the text form, never past <see cref="RunFile.MaxFileBytes"/>.</summary>
    private ref struct BodyReader
    {
        private Cursor at;
        private readonly StringBuilder text;
        private long textBytes;

        public BodyReader(ReadOnlySpan<byte> body)
        {
            at = new Cursor(body);
            text = new StringBuilder(Math.Min(body.Length * 4, RunFile.MaxFileBytes));
            textBytes = 0;
        }

        /// <summary>A line of the text form, whose UTF-8 takes <paramref name="bytes"/> bytes.</summary>
        private void Line(string s, int bytes)
        {
            Count(bytes + 1);
            text.Append(s).Append('\n');
        }

        /// <summary>Counts the bytes of the text form written, up to the most a run's text may take.</summary>
        private void Count(int bytes)
        {
            textBytes += bytes;
            if (textBytes > RunFile.MaxFileBytes)
            {
                throw Damaged($"its text form would be more than {RunFile.MaxFileBytes} bytes");
            }
        }

        private void Line(string ascii) => Line(ascii, ascii.Length);

        private void Lines(string what)
        {
            var count = at.Count(what, at.Left); // each line takes at least its length's byte
            for (var i = 0; i < count; i++)
            {
                var line = at.String(what);
                Line(line, Encoding.UTF8.GetByteCount(line));
            }
        }

        public string Text(bool headerOnly)
        {
            Lines("header lines");
            if (headerOnly)
            {
                return text.ToString();
            }

            var wordCount = at.Count("change words", at.Left / 2); // a length and a flag each
            var words = new string[wordCount];
            var wordBytes = new int[wordCount];
            var takesPoint = new bool[wordCount];
            for (var i = 0; i < wordCount; i++)
            {
                words[i] = at.String("a change word");
                wordBytes[i] = Encoding.UTF8.GetByteCount(words[i]);
                takesPoint[i] = at.Byte("a change word's flag") switch
                {
                    0 => false,
                    1 => true,
                    var b => throw Damaged($"a change word's flag is {b}, not 0 or 1"),
                };
            }

            var inputCount = at.Count("input changes", at.Left / 2); // a frame count and a word each
            Line("inputs " + inputCount.ToString(CultureInfo.InvariantCulture));
            Span<char> digits = stackalloc char[32];
            for (var i = 0; i < inputCount; i++)
            {
                var delta = at.Varint("an input's frames");
                var w = at.Count("an input's change word", wordCount - 1L);
                var start = text.Length;
                text.Append('+').Append(delta).Append(' ').Append(words[w]);
                if (takesPoint[w])
                {
                    var xy = at.Bytes(8, "an input's point");
                    BinaryPrimitives.ReadSingleLittleEndian(xy).TryFormat(digits, out var n, "R", CultureInfo.InvariantCulture);
                    text.Append(digits[..n]).Append(' ');
                    BinaryPrimitives.ReadSingleLittleEndian(xy[4..]).TryFormat(digits, out n, "R", CultureInfo.InvariantCulture);
                    text.Append(digits[..n]);
                }
                text.Append('\n');
                Count(text.Length - start + wordBytes[w] - words[w].Length);
            }

            var checkCount = at.Count("checksums", at.Left / 8);
            Line("checks " + checkCount.ToString(CultureInfo.InvariantCulture));
            for (var i = 0; i < checkCount; i++)
            {
                Line(BinaryPrimitives.ReadUInt64LittleEndian(at.Bytes(8, "a checksum")).ToString("x16", CultureInfo.InvariantCulture));
            }
            Lines("trailer lines");
            if (at.Left != 0)
            {
                throw Damaged($"{at.Left} bytes after its last item");
            }
            Line("end");
            return text.ToString();
        }
    }

    /// <summary>A reader of the body's numbers and strings that never reads past its end.</summary>
    private ref struct Cursor(ReadOnlySpan<byte> bytes)
    {
        private readonly ReadOnlySpan<byte> bytes = bytes;
        public int Position;

        public readonly int Left => bytes.Length - Position;

        public ulong Varint(string what)
        {
            ulong value = 0;
            for (var shift = 0; shift < 64; shift += 7)
            {
                if (Position >= bytes.Length)
                {
                    throw new RunFileException($"compact run file is truncated: it ends in {what}");
                }
                var b = bytes[Position++];
                value |= (ulong)(b & 0x7F) << shift;
                if (b < 0x80)
                {
                    if (shift == 63 && b > 1)
                    {
                        break;
                    }
                    return value;
                }
            }
            throw Damaged($"{what}: a number longer than 64 bits");
        }

        /// <summary>A count (or index) from 0 to <paramref name="max"/>.</summary>
        public int Count(string what, long max)
        {
            var n = Varint(what);
            return max >= 0 && n <= (ulong)max ? (int)n : throw Damaged($"{what}: {n} is more than the {Math.Max(max, 0)} there can be");
        }

        public byte Byte(string what) => Bytes(1, what)[0];

        public ReadOnlySpan<byte> Bytes(int count, string what)
        {
            if (count > Left)
            {
                throw new RunFileException($"compact run file is truncated: it ends in {what}");
            }
            var span = bytes.Slice(Position, count);
            Position += count;
            return span;
        }

        public string String(string what)
        {
            var length = Count(what, Left);
            try
            {
                return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(Bytes(length, what));
            }
            catch (DecoderFallbackException)
            {
                throw Damaged($"{what} is not UTF-8 text");
            }
        }
    }
}
