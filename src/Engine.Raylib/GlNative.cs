using System.Runtime.InteropServices;

namespace Tarn.Engine.Raylib;

/// <summary>The one GL call raylib does not offer: clearing the depth buffer alone (cameras that clear depth only).</summary>
internal static class GlNative
{
    private const uint DepthBufferBit = 0x00000100;

    public static void ClearDepth()
    {
        if (OperatingSystem.IsWindows()) WindowsClear(DepthBufferBit);
        else if (OperatingSystem.IsMacOS()) MacClear(DepthBufferBit);
        else LinuxClear(DepthBufferBit);
    }

    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    private static extern void LinuxClear(uint mask);

    [DllImport("opengl32.dll", EntryPoint = "glClear")]
    private static extern void WindowsClear(uint mask);

    [DllImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glClear")]
    private static extern void MacClear(uint mask);
}
