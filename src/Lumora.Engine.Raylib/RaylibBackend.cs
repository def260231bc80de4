using System.Numerics;
using Lumora.Engine.Hosting;
using Lumora.Engine.Input;
using Raylib_cs;

namespace Lumora.Engine.Raylib;

/// <summary>Settings of the window back-end.</summary>
public sealed class RaylibOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Lumora";
    public int TargetFps { get; init; } = 60;
    /// <summary>Save the picture of frame <see cref="ScreenshotFrame"/> here (PNG), then ask to quit.</summary>
    public string? ScreenshotPath { get; init; }
    public int ScreenshotFrame { get; init; } = 10;
    /// <summary>Draw every sub-mesh on its own with CPU skinning, as the first back-end did (for comparisons).</summary>
    public bool LegacyDrawing { get; init; }
    /// <summary>Where frame time comes from; the wall clock when unset. A stepped source makes animated
    /// pictures repeatable whatever the frame times are.</summary>
    public ITimeSource? TimeSource { get; init; }
}

/// <summary>Raised when no window can be opened (no display).</summary>
public sealed class NoDisplayException(string message) : Exception(message);

/// <summary>
/// The window back-end: a resizable raylib window, the scene's cameras and then its interface drawn
/// each frame, GPU copies made on first use, input from mouse and keyboard, optional screenshot.
/// </summary>
public sealed class RaylibBackend : IBackend, IFrameRateControl
{
    private readonly RaylibOptions _options;
    private readonly RaylibResources _resources = new();
    private readonly RaylibSceneRenderer _sceneRenderer;
    private readonly RaylibInput _input;
    private long _frames;
    private bool _closed;
    private bool _screenshotDone;

    /// <summary>True when a window can be opened here. On Linux and BSD that needs an X display;
    /// opening a window without one crashes the process, so callers check first.</summary>
    public static bool HasDisplay =>
        !(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Opens the window. Throws <see cref="NoDisplayException"/> when there is no display.</summary>
    public RaylibBackend(RaylibOptions? options = null)
    {
        _options = options ?? new RaylibOptions();
        TimeSource = _options.TimeSource ?? new RealTimeSource();
        if (!HasDisplay) throw new NoDisplayException("No display: DISPLAY is not set. Run under a desktop session or xvfb-run, or use --headless.");
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No MSAA: it costs much under software GL and the picture does not need it.
        Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib_cs.Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!Raylib_cs.Raylib.IsWindowReady())
            throw new NoDisplayException("The window could not be opened (no usable display or OpenGL 3.3).");
        Raylib_cs.Raylib.SetWindowMinSize(320, 240);
        FitToMonitor();
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
        TargetFps = _options.TargetFps;
        if (TargetFps > 0) Raylib_cs.Raylib.SetTargetFPS(TargetFps);
        _sceneRenderer = new RaylibSceneRenderer(_resources) { LegacyDrawing = _options.LegacyDrawing };
        _input = new RaylibInput();
    }

    // A window larger than its monitor would open partly off screen.
    private static void FitToMonitor()
    {
        int monitor = Raylib_cs.Raylib.GetCurrentMonitor();
        int mw = Raylib_cs.Raylib.GetMonitorWidth(monitor), mh = Raylib_cs.Raylib.GetMonitorHeight(monitor);
        int w = Raylib_cs.Raylib.GetScreenWidth(), h = Raylib_cs.Raylib.GetScreenHeight();
        var (fw, fh) = WindowFit.Fit(w, h, mw, mh);
        if (fw == w && fh == h) return;
        Raylib_cs.Raylib.SetWindowSize(fw, fh);
        var origin = Raylib_cs.Raylib.GetMonitorPosition(monitor);
        Raylib_cs.Raylib.SetWindowPosition((int)origin.X + (mw - fw) / 2, (int)origin.Y + (mh - fh) / 2);
    }

    /// <summary>See <see cref="RaylibOptions.LegacyDrawing"/>; may be switched between frames.</summary>
    public bool LegacyDrawing { get => _sceneRenderer.LegacyDrawing; set => _sceneRenderer.LegacyDrawing = value; }

    /// <summary>Draw calls of the scene in the last frame on the batched path.</summary>
    public int SceneDrawCalls => _sceneRenderer.DrawCalls;

    /// <summary>Vertices the scene's draws handed to the GL in the last frame on the batched path.</summary>
    public long SceneVertices => _sceneRenderer.Vertices;

    /// <summary>The last frame's interface commands not drawn because a later opaque one covers them, and the pixels they and the cut parts would have blended.</summary>
    public (int Hidden, double Pixels) InterfaceSaved => (UiRenderer.Hidden, UiRenderer.SavedPixels);
    /// <summary>Texture changes the interface's drawing made in the last frame (for diagnostics).</summary>
    public int InterfaceTextureSwitches => UiRenderer.TextureSwitches;
    /// <summary>Stretches of outlined labels the interface drew in their own program in the last frame (for diagnostics).</summary>
    public int InterfaceOutlineStretches => UiRenderer.OutlineStretches;
    /// <summary>Clips of the interface that set the scissor in the last frame (for diagnostics).</summary>
    public int InterfaceScissors => UiRenderer.ScissorsSet;

