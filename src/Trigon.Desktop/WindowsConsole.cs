using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Trigon.Desktop;

/// <summary>
/// The players' Windows build is a GUI program, so Windows opens no console window beside the
/// game. Started from a console (cmd, PowerShell, a terminal), it attaches to that console so
/// that --help, --version, --headless and --verify print there; an output that is already
/// redirected (to a file or a pipe) is kept as it is. Started from the desktop, nothing changes.
/// </summary>
[SupportedOSPlatform("windows")]
internal static partial class WindowsConsole
{
    private const uint AttachParentProcess = unchecked((uint)-1);
    private const int StdOutput = -11;
    private const int StdError = -12;
    private const uint GenericRead = 0x80000000;
    private const uint GenericWrite = 0x40000000;
    private const uint FileShareWrite = 0x2;
    private const uint OpenExisting = 3;

    public static void AttachToParent()
    {
        var outMissing = Missing(GetStdHandle(StdOutput));
        var errorMissing = Missing(GetStdHandle(StdError));
        if (!outMissing && !errorMissing)
        {
            return; // both redirected, or a console program
        }
        if (!AttachConsole(AttachParentProcess))
        {
            return; // started from the desktop: no console to print to
        }
        if (outMissing && Missing(GetStdHandle(StdOutput)))
        {
            SetStdHandle(StdOutput, ConsoleOutput());
        }
        if (errorMissing && Missing(GetStdHandle(StdError)))
        {
            SetStdHandle(StdError, ConsoleOutput());
        }
    }

    private static bool Missing(nint handle) => handle == 0 || handle == -1;

    private static nint ConsoleOutput() => CreateFileW("CONOUT$", GenericRead | GenericWrite, FileShareWrite, 0, OpenExisting, 0, 0);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(uint processId);

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int which);

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SetStdHandle(int which, nint handle);

    [LibraryImport("kernel32.dll", StringMarshalling = StringMarshalling.Utf16, SetLastError = true)]
    private static partial nint CreateFileW(string name, uint access, uint share, nint security, uint creation, uint flags, nint template);
}
