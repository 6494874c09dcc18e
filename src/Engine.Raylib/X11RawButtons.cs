using System.Runtime.InteropServices;

namespace Velk.Engine.Raylib;

/// <summary>
/// Mouse button presses and releases straight from the X server, in order. Raylib keeps only the
/// button state of its last event poll, so a press and release that arrive between two frames
/// (a touchpad tap, <c>xdotool click</c>) leave no trace in it. This reads the XInput2 raw button
/// events on a second connection to the same display: they go to every client that asks for them
/// on the root window, grabs or not, so Raylib's own connection is not touched. Raw events name
/// no window; the platform takes a press only while the pointer is over the window. Only on
/// 64-bit Linux with an X display and XInput 2.1 or later; <see cref="TryOpen"/> gives null elsewhere.
/// </summary>
internal sealed unsafe partial class X11RawButtons : IDisposable
{
    private const string LibX11 = "libX11.so.6";
    private const string LibXi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;

    // Field offsets on LP64 in XGenericEventCookie (extension, evtype, data) and XIRawEvent (detail).
    private const int CookieExtension = 32;
    private const int CookieEventType = 36;
    private const int CookieData = 48;
    private const int RawEventDetail = 56;

    private IntPtr display;
    private readonly int opcode;

    private X11RawButtons(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>A listener on the display in DISPLAY; null when there is none to be had.</summary>
    public static X11RawButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || IntPtr.Size != 8 || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return null;
        IntPtr d = IntPtr.Zero;
        try
        {
            d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero)
                return null;
            int major = 2, minor = 2;
            if (XQueryExtension(d, "XInputExtension", out int op, out _, out _) == 0
                || XIQueryVersion(d, ref major, ref minor) != 0
                || major < 2 || (major == 2 && minor < 1))
            {
                XCloseDisplay(d);
                return null;
            }
            byte* bits = stackalloc byte[3];
            bits[0] = 0;
            bits[1] = 1 << (XIRawButtonPress - 8);
            bits[2] = 1 << (XIRawButtonRelease - 16);
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 3, Mask = bits };
            XISelectEvents(d, XDefaultRootWindow(d), &mask, 1);
            XFlush(d);
            return new X11RawButtons(d, op);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // No X libraries here: the platform falls back to the button state Raylib keeps.
            if (d != IntPtr.Zero)
                XCloseDisplay(d);
            return null;
        }
    }

    /// <summary>
    /// Hands every button event that arrived since the last call to <paramref name="report"/> in
    /// order: X button number (1 left, 2 middle, 3 right, higher for wheels) and whether it went down.
    /// </summary>
    public void Drain(Action<int, bool> report)
    {
        if (display == IntPtr.Zero)
            return;
        XEventBuffer buffer;
        byte* ev = (byte*)&buffer;
        while (XPending(display) > 0)
        {
            XNextEvent(display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + CookieExtension) != opcode)
                continue;
            if (XGetEventData(display, ev) == 0)
                continue;
            int type = *(int*)(ev + CookieEventType);
            if (type is XIRawButtonPress or XIRawButtonRelease)
            {
                byte* data = *(byte**)(ev + CookieData);
                report(*(int*)(data + RawEventDetail), type == XIRawButtonPress);
            }
            XFreeEventData(display, ev);
        }
    }

    /// <summary>
    /// Where the pointer is now, in screen pixels from the top-left corner of the screen. Raylib's own
    /// position is the one of its last poll, a frame old: a press that came with its move (a touch
    /// screen, a remote desktop, <c>xdotool mousemove X Y click 1</c>) would land where the pointer was.
    /// </summary>
    public bool TryPointer(out int x, out int y)
    {
        x = y = 0;
        if (display == IntPtr.Zero)
            return false;
        if (XQueryPointer(display, XDefaultRootWindow(display), out _, out _, out int rootX, out int rootY, out _, out _, out _) == 0)
            return false;
        x = rootX;
        y = rootY;
        return true;
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero)
            return;
        XCloseDisplay(display);
        display = IntPtr.Zero;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    /// <summary>Room for one XEvent (a union of 24 longs).</summary>
    private struct XEventBuffer
    {
#pragma warning disable CS0169 // Written by Xlib.
        private fixed long words[24];
#pragma warning restore CS0169
    }

    [LibraryImport(LibX11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(LibX11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(LibX11)]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(LibX11)]
    private static partial int XPending(IntPtr display);

    [LibraryImport(LibX11)]
    private static partial int XNextEvent(IntPtr display, byte* eventReturn);

    [LibraryImport(LibX11)]
    private static partial int XGetEventData(IntPtr display, byte* cookie);

    [LibraryImport(LibX11)]
    private static partial void XFreeEventData(IntPtr display, byte* cookie);

    [LibraryImport(LibX11)]
    private static partial int XFlush(IntPtr display);

    [LibraryImport(LibX11)]
    private static partial int XQueryPointer(IntPtr display, IntPtr window, out IntPtr root, out IntPtr child,
        out int rootX, out int rootY, out int windowX, out int windowY, out uint mask);

    [LibraryImport(LibXi)]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport(LibXi)]
    private static partial int XISelectEvents(IntPtr display, IntPtr window, XIEventMask* masks, int count);
}
