using System.Runtime.InteropServices;

namespace Flipside.Engine.Raylib;

/// <summary>
/// The left mouse button's presses and releases, each one, from our own connection to the X
/// display. Raylib looks at the buttons once a frame, so a click whose press and release fall
/// between two frames (a quick tap, a touchpad's tap) is never seen; XInput2's raw button
/// events on the root window are queued one by one. They come from every window, so the
/// caller keeps only those meant for ours. Null where there is no X display or no XInput2
/// (Wayland without X, Windows, macOS): the caller reads the button once a frame then.
/// </summary>
internal sealed unsafe partial class X11RawButtons : IDisposable
{
    private const string LibX11 = "libX11.so.6", LibXi = "libXi.so.6";
    private const int GenericEvent = 35, XiRawButtonPress = 15, XiRawButtonRelease = 16, XiAllMasterDevices = 1;

    // Offsets in Xlib's structures on 64-bit Linux: XGenericEventCookie (extension, evtype,
    // data) and XIRawEvent (detail). An XEvent is 24 longs.
    private const int CookieExtension = 32, CookieEvtype = 36, CookieData = 48, RawDetail = 56, EventSize = 24 * 8;

    private readonly nint _display;
    private readonly int _opcode;
    // Physical button number to the logical one (a left-handed mouse swaps 1 and 3).
    private readonly byte[] _buttonMap = new byte[256];
    private readonly Queue<bool> _pending = new();

    private X11RawButtons(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        for (int i = 0; i < _buttonMap.Length; i++) _buttonMap[i] = (byte)i;
        var map = new byte[_buttonMap.Length];
        fixed (byte* m = map)
        {
            int n = XGetPointerMapping(display, m, map.Length);
            for (int i = 0; i < n && i + 1 < _buttonMap.Length; i++) _buttonMap[i + 1] = map[i];
        }
    }

    /// <summary>Opens the display and asks for raw button events; null when that cannot be had here.</summary>
    public static X11RawButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            nint display = XOpenDisplay(null);
            if (display == 0) return null;
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                _ = XCloseDisplay(display);
                return null;
            }
            byte* mask = stackalloc byte[3];
            mask[0] = 0;
            mask[1] = 1 << (XiRawButtonPress & 7);
            mask[2] = 1 << (XiRawButtonRelease & 7);
            var select = new EventMask { DeviceId = XiAllMasterDevices, MaskLength = 3, Mask = mask };
            if (XISelectEvents(display, XDefaultRootWindow(display), &select, 1) != 0)
            {
                _ = XCloseDisplay(display);
                return null;
            }
            _ = XFlush(display);
            return new X11RawButtons(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Takes what the display has queued since the last call: each left press (true) and release (false), in order.</summary>
    public void Drain()
    {
        byte* ev = stackalloc byte[EventSize];
        while (XPending(_display) > 0)
        {
            _ = XNextEvent(_display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + CookieExtension) != _opcode || XGetEventData(_display, ev) == 0) continue;
            int type = *(int*)(ev + CookieEvtype);
            byte* raw = *(byte**)(ev + CookieData);
            int detail = raw is null ? 0 : *(int*)(raw + RawDetail);
            if ((type == XiRawButtonPress || type == XiRawButtonRelease) && detail is > 0 and < 256 && _buttonMap[detail] == 1)
                _pending.Enqueue(type == XiRawButtonPress);
            XFreeEventData(_display, ev);
        }
    }

    /// <summary>The oldest press (true) or release (false) not yet taken.</summary>
    public bool TryPeek(out bool down) => _pending.TryPeek(out down);

    /// <summary>Takes the oldest.</summary>
    public void Take() => _pending.Dequeue();

    /// <summary>Whether presses or releases wait.</summary>
    public bool HasPending => _pending.Count > 0;

    public void Dispose() => _ = XCloseDisplay(_display);

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [LibraryImport(LibX11)]
    private static partial nint XOpenDisplay(byte* name);

    [LibraryImport(LibX11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(LibX11)]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport(LibX11)]
    private static partial int XFlush(nint display);

    [LibraryImport(LibX11)]
    private static partial int XPending(nint display);

    [LibraryImport(LibX11)]
    private static partial int XNextEvent(nint display, byte* ev);

    [LibraryImport(LibX11)]
    private static partial int XGetEventData(nint display, byte* cookie);

    [LibraryImport(LibX11)]
    private static partial void XFreeEventData(nint display, byte* cookie);

    [LibraryImport(LibX11)]
    private static partial int XGetPointerMapping(nint display, byte* map, int length);

    [LibraryImport(LibXi)]
    private static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport(LibXi)]
    private static partial int XISelectEvents(nint display, nint window, EventMask* masks, int count);
}
