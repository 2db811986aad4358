using System.Runtime.InteropServices;

namespace Tilebrawl.Platform.Raylib;

/// <summary>
/// Counts presses of the left mouse button as the X server reports them, on a connection of its own.
/// Raylib keeps only the button's state at each frame, so a press and release that both arrive between two frames
/// (a quick touchpad tap, a synthetic click) leave no trace there; these counts still show them. Raw input events are
/// the server's whole-desktop view, so the caller checks that its window has the focus and the cursor.
/// Without an X display (Wayland, no libXi) it stays off and counts nothing.
/// </summary>
internal sealed unsafe class X11ButtonWatch : IDisposable
{
    private const int GenericEvent = 35;
    private const int XiRawButtonPress = 15;
    private const int XiAllMasterDevices = 1;

    private IntPtr display;
    private readonly int opcode;

    private X11ButtonWatch(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>A watch on the default display, or null when X input events cannot be had.</summary>
    public static X11ButtonWatch? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero)
            {
                return null;
            }
            int major = 2, minor = 0;
            if (XQueryExtension(d, "XInputExtension", out var op, out _, out _) == 0 || XIQueryVersion(d, ref major, ref minor) != 0)
            {
                XCloseDisplay(d);
                return null;
            }
            var bits = stackalloc byte[4];
            bits[XiRawButtonPress >> 3] |= 1 << (XiRawButtonPress & 7);
            var mask = new XIEventMask { deviceid = XiAllMasterDevices, mask_len = 4, mask = bits };
            XISelectEvents(d, XDefaultRootWindow(d), &mask, 1);
            XFlush(d);
            return new X11ButtonWatch(d, op);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Presses of the left button since the last call.</summary>
    public int TakePresses()
    {
        var presses = 0;
        if (display == IntPtr.Zero)
        {
            return 0;
        }
        var ev = stackalloc byte[192];
        while (XPending(display) > 0)
        {
            XNextEvent(display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->type != GenericEvent || cookie->extension != opcode || XGetEventData(display, cookie) == 0)
            {
                continue;
            }
            // XIRawEvent: the button number ("detail") sits after type, serial, send_event, display, extension,
            // evtype, time, deviceid and sourceid.
            var detail = *(int*)((byte*)cookie->data + 56);
            if (detail == 1 && cookie->evtype == XiRawButtonPress)
            {
                presses++;
            }
            XFreeEventData(display, cookie);
        }
        return presses;
    }

    public void Dispose()
    {
        if (display != IntPtr.Zero)
        {
            XCloseDisplay(display);
            display = IntPtr.Zero;
        }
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

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern nuint XDefaultRootWindow(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [DllImport("libX11.so.6")]
    private static extern int XPending(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XNextEvent(IntPtr display, void* ev);

    [DllImport("libX11.so.6")]
    private static extern int XGetEventData(IntPtr display, XGenericEventCookie* cookie);

    [DllImport("libX11.so.6")]
    private static extern void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    [DllImport("libXi.so.6")]
    private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [DllImport("libXi.so.6")]
    private static extern int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);
}
