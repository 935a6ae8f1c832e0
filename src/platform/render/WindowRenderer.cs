using Raylib_cs;
using Rollout.Platform.Core;
using Rollout.Platform.Data;

namespace Rollout.Platform.Render;

/// <summary>
/// The native window and everything drawn in it, on raylib. Each frame: the sun's shadow maps, the
/// background, the 3D scene through the main camera, the UI layer, then a requested screenshot, and the
/// frame is shown.
/// </summary>
/// <remarks>
/// raylib has one window per process, so there is at most one of these at a time. Nothing else in
/// render/ calls raylib: components keep their state in plain fields and this class turns it into GPU
/// resources, which it owns and frees when disposed.
/// </remarks>
public sealed class WindowRenderer : IFrameRenderer, IGameWindow, IDisposable
{
    // The native library drives one window per process, so this guard is process-wide on purpose.
    private static WindowRenderer? open;

    private readonly Engine engine;
    private readonly ScenePass scenePass;
    private int appliedFrameRate = int.MinValue;
    private string? screenshotPath;
    private bool disposed;

    private WindowRenderer(Engine engine, WindowOptions options)
    {
        this.engine = engine;
        Options = options;
        NativeLog.Route();
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        var flags = ConfigFlags.ResizableWindow;
        if (!options.Resizable)
        {
            flags = 0;
        }
        if (options.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }
        if (options.Hidden)
        {
            flags |= ConfigFlags.HiddenWindow;
        }
        if (options.Msaa)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            // A GL context made right after another one was torn down in the same process is now and then
            // refused by the system's GL; a second try gets one.
            Raylib.CloseWindow();
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(options.Width, options.Height, options.Title);
        }
        if (!Raylib.IsWindowReady())
        {
            throw new DisplayUnavailableException("the window could not be created");
        }
        // Escape belongs to the game (menus, pause); only the window's close button quits.
        Raylib.SetExitKey(KeyboardKey.Null);
        DisplayRefreshRate = Math.Max(0, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()));
        Display.Of(engine).Rate = DisplayRefreshRate;
        try
        {
            scenePass = new ScenePass(options.CompareShadows);
        }
        catch
        {
            Raylib.CloseWindow();
            throw;
        }
        ApplyFrameRate();
    }

    /// <summary>
    /// Opens the window for <paramref name="engine"/>. Check <see cref="DisplayCheck.IsUsable"/> first;
    /// this throws <see cref="DisplayUnavailableException"/> rather than let the native library crash.
    /// </summary>
    public static WindowRenderer Open(Engine engine, WindowOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        options ??= new WindowOptions();
        if (open is { disposed: false })
        {
            throw new InvalidOperationException("A window is already open; dispose it first.");
        }
        if (!DisplayCheck.IsUsable(out string reason))
        {
            throw new DisplayUnavailableException(reason);
        }
        open = new WindowRenderer(engine, options);
        return open;
    }

    public WindowOptions Options { get; }

    public bool IsDisposed => disposed;

    /// <summary>The display's refresh rate in Hz; 0 when it does not say (as under Xvfb).</summary>
    public int DisplayRefreshRate { get; }

    /// <summary>The player pressed the window's close button.</summary>
    public bool CloseRequested => !disposed && Raylib.WindowShouldClose();

    public bool HasWindow => !disposed && Raylib.IsWindowReady();

    public bool IsFocused => !disposed && Raylib.IsWindowFocused();

    public WindowMode Mode { get; private set; } = WindowMode.Windowed;

    public int Width => disposed ? 0 : Raylib.GetScreenWidth();

    public int Height => disposed ? 0 : Raylib.GetScreenHeight();

    /// <summary>The 3D pass, for the benchmark's bare loop to copy what it draws.</summary>
    internal ScenePass Pass => scenePass;

    /// <summary>Draw calls of the last frame's 3D scene.</summary>
    public int LastDrawCalls => scenePass.LastDrawCalls;

    public int LastParticlesDrawn => scenePass.LastParticlesDrawn;

    /// <summary>Meshes the static geometry was merged into, and how often it has been merged.</summary>
    public int StaticBatchCount => scenePass.Statics.BatchCount;

    public int StaticRebuildCount => scenePass.Statics.RebuildCount;

    /// <summary>Whether the last screenshot was written; null before the first.</summary>
    public bool? LastScreenshotSaved { get; private set; }

    /// <summary>Saves the next drawn frame to <paramref name="path"/> as PNG.</summary>
    public void RequestScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            throw new ArgumentException("A screenshot is saved as PNG: the file name must end in .png", nameof(path));
        }
        screenshotPath = Path.GetFullPath(path);
    }

    /// <summary>
    /// Draws the current state once more and saves it: for saving the last frame after the loop has
    /// ended, when the shown frame can no longer be read back.
    /// </summary>
    public bool SaveScreenshot(string path)
    {
        RequestScreenshot(path);
        Draw();
        return LastScreenshotSaved == true;
    }

    public void Draw()
    {
        if (disposed)
        {
            return;
        }
        ApplyFrameRate();
        var scene = RenderScene.For(engine);
        var camera = scene.MainCamera;
        int width = Raylib.GetScreenWidth();
        int height = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        if (camera != null)
        {
            scenePass.Prepare(scene, camera, width, height);
        }
        DrawBackground(camera);
        if (camera != null)
        {
            scenePass.Draw(scene, camera, width, height);
        }
        (engine.Ui as IUiDrawable)?.DrawUi();
        if (screenshotPath != null)
        {
            WriteScreenshot(screenshotPath);
            screenshotPath = null;
        }
        Raylib.EndDrawing();
    }

    private static void DrawBackground(Camera? camera)
    {
        if (camera == null)
        {
            WindowClear.Clear(Color.Black);
            return;
        }
        // The sky gradient itself is drawn behind the scene by the scene pass.
        WindowClear.Clear(StaticBatches.ToColor(camera.Background == CameraBackground.SkyGradient ? camera.SkyBottom : camera.ClearColor));
    }

    private void WriteScreenshot(string path)
    {
        // The frame is complete only once the batch is flushed; after EndDrawing the buffers are swapped.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            string? folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            LastScreenshotSaved = Raylib.ExportImage(image, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LastScreenshotSaved = false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        if (LastScreenshotSaved != true)
        {
            Log.Error("Could not save the screenshot to " + path);
        }
    }

    public void SetMode(WindowMode mode, int windowedWidth, int windowedHeight)
    {
        if (disposed)
        {
            return;
        }
        // Back to a plain window first: raylib's two full-screen toggles each assume they start from one.
        if (Mode == WindowMode.Fullscreen && mode != WindowMode.Fullscreen)
        {
            Raylib.ToggleFullscreen();
        }
        else if (Mode == WindowMode.Borderless && mode != WindowMode.Borderless)
        {
            Raylib.ToggleBorderlessWindowed();
        }
        if (mode == WindowMode.Windowed)
        {
            if (Raylib.GetScreenWidth() != windowedWidth || Raylib.GetScreenHeight() != windowedHeight)
            {
                Raylib.SetWindowSize(windowedWidth, windowedHeight);
            }
        }
        else if (mode != Mode)
        {
            int monitor = Raylib.GetCurrentMonitor();
            if (mode == WindowMode.Fullscreen)
            {
                // Full screen takes the window's size as the video mode: the monitor's own, then.
                Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
                Raylib.ToggleFullscreen();
            }
            else
            {
                Raylib.ToggleBorderlessWindowed();
            }
        }
        Mode = mode;
    }

    public void SetVSync(bool on)
    {
        if (disposed)
        {
            return;
        }
        if (on)
        {
            Raylib.SetWindowState(ConfigFlags.VSyncHint);
        }
        else
        {
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    private void ApplyFrameRate()
    {
        int target = engine.Time.TargetFrameRate;
        if (target == appliedFrameRate)
        {
            return;
        }
        appliedFrameRate = target;
        Raylib.SetTargetFPS(target > 0 ? target : 0);
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        scenePass.Dispose();
        Raylib.CloseWindow();
        Display.Of(engine).Rate = 0;
        if (open == this)
        {
            open = null;
        }
    }
}

/// <summary>No window can be opened: no display server, or it refused the window.</summary>
public sealed class DisplayUnavailableException(string reason) : Exception("No display available (" + reason + "); run with --headless")
{
    public string Reason { get; } = reason;
}
