using System.Runtime.InteropServices;

namespace Dunko.Desktop;

/// <summary>The refresh rate of the display the window is on, asked of SDL (MonoGame does not tell it).</summary>
internal static class DisplayRate
{
    private const string Sdl = "libSDL2-2.0.so.0";

    [StructLayout(LayoutKind.Sequential)]
    private struct SdlDisplayMode
    {
        public uint Format;
        public int W, H;
        public int RefreshRate;
        public IntPtr DriverData;
    }

#pragma warning disable SYSLIB1054 // the generated form needs unsafe code for nothing gained here
    [DllImport(Sdl, EntryPoint = "SDL_GetWindowDisplayIndex")]
    private static extern int GetWindowDisplayIndex(IntPtr window);

    [DllImport(Sdl, EntryPoint = "SDL_GetCurrentDisplayMode")]
    private static extern int GetCurrentDisplayMode(int displayIndex, out SdlDisplayMode mode);
#pragma warning restore SYSLIB1054

    /// <summary>Hertz, or 0 when the display does not say (or SDL is not the window's library).</summary>
    public static int Of(IntPtr sdlWindow)
    {
        if (!OperatingSystem.IsLinux() || sdlWindow == IntPtr.Zero) return 0;
        try
        {
            var index = GetWindowDisplayIndex(sdlWindow);
            if (index < 0) index = 0;
            return GetCurrentDisplayMode(index, out var mode) == 0 ? Math.Max(0, mode.RefreshRate) : 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }
}
