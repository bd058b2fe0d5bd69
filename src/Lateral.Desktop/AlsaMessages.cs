using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Lateral.Desktop;

/// <summary>
/// ALSA's library prints its own errors on standard error (dozens of lines on a machine without a sound
/// card). The audio device reports failure through raylib anyway, so ALSA's lines are swallowed by giving
/// the library an error handler that does nothing.
/// </summary>
internal static class AlsaMessages
{
    private static bool _silenced;

    public static void Silence()
    {
        if (_silenced || !OperatingSystem.IsLinux()) return;
        _silenced = true;
        // The same shared object the audio backend loads later, so the handler holds for it too.
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler)) return;
        unsafe
        {
            ((delegate* unmanaged<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler)(&Ignore);
        }
    }

    // ALSA's handler is variadic; the extra arguments are simply never read.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static unsafe void Ignore(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }
}
