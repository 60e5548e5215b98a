using System.Runtime.InteropServices;

namespace Airtime.Desktop.Input;

/// <summary>The left mouse button as the X server reports it, from a second connection of our own.</summary>
/// <remarks>
/// The window library samples its buttons once a frame, so a press and release that both arrive between two
/// samples (a quick tap on a touchpad) leave no trace there at all. The X Input extension sends every raw button
/// press and release to any client that asks for them on the root window, whichever window they were meant for;
/// this connection asks, and <see cref="Drain"/> counts them between two frames. Raw events say nothing about where
/// the pointer was, so the caller asks where the pointer is (<see cref="PointerOnScreen"/>) and decides whether a press was ours.
/// Where there is no X server with the extension (no libX11, no DISPLAY, a server without XInput 2, Windows),
/// <see cref="TryOpen"/> gives null and the window library's own button state is all there is.
/// </remarks>
internal sealed class X11ButtonWatch : IDisposable
{
    private const string LibX11 = "libX11.so.6";
    private const string LibXi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int LeftButton = 1;

    // Offsets in the 64-bit layouts of XGenericEventCookie and XIRawEvent (Xlib.h, XInput2.h).
    private const int CookieExtension = 32;
    private const int CookieEvType = 36;
    private const int CookieData = 48;
    private const int RawDetail = 56;
    private const int XEventSize = 192;

    private readonly IntPtr _display;
    private readonly int _opcode;
    private readonly IntPtr _event = Marshal.AllocHGlobal(XEventSize);
    private bool _disposed;

    private X11ButtonWatch(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>Whether the button is down after the events drained so far.</summary>
    public bool Down { get; private set; }

    /// <summary>A watch on the display the window is on, or null (and why) where raw button events are not to be had.</summary>
    public static X11ButtonWatch? TryOpen(out string why)
    {
        if (!OperatingSystem.IsLinux())
        {
            why = "not an X11 desktop";
            return null;
        }

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            why = "DISPLAY is not set";
            return null;
        }

        try
        {
            IntPtr display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                why = "the display cannot be opened a second time";
                return null;
            }

            if (!XQueryExtension(display, "XInputExtension", out int opcode, out _, out _))
            {
                XCloseDisplay(display);
                why = "the X server has no XInput extension";
                return null;
            }

            // A client that says it speaks 2.1 gets raw events during another client's grab too, and the window's
            // own button press starts one: under 2.0 the release of a click on our window would never arrive.
            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                XCloseDisplay(display);
                why = "the X server's XInput is older than 2.1";
                return null;
            }

            var watch = new X11ButtonWatch(display, opcode);
            watch.Select();
            why = "";
            return watch;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            why = "libX11 or libXi is not installed";
            return null;
        }
    }

    /// <summary>Reads every button event that arrived since the last drain, in order; <paramref name="pressed"/> is how
    /// many times the left button went down meanwhile (<see cref="Down"/> says where it ended).</summary>
    public void Drain(out int pressed)
    {
        pressed = 0;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            if (Marshal.ReadInt32(_event) != GenericEvent || Marshal.ReadInt32(_event, CookieExtension) != _opcode)
            {
                continue;
            }

            if (!XGetEventData(_display, _event))
            {
                continue;
            }

            try
            {
                int type = Marshal.ReadInt32(_event, CookieEvType);
                IntPtr data = Marshal.ReadIntPtr(_event, CookieData);
                if (data == IntPtr.Zero || Marshal.ReadInt32(data, RawDetail) != LeftButton)
                {
                    continue;
                }

                if (type == XIRawButtonPress)
                {
                    pressed++;
                    Down = true;
                }
                else if (type == XIRawButtonRelease)
                {
                    Down = false;
                }
            }
            finally
            {
                XFreeEventData(_display, _event);
            }
        }
    }

    /// <summary>Where the pointer is now, in root-window (screen) pixels; false when the server does not say.</summary>
    public bool PointerOnScreen(out int x, out int y)
    {
        bool sameScreen = XQueryPointer(_display, XDefaultRootWindow(_display), out _, out _, out x, out y, out _, out _, out _);
        return sameScreen;
    }

    private void Select()
    {
        // Bits 15 and 16 of the mask: byte 1's top bit and byte 2's lowest.
        IntPtr bits = Marshal.AllocHGlobal(4);
        IntPtr mask = Marshal.AllocHGlobal(16);
        try
        {
            Marshal.WriteInt32(bits, 0);
            Marshal.WriteByte(bits, XIRawButtonPress >> 3, (byte)(1 << (XIRawButtonPress & 7)));
            Marshal.WriteByte(bits, XIRawButtonRelease >> 3, (byte)(1 << (XIRawButtonRelease & 7)));
            Marshal.WriteInt32(mask, 0, XIAllMasterDevices);
            Marshal.WriteInt32(mask, 4, 3);
            Marshal.WriteIntPtr(mask, 8, bits);
            XISelectEvents(_display, XDefaultRootWindow(_display), mask, 1);
            XFlush(_display);
        }
        finally
        {
            Marshal.FreeHGlobal(mask);
            Marshal.FreeHGlobal(bits);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        XCloseDisplay(_display);
        Marshal.FreeHGlobal(_event);
    }

    [DllImport(LibX11)]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport(LibX11)]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport(LibX11, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [DllImport(LibX11)]
    private static extern ulong XDefaultRootWindow(IntPtr display);

    [DllImport(LibX11)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool XQueryPointer(IntPtr display, ulong window, out ulong root, out ulong child, out int rootX, out int rootY, out int winX, out int winY, out uint mask);

    [DllImport(LibX11)]
    private static extern int XPending(IntPtr display);

    [DllImport(LibX11)]
    private static extern int XNextEvent(IntPtr display, IntPtr xevent);

    [DllImport(LibX11)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool XGetEventData(IntPtr display, IntPtr cookie);

    [DllImport(LibX11)]
    private static extern void XFreeEventData(IntPtr display, IntPtr cookie);

    [DllImport(LibX11)]
    private static extern int XFlush(IntPtr display);

    [DllImport(LibXi)]
    private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [DllImport(LibXi)]
    private static extern int XISelectEvents(IntPtr display, ulong window, IntPtr masks, int count);
}
