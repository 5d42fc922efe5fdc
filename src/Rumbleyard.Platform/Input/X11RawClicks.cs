using System.Runtime.InteropServices;

namespace Rumbleyard.Platform;

/// <summary>
/// Counts the mouse button presses of the X display as they happen, from the input extension's raw events
/// on a connection of its own. The window library only keeps which buttons are held when it reads its
/// events, once a frame, so a press let go again before then would leave no trace; these counts are what
/// <see cref="ClickLatch"/> reports it from. Without X or its input extension (another desktop, an old
/// server) nothing is counted and the held state alone is read, as before.
/// </summary>
internal sealed unsafe partial class X11RawClicks : IDisposable
{
    private const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    private const int GenericEvent = 35, XI_RawButtonPress = 15, XIAllMasterDevices = 1;

    private IntPtr display;
    private readonly int opcode;

    private X11RawClicks(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>A counter on the display the window is on, or null when there is none to be had.</summary>
    public static X11RawClicks? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        IntPtr d = IntPtr.Zero;
        try
        {
            d = XOpenDisplay(null);
            if (d == IntPtr.Zero) return null;
            int op, ev, err, major = 2, minor = 2;
            if (XQueryExtension(d, "XInputExtension", &op, &ev, &err) == 0 || XIQueryVersion(d, &major, &minor) != 0 || major < 2)
            {
                XCloseDisplay(d);
                return null;
            }
            byte* bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
            XISelectEvents(d, XDefaultRootWindow(d), &mask, 1);
            XFlush(d);
            return new X11RawClicks(d, op);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            if (d != IntPtr.Zero) XCloseDisplay(d);
            return null;
        }
    }

    /// <summary>Adds the presses since the last call: [0] the left button, [1] the right, [2] the middle.</summary>
    public void Read(Span<int> presses)
    {
        if (display == IntPtr.Zero) return;
        XEvent e;
        while (XPending(display) > 0)
        {
            XNextEvent(display, &e);
            var cookie = (XGenericEventCookie*)&e;
            if (cookie->head.type != GenericEvent || cookie->head.extension != opcode || XGetEventData(display, cookie) == 0) continue;
            if (cookie->head.evtype == XI_RawButtonPress && cookie->data != null)
            {
                int button = ((XIRawEvent*)cookie->data)->detail switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                if (button >= 0 && button < presses.Length) presses[button]++;
            }
            XFreeEventData(display, cookie);
        }
    }

    /// <summary>Where the pointer is on the whole screen (pixels from the top-left corner); false off this screen.</summary>
    public bool Pointer(out int x, out int y)
    {
        x = y = 0;
        if (display == IntPtr.Zero) return false;
        IntPtr root, child;
        int rx, ry, wx, wy;
        uint buttons;
        if (XQueryPointer(display, XDefaultRootWindow(display), &root, &child, &rx, &ry, &wx, &wy, &buttons) == 0) return false;
        x = rx;
        y = ry;
        return true;
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        XCloseDisplay(display);
        display = IntPtr.Zero;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    // the event union of Xlib: 24 longs
    [StructLayout(LayoutKind.Sequential, Size = 192)]
    private struct XEvent
    {
        public int type;
    }

    // the start every generic event shares
    [StructLayout(LayoutKind.Sequential)]
    private struct GenericHead
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public int extension;
        public int evtype;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public GenericHead head;
        public uint cookie;
        public void* data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public GenericHead head;
        public nuint time;
        public int deviceid;
        public int sourceid;
        public int detail;
        public int flags;
    }

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, int* opcode, int* firstEvent, int* firstError);

    [LibraryImport(X11)]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XFlush(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XPending(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XNextEvent(IntPtr display, XEvent* e);

    [LibraryImport(X11)]
    private static partial int XGetEventData(IntPtr display, XGenericEventCookie* cookie);

    [LibraryImport(X11)]
    private static partial void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);

    [LibraryImport(X11)]
    private static partial int XQueryPointer(IntPtr display, IntPtr window, IntPtr* root, IntPtr* child, int* rootX, int* rootY, int* winX, int* winY, uint* mask);

    [LibraryImport(Xi)]
    private static partial int XIQueryVersion(IntPtr display, int* major, int* minor);

    [LibraryImport(Xi)]
    private static partial int XISelectEvents(IntPtr display, IntPtr window, XIEventMask* masks, int count);
}
