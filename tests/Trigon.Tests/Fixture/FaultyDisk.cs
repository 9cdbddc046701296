using System.Diagnostics;
using Trigon.Platform;

namespace Trigon.Tests.Fixture;

/// <summary>
/// A data directory on a disk that fails as a test says: reads that fail with an I/O error a
/// number of times (or for ever), writes that fail until told otherwise, and a fixed clock for the
/// names of kept copies. Everything else is the real directory.
/// </summary>
public sealed class FaultyDisk(string path) : DataDirectory(path)
{
    /// <summary>How many more reads fail; negative: every read.</summary>
    public int ReadFailures { get; set; }

    /// <summary>What a failing read throws.</summary>
    public Func<string, Exception> ReadFault { get; set; } = p => new IOException($"{p} cannot be opened (Input/output error)");

    /// <summary>What a write throws, while set.</summary>
    public Func<string, Exception>? WriteFault { get; set; }

    public DateTime Clock { get; set; } = new(2026, 12, 25, 3, 19, 43, DateTimeKind.Utc);

    public override DateTime UtcNow => Clock;

    public override byte[] ReadAllBytes(string fullPath, int maxBytes)
    {
        if (ReadFailures != 0)
        {
            ReadFailures = Math.Max(-1, ReadFailures - 1);
            throw ReadFault(fullPath);
        }
        return base.ReadAllBytes(fullPath, maxBytes);
    }

    public override void WriteAtomic(string fullPath, ReadOnlySpan<byte> bytes)
    {
        if (WriteFault is { } fault)
        {
            throw fault(fullPath);
        }
        base.WriteAtomic(fullPath, bytes);
    }
}

/// <summary>
/// A real small disk: a 64 KiB tmpfs mounted for the test (root with mount only), to fill up.
/// <see cref="FactOnASmallDiskAttribute"/> skips a test where one cannot be mounted.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    public const string SizeOption = "size=64k";

    public SmallDisk()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "trigon-small-disk-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Path);
        if (!Run("mount", "-t", "tmpfs", "-o", SizeOption, "tmpfs", Path))
        {
            Directory.Delete(Path);
            throw new InvalidOperationException($"a tmpfs could not be mounted at {Path}");
        }
    }

    public string Path { get; }

    /// <summary>Writes one file until the disk has no room left; returns its path.</summary>
    public string Fill()
    {
        var filler = System.IO.Path.Combine(Path, "filler");
        using var stream = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[512];
        try
        {
            while (true)
            {
                stream.Write(block);
            }
        }
        catch (IOException)
        {
            return filler; // no room left
        }
    }

    public void Dispose()
    {
        Run("umount", Path);
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // left for the system to clean
        }
    }

    /// <summary>Whether this machine lets the tests mount a tmpfs (tried once).</summary>
    public static bool CanMount => Probe.Value;

    private static readonly Lazy<bool> Probe = new(() =>
    {
        if (!OperatingSystem.IsLinux() || !Environment.IsPrivilegedProcess)
        {
            return false;
        }
        try
        {
            new SmallDisk().Dispose();
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            return false;
        }
    });

    private static bool Run(string command, params string[] args)
    {
        var start = new ProcessStartInfo(command) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var p = Process.Start(start)!;
        p.WaitForExit(10_000);
        return p.HasExited && p.ExitCode == 0;
    }
}

/// <summary>A fact that needs a <see cref="SmallDisk"/>; reported as skipped where none can be mounted.</summary>
public sealed class FactOnASmallDiskAttribute : FactAttribute
{
    public FactOnASmallDiskAttribute()
    {
        if (!SmallDisk.CanMount)
        {
            Skip = "needs a tmpfs it can mount (Linux, as root)";
        }
    }
}
