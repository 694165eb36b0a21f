using System.Runtime.InteropServices;
using Dunko.Platform;

namespace Dunko.Desktop;

/// <summary>
/// Gives the SDL window the game's drawn icon. MonoGame has no call for it, so this asks the SDL
/// library MonoGame has already loaded; where that fails the window keeps its default icon.
/// </summary>
internal static unsafe class WindowIcon
{
    private const uint Abgr8888 = 0x16762004; // bytes R, G, B, A in memory on a little-endian machine

    public static bool TrySet(IntPtr window, Texture icon, Log log)
    {
        if (window == IntPtr.Zero || !BitConverter.IsLittleEndian) return false;
        var sdl = SdlLibrary.Load();
        if (sdl == IntPtr.Zero
            || !NativeLibrary.TryGetExport(sdl, "SDL_CreateRGBSurfaceWithFormatFrom", out var create)
            || !NativeLibrary.TryGetExport(sdl, "SDL_SetWindowIcon", out var set)
            || !NativeLibrary.TryGetExport(sdl, "SDL_FreeSurface", out var free))
        {
            log.Warning("No SDL library to set the window icon with.");
            return false;
        }
        fixed (byte* pixels = icon.Pixels)
        {
            var surface = ((delegate* unmanaged<byte*, int, int, int, int, uint, IntPtr>)create)(
                pixels, icon.Width, icon.Height, 32, icon.Width * 4, Abgr8888);
            if (surface == IntPtr.Zero)
            {
                log.Warning("SDL would not take the window icon.");
                return false;
            }
            // SDL copies the pixels, so the surface can go at once.
            ((delegate* unmanaged<IntPtr, IntPtr, void>)set)(window, surface);
            ((delegate* unmanaged<IntPtr, void>)free)(surface);
        }
        return true;
    }
}
