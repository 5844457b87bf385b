using System.Runtime.InteropServices;
using Raylib_cs;

namespace Siegefire.Engine.Desktop;

/// <summary>The window could not be opened: no display, or no window backend for this machine.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);

/// <summary>Opens and closes the game's one native window.</summary>
public static class DesktopWindow
{
    public const string Title = "Siegefire";

    public const string VirtualDisplayHelp =
        "To run without a screen, start the game under a virtual display: ./run-under-xvfb.sh [options], " +
        "or: xvfb-run -a -s \"-screen 0 1280x1024x24\" dotnet run --project src/Siegefire.App -- [options]. " +
        "To run without any window, use --headless.";

    private static IntPtr probeDisplay;
    private static Action? closeProbe;

    /// <summary>Why no window can be opened here, or none when one can be tried.</summary>
    public static string? WhyUnavailable()
    {
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Linux) && RuntimeInformation.ProcessArchitecture != Architecture.X64)
        {
            return $"No window backend exists for {RuntimeInformation.ProcessArchitecture} Linux (the bundled raylib ships for x64 only); the game can still run with --headless.";
        }

        if (RuntimeInformation.IsOSPlatform(OSPlatform.Linux)
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            return "No display found (neither DISPLAY nor WAYLAND_DISPLAY is set). " + VirtualDisplayHelp;
        }

        if (RuntimeInformation.IsOSPlatform(OSPlatform.Linux)
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            && !CanOpenXDisplay())
        {
            // The bundled window library crashes the whole process on a display it cannot open,
            // so the display is tried here first.
            return $"No display found (DISPLAY is \"{Environment.GetEnvironmentVariable("DISPLAY")}\", and no X server answers there). " + VirtualDisplayHelp;
        }

        return null;
    }

    /// <summary>
    /// Whether the X server that DISPLAY names accepts a connection. The connection stays
    /// open until the window has its own: a virtual display resets itself when its last
    /// client leaves, and the window would then find it gone.
    /// </summary>
    private static bool CanOpenXDisplay()
    {
        if (probeDisplay != IntPtr.Zero)
        {
            return true;
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            return false;
        }

        var open = Marshal.GetDelegateForFunctionPointer<XOpenDisplay>(NativeLibrary.GetExport(x11, "XOpenDisplay"));
        probeDisplay = open(IntPtr.Zero);
        if (probeDisplay == IntPtr.Zero)
        {
            NativeLibrary.Free(x11);
            return false;
        }

        closeProbe = () =>
        {
            Marshal.GetDelegateForFunctionPointer<XCloseDisplay>(NativeLibrary.GetExport(x11, "XCloseDisplay"))(probeDisplay);
            probeDisplay = IntPtr.Zero;
        };
        return true;
    }

    private static void CloseProbe()
    {
        closeProbe?.Invoke();
        closeProbe = null;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr XOpenDisplay(IntPtr name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XCloseDisplay(IntPtr display);

    /// <summary>Opens the window (resizable, vertical sync, 60 frames per second); Escape is left to the game.</summary>
    public static void Open(int width, int height, bool vsync = true, int targetFps = 60)
    {
        string? why = WhyUnavailable();
        if (why != null)
        {
            throw new WindowUnavailableException(why);
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (vsync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, Title);
        CloseProbe();
        if (!Raylib.IsWindowReady())
        {
            throw new WindowUnavailableException("The window could not be opened on this display. " + VirtualDisplayHelp);
        }

        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(targetFps);
    }

    /// <summary>Between the window and borderless fullscreen (F11, Alt+Enter).</summary>
    public static void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();

    public static void Close()
    {
        if (Raylib.IsWindowReady())
        {
            Raylib.CloseWindow();
        }
    }
}
