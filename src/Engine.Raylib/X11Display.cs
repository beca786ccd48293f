using System.Runtime.InteropServices;

namespace Tarn.Engine.Raylib;

/// <summary>
/// Checks that the X display can be opened before raylib tries: raylib's window set-up goes on after the window
/// system failed to start and then crashes the process, where a clear error is wanted.
/// </summary>
internal static class X11Display
{
    /// <summary>True when the display named by DISPLAY opens; otherwise false with the reason.</summary>
    public static bool CanOpen(out string reason)
    {
        reason = string.Empty;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                reason = $"the X display \"{Environment.GetEnvironmentVariable("DISPLAY")}\" cannot be opened";
                return false;
            }
            XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = $"the X11 library is missing ({e.Message})";
            return false;
        }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
