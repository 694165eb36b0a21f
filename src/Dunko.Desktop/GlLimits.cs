using System.Runtime.InteropServices;

namespace Dunko.Desktop;

/// <summary>
/// The largest picture the GL device draws into: the window's back buffer and the frame's
/// render targets are kept within it. A window stretched past it (an X window may be 32767
/// pixels each way) took the driver down.
/// </summary>
internal static unsafe class GlLimits
{
    private const int MaxTextureSize = 0x0D33, MaxViewportDims = 0x0D3A, MaxRenderbufferSize = 0x84E8;

    /// <summary>At most <paramref name="cap"/>; asked on the thread whose GL context is current.</summary>
    public static int LargestSurface(int cap)
    {
        var sdl = SdlLibrary.Load();
        if (sdl == IntPtr.Zero || !NativeLibrary.TryGetExport(sdl, "SDL_GL_GetProcAddress", out var getProc)) return cap;
        IntPtr get;
        fixed (byte* name = "glGetIntegerv\0"u8) get = ((delegate* unmanaged<byte*, IntPtr>)getProc)(name);
        if (get == IntPtr.Zero) return cap;
        var largest = cap;
        var values = stackalloc int[2];
        foreach (var limit in new[] { MaxTextureSize, MaxViewportDims, MaxRenderbufferSize })
        {
            values[0] = values[1] = 0;
            ((delegate* unmanaged<int, int*, void>)get)(limit, values);
            if (values[0] > 0) largest = Math.Min(largest, values[0]);
            if (limit == MaxViewportDims && values[1] > 0) largest = Math.Min(largest, values[1]);
        }
        return largest;
    }
}
