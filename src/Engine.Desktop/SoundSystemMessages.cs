using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tarnwick.Engine.Desktop;

/// <summary>
/// On Linux the sound library below the window library prints its own errors straight to standard
/// error when there is no sound card (a dozen lines per attempt); the game reports the missing
/// device once in its log instead, so those messages are dropped.
/// </summary>
public static unsafe class SoundSystemMessages
{
    private static bool silenced;

    public static void Silence()
    {
        if (silenced || !OperatingSystem.IsLinux()) return;
        silenced = true;
        try { snd_lib_error_set_handler(&Ignore); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }

    [DllImport("libasound.so.2", CallingConvention = CallingConvention.Cdecl)]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);
}
