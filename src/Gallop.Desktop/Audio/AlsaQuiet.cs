using System.Runtime.InteropServices;

namespace Gallop.Desktop.Audio;

/// <summary>
/// On a machine with no sound card, ALSA prints dozens of lines to stderr while the audio device looks for one.
/// The game reports a missing device in one line of its own, so ALSA's error printer is replaced by a silent one.
/// </summary>
internal static unsafe class AlsaQuiet
{
    public static void Install()
    {
        if (!OperatingSystem.IsLinux()
            || !NativeLibrary.TryLoad("libasound.so.2", out var lib)
            || !NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var setHandler))
        {
            return;
        }
        // The handler is variadic in C; arguments it does not declare are simply never read.
        var set = (delegate* unmanaged<delegate* unmanaged<IntPtr, int, IntPtr, int, IntPtr, void>, int>)setHandler;
        set(&Ignore);
    }

    [UnmanagedCallersOnly]
    private static void Ignore(IntPtr file, int line, IntPtr function, int err, IntPtr format)
    {
    }
}
