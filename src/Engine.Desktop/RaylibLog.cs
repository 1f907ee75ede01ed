using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tarnwick.Engine.Desktop;

/// <summary>
/// Sends the library's own messages to the world's log instead of standard output, which carries
/// only the run summary. The library is one per process, so the target log is too.
/// </summary>
public static unsafe class RaylibLog
{
    private static Log? target;

    /// <summary>Routes the library's messages at or above <paramref name="level"/> to <paramref name="log"/>.</summary>
    public static void RouteTo(Log log, TraceLogLevel level = TraceLogLevel.Warning)
    {
        target = log;
        Raylib.SetTraceLogLevel(level);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        var log = target;
        if (log is null) return;
        var text = Format(format, args);
        var kind = level >= (int)TraceLogLevel.Error ? LogLevel.Error : level == (int)TraceLogLevel.Warning ? LogLevel.Warning : LogLevel.Info;
        log.Write(kind, "Graphics: " + text);
    }

    private static string Format(sbyte* format, sbyte* args)
    {
        if (format is null) return "";
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            try
            {
                const int size = 1024;
                var buffer = stackalloc byte[size];
                var n = vsnprintf(buffer, size, format, args);
                if (n >= 0) return Marshal.PtrToStringUTF8((IntPtr)buffer, Math.Min(n, size - 1));
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        return Marshal.PtrToStringUTF8((IntPtr)format) ?? "";
    }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    private static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
