using System.Runtime.InteropServices;

namespace CrystalKeep.Desktop;

/// <summary>
/// The window as the X server has it. SDL and MonoGame report the size they asked for, which a window manager may
/// apply some frames later, or never (fullscreen on a display without one): a frame laid out for the size asked
/// for would then land in a corner of the real window.
/// </summary>
internal static unsafe class SdlWindow
{
    private const int SysWmX11 = 2;

    private static bool tried;
    private static delegate* unmanaged<byte*, void> getVersion;
    private static delegate* unmanaged<IntPtr, byte*, int> getWmInfo;
    private static delegate* unmanaged<IntPtr, byte*, int> getDisplayMode;
    private static delegate* unmanaged<IntPtr, nuint, nuint*, int*, int*, uint*, uint*, uint*, uint*, int> getGeometry;

    private static bool Load()
    {
        if (tried) return getGeometry != null;
        tried = true;
        if (!OperatingSystem.IsLinux() || !Sdl.TryLoad(out var sdl)) return false;
        if (NativeLibrary.TryGetExport(sdl, "SDL_GetWindowDisplayMode", out var dm)) getDisplayMode = (delegate* unmanaged<IntPtr, byte*, int>)dm;
        if (!NativeLibrary.TryGetExport(sdl, "SDL_GetVersion", out var v) || !NativeLibrary.TryGetExport(sdl, "SDL_GetWindowWMInfo", out var wm)) return false;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return false;
        if (!NativeLibrary.TryGetExport(x11, "XGetGeometry", out var g)) return false;
        getVersion = (delegate* unmanaged<byte*, void>)v;
        getWmInfo = (delegate* unmanaged<IntPtr, byte*, int>)wm;
        getGeometry = (delegate* unmanaged<IntPtr, nuint, nuint*, int*, int*, uint*, uint*, uint*, uint*, int>)g;
        return true;
    }

    /// <summary>The X display and window of an SDL window, when it is an X11 one.</summary>
    private static (IntPtr Display, nuint Window)? X11(IntPtr window)
    {
        if (window == IntPtr.Zero || !Load()) return null;
        // SDL_SysWMinfo: the version asked for, the kind of window system, then its handles.
        var info = stackalloc byte[256];
        new Span<byte>(info, 256).Clear();
        getVersion(info);
        if (getWmInfo(window, info) == 0 || *(int*)(info + 4) != SysWmX11) return null;
        var display = *(IntPtr*)(info + 8);
        var xwindow = *(nuint*)(info + 8 + IntPtr.Size);
        return display == IntPtr.Zero || xwindow == 0 ? null : (display, xwindow);
    }

    /// <summary>The window's inside size on the X server, or null where that cannot be asked.</summary>
    public static (int Width, int Height)? RealSize(IntPtr window)
    {
        if (X11(window) is not var (display, xwindow)) return null;
        nuint root;
        int x, y;
        uint w, h, border, depth;
        if (getGeometry(display, xwindow, &root, &x, &y, &w, &h, &border, &depth) == 0) return null;
        return ((int)w, (int)h);
    }

    /// <summary>How many pictures a second the window's display shows, or 60 where it does not say.</summary>
    public static int RefreshRate(IntPtr window)
    {
        const int fallback = 60;
        Load();
        if (window == IntPtr.Zero || getDisplayMode == null) return fallback;
        // SDL_DisplayMode: format, width, height, refresh rate, driver data.
        var mode = stackalloc byte[32];
        if (getDisplayMode(window, mode) != 0) return fallback;
        var rate = *(int*)(mode + 12);
        return rate is >= 24 and <= 1000 ? rate : fallback;
    }
}