    /// <summary>
    /// For benchmarks: the interface draws as it did before its draws were merged (pictures from their own
    /// textures, a program change for each outlined label, every clip set as a scissor). Off by default.
    /// </summary>
    public bool InterfaceSeparateDraws { get; set; }

    /// <summary>Figures the last screen camera left out because the interface's opaque panels cover them.</summary>
    public int CoveredFigures => _sceneRenderer.CoveredFigures;

    /// <summary>Times every part of each frame into <see cref="Profile"/> (slower: each part waits for the GPU).</summary>
    public bool MeasurePasses
    {
        get => _sceneRenderer.Profile != null;
        set => _sceneRenderer.Profile = value ? _sceneRenderer.Profile ?? new FrameProfile() : null;
    }

    /// <summary>The parts of the last frame, while <see cref="MeasurePasses"/> is on.</summary>
    public FrameProfile? Profile => _sceneRenderer.Profile;

    public ITimeSource TimeSource { get; }

    public int TargetFps { get; private set; }

    /// <summary>The cap takes effect from the next frame. Swap intervals above one are not offered by the
    /// window, so a wish for every second refresh is met by the cap alone.</summary>
    public void SetFrameRate(int targetFps, int vsyncCount)
    {
        if (_closed) return;
        TargetFps = Math.Max(0, targetFps);
        Raylib_cs.Raylib.SetTargetFPS(TargetFps);
    }
    public Vector2 ScreenSize => _closed ? Vector2.Zero : new Vector2(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
    public bool ShouldQuit => _closed || _screenshotDone || Raylib_cs.Raylib.WindowShouldClose();

    /// <summary>A minimised window is the desktop's background; so is one that lost the focus.</summary>
    public bool IsPaused => !_closed && (Raylib_cs.Raylib.IsWindowMinimized() || !Raylib_cs.Raylib.IsWindowFocused());
    /// <summary>Frames drawn so far.</summary>
    public long Frames => _frames;
    /// <summary>Set once the screenshot was taken: true when it was written.</summary>
    public bool? ScreenshotSaved { get; private set; }

    internal RaylibResources Resources => _resources;
    /// <summary>Whether a click whose press and release fall between two frames is seen.</summary>
    internal bool CatchesQuickClicks => _input.CatchesQuickClicks;

    public void Attach(Scene scene) => scene.TextureReadback().Reader = ReadBack;

    /// <summary>Copies a render texture's GPU picture into a raw texture of its size (GL rows are bottom up).</summary>
    private unsafe bool ReadBack(Lumora.Engine.Rendering.RenderTexture source, Lumora.Engine.Rendering.Texture into)
    {
        if (_closed) return false;
        var target = _resources.GetRenderTarget(source);
        if (target.Id == 0) return false;
        var img = Raylib_cs.Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            if (img.Data == null || img.Width != into.Width || img.Height != into.Height) return false;
            Raylib_cs.Raylib.ImageFormat(&img, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            Raylib_cs.Raylib.ImageFlipVertical(&img);
            into.SetRawPixels(new ReadOnlySpan<byte>(img.Data, checked(img.Width * img.Height * 4)));
            return true;
        }
        finally { Raylib_cs.Raylib.UnloadImage(img); }
    }

    public void PollInput(InputState input)
    {
        if (!_closed) _input.Poll(input);
    }

    public void Render(Scene scene)
    {
        if (_closed) return;
        _resources.Collect();
        Raylib_cs.Raylib.BeginDrawing();
        UiRenderer.FindCovers(scene, _sceneRenderer.ScreenCovers);
        _sceneRenderer.DrawCameras(scene);
        UiRenderer.Draw(scene, _resources, !InterfaceSeparateDraws);
        _sceneRenderer.Lap(RenderPass.Interface);
        Raylib_cs.Raylib.EndDrawing();
        _sceneRenderer.Lap(RenderPass.Swap);
        _frames++;
        if (_options.ScreenshotPath != null && !_screenshotDone && _frames >= _options.ScreenshotFrame)
        {
            ScreenshotSaved = SaveScreenshot(_options.ScreenshotPath);
            _screenshotDone = true;
        }
    }

    /// <summary>Writes the frame just presented to a PNG file.</summary>
    public static bool SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var img = Raylib_cs.Raylib.LoadImageFromScreen();
        try { return Raylib_cs.Raylib.ExportImage(img, full); }
        finally { Raylib_cs.Raylib.UnloadImage(img); }
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        _sceneRenderer.Dispose();
        _resources.Dispose();
        Raylib_cs.Raylib.CloseWindow();
    }
}
