using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Trigon.Platform;

namespace Trigon.Desktop;

/// <summary>
/// Every press and release of the left mouse button, in order, with where the pointer was.
/// Raylib only keeps the button's state at each poll, so a click whose press and release come in
/// one poll (a touchpad tap, a fast click) shows as neither pressed nor released. The window
/// library inside raylib reports each change to a callback, and this queue puts itself in front
/// of raylib's own (which it then calls), so no change is lost.
/// <para>The window library's setter is not exported by raylib; on Linux it is found by name in
/// the library file's symbol table, relative to an exported function. Where that cannot be done
/// (another system, a stripped library) <see cref="Installed"/> stays false and the input falls
/// back to the state at each poll.</para>
/// </summary>
internal static unsafe class MouseButtonQueue
{
    private const string Setter = "glfwSetMouseButtonCallback";
    private const string Anchor = "InitWindow";
    private const int MaxLibraryBytes = 256 << 20;

    private static readonly (bool Down, Vector2 At)[] Events = new (bool, Vector2)[32];
    private static int count;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> previous;
    private static bool tried;

    public static bool Installed { get; private set; }

    public static int Count => count;

    public static (bool Down, Vector2 At) At(int index) => Events[index];

    public static void Clear() => count = 0;

    private static Task<IntPtr?>? finding;

    /// <summary>
    /// Starts looking for the setter on another thread (reading raylib's file and the process's
    /// memory map: some 8 ms that the first frame waited for), so that <see cref="Install"/> only
    /// takes the answer. Once, on the window's thread.
    /// </summary>
    public static void FindAhead()
    {
        if (OperatingSystem.IsLinux() && finding is null && !tried)
        {
            finding = Task.Run(FindSetter);
        }
    }

    /// <summary>Puts the queue in front of raylib's button callback; once, after the window is open. Says why when it cannot.</summary>
    public static void Install(GameLog? log)
    {
        if (tried)
        {
            return;
        }
        tried = true;
        try
        {
            if (!OperatingSystem.IsLinux() || (finding is { } found ? found.GetAwaiter().GetResult() : FindSetter()) is not { } setter)
            {
                log?.Info("mouse clicks are read once a frame (the window library's button callback is out of reach)");
                return;
            }
            var set = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)setter;
            var window = (IntPtr)Raylib.GetWindowHandle();
            if (window == IntPtr.Zero)
            {
                return;
            }
            delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> mine = &OnButton;
            previous = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)set(window, (IntPtr)mine);
            Installed = previous != null;
            if (!Installed)
            {
                set(window, IntPtr.Zero); // nothing to pass the changes on to: leave raylib as it was
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log?.Info($"mouse clicks are read once a frame: {e.Message}");
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (button == 0 && (action == 0 || action == 1))
        {
            if (count == Events.Length)
            {
                Array.Copy(Events, 1, Events, 0, count - 1); // a flood between two frames keeps the latest changes
                count--;
            }
            Events[count++] = (action == 1, Raylib.GetMousePosition());
        }
        previous(window, button, action, mods);
    }

    /// <summary>The setter's address in the loaded raylib: its offset in the file's symbol table, moved by where the library sits.</summary>
    private static IntPtr? FindSetter()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var handle)
            || !NativeLibrary.TryGetExport(handle, Anchor, out var anchor)
            || LibraryPath() is not { } path)
        {
            return null;
        }
        var file = BoundedFile.ReadAllBytes(path, MaxLibraryBytes);
        var symbols = ElfSymbols(file, Setter, Anchor);
        if (symbols is not { } s || s[0] == 0 || s[1] == 0)
        {
            return null;
        }
        return anchor + (nint)(s[0] - s[1]);
    }

    /// <summary>The file raylib was loaded from, as the process's memory map names it.</summary>
    private static string? LibraryPath()
    {
        foreach (var line in BoundedFile.ReadAllText("/proc/self/maps", 16 << 20).Split('\n'))
        {
            var at = line.IndexOf('/');
            if (at >= 0 && line.AsSpan(at).EndsWith("/libraylib.so", StringComparison.Ordinal))
            {
                return line[at..];
            }
            if (at >= 0 && line.Contains("/libraylib.so.", StringComparison.Ordinal))
            {
                return line[at..];
            }
        }
        return null;
    }

    /// <summary>The values of the named symbols in a 64-bit little-endian ELF file's symbol table (0 where missing), or null when it has none.</summary>
    internal static ulong[]? ElfSymbols(ReadOnlySpan<byte> f, params string[] names)
    {
        if (f.Length < 64 || f[0] != 0x7F || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1)
        {
            return null;
        }
        var shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(f[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3A..]), shnum = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3C..]);
        if (shentsize < 64 || shoff <= 0 || shoff + ((long)shnum * shentsize) > f.Length)
        {
            return null;
        }
        var wanted = names.Select(Encoding.ASCII.GetBytes).ToArray();
        var found = new ulong[names.Length];
        for (var i = 0; i < shnum; i++)
        {
            var sh = f.Slice((int)shoff + (i * shentsize), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != 2)
            {
                continue; // not SHT_SYMTAB
            }
            var (symOff, symSize) = ((long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]), (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]));
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            if (link >= shnum || symOff < 0 || symOff + symSize > f.Length)
            {
                return null;
            }
            var str = f.Slice((int)shoff + (link * shentsize), 64);
            var (strOff, strSize) = ((long)BinaryPrimitives.ReadUInt64LittleEndian(str[0x18..]), (long)BinaryPrimitives.ReadUInt64LittleEndian(str[0x20..]));
            if (strOff < 0 || strOff + strSize > f.Length)
            {
                return null;
            }
            var strings = f.Slice((int)strOff, (int)strSize);
            for (var at = symOff; at + 24 <= symOff + symSize; at += 24)
            {
                var sym = f.Slice((int)at, 24);
                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                if (nameAt <= 0 || nameAt >= strings.Length)
                {
                    continue;
                }
                var rest = strings[nameAt..];
                var name = rest[..Math.Max(0, rest.IndexOf((byte)0))];
                for (var k = 0; k < wanted.Length; k++)
                {
                    if (found[k] == 0 && name.SequenceEqual(wanted[k]))
                    {
                        found[k] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                    }
                }
            }
            return found;
        }
        return null;
    }
}
