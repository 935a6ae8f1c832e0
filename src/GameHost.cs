using System.Runtime.InteropServices;
using Rollout.Flow;
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.Audio;
using Rollout.Platform.Input;
using Rollout.Platform.Render;
using Rollout.Platform.Services;

namespace Rollout;

/// <summary>
/// Builds an engine for the options (headless or windowed), loads the start scene and runs frames
/// until the player quits, the script says quit, or the frame limit is reached.
/// </summary>
public static class GameHost
{
    public const string LogFileName = "rollout.log";

    /// <summary>Held by the game that owns the data folder, for the whole run.</summary>
    public const string LockFileName = "rollout.lock";

    public static int Run(GameOptions options) => Run(options, null, null);

    /// <param name="options">The command line's options.</param>
    /// <param name="created">Told of the engine as soon as it exists (tests listen to its log).</param>
    /// <param name="finishing">Told of the engine after the last frame, before it is disposed (tests look at what it holds).</param>
    internal static int Run(GameOptions options, Action<Engine>? created, Action<Engine>? finishing)
    {
        // Everything the run sets up (data folder, log, random source, launch options, trace) belongs to
        // the engine and ends with it, the log last.
        using var engine = CreateEngine(options.ContentRoot);
        created?.Invoke(engine);
        int code = Run(engine, options);
        finishing?.Invoke(engine);
        return code;
    }

    private static int Run(Engine engine, GameOptions options)
    {
        if (!PrepareDataFolder(options.DataDir))
        {
            return 1;
        }
        // Held until the engine is gone: the log's last lines and any late save come before the release.
        if (DataFolderLock.TryTake(PersistentData.Folder, LockFileName, out bool heldElsewhere) is { } folderLock)
        {
            engine.Services.Set(folderLock);
        }
        Log.OpenFile(PersistentData.PathOf(LogFileName));
        Log.WriteFileOnly(SessionHeader(options));
        if (heldElsewhere)
        {
            string message = "Another Rollout is using the data folder " + PersistentData.Folder;
            if (!options.Headless)
            {
                Log.Error(message);
                return 1;
            }
            // A headless run (a test, a tool) may go on beside the player's game, as long as it writes nothing of theirs.
            Log.Error(message + "; this headless run goes on with saving off");
            PersistentData.WritesOff = true;
        }
        GameRandom.Seed(options.Seed ?? Environment.TickCount);
        LaunchOptions.Level = options.Level;
        LaunchOptions.Input = options.Input;
        LaunchOptions.DeveloperTools = options.Dev;
        LaunchOptions.WindowFromCommandLine = options.WindowSizeGiven;
        LaunchOptions.FrameRateCap = options.Fps;

        InputScript? script = null;
        if (options.Script != null)
        {
            try
            {
                script = InputScript.Load(options.Script);
            }
            catch (FileTooLargeException e)
            {
                Log.Error("--script: " + e.Message);
                return 2;
            }
            catch (InputScriptException e)
            {
                Log.Error(e.Message);
                return 2;
            }
        }
        if (options.Trace != null && !TraceLog.Open(options.Trace))
        {
            return 2;
        }

        // A broken catalogue is a broken install: stop before the start-up could judge the saved career by it.
        try
        {
            LevelCatalogue.Load(engine.Content);
        }
        catch (ContentException e)
        {
            Log.Error(e.Message);
            return 1;
        }
        if (!AttachBackEnds(engine, options, out var window))
        {
            return 1;
        }
        if (script != null)
        {
            engine.Input.Script = script;
            script.QuitRequested += engine.RequestQuit;
        }
        if (!engine.Scenes.LoadNow(options.StartScene))
        {
            return 1;
        }
        RunFrames(engine, options, window);
        return 0;
    }

    /// <summary>The log file's first line for a run: which game, on what, drawing where, keeping its files where.</summary>
    private static string SessionHeader(GameOptions options)
    {
        string display = options.Headless
            ? "headless"
            : "display " + (Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") ?? Environment.GetEnvironmentVariable("DISPLAY") ?? "default");
        return "[session] ==== Rollout " + GameVersion.Text + " on " + RuntimeInformation.OSDescription + " ("
            + RuntimeInformation.OSArchitecture + ", .NET " + Environment.Version + "), " + display
            + ", data folder " + PersistentData.Folder;
    }

    /// <summary>An engine over the content (the game's own when null) with the game's types and layers.</summary>
    public static Engine CreateEngine(string? contentRoot = null) =>
        new(new ContentStore(contentRoot ?? ContentStore.FindContentRoot(), GameTypes.CreateRegistry()));

    private static bool AttachBackEnds(Engine engine, GameOptions options, out WindowRenderer? window)
    {
        window = null;
        // Checked headless too, so a broken file is reported however the game runs.
        string? gamepadMappings = GamepadMappings.Load(PersistentData.Folder);
        if (options.Headless)
        {
            engine.FixedFrameDuration = options.FrameDt;
            return true;
        }
        // Without a display the native library would crash the process; say so in one line instead.
        if (!DisplayCheck.IsUsable(out string reason))
        {
            Log.Error("No display available (" + reason + "); run with --headless to play without a window");
            return false;
        }
        try
        {
            window = WindowRenderer.Open(engine, new WindowOptions { Width = options.WindowWidth, Height = options.WindowHeight });
        }
        catch (DisplayUnavailableException e)
        {
            Log.Error("No display available (" + e.Message + "); run with --headless to play without a window");
            return false;
        }
        engine.Renderer = window;
        engine.Window = window;
        engine.InputDevice = new RaylibInputDevice(window, gamepadMappings);
        engine.Audio = AudioDevice.TryOpen(engine);
        return true;
    }

    private static void RunFrames(Engine engine, GameOptions options, WindowRenderer? window)
    {
        while (!engine.QuitRequested && (options.Frames == null || engine.Time.FrameCount < options.Frames))
        {
            if (window != null && options.Screenshot != null && options.Frames is long limit && engine.Time.FrameCount == limit - 1)
            {
                window.RequestScreenshot(options.Screenshot);
            }
            engine.RunFrame();
        }
        // Quit by the script or the window: draw one more frame to keep it, as the player last saw it.
        if (window != null && options.Screenshot != null && window.LastScreenshotSaved == null && !window.IsDisposed)
        {
            window.RequestScreenshot(options.Screenshot);
            engine.RunFrame();
        }
        if (window != null && options.Screenshot != null && window.LastScreenshotSaved == false)
        {
            Log.Error("Cannot save the screenshot " + options.Screenshot);
        }
    }

    private static bool PrepareDataFolder(string? dataDir)
    {
        // The message names the folder this run tried, whatever was chosen before.
        string tried = dataDir ?? "";
        try
        {
            if (dataDir != null)
            {
                if (string.IsNullOrWhiteSpace(dataDir))
                {
                    return RefuseDataFolder(dataDir, "--data-dir names no folder");
                }
                PersistentData.Folder = dataDir;
            }
            else if (!PersistentData.IsChosen && PersistentData.DefaultFolderProblem() is string problem)
            {
                return RefuseDataFolder(PersistentData.DefaultFolder(), problem + "; choose one with --data-dir or " + PersistentData.EnvironmentVariable);
            }
            tried = PersistentData.Folder;
            Directory.CreateDirectory(tried);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return RefuseDataFolder(tried, DataFile.Fragment(e.Message));
        }
    }

    private static bool RefuseDataFolder(string folder, string problem)
    {
        Console.Error.WriteLine("Cannot use the data folder \"" + folder + "\": " + problem + ".");
        return false;
    }
}
