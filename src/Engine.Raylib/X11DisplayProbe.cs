using System.Runtime.InteropServices;

namespace Velk.Engine.Raylib;

/// <summary>
/// Whether the X display in DISPLAY answers. Raylib's window start takes a display that cannot be
/// opened for a window that opened and crashes the process inside its first drawing calls, so the
/// window asks Xlib first, on a connection of its own that it closes at once.
/// </summary>
internal static partial class X11DisplayProbe
{
    private const string LibX11 = "libX11.so.6";

    /// <summary>True when the display opens, false when it does not; null without the X library (nothing to tell).</summary>
    public static bool? Opens() => Probe().Opens;

    /// <summary>
    /// Whether the display opens and offers GLX, which the window's OpenGL context needs: on a
    /// server without it the window's start crashes the process too. Null without the X library.
    /// </summary>
    public static (bool? Opens, bool? HasGlx) Probe()
    {
        try
        {
            IntPtr display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
                return (false, null);
            bool glx = XQueryExtension(display, "GLX", out _, out _, out _) != 0;
            XCloseDisplay(display);
            return (true, glx);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return (null, null);
        }
    }

    [LibraryImport(LibX11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(LibX11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);
}
