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
        var sdl = LoadSdl();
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

    // The one MonoGame loaded: by its soname first (already in the process), then beside the game.
    private static IntPtr LoadSdl()
    {
        string[] names = OperatingSystem.IsWindows() ? ["SDL2.dll"] : OperatingSystem.IsMacOS() ? ["libSDL2.dylib", "libSDL2-2.0.0.dylib"] : ["libSDL2-2.0.so.0"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var h)) return h;
            foreach (var dir in new[] { AppContext.BaseDirectory, Path.Combine(AppContext.BaseDirectory, "runtimes", RuntimeInformation.RuntimeIdentifier, "native") })
                if (NativeLibrary.TryLoad(Path.Combine(dir, name), out h)) return h;
        }
        return IntPtr.Zero;
    }
}
