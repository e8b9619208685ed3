using System.Runtime.InteropServices;
using System.Text;

namespace CrystalKeep.Desktop;

/// <summary>
/// The few SDL calls MonoGame does not offer (video driver, usable screen area, clipboard, window icon), made on the
/// copy of SDL that MonoGame ships and loads. Every call fails soft: a missing library or function gives null/false.
/// </summary>
public static unsafe class Sdl
{
    private const uint InitVideo = 0x20;
    private const uint PixelFormatAbgr8888 = 0x16762004; // bytes R, G, B, A in memory on little-endian machines

    private static IntPtr lib;
    private static bool loaded, tried;

    /// <summary>The SDL library MonoGame uses: the copy next to the game first, then the system's.</summary>
    public static bool TryLoad(out IntPtr library)
    {
        string[] names = OperatingSystem.IsWindows() ? ["SDL2.dll"]
            : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib", "libSDL2.dylib"]
            : ["libSDL2-2.0.so.0", "libSDL2.so"];
        var rid = RuntimeInformation.RuntimeIdentifier;
        var arch = RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant();
        var os = OperatingSystem.IsWindows() ? "win" : OperatingSystem.IsMacOS() ? "osx" : "linux";
        foreach (var name in names)
        {
            // The copy MonoGame ships next to the game comes first: it is the one already loaded.
            foreach (var dir in new[] { $"{os}-{arch}", os, rid })
            {
                var path = Path.Combine(AppContext.BaseDirectory, "runtimes", dir, "native", name);
                if (File.Exists(path) && NativeLibrary.TryLoad(path, out library)) return true;
            }
            if (NativeLibrary.TryLoad(Path.Combine(AppContext.BaseDirectory, name), out library)) return true;
            if (NativeLibrary.TryLoad(name, out library)) return true;
        }
        library = IntPtr.Zero;
        return false;
    }

    private static IntPtr Fn(string name)
    {
        if (!tried)
        {
            tried = true;
            loaded = TryLoad(out lib);
        }
        return loaded && NativeLibrary.TryGetExport(lib, name, out var f) ? f : IntPtr.Zero;
    }

    private static string? Text(IntPtr p) => p == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(p);

    /// <summary>SDL's last error message.</summary>
    public static string LastError()
    {
        var f = Fn("SDL_GetError");
        return f == IntPtr.Zero ? "SDL is not available" : Text(((delegate* unmanaged<IntPtr>)f)()) ?? "";
    }

    /// <summary>What opening the display found: the video driver, or why none opened, and the first screen's usable area.</summary>
    public sealed record DisplayInfo(string? Driver, string? Error, int UsableWidth, int UsableHeight);

    [StructLayout(LayoutKind.Sequential)]
    private struct Rect
    {
        public int X, Y, W, H;
    }

    /// <summary>
    /// Starts SDL's video as MonoGame will and reports the driver it chose and the usable area (without panels and
    /// docks) of the first screen, then stops it again, so MonoGame starts it afresh with its own hints.
    /// </summary>
    public static DisplayInfo ProbeDisplay()
    {
        var init = Fn("SDL_InitSubSystem");
        var driver = Fn("SDL_GetCurrentVideoDriver");
        if (init == IntPtr.Zero || driver == IntPtr.Zero) return new DisplayInfo(null, "the SDL library could not be loaded", 0, 0);
        if (((delegate* unmanaged<uint, int>)init)(InitVideo) != 0) return new DisplayInfo(null, LastError(), 0, 0);
        var name = Text(((delegate* unmanaged<IntPtr>)driver)());
        int w = 0, h = 0;
        var usable = Fn("SDL_GetDisplayUsableBounds");
        Rect r;
        if (usable != IntPtr.Zero && ((delegate* unmanaged<int, Rect*, int>)usable)(0, &r) == 0) (w, h) = (r.W, r.H);
        var quit = Fn("SDL_QuitSubSystem");
        if (quit != IntPtr.Zero) ((delegate* unmanaged<uint, void>)quit)(InitVideo);
        return new DisplayInfo(name, null, w, h);
    }

    /// <summary>Puts text on the clipboard; false where there is none.</summary>
    public static bool SetClipboard(string text)
    {
        var f = Fn("SDL_SetClipboardText");
        if (f == IntPtr.Zero) return false;
        var bytes = Encoding.UTF8.GetBytes(text + "\0");
        fixed (byte* p = bytes) return ((delegate* unmanaged<byte*, int>)f)(p) == 0;
    }

    /// <summary>Gives the window an icon of straight-alpha RGBA pixels, row by row from the top.</summary>
    public static bool SetWindowIcon(IntPtr window, int width, int height, byte[] rgba)
    {
        var create = Fn("SDL_CreateRGBSurfaceWithFormatFrom");
        var set = Fn("SDL_SetWindowIcon");
        var free = Fn("SDL_FreeSurface");
        if (window == IntPtr.Zero || create == IntPtr.Zero || set == IntPtr.Zero || free == IntPtr.Zero) return false;
        fixed (byte* p = rgba)
        {
            var surface = ((delegate* unmanaged<byte*, int, int, int, int, uint, IntPtr>)create)(p, width, height, 32, width * 4, PixelFormatAbgr8888);
            if (surface == IntPtr.Zero) return false;
            // SDL copies the pixels into the window's icon, so the surface can go at once.
            ((delegate* unmanaged<IntPtr, IntPtr, void>)set)(window, surface);
            ((delegate* unmanaged<IntPtr, void>)free)(surface);
        }
        return true;
    }
}

/// <summary>The system clipboard through SDL.</summary>
public sealed class SdlClipboard : CrystalKeep.Platform.IClipboard
{
    public bool SetText(string text) => Sdl.SetClipboard(text);
}
