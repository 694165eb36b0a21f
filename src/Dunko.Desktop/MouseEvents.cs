using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Dunko.Desktop;

/// <summary>
/// The mouse's presses, moves and releases in the order SDL saw them, each with the pointer's
/// position at that moment. Polled once a frame, a press and the moves after it collapse into
/// one state: on a slow frame a drag began where the pointer had got to rather than on what it
/// was pressed on (the rope showed, Dunko stayed), and a click shorter than a frame was lost.
/// </summary>
internal static unsafe class MouseEvents
{
    public enum Kind : byte { Move, Down, Up }

    /// <summary><see cref="Button"/> is SDL's: 1 left, 2 middle, 3 right; 0 for a move.</summary>
    public readonly record struct Event(Kind Kind, int Button, int X, int Y);

    private const uint MouseMotion = 0x400, MouseButtonDown = 0x401, MouseButtonUp = 0x402;
    private const uint TouchMouseId = 0xFFFFFFFF; // SDL's mouse made up from touches: TouchPanel has those

    private static readonly Lock Gate = new();
    private static List<Event> _incoming = new(64);
    private static bool _installed;
    private const int MaxWaiting = 4096;

    /// <summary>Starts listening; false where SDL offers no event watch (the caller then polls).</summary>
    public static bool Install()
    {
        if (_installed) return true;
        var sdl = SdlLibrary.Load();
        if (sdl == IntPtr.Zero || !NativeLibrary.TryGetExport(sdl, "SDL_AddEventWatch", out var add)) return false;
        ((delegate* unmanaged<delegate* unmanaged[Cdecl]<IntPtr, byte*, int>, IntPtr, void>)add)(&Watch, IntPtr.Zero);
        _installed = true;
        return true;
    }

    /// <summary>Swaps the events since the last call into <paramref name="into"/> (cleared first).</summary>
    public static void Take(ref List<Event> into)
    {
        into.Clear();
        lock (Gate) (_incoming, into) = (into, _incoming);
    }

    // Called by SDL as each event is queued, on the thread that pumps them.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Watch(IntPtr userData, byte* e)
    {
        var type = *(uint*)e;
        if (type is not (MouseMotion or MouseButtonDown or MouseButtonUp) || *(uint*)(e + 12) == TouchMouseId) return 1;
        // SDL_MouseMotionEvent and SDL_MouseButtonEvent both keep x and y at bytes 20 and 24.
        var ev = type == MouseMotion
            ? new Event(Kind.Move, 0, *(int*)(e + 20), *(int*)(e + 24))
            : new Event(type == MouseButtonDown ? Kind.Down : Kind.Up, e[16], *(int*)(e + 20), *(int*)(e + 24));
        lock (Gate)
        {
            // Nobody took them for a long while: the moves can go, the presses cannot.
            if (ev.Kind != Kind.Move || _incoming.Count < MaxWaiting) _incoming.Add(ev);
        }
        return 1;
    }
}
