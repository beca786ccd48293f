using System.Runtime.InteropServices;

namespace Tarn.Engine.Raylib;

/// <summary>
/// The GL calls raylib does not offer: clearing the depth buffer alone (cameras that clear depth only), and the
/// multisampled renderbuffers and the blit that resolves them (multisampled render textures). Entry points past
/// GL 1.1 are looked up in the driver once, on first use, while the window's context is current.
/// </summary>
internal static unsafe class GlNative
{
    public const uint Renderbuffer = 0x8D41;
    public const uint ReadFramebuffer = 0x8CA8;
    public const uint DrawFramebuffer = 0x8CA9;
    public const uint ColorBufferBit = 0x00004000;
    public const uint Nearest = 0x2600;
    public const uint Rgba8 = 0x8058;
    public const uint R8 = 0x8229;
    public const uint DepthComponent24 = 0x81A6;
    private const uint DepthBufferBit = 0x00000100;
    private const string LinuxLibrary = "libGL.so.1";
    private const string MacLibrary = "/System/Library/Frameworks/OpenGL.framework/OpenGL";

    private static delegate* unmanaged<int, uint*, void> s_genRenderbuffers;
    private static delegate* unmanaged<int, uint*, void> s_deleteRenderbuffers;
    private static delegate* unmanaged<uint, uint, void> s_bindRenderbuffer;
    private static delegate* unmanaged<uint, int, uint, int, int, void> s_renderbufferStorageMultisample;
    private static delegate* unmanaged<uint, uint, void> s_bindFramebuffer;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> s_blitFramebuffer;

    public static void ClearDepth()
    {
        if (OperatingSystem.IsWindows()) WindowsClear(DepthBufferBit);
        else if (OperatingSystem.IsMacOS()) MacClear(DepthBufferBit);
        else LinuxClear(DepthBufferBit);
    }

    /// <summary>A new renderbuffer of that many samples per pixel in the sized internal format.</summary>
    public static uint CreateMultisampleRenderbuffer(int samples, uint internalFormat, int width, int height)
    {
        LoadEntryPoints();
        uint id;
        s_genRenderbuffers(1, &id);
        s_bindRenderbuffer(Renderbuffer, id);
        s_renderbufferStorageMultisample(Renderbuffer, samples, internalFormat, width, height);
        s_bindRenderbuffer(Renderbuffer, 0);
        return id;
    }

    public static void DeleteRenderbuffer(uint id)
    {
        if (id == 0) return;
        LoadEntryPoints();
        s_deleteRenderbuffers(1, &id);
    }

    /// <summary>Copies the colour of one framebuffer into another of the same size, resolving samples; leaves neither bound.</summary>
    public static void BlitColor(uint from, uint to, int width, int height)
    {
        LoadEntryPoints();
        s_bindFramebuffer(ReadFramebuffer, from);
        s_bindFramebuffer(DrawFramebuffer, to);
        s_blitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBufferBit, Nearest);
        s_bindFramebuffer(ReadFramebuffer, 0);
        s_bindFramebuffer(DrawFramebuffer, 0);
    }

    private static void LoadEntryPoints()
    {
        if (s_blitFramebuffer != null) return;
        s_genRenderbuffers = (delegate* unmanaged<int, uint*, void>)Require("glGenRenderbuffers");
        s_deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Require("glDeleteRenderbuffers");
        s_bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)Require("glBindRenderbuffer");
        s_renderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)Require("glRenderbufferStorageMultisample");
        s_bindFramebuffer = (delegate* unmanaged<uint, uint, void>)Require("glBindFramebuffer");
        s_blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)Require("glBlitFramebuffer");
    }

    private static nint Require(string name)
    {
        nint entry = Find(name);
        return entry != 0 ? entry : throw new InvalidOperationException($"The GL driver offers no {name}; multisampled render textures need GL 3.0.");
    }

    // Windows hands out entry points past GL 1.1 only through wglGetProcAddress; the Linux and macOS libraries export them.
    private static nint Find(string name)
    {
        if (OperatingSystem.IsWindows()) return WindowsGetProcAddress(name);
        var library = NativeLibrary.Load(OperatingSystem.IsMacOS() ? MacLibrary : LinuxLibrary);
        return NativeLibrary.TryGetExport(library, name, out var entry) ? entry : 0;
    }

    [DllImport(LinuxLibrary, EntryPoint = "glClear")]
    private static extern void LinuxClear(uint mask);

    [DllImport("opengl32.dll", EntryPoint = "glClear")]
    private static extern void WindowsClear(uint mask);

    [DllImport(MacLibrary, EntryPoint = "glClear")]
    private static extern void MacClear(uint mask);

    [DllImport("opengl32.dll", EntryPoint = "wglGetProcAddress", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern nint WindowsGetProcAddress(string name);
}
