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

    private IntPtr _display;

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

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        _ = XCloseDisplay(_display); // the display is gone either way
        _display = IntPtr.Zero;
    }
}
