using System.Runtime.InteropServices;

namespace CrystalKeep.Desktop;

/// <summary>The kinds of pointer event the watch keeps.</summary>
public enum PointerEventKind { Up, Down, Move, SecondaryDown }

/// <summary>
/// Primary-button presses, releases, secondary-button presses and pointer moves as SDL delivers them, in order. Polling the mouse once a frame loses a click
/// whose press and release fall between two frames (a quick tap on a touchpad); SDL's event watch sees every one.
/// SDL turns touches into these same mouse events, so a touch is a press too. Moves come from here as well: the
/// polled mouse position can stand still while the button is held, which would stop every drag. Key presses are kept the same way,
/// so a quick tap of a key between two frames still counts.
/// </summary>
public static unsafe class SdlPointerEvents
{
    private const uint MouseMotion = 0x400;
    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;
    private const byte LeftButton = 1, RightButton = 3;
    private const uint KeyDown = 0x300;

    private static readonly object Gate = new();
    private static readonly List<(PointerEventKind Kind, int X, int Y)> Pending = new();
    private static readonly Queue<int> PendingKeys = new();
    private static delegate* unmanaged<delegate* unmanaged<IntPtr, IntPtr, int>, IntPtr, void> delWatch;

    /// <summary>Whether the watch is in place; when not, the caller polls the mouse.</summary>
    public static bool Active { get; private set; }

    /// <summary>Hooks into the SDL library that MonoGame loaded. Returns false when it cannot be found.</summary>
    public static bool Start()
    {
        if (Active) return true;
        if (!TryLoadSdl(out var lib)) return false;
        if (!NativeLibrary.TryGetExport(lib, "SDL_AddEventWatch", out var add)) return false;
        if (!NativeLibrary.TryGetExport(lib, "SDL_DelEventWatch", out var del)) return false;
        delWatch = (delegate* unmanaged<delegate* unmanaged<IntPtr, IntPtr, int>, IntPtr, void>)del;
        ((delegate* unmanaged<delegate* unmanaged<IntPtr, IntPtr, int>, IntPtr, void>)add)(&Watch, IntPtr.Zero);
        Active = true;
        return true;
    }

    public static void Stop()
    {
        if (!Active) return;
        delWatch(&Watch, IntPtr.Zero);
        Active = false;
        lock (Gate)
        {
            Pending.Clear();
            PendingKeys.Clear();
        }
    }

    /// <summary>Whether SDL has reported a pointer move; until then the polled position stands in.</summary>
    public static bool SawMotion { get; private set; }

    /// <summary>Takes the presses, releases and moves since the last call, oldest first.</summary>
    public static List<(PointerEventKind Kind, int X, int Y)> Drain()
    {
        lock (Gate)
        {
            var list = Pending.ToList();
            Pending.Clear();
            return list;
        }
    }

    /// <summary>The SDL key codes of the keys pressed since the last call, oldest first (repeats left out).</summary>
    public static List<int> DrainKeys()
    {
        lock (Gate)
        {
            var list = PendingKeys.ToList();
            PendingKeys.Clear();
            return list;
        }
    }

    [UnmanagedCallersOnly]
    private static int Watch(IntPtr userData, IntPtr ev)
    {
        var type = *(uint*)ev;
        if (type == KeyDown)
        {
            // SDL_KeyboardEvent: type, timestamp, windowID (4 bytes each), state, repeat, 2 padding, scancode, key code.
            var k = (byte*)ev;
            if (k[13] == 0)
                lock (Gate)
                {
                    if (PendingKeys.Count < 256) PendingKeys.Enqueue(*(int*)(k + 20));
                }
            return 1;
        }
        var b = (byte*)ev;
        if (type == MouseMotion)
        {
            // SDL_MouseMotionEvent: type, timestamp, windowID, which, state, x, y (4 bytes each).
            var at = (PointerEventKind.Move, *(int*)(b + 20), *(int*)(b + 24));
            lock (Gate)
            {
                SawMotion = true;
                // Moves in a row only need the last place.
                if (Pending.Count > 0 && Pending[^1].Kind == PointerEventKind.Move) Pending[^1] = at;
                else if (Pending.Count < 256) Pending.Add(at);
            }
            return 1;
        }
        // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), button, state, clicks, padding, x, y.
        if (type != MouseButtonDown && type != MouseButtonUp) return 1;
        // The right button only cancels: its press is all that counts (a two-finger tap is as short as a left one).
        var right = b[16] == RightButton && type == MouseButtonDown;
        if (b[16] != LeftButton && !right) return 1;
        var x = *(int*)(b + 20);
        var y = *(int*)(b + 24);
        var kind = right ? PointerEventKind.SecondaryDown : type == MouseButtonDown ? PointerEventKind.Down : PointerEventKind.Up;
        lock (Gate)
        {
            if (Pending.Count < 256) Pending.Add((kind, x, y));
        }
        return 1;
    }

    private static bool TryLoadSdl(out IntPtr lib) => Sdl.TryLoad(out lib);
}
