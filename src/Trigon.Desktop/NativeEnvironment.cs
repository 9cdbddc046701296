using System.Runtime.InteropServices;

namespace Trigon.Desktop;

/// <summary>
/// Environment variables for the native libraries of this process, set before they read them. The
/// window's libraries read the C library's environment, which Environment.SetEnvironmentVariable
/// leaves alone.
/// </summary>
internal static partial class NativeEnvironment
{
    /// <summary>Sets <paramref name="name"/> for this process unless the player has set it (Linux and FreeBSD only).</summary>
    public static void SetDefault(string name, string value)
    {
        if ((!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) || Environment.GetEnvironmentVariable(name) is not null)
        {
            return;
        }
        _ = SetEnv(name, value, 0);
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
