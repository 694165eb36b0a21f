using System.Runtime.InteropServices;

namespace Dunko.Desktop;

/// <summary>
/// Without a sound card, ALSA prints eight "ALSA lib ..." lines of its own while OpenAL looks for
/// a device; they read like a crash. The game says once, in its own log, that it runs silent, so
/// ALSA's printing is switched off before the device is opened.
/// </summary>
internal static class AlsaQuiet
{
    // ALSA's handler takes printf arguments after these; they are simply not read.
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void ErrorHandler(IntPtr file, int line, IntPtr function, int err, IntPtr fmt);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int SetHandler(IntPtr handler);

    // Kept alive for as long as ALSA may call it: the rest of the process.
    private static readonly ErrorHandler Ignore = (_, _, _, _, _) => { };

    /// <summary>True when ALSA was found and now prints nothing.</summary>
    public static bool Install()
    {
        if (!OperatingSystem.IsLinux()) return false;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return false;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var export)) return false;
        var set = Marshal.GetDelegateForFunctionPointer<SetHandler>(export);
        return set(Marshal.GetFunctionPointerForDelegate(Ignore)) == 0;
    }
}
