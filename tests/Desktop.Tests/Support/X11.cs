/*
 * Opens its own connection to the X server in each public method, asks what it needs and closes
 * the connection in a finally block, so no display handle outlives a call. Xlib calls report
 * failure by returning zero or a null pointer, which the methods turn into an
 * InvalidOperationException. That works only because the static constructor has already replaced
 * Xlib's error handler, which would otherwise end the process.
 */
using System.Runtime.InteropServices;

namespace Tubeshift.Desktop.Tests.Support;

/// <summary>Reads a window's pixels straight from the X server, so a test can look at the game while it runs.</summary>
internal static partial class X11
{
    private const string Lib = "libX11.so.6";
    /// <summary>
    /// The XGetImage format that yields whole pixel values, which the colour masks can then split
    /// into channels.
    /// </summary>
    private const int ZPixmap = 2;
    private const ulong AllPlanes = ~0UL;

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport(Lib)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(Lib)]
    private static partial int XGetGeometry(IntPtr display, ulong drawable, out ulong root, out int x, out int y,
        out uint width, out uint height, out uint border, out uint depth);

    [LibraryImport(Lib)]
    private static partial int XTranslateCoordinates(IntPtr display, ulong src, ulong dest, int x, int y, out int destX, out int destY, out ulong child);

    [LibraryImport(Lib)]
    private static partial IntPtr XGetImage(IntPtr display, ulong drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [LibraryImport(Lib)]
    private static partial ulong XGetPixel(IntPtr image, int x, int y);

    [LibraryImport(Lib)]
    private static partial int XDestroyImage(IntPtr image);

    /// <summary>
    /// Takes a raw function pointer, so there is no delegate to keep alive while Xlib holds it. The
    /// handler is set for the whole process, not for one display connection.
    /// </summary>
    [LibraryImport(Lib)]
    private static unsafe partial IntPtr XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);

    /// <summary>
    /// Xlib's own handler ends the process on any error, and a window the game has just closed answers with one
    /// (BadDrawable), which would take the whole test run down. This one lets the failed call return instead.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int IgnoreError(IntPtr display, IntPtr error) => 0;

    /// <summary>
    /// An explicit static constructor runs before the first static method of the class is entered,
    /// so the handler is in place before a display is opened.
    /// </summary>
    static unsafe X11() => XSetErrorHandler(&IgnoreError);

    // Offsets of the colour masks in XImage on 64-bit Linux (after width .. bits_per_pixel and padding).
    private const int RedMaskOffset = 56, GreenMaskOffset = 64, BlueMaskOffset = 72;

    /// <summary>
    /// Returns the pixels row by row from the top left, three bytes each in red, green, blue order.
    /// The size is asked first because XGetImage fails on a rectangle that reaches outside the
    /// window.
    /// </summary>
    public static RgbImage CaptureWindow(string display, ulong window)
    {
        var d = XOpenDisplay(display);
        if (d == IntPtr.Zero) throw new InvalidOperationException($"Cannot open X display {display}.");
        try
        {
            if (XGetGeometry(d, window, out _, out _, out _, out uint w, out uint h, out _, out _) == 0)
                throw new InvalidOperationException($"Window {window} has no geometry.");
            var image = XGetImage(d, window, 0, 0, w, h, AllPlanes, ZPixmap);
            if (image == IntPtr.Zero) throw new InvalidOperationException($"Window {window} could not be read.");
            try
            {
                ulong rm = (ulong)Marshal.ReadInt64(image, RedMaskOffset);
                ulong gm = (ulong)Marshal.ReadInt64(image, GreenMaskOffset);
                ulong bm = (ulong)Marshal.ReadInt64(image, BlueMaskOffset);
                // The lowest set bit of a mask is the shift that brings its channel down to bit 0:
                // a green mask of 0xFF00 gives 8, so pixel 0x336699 is masked to 0x6600 and
                // becomes 0x66.
                int rs = System.Numerics.BitOperations.TrailingZeroCount(rm);
                int gs = System.Numerics.BitOperations.TrailingZeroCount(gm);
                int bs = System.Numerics.BitOperations.TrailingZeroCount(bm);
                var rgb = new byte[w * h * 3];
                for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    ulong p = XGetPixel(image, x, y);
                    // Rows are packed without padding: in a window 100 pixels wide, x 2 on row 1
                    // starts at byte (100 + 2) * 3 = 306.
                    long i = (y * w + x) * 3;
                    rgb[i] = (byte)((p & rm) >> rs);
                    rgb[i + 1] = (byte)((p & gm) >> gs);
                    rgb[i + 2] = (byte)((p & bm) >> bs);
                }
                return new RgbImage((int)w, (int)h, rgb);
            }
            finally { XDestroyImage(image); }
        }
        finally { XCloseDisplay(d); }
    }

    /// <summary>The window's place on the root window and its size.</summary>
    public static (int X, int Y, int Width, int Height) WindowBounds(string display, ulong window)
    {
        var d = XOpenDisplay(display);
        if (d == IntPtr.Zero) throw new InvalidOperationException($"Cannot open X display {display}.");
        try
        {
            // XGetGeometry's position is relative to the parent window, which is the frame under a
            // window manager, so it is discarded and the window's own (0, 0) is translated to the
            // root. The translation needs the root that the first call returns, hence the order.
            if (XGetGeometry(d, window, out ulong root, out _, out _, out uint w, out uint h, out _, out _) == 0
                || XTranslateCoordinates(d, window, root, 0, 0, out int x, out int y, out _) == 0)
                throw new InvalidOperationException($"Window {window} has no geometry.");
            return (x, y, (int)w, (int)h);
        }
        finally { XCloseDisplay(d); }
    }

    public static (int Width, int Height) WindowSize(string display, ulong window)
    {
        var d = XOpenDisplay(display);
        if (d == IntPtr.Zero) throw new InvalidOperationException($"Cannot open X display {display}.");
        try
        {
            if (XGetGeometry(d, window, out _, out _, out _, out uint w, out uint h, out _, out _) == 0)
                throw new InvalidOperationException($"Window {window} has no geometry.");
            return ((int)w, (int)h);
        }
        finally { XCloseDisplay(d); }
    }
}
