using System.Runtime.InteropServices;

namespace Dunko.Desktop;

/// <summary>Resizes the SDL window without the graphics device (MonoGame's way resets the device).</summary>
internal static unsafe class WindowSize
{
    public static bool Set(IntPtr window, int width, int height)
    {
        var sdl = SdlLibrary.Load();
        if (window == IntPtr.Zero || sdl == IntPtr.Zero || !NativeLibrary.TryGetExport(sdl, "SDL_SetWindowSize", out var set)) return false;
        ((delegate* unmanaged<IntPtr, int, int, void>)set)(window, width, height);
        return true;
    }
}
