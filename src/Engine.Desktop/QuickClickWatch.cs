using System.Runtime.InteropServices;

namespace MergeRing.Engine.Desktop;

/// <summary>
/// Counts left-button clicks whose press and release reach the window between two frames. The
/// window library keeps only the button's state at each frame, so such a click (a quick tap, a
/// touchpad tap, a scripted click) leaves no trace there; the X server's raw input events, read on
/// a connection of our own, still carry both edges. Only on X11; elsewhere, or when the X input
/// extension is missing, <see cref="TryOpen"/> gives null and quick clicks stay as the library sees them.
/// </summary>
internal sealed unsafe class QuickClickWatch : IDisposable
{
    private const int GENERIC_EVENT = 35;
    private const int XI_RAW_BUTTON_PRESS = 15;
    private const int XI_RAW_BUTTON_RELEASE = 16;
    private const int XI_ALL_DEVICES = 0;
    private const int LEFT_BUTTON = 1;

    // Offsets in the 64-bit layouts of XGenericEventCookie and XIRawEvent.
    private const int COOKIE_EXTENSION = 32, COOKIE_EVTYPE = 36, COOKIE_DATA = 48;
    private const int RAW_DEVICE = 48, RAW_SOURCE = 52, RAW_DETAIL = 56;

    private readonly IntPtr display;
    private readonly int opcode;
    private readonly byte[] eventBuffer = new byte[192];
    private int presses, releases;

    private QuickClickWatch(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    public static QuickClickWatch? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || IntPtr.Size != 8 || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            IntPtr display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            int major = 2, minor = 0;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            byte* mask = stackalloc byte[3];
            mask[0] = mask[1] = mask[2] = 0;
            mask[XI_RAW_BUTTON_PRESS >> 3] |= 1 << (XI_RAW_BUTTON_PRESS & 7);
            mask[XI_RAW_BUTTON_RELEASE >> 3] |= 1 << (XI_RAW_BUTTON_RELEASE & 7);
            var selection = new XIEventMask { DeviceId = XI_ALL_DEVICES, MaskLength = 3, Mask = mask };
            XISelectEvents(display, XDefaultRootWindow(display), &selection, 1);
            XFlush(display);
            return new QuickClickWatch(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// False when DISPLAY names an X server that cannot be reached, which the window library does
    /// not survive; true when it can, or when this is not an X11 session. When it can,
    /// <paramref name="held"/> is the open connection, for <see cref="Release"/> once the window is
    /// open: an X server that loses its last client resets itself and refuses connections while it
    /// does, and the window library's own connection comes a moment after this one.
    /// </summary>
    public static bool DisplayReachable(out IntPtr held)
    {
        held = IntPtr.Zero;
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return true;
        try
        {
            held = XOpenDisplay(IntPtr.Zero);
            return held != IntPtr.Zero;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }

    /// <summary>Closes a connection <see cref="DisplayReachable"/> held; nothing when it held none.</summary>
    public static void Release(ref IntPtr held)
    {
        if (held != IntPtr.Zero) XCloseDisplay(held);
        held = IntPtr.Zero;
    }

    /// <summary>Clicks whose press and release both arrived since the last call.</summary>
    public int TakeClicks()
    {
        fixed (byte* ev = eventBuffer)
        {
            while (XPending(display) > 0)
            {
                XNextEvent(display, ev);
                if (*(int*)ev != GENERIC_EVENT || *(int*)(ev + COOKIE_EXTENSION) != opcode || XGetEventData(display, ev) == 0) continue;
                int type = *(int*)(ev + COOKIE_EVTYPE);
                byte* raw = *(byte**)(ev + COOKIE_DATA);
                // A master device repeats its slave's event; the slave's own (device == source) is counted once.
                if (raw != null && *(int*)(raw + RAW_DETAIL) == LEFT_BUTTON && *(int*)(raw + RAW_DEVICE) == *(int*)(raw + RAW_SOURCE))
                {
                    if (type == XI_RAW_BUTTON_PRESS) presses++;
                    else if (type == XI_RAW_BUTTON_RELEASE) releases++;
                }
                XFreeEventData(display, ev);
            }
        }
        int clicks = Math.Min(presses, releases);
        presses = releases = 0;
        return clicks;
    }

    public void Dispose() => XCloseDisplay(display);

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XPending(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XNextEvent(IntPtr display, byte* ev);
    [DllImport("libX11.so.6")] private static extern int XGetEventData(IntPtr display, byte* cookie);
    [DllImport("libX11.so.6")] private static extern void XFreeEventData(IntPtr display, byte* cookie);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)] private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport("libXi.so.6")] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport("libXi.so.6")] private static extern int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);
}
