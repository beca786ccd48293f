using System.Runtime.InteropServices;

namespace Tarn.Engine.Raylib;

/// <summary>
/// A connection to the X display, opened before raylib opens its own and held until raylib's is up. raylib's window
/// set-up goes on after the window system failed to start and then crashes the process, where a clear error is
/// wanted. And an X server resets itself when its last client leaves (as a virtual display does between two runs),
/// refusing connections for that moment: a check that closed at once would be such a last client, so the connection
/// stays open, and a first attempt that meets a reset is tried again for a short while.
/// </summary>
internal sealed class X11Display : IDisposable
{
    private static readonly TimeSpan s_resetWait = TimeSpan.FromSeconds(2);

    private IntPtr _display;

    private X11Display(IntPtr display) => _display = display;

    /// <summary>The display named by DISPLAY, open; null with the reason when it cannot be opened.</summary>
    public static X11Display? TryOpen(out string reason)
    {
        reason = string.Empty;
        try
        {
            var display = OpenWithin(s_resetWait);
            if (display != IntPtr.Zero) return new X11Display(display);
            reason = $"the X display \"{Environment.GetEnvironmentVariable("DISPLAY")}\" cannot be opened";
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = $"the X11 library is missing ({e.Message})";
            return null;
        }
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    private static IntPtr OpenWithin(TimeSpan wait)
    {
        var deadline = DateTime.UtcNow + wait;
        while (true)
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display != IntPtr.Zero || DateTime.UtcNow >= deadline) return display;
            // The window opens before the first frame, so no frame waits here.
#pragma warning disable RS0030
            Thread.Sleep(20);
#pragma warning restore RS0030
        }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
