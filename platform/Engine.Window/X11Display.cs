using System.Runtime.InteropServices;

namespace Engine.Window;

/// <summary>
/// A connection to the X server named by DISPLAY. The window library crashes the process when it cannot open
/// its display, so the window first makes sure one opens, retrying while the server is busy (an X server
/// resets itself, refusing connections for a moment, when its last client leaves), and holds it until the
/// window is open, so that the server cannot reset in between.
/// </summary>
internal sealed class X11Display : IDisposable
{
    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XDefaultRootWindow(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);

    [DllImport("libX11.so.6")]
    private static extern int XFetchName(IntPtr display, IntPtr window, out IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XInternAtom(IntPtr display, byte[] name, int onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, IntPtr offset, IntPtr length, int delete,
        IntPtr type, out IntPtr actualType, out int actualFormat, out IntPtr items, out IntPtr bytesAfter, out IntPtr value);

    [DllImport("libX11.so.6")]
    private static extern int XGetGeometry(IntPtr display, IntPtr drawable, out IntPtr root, out int x, out int y, out uint width, out uint height,
        out uint border, out uint depth);

    [DllImport("libX11.so.6")]
    private static extern int XPending(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XNextEvent(IntPtr display, IntPtr eventReturn);

    [DllImport("libX11.so.6")]
    private static extern int XGetEventData(IntPtr display, IntPtr cookie);

    [DllImport("libX11.so.6")]
    private static extern void XFreeEventData(IntPtr display, IntPtr cookie);

    [DllImport("libX11.so.6")]
    private static extern int XQueryExtension(IntPtr display, byte[] name, out int opcode, out int firstEvent, out int firstError);

    [DllImport("libX11.so.6")]
    private static extern int XQueryPointer(IntPtr display, IntPtr window, out IntPtr root, out IntPtr child, out int rootX, out int rootY,
        out int windowX, out int windowY, out uint mask);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XFree(IntPtr data);

    [DllImport("libXi.so.6")]
    private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [DllImport("libXi.so.6")]
    private static extern int XISelectEvents(IntPtr display, IntPtr window, ref EventMask masks, int count);

    /// <summary>An XIEventMask: which events of which devices.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public IntPtr Mask;
    }

    private const int AllMasterDevices = 1;
    private const int RawButtonRelease = 16;
    private const int GenericEvent = 35;
    private const int CardinalType = 6;
    // An XEvent is 24 longs. A generic event's cookie: extension at byte 32, event type at 36; a raw event's button at 56.
    private const int EventSize = 24 * 8;
    private const int ExtensionOffset = 32, EventTypeOffset = 36, DataOffset = 48, DetailOffset = 56;

    private IntPtr _display;
    private IntPtr _event;
    private IntPtr _window;
    private IntPtr _pidAtom;
    private int _inputOpcode;

    private X11Display(IntPtr display) => _display = display;

    /// <summary>
    /// Opens a connection, trying for about <paramref name="seconds"/>. Null with <paramref name="noX"/> set when
    /// the X library is not installed (the window library then reports for itself); null otherwise when no
    /// connection opened.
    /// </summary>
    public static X11Display? Connect(out bool noX, double seconds = 2)
    {
        noX = false;
        try
        {
            var until = DateTime.UtcNow.AddSeconds(seconds);
            while (true)
            {
                var display = XOpenDisplay(IntPtr.Zero);
                if (display != IntPtr.Zero) return new X11Display(display);
                if (DateTime.UtcNow >= until) return null;
                Thread.Sleep(50);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            noX = true;
            return null;
        }
    }

    /// <summary>
    /// Watches, on this connection beside the window library's own, the left-button releases over this process's window
    /// titled <paramref name="title"/>. That library keeps only the buttons' state, read once a frame, so a press and its
    /// release that both arrive between two frames (a quick click, a tap, any click on a slow frame) leave no trace
    /// there; a release seen here without a press seen there is such a click. The server sends a release to the client
    /// that took the press only, so these are the input extension's raw releases, which every client asking for them
    /// gets, counted while the pointer is over the window. False when the window or the extension is not there.
    /// </summary>
    public bool WatchReleases(string title)
    {
        if (_display == IntPtr.Zero || _event != IntPtr.Zero) return _event != IntPtr.Zero;
        try
        {
            if (XQueryExtension(_display, "XInputExtension\0"u8.ToArray(), out _inputOpcode, out _, out _) == 0) return false;
            int major = 2, minor = 2;
            if (XIQueryVersion(_display, ref major, ref minor) != 0 || major < 2) return false;
            var root = XDefaultRootWindow(_display);
            _pidAtom = XInternAtom(_display, "_NET_WM_PID\0"u8.ToArray(), 1);
            if (_pidAtom == IntPtr.Zero) return false;
            _window = FindWindow(root, title, Environment.ProcessId);
            if (_window == IntPtr.Zero) return false;
            var bits = Marshal.AllocHGlobal(3);
            try
            {
                for (int i = 0; i < 3; i++) Marshal.WriteByte(bits, i, 0);
                Marshal.WriteByte(bits, RawButtonRelease / 8, 1 << (RawButtonRelease % 8));
                var mask = new EventMask { DeviceId = AllMasterDevices, MaskLength = 3, Mask = bits };
                if (XISelectEvents(_display, root, ref mask, 1) != 0) return false;
            }
            finally
            {
                Marshal.FreeHGlobal(bits);
            }
            _ = XFlush(_display);
            _event = Marshal.AllocHGlobal(EventSize);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>The left-button releases that came since the last call while the pointer is over the window.</summary>
    public int TakeLeftReleases()
    {
        if (_event == IntPtr.Zero) return 0;
        int releases = 0;
        while (XPending(_display) > 0)
        {
            _ = XNextEvent(_display, _event);
            if (Marshal.ReadInt32(_event) != GenericEvent || Marshal.ReadInt32(_event, ExtensionOffset) != _inputOpcode
                || Marshal.ReadInt32(_event, EventTypeOffset) != RawButtonRelease || XGetEventData(_display, _event) == 0) continue;
            if (Marshal.ReadInt32(Marshal.ReadIntPtr(_event, DataOffset), DetailOffset) == 1) releases++;
            XFreeEventData(_display, _event);
        }
        return releases > 0 && PointerIsOverWindow() ? releases : 0;
    }

    /// <summary>Whether the pointer is over the window and no other window of the screen covers it there.</summary>
    private bool PointerIsOverWindow()
    {
        if (XQueryPointer(_display, _window, out var root, out _, out _, out _, out int x, out int y, out _) == 0) return false;
        if (XQueryPointer(_display, root, out _, out var topLevel, out _, out _, out _, out _, out _) == 0 || topLevel == IntPtr.Zero) return false;
        if (!Contains(topLevel, _window)) return false;
        if (XGetGeometry(_display, _window, out _, out _, out _, out uint width, out uint height, out _, out _) == 0) return false;
        return x >= 0 && y >= 0 && x < width && y < height;
    }

    /// <summary>Whether <paramref name="window"/> is <paramref name="ancestor"/> or lies within it.</summary>
    private bool Contains(IntPtr ancestor, IntPtr window)
    {
        for (var w = window; w != IntPtr.Zero; )
        {
            if (w == ancestor) return true;
            if (XQueryTree(_display, w, out var root, out var parent, out var children, out _) == 0) return false;
            if (children != IntPtr.Zero) _ = XFree(children);
            if (parent == root) return false;
            w = parent;
        }
        return false;
    }

    /// <summary>The window below <paramref name="parent"/> with that title whose _NET_WM_PID is <paramref name="pid"/>.</summary>
    private IntPtr FindWindow(IntPtr parent, string title, int pid)
    {
        if (XQueryTree(_display, parent, out _, out _, out var children, out uint count) == 0) return IntPtr.Zero;
        try
        {
            // Top of the stacking order first: the newest window of that title.
            for (int i = (int)count - 1; i >= 0; i--)
            {
                var child = Marshal.ReadIntPtr(children, i * IntPtr.Size);
                if (Pid(child) == pid && Title(child) == title) return child;
                var below = FindWindow(child, title, pid);
                if (below != IntPtr.Zero) return below;
            }
            return IntPtr.Zero;
        }
        finally
        {
            if (children != IntPtr.Zero) _ = XFree(children);
        }
    }

    private string? Title(IntPtr window)
    {
        if (XFetchName(_display, window, out var name) == 0 || name == IntPtr.Zero) return null;
        try { return Marshal.PtrToStringUTF8(name); }
        finally { _ = XFree(name); }
    }

    private long Pid(IntPtr window)
    {
        if (XGetWindowProperty(_display, window, _pidAtom, 0, 1, 0, CardinalType, out _, out int format, out var items, out _, out var value) != 0) return -1;
        try { return format == 32 && items == 1 ? Marshal.ReadIntPtr(value) : -1; }
        finally { if (value != IntPtr.Zero) _ = XFree(value); }
    }

    public void Dispose()
    {
        if (_event != IntPtr.Zero)
        {
            Marshal.FreeHGlobal(_event);
            _event = IntPtr.Zero;
        }
        if (_display == IntPtr.Zero) return;
        _ = XCloseDisplay(_display); // the display is gone either way
        _display = IntPtr.Zero;
    }
}
