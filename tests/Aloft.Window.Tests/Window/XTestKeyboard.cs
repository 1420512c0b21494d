using System.Runtime.InteropServices;

namespace Aloft.Tests.Window;

/// <summary>
/// Presses keys on the X display through the XTest extension, as a real keyboard would: for the few
/// behaviours that live below the game's own input (the windowing library's built-in keys). Unavailable
/// where libX11/libXtst are missing; callers then skip.
/// </summary>
internal sealed class XTestKeyboard : IDisposable
{
    private readonly IntPtr _display;

    private XTestKeyboard(IntPtr display) => _display = display;

    /// <summary>A keyboard on <c>$DISPLAY</c>, or null where X or XTest cannot be reached.</summary>
    public static XTestKeyboard? Open()
    {
        try
        {
            var d = XOpenDisplay(Environment.GetEnvironmentVariable("DISPLAY"));
            return d == IntPtr.Zero ? null : new XTestKeyboard(d);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Points at (x, y) on the root window, gives focus to whatever is under the pointer, and taps the key of <paramref name="keysym"/>.</summary>
    public void Tap(ulong keysym, int x = 300, int y = 300)
    {
        uint code = XKeysymToKeycode(_display, keysym);
        XTestFakeMotionEvent(_display, -1, x, y, 0);
        XSetInputFocus(_display, (IntPtr)1 /* PointerRoot */, 1, 0);
        XTestFakeKeyEvent(_display, code, 1, 0);
        XFlush(_display);
        Thread.Sleep(120);
        XTestFakeKeyEvent(_display, code, 0, 0);
        XFlush(_display);
    }

    public const ulong F12 = 0xFFC9;

    public void Dispose() => XCloseDisplay(_display);

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern uint XKeysymToKeycode(IntPtr display, ulong keysym);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XSetInputFocus(IntPtr display, IntPtr window, int revertTo, ulong time);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
}
