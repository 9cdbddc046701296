using System.Runtime.InteropServices;
using Raylib_cs;
using Trigon.Platform;

namespace Trigon.Desktop;

/// <summary>
/// Sends raylib's own messages to the game log (standard error and the log file) instead of
/// standard output, which carries only the run summary; and hushes the sound library's
/// complaints when a machine has no sound card.
/// </summary>
internal static unsafe class NativeLog
{
    private static readonly object Gate = new();
    private static GameLog? log;

    public static void Route(GameLog target)
    {
        log = target;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        var text = Format(format, args);
        lock (Gate)
        {
            switch ((TraceLogLevel)level)
            {
                case TraceLogLevel.Error:
                case TraceLogLevel.Fatal:
                    log?.Error("raylib: " + text);
                    break;
                case TraceLogLevel.Warning:
                    log?.Warning("raylib: " + text);
                    break;
                default:
                    log?.Info("raylib: " + text);
                    break;
            }
        }
    }

    private static string Format(sbyte* format, sbyte* args)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            // On these systems a va_list travels as a pointer, so libc can expand it for us.
            var buffer = stackalloc byte[1024];
            var n = VsnPrintf(buffer, 1024, format, args);
            if (n >= 0)
            {
                return Marshal.PtrToStringUTF8((nint)buffer, Math.Min(n, 1023));
            }
        }
        return Marshal.PtrToStringUTF8((nint)format) ?? "";
    }

    [DllImport("libc", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int VsnPrintf(byte* buffer, nuint size, sbyte* format, sbyte* args);

    /// <summary>Installs a silent error handler in ALSA, if that library is on the machine.</summary>
    public static void HushAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var lib))
        {
            return;
        }
        if (NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var setHandler))
        {
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler)(&IgnoreAlsa);
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void IgnoreAlsa(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }
}
