// The desktop window and GL backend on raylib: the window itself (size, title, focus, minimise, close), the
// graphics backend that draws the engine's draw lists, the audio device, the input source and the platform services.
// It relies on the engine's rendering model (RenderPipeline and its draw lists) and on raylib's bundled GLFW.
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tarn.Engine.Raylib;

/// <summary>The one window of the process, with its backends, input and platform services.</summary>
public sealed class RaylibWindow : IDisposable
{
    private bool _focused = true;
    private bool _minimised;
    private readonly RaylibInput _input = new();
    private bool _disposed;

    private RaylibWindow()
    {
        graphics = new RaylibGraphics(this);
        audio = RaylibAudio.Open();
    }

    public RaylibGraphics graphics { get; }

    public RaylibAudio audio { get; }

    public IInputSource input => _input;

    public IPlatformServices platformServices { get; } = new RaylibPlatformServices();

    public int width => RL.GetScreenWidth();

    public int height => RL.GetScreenHeight();

    /// <summary>Opens the window, or returns null with the reason when there is no display or GL.</summary>
    public static RaylibWindow? TryOpen(WindowOptions options, out string error)
    {
        error = string.Empty;
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            error = "No display is available (DISPLAY is not set). Run with --headless, or start the client under a display (for example xvfb-run -a).";
            return null;
        }
        // Held until raylib's own connection is up (see X11Display); none is needed off Linux.
        string reason = string.Empty;
        using var display = OperatingSystem.IsLinux() ? X11Display.TryOpen(out reason) : null;
        if (OperatingSystem.IsLinux() && display is null)
        {
            error = $"The window cannot open: {reason}. Run with --headless, or start the client under a display (for example xvfb-run -a).";
            return null;
        }
        RaylibLog.Install();
        ConfigFlags flags = 0;
        if (options.resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.hidden) flags |= ConfigFlags.HiddenWindow;
        RL.SetConfigFlags(flags);
        RaylibLog.Mark();
        RL.InitWindow(Math.Max(1, options.width == 0 ? 360 : options.width), Math.Max(1, options.height == 0 ? 640 : options.height), options.title);
        if (!RL.IsWindowReady())
        {
            error = $"The window could not be opened: {RaylibLog.Recent()}. Run with --headless to go on without one.";
            return null;
        }
        RL.SetExitKey(KeyboardKey.Null);
        if (options.width == 0 || options.height == 0) FitPortrait();
        RL.SetWindowMinSize(90, 160);
        ShowSplash(options);
        return new RaylibWindow();
    }

    /// <summary>The size of a portrait 9:16 window that fills most of a screen of that height, at most 720 x 1280.</summary>
    public static (int width, int height) PortraitSize(int screenHeight)
    {
        int height = Math.Clamp((int)(screenHeight * 0.85), 160, 1280);
        return (height * 9 / 16, height);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        audio.Dispose();
        graphics.Dispose();
        _input.Dispose();
        RL.CloseWindow();
    }

    /// <summary>After a frame is shown: close requests, resizes, focus and minimise reach the engine.</summary>
    internal void AfterFrame(EngineHost host)
    {
        if (RL.WindowShouldClose()) host.RequestQuit();
        if (RL.IsWindowResized()) Screen.SetSize(RL.GetScreenWidth(), RL.GetScreenHeight());
        bool focused = RL.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            host.SetFocus(focused);
        }
        bool minimised = RL.IsWindowMinimized();
        if (minimised != _minimised)
        {
            _minimised = minimised;
            host.SetPaused(minimised);
        }
    }

    /// <summary>
    /// Sets the icon and draws the splash as the window's first frame, so it never shows an unpainted surface while
    /// the client gets ready; frames that draw nothing leave it on screen (<see cref="RaylibGraphics"/>).
    /// </summary>
    private static void ShowSplash(WindowOptions options)
    {
        var icon = options.iconPath is { } path && File.Exists(path) ? RL.LoadImage(path) : default;
        bool hasIcon = icon.Width > 0;
        if (hasIcon) RL.SetWindowIcon(icon);
        RL.BeginDrawing();
        var c = options.splashColor;
        RL.ClearBackground(new Raylib_cs.Color(c.R8(), c.G8(), c.B8(), (byte)255));
        if (hasIcon) DrawCentred(icon);
        RL.EndDrawing();
        if (hasIcon) RL.UnloadImage(icon);
    }

    // The icon at a third of the window's shorter side, never larger than the image itself.
    private static void DrawCentred(Image image)
    {
        var texture = RL.LoadTextureFromImage(image);
        RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        float side = MathF.Min(MathF.Min(w, h) / 3f, image.Width);
        var target = new Rectangle((w - side) / 2f, (h - side) / 2f, side, side);
        RL.DrawTexturePro(texture, new Rectangle(0, 0, image.Width, image.Height), target, System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        RL.UnloadTexture(texture);
    }

    private static void FitPortrait()
    {
        int monitor = RL.GetCurrentMonitor();
        int screenHeight = RL.GetMonitorHeight(monitor);
        int screenWidth = RL.GetMonitorWidth(monitor);
        if (screenHeight <= 0) return;
        var (w, h) = PortraitSize(screenHeight);
        RL.SetWindowSize(w, h);
        RL.SetWindowPosition(Math.Max(0, (screenWidth - w) / 2), Math.Max(0, (screenHeight - h) / 2));
    }
}
