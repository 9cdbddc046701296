/*
 * Exercises the capped file reader on real files, links, a directory, a device and a pipe, all
 * reached through a scratch directory. The constructor makes that directory and Dispose deletes it
 * with its contents. Refusals are expected as InvalidDataException, while a missing path keeps its
 * FileNotFoundException.
 */
using System.Diagnostics;
using Trigon.Platform;

namespace Trigon.Engine.Tests;

/// <summary>Reading outside files: only regular files, never more than the cap, never waiting on a pipe.</summary>
public sealed class BoundedFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the random name gives every test its own
    /// directory.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "trigon-bounded-" + Guid.NewGuid().ToString("N"));

    public BoundedFileTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void ReadsARegularFileAndAFileBehindASymlink()
    {
        var path = Path.Combine(dir, "a.txt");
        File.WriteAllText(path, "hello");
        var link = Path.Combine(dir, "link");
        File.CreateSymbolicLink(link, path);

        // "hello" is exactly 5 bytes, so the cap is inclusive.
        Assert.Equal("hello", BoundedFile.ReadAllText(path, 5));
        Assert.Equal("hello", BoundedFile.ReadAllText(link, 5));
    }

    [Fact]
    public void RefusesWhatIsNotASmallRegularFile()
    {
        var big = Path.Combine(dir, "big");
        // One byte over the cap of 100, the smallest size that must be refused.
        File.WriteAllBytes(big, new byte[101]);
        Assert.Contains("larger than 100", Assert.Throws<InvalidDataException>(() => BoundedFile.ReadAllBytes(big, 100)).Message);
        Assert.Contains("directory", Assert.Throws<InvalidDataException>(() => BoundedFile.ReadAllBytes(dir, 100)).Message);
        Assert.Throws<FileNotFoundException>(() => BoundedFile.ReadAllBytes(Path.Combine(dir, "none"), 100));
        if (!OperatingSystem.IsWindows())
        {
            var zero = Path.Combine(dir, "zero");
            // Reading this device never reaches an end, so an uncapped read would not return.
            File.CreateSymbolicLink(zero, "/dev/zero");
            Assert.Throws<InvalidDataException>(() => BoundedFile.ReadAllBytes(zero, 1 << 16));
        }
    }

    [Fact]
    public async Task APipeWithNoWriterIsRefusedAtOnce()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        var fifo = Path.Combine(dir, "fifo");
        using (var mkfifo = Process.Start("mkfifo", fifo))
        {
            mkfifo.WaitForExit();
        }
        // Opening a pipe for reading normally blocks until a writer appears, so the read runs on
        // another thread and a hang becomes a failed assertion after 10 seconds.
        var read = Task.Run(() => BoundedFile.ReadAllBytes(fifo, 1024));
        var first = await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(10)));
        Assert.Same(read, first); // reading a FIFO must not wait for a writer
        // WhenAny does not rethrow the read's exception; awaiting the task itself does.
        await Assert.ThrowsAsync<InvalidDataException>(() => read);
    }
}
