namespace Trigon.Platform;

/// <summary>
/// Reads a file that the game did not necessarily write itself (progress, settings, an input
/// script) so that it can neither hang nor exhaust the game: a directory, a pipe or a socket is
/// refused without waiting for a writer, and no more than a fixed number of bytes is read,
/// whatever the file system says the length is (so /dev/zero or /dev/urandom behind a symlink
/// is refused after the cap, not read for gigabytes).
/// </summary>
public static class BoundedFile
{
    /// <summary>
    /// The whole file, at most <paramref name="maxBytes"/> long. Throws
    /// <see cref="FileNotFoundException"/> when nothing is at the path,
    /// <see cref="InvalidDataException"/> saying what was found when it is not a regular file or
    /// is larger than the cap, and the usual <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when it cannot be read.
    /// </summary>
    public static byte[] ReadAllBytes(string path, int maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        if (Directory.Exists(path))
        {
            throw new InvalidDataException("it is a directory, not a file");
        }
        if (!File.Exists(path))
        {
            throw new FileNotFoundException("the file does not exist", path);
        }
        using var stream = OpenWithoutWaiting(path);
        if (!stream.CanSeek)
        {
            throw new InvalidDataException("it is a pipe or a socket, not a regular file");
        }
        var buffer = new byte[(int)Math.Min(maxBytes + 1L, 64 * 1024)];
        using var collected = new MemoryStream();
        while (true)
        {
            var read = stream.Read(buffer, 0, buffer.Length);
            if (read == 0)
            {
                break;
            }
            if (collected.Length + read > maxBytes)
            {
                throw new InvalidDataException($"the file is larger than {maxBytes} bytes");
            }
            collected.Write(buffer, 0, read);
        }
        return collected.ToArray();
    }

    /// <summary>The file as UTF-8 text (a byte-order mark is dropped), under the same rules.</summary>
    public static string ReadAllText(string path, int maxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        var start = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        return System.Text.Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
    }

    /// <summary>
    /// Opens for reading. On Unix the open is non-blocking, so a FIFO with no writer opens at once
    /// (and is then refused because it cannot seek) instead of blocking the start for ever.
    /// </summary>
    private static FileStream OpenWithoutWaiting(string path) => PosixFiles.Available
        ? new FileStream(PosixFiles.OpenForReadingWithoutWaiting(path), FileAccess.Read, bufferSize: 0)
        : new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
}
