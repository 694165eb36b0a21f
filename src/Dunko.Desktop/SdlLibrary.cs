using System.Runtime.InteropServices;

namespace Dunko.Desktop;

/// <summary>The SDL library MonoGame has loaded, for the few calls MonoGame does not offer.</summary>
internal static class SdlLibrary
{
    // By its soname first (already in the process), then beside the game.
    public static IntPtr Load()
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
