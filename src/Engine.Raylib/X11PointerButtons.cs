using System.Numerics;
using System.Runtime.InteropServices;

namespace Tarn.Engine.Raylib;

/// <summary>
/// Pointer button presses and releases in the order the X server saw them. raylib keeps only each button's state at
/// its once-a-frame poll, so a press and release that both arrive between two frames leave no trace there; this
/// reads the X Input 2 raw button events on a connection of its own instead. Raw events come from the root window
/// for the whole display and never take anything from the window's own event stream; the caller keeps those that
/// fall on this process's window, the one that carries its process id (_NET_WM_PID) and is topmost under the
/// pointer. Null where there is no X server with X Input 2.1 (Windows, macOS, a Wayland-only desktop).
/// </summary>
internal sealed unsafe class X11PointerButtons : IDisposable
{
    private const int GenericEvent = 35;
    private const int XiRawButtonPress = 15;
    private const int XiRawButtonRelease = 16;
    private const int XiAllMasterDevices = 1;
    private const int XEventSize = 192;
    private const nint XaCardinal = 6;

    private readonly IntPtr _display;
    private readonly int _opcode;
    private readonly IntPtr _root;
    private readonly byte* _event;
    private readonly IntPtr _pidAtom;
    private IntPtr _own;
    private bool _disposed;

    private X11PointerButtons(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        _root = XDefaultRootWindow(display);
        _pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
        _event = (byte*)NativeMemory.AllocZeroed(XEventSize);
        Select();
    }

    public static X11PointerButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) != 0
                && XIQueryVersion(display, ref major, ref minor) == 0 && (major > 2 || (major == 2 && minor >= 1)))
                return new X11PointerButtons(display, opcode);
            XCloseDisplay(display);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Appends every press and release since the last call, oldest first: X button number (1 left, 2 middle, 3 right) and whether it went down.</summary>
    public void Drain(List<(int xButton, bool pressed)> into)
    {
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            var cookie = (XGenericEventCookie*)_event;
            if (cookie->type != GenericEvent || cookie->extension != _opcode || XGetEventData(_display, cookie) == 0) continue;
            if (cookie->evtype is XiRawButtonPress or XiRawButtonRelease)
                into.Add((((XIRawEvent*)cookie->data)->detail, cookie->evtype == XiRawButtonPress));
            XFreeEventData(_display, cookie);
        }
    }

    /// <summary>
    /// Where the pointer is now on this process's window (pixels, origin top left), or null when another window (or
    /// none of ours) is the topmost one under it.
    /// </summary>
    public Vector2? PointerOnOwnWindow()
    {
        var window = _root;
        while (XQueryPointer(_display, window, out _, out var child, out _, out _, out int x, out int y, out _) != 0)
        {
            if (window != _root && IsOwn(window)) return new Vector2(x, y);
            if (child == IntPtr.Zero) return null;
            window = child;
        }
        return null;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        XCloseDisplay(_display);
        NativeMemory.Free(_event);
    }

    // A window manager puts its frame around the window: the pointer's chain of windows is walked down to ours.
    private bool IsOwn(IntPtr window)
    {
        if (window == _own) return true;
        if (_own != IntPtr.Zero || !CarriesOwnProcessId(window)) return false;
        _own = window;
        return true;
    }

    private bool CarriesOwnProcessId(IntPtr window)
    {
        if (_pidAtom == IntPtr.Zero) return false;
        if (XGetWindowProperty(_display, window, _pidAtom, 0, 1, 0, XaCardinal, out _, out int format, out nuint count, out _, out var data) != 0 || data == IntPtr.Zero) return false;
        bool own = format == 32 && count == 1 && *(nint*)data == Environment.ProcessId;
        XFree(data);
        return own;
    }

    private void Select()
    {
        byte* mask = stackalloc byte[4];
        mask[XiRawButtonPress >> 3] |= (byte)(1 << (XiRawButtonPress & 7));
        mask[XiRawButtonRelease >> 3] |= (byte)(1 << (XiRawButtonRelease & 7));
        var selection = new XIEventMask { deviceid = XiAllMasterDevices, mask_len = 4, mask = mask };
        XISelectEvents(_display, _root, &selection, 1);
        XFlush(_display);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public int extension;
        public int evtype;
        public uint cookie;
        public void* data;
    }

    // The head of XIRawEvent, up to the button number.
    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public int extension;
        public int evtype;
        public nuint time;
        public int deviceid;
        public int sourceid;
        public int detail;
    }

    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";

    [DllImport(X11)]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport(X11)]
    private static extern IntPtr XDefaultRootWindow(IntPtr display);

    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [DllImport(X11)]
    private static extern int XPending(IntPtr display);

    [DllImport(X11)]
    private static extern int XNextEvent(IntPtr display, byte* eventReturn);

    [DllImport(X11)]
    private static extern int XGetEventData(IntPtr display, XGenericEventCookie* cookie);

    [DllImport(X11)]
    private static extern void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);

    [DllImport(X11)]
    private static extern int XFlush(IntPtr display);

    [DllImport(X11)]
    private static extern int XQueryPointer(IntPtr display, IntPtr window, out IntPtr root, out IntPtr child, out int rootX, out int rootY, out int windowX, out int windowY, out uint mask);

    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern IntPtr XInternAtom(IntPtr display, string name, int onlyIfExists);

    [DllImport(X11)]
    private static extern int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, nint offset, nint length, int delete, IntPtr requestedType,
        out IntPtr actualType, out int actualFormat, out nuint itemCount, out nuint bytesAfter, out IntPtr data);

    [DllImport(X11)]
    private static extern int XFree(IntPtr data);

    [DllImport(Xi)]
    private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [DllImport(Xi)]
    private static extern int XISelectEvents(IntPtr display, IntPtr window, XIEventMask* masks, int count);
}
