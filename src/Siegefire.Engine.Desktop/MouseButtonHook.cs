using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Siegefire.Engine.Input;

namespace Siegefire.Engine.Desktop;

/// <summary>
/// Hears every press and release of the mouse's left button, and every press of its right
/// one, as the window system sends them, with the place of the left button's (the last
/// place the pointer was reported at before it, in the window's order of events).
/// The bundled raylib keeps only one button state per frame, so a click whose press and
/// release arrive within one frame (xdotool, a quick finger, touchpad tap-to-click) never
/// shows as a press. raylib's own window library does not export its functions; on x64
/// Linux the library's symbol table names them, and the hook installs its callback in
/// front of raylib's (which it still calls). Where that is not possible, the caller falls
/// back to the per-frame states.
/// </summary>
internal static unsafe class MouseButtonHook
{
    private const int LeftButton = 0;
    private const int RightButton = 1;
    private const int Press = 1;

    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> previous;
    private static delegate* unmanaged[Cdecl]<IntPtr, double, double, void> previousCursor;

    /// <summary>Where the window last said the pointer is, in its pixels from the top-left; none before it said.</summary>
    private static Vector2? lastCursor;

    public static PointerButtonQueue? Queue { get; private set; }

    /// <summary>Installs the hook on the open window; answers why not when it cannot.</summary>
    public static string? TryInstall()
    {
        if (Queue != null)
        {
            return null;
        }

        if (!RuntimeInformation.IsOSPlatform(OSPlatform.Linux) || RuntimeInformation.ProcessArchitecture != Architecture.X64)
        {
            return "only on x64 Linux";
        }

        var library = LoadedLibrary.Find("libraylib.so");
        if (library == null)
        {
            return "the raylib library is not mapped";
        }

        var symbols = ElfSymbols.Read(library.Value.Path);
        if (!symbols.Dynamic.TryGetValue("InitWindow", out ulong exported)
            || !symbols.Local.TryGetValue("glfwSetMouseButtonCallback", out ulong setter)
            || !symbols.Local.TryGetValue("glfwGetCurrentContext", out ulong current))
        {
            return "the window library's functions are not named in raylib's symbol table";
        }

        // The base must place raylib's exported function exactly where the loader put it.
        var handle = NativeLibrary.Load(library.Value.Path);
        nint initWindow = NativeLibrary.GetExport(handle, "InitWindow");
        nint loadBase = initWindow - (nint)exported;
        if (loadBase != library.Value.Base)
        {
            return $"raylib is mapped at 0x{library.Value.Base:x} but its functions lie at 0x{loadBase:x}";
        }

        var getCurrentContext = (delegate* unmanaged[Cdecl]<IntPtr>)(loadBase + (nint)current);
        var setCallback = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>>)(loadBase + (nint)setter);
        var window = getCurrentContext();
        if (window == IntPtr.Zero)
        {
            return "no window is open";
        }

        Queue = new PointerButtonQueue();
        previous = setCallback(window, &OnMouseButton);

        // Without the pointer's own events a press is placed where the pointer is at the next frame.
        if (symbols.Local.TryGetValue("glfwSetCursorPosCallback", out ulong cursorSetter))
        {
            var setCursorCallback = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, double, double, void>, delegate* unmanaged[Cdecl]<IntPtr, double, double, void>>)(loadBase + (nint)cursorSetter);
            previousCursor = setCursorCallback(window, &OnCursorMoved);
        }

        return null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        if (button == LeftButton)
        {
            Vector2? at = lastCursor is { } cursor ? new Vector2(cursor.X, Raylib.GetScreenHeight() - cursor.Y) : null;
            Queue?.Add(action == Press, at);
        }
        else if (button == RightButton && action == Press)
        {
            Queue?.AddSecondaryPress();
        }

        if (previous != null)
        {
            previous(window, button, action, mods);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnCursorMoved(IntPtr window, double x, double y)
    {
        lastCursor = new Vector2((float)x, (float)y);
        if (previousCursor != null)
        {
            previousCursor(window, x, y);
        }
    }

    /// <summary>A shared library mapped into this process: its file and where it starts.</summary>
    private readonly record struct LoadedLibrary(string Path, nint Base)
    {
        public static LoadedLibrary? Find(string fileName)
        {
            foreach (string line in File.ReadLines("/proc/self/maps"))
            {
                // start-end perms offset dev inode path
                var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length == 6 && Convert.ToUInt64(parts[2], 16) == 0 && System.IO.Path.GetFileName(parts[5].Trim()) == fileName)
                {
                    nint start = (nint)Convert.ToUInt64(parts[0].Split('-')[0], 16);
                    return new LoadedLibrary(parts[5].Trim(), start);
                }
            }

            return null;
        }
    }
}
