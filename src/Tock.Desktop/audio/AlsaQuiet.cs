using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tock.Desktop.Audio;

/// <summary>
/// Stops ALSA writing its own errors to standard error. With no sound card, SDL's ALSA fallback
/// makes ALSA print lines such as "ALSA lib confmisc.c:... cannot find card '0'" before SDL reports
/// the same failure, which we log once. Choosing the drivers through SDL's hint would instead mean
/// giving up ALSA on machines that have a card but no sound server.
/// </summary>
internal static unsafe class AlsaQuiet
{
    public static void Apply()
    {
        // The library is never freed, so the handler stays set however often SDL loads and unloads
        // its own reference to the same libasound.
        if (!OperatingSystem.IsLinux()
            || !NativeLibrary.TryLoad("libasound.so.2", out var alsa)
            || !NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
        {
            return;
        }

        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int>)setHandler;
        set(&Ignore);
    }

    // ALSA's handler is variadic; a handler that reads none of the trailing arguments is safe to
    // call that way on the Linux x64 and arm64 calling conventions.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(byte* file, int line, byte* function, int error, byte* format)
    {
    }
}
