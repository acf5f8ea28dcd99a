using System.Runtime.InteropServices;

namespace Flipside.Engine.Raylib;

/// <summary>
/// Asks the window system, before Raylib does, whether a window can open: Raylib goes on
/// after a failed start and ends the process with a segmentation fault, so it must never be
/// asked where the answer is no.
/// </summary>
public static unsafe class DisplayProbe
{
    /// <summary>Why no window can open here, or null when one can (always null off Linux, where the desktop is a given).</summary>
    public static string? Problem() => OperatingSystem.IsLinux() ? ProbeX11(Environment.GetEnvironmentVariable("DISPLAY")) : null;

    /// <summary>The one line the program says when it cannot open its window.</summary>
    public static string Line(string problem) => $"Could not open a window: {problem}; use --headless to run without one";

    private static string? ProbeX11(string? display)
    {
        // Raylib's window library speaks X11 only (a Wayland desktop offers it through XWayland).
        if (string.IsNullOrEmpty(display)) return "no X display (DISPLAY is not set)";
        // Asked again before the window opens: the connection still held is the answer.
        if (_held != IntPtr.Zero) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return "the X11 library (libX11.so.6) is not installed";
        var open = (delegate* unmanaged[Cdecl]<byte*, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var close = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        Release();
        IntPtr dpy = open(null);
        if (dpy == IntPtr.Zero) return $"cannot connect to the X display {display}";
        bool fine = false;
        try
        {
            if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return "no OpenGL library (libGL.so.1) is installed";
            if (!NativeLibrary.TryGetExport(gl, "glXQueryExtension", out var query)) return "the OpenGL library has no GLX";
            int error, ev;
            if (((delegate* unmanaged[Cdecl]<IntPtr, int*, int*, int>)query)(dpy, &error, &ev) == 0)
                return $"the X display {display} has no OpenGL (GLX)";
            fine = true;
            return null;
        }
        finally
        {
            // Held open until the window is up: an X server whose last client hangs up resets
            // itself, and refuses the window library's connection made in that moment.
            if (fine) { _held = dpy; _close = close; }
            else close(dpy);
        }
    }

    private static IntPtr _held;
    private static delegate* unmanaged[Cdecl]<IntPtr, int> _close;

    /// <summary>Hangs up the connection a successful probe kept open; call once the window is open (or failed to).</summary>
    public static void Release()
    {
        if (_held == IntPtr.Zero) return;
        _close(_held);
        _held = IntPtr.Zero;
    }
}
