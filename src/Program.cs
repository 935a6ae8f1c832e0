/*
 * Turns the command line into a GameOptions and runs the game with it. Main declares the options
 * and an action, and parsing then invokes that action only if the arguments are well formed. The
 * action checks ranges the parser does not know, returning 2 with a message on standard error at
 * the first bad value. Otherwise the result of GameHost.Run becomes the exit code.
 */
using System.CommandLine;
using System.Globalization;
using Rollout.Controls;

namespace Rollout;

public static class Program
{
    public static int Main(string[] args)
    {
        var level = new Option<string?>("--level") { Description = "Start this level after start-up instead of the main menu (e.g. career_level_3, old_bowl)." };
        var input = new Option<string?>("--input") { Description = "Input of the skater controllers: keyboard or touch." };
        // Any other value is a parse error, so the null arm of the switch below stands for an
        // absent option.
        input.AcceptOnlyFromAmong("keyboard", "touch");
        var dataDir = new Option<string?>("--data-dir") { Description = "Persistent data folder (saves, logs, analytics). Also ROLLOUT_DATA_DIR." };
        // Nullable, so that --seed 0 stays distinct from no seed given.
        var seed = new Option<int?>("--seed") { Description = "Seed of the global random source." };
        var headless = new Option<bool>("--headless") { Description = "No window, no sound device; fixed frame duration." };
        var frameDt = new Option<float>("--frame-dt") { Description = "Frame duration in seconds for headless runs.", DefaultValueFactory = _ => 1f / 60f };
        var frames = new Option<long?>("--frames") { Description = "Stop after this many frames (exit code 0)." };
        var script = new Option<string?>("--script") { Description = "Scripted input file." };
        var trace = new Option<string?>("--trace") { Description = "Write one JSON line per physics step with the skater's state." };
        var screenshot = new Option<string?>("--screenshot") { Description = "With a window: save the last frame as PNG before exiting." };
        var window = new Option<string?>("--window") { Description = "Window size WxH (default 1280x720, or as the settings say)." };
        var fps = new Option<int?>("--fps") { Description = "Frames per second at most for this run, 0 for no cap (the settings' cap otherwise)." };
        var dev = new Option<bool>("--dev") { Description = "Show the developer tools (the tuning panel) for this run." };

        // An option must be listed here as well as created above, or the parser will not recognise
        // it.
        var root = new RootCommand("Rollout: a skateboarding game.")
        {
            level, input, dataDir, seed, headless, frameDt, frames, script, trace, screenshot, window, fps, dev,
        };
        root.SetAction(parsed =>
        {
            float dt = parsed.GetValue(frameDt);
            // The finite test is needed for NaN, which would pass both comparisons. Exactly 1 is
            // accepted, and the check applies with a window too.
            if (!float.IsFinite(dt) || dt <= 0 || dt > 1)
            {
                Console.Error.WriteLine("--frame-dt must be a number of seconds above 0 and at most 1.");
                return 2;
            }
            long? frameLimit = parsed.GetValue(frames);
            if (frameLimit is < 0)
            {
                Console.Error.WriteLine("--frames must not be negative.");
                return 2;
            }
            int? frameRateCap = parsed.GetValue(fps);
            // An absent option is null and matches neither pattern, so it passes; 0 and the
            // maximum itself pass as well.
            if (frameRateCap is < 0 or > Settings.GameSettings.MaxFrameRateCap)
            {
                Console.Error.WriteLine("--fps must be 0 (no cap) to " + Settings.GameSettings.MaxFrameRateCap + " frames per second.");
                return 2;
            }
            int width = 1280, height = 720;
            string? size = parsed.GetValue(window);
            // Without --window the parse is skipped and 1280 by 720 stands.
            if (size != null && !TryParseSize(size, out width, out height))
            {
                Console.Error.WriteLine("--window expects WxH, for example 1280x720.");
                return 2;
            }
            // WindowSizeGiven depends on the option's presence, so an explicit 1280x720 still
            // counts as given. ContentRoot and StartScene have no option and keep their defaults.
            var options = new GameOptions
            {
                Level = parsed.GetValue(level),
                Input = parsed.GetValue(input) switch
                {
                    "keyboard" => InputType.Keyboard,
                    "touch" => InputType.Mobile,
                    _ => null,
                },
                DataDir = parsed.GetValue(dataDir),
                Seed = parsed.GetValue(seed),
                Headless = parsed.GetValue(headless),
                FrameDt = dt,
                Frames = frameLimit,
                Script = parsed.GetValue(script),
                Trace = parsed.GetValue(trace),
                Screenshot = parsed.GetValue(screenshot),
                Dev = parsed.GetValue(dev),
                Fps = frameRateCap,
                WindowSizeGiven = size != null,
                WindowWidth = width,
                WindowHeight = height,
            };
            return GameHost.Run(options);
        });
        return root.Parse(args).Invoke();
    }

    /// <summary>
    /// Accepts exactly two plain digit runs around one x or X, within 320 to 8192 wide and 240 to
    /// 8192 high. "800x600" gives 800 and 600, while "800", "800x600x2", "+800x600" and "800 x 600"
    /// fail.
    /// </summary>
    private static bool TryParseSize(string text, out int width, out int height)
    {
        // Both outputs need a value even when the chain below stops early. After a failure they
        // may hold partial results: "100x600" leaves 100 and 600 yet returns false, so only the
        // return value tells whether they are usable.
        width = height = 0;
        var parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 320 and <= 8192 && height is >= 240 and <= 8192;
    }
}
