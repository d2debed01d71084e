using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kestle.Engine.Backends;

/// <summary>
/// Silences ALSA's own error printing (dozens of "ALSA lib … cannot find card" lines on a machine with no
/// sound card) by giving it an error handler that ignores everything; the game then says in one line of
/// its own that it plays without sound. A machine without ALSA has nothing to silence.
/// </summary>
internal static unsafe class AlsaQuiet
{
    private static bool s_done;

    public static void Apply()
    {
        if (s_done || !OperatingSystem.IsLinux())
        {
            return;
        }
        s_done = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa))
        {
            return;
        }
        if (NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var export))
        {
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)export)(&Ignore);
        }
    }

    // ALSA's handler is variadic; the fixed arguments arrive as in any C call and the rest are never read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
