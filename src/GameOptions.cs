using Rollout.Controls;

namespace Rollout;

/// <summary>The command line, parsed.</summary>
public sealed record GameOptions
{
    public string? Level { get; init; }

    public InputType? Input { get; init; }

    public string? DataDir { get; init; }

    public int? Seed { get; init; }

    public bool Headless { get; init; }

    public float FrameDt { get; init; } = 1f / 60f;

    public long? Frames { get; init; }

    public string? Script { get; init; }

    public string? Trace { get; init; }

    public string? Screenshot { get; init; }

    /// <summary><c>--fps N</c>: frames per second at most for this run, 0 for no cap; null: as the settings say.</summary>
    public int? Fps { get; init; }

    /// <summary><c>--dev</c>: the developer tools show for this run.</summary>
    public bool Dev { get; init; }

    /// <summary>The window's size came from <c>--window</c>, not from the defaults.</summary>
    public bool WindowSizeGiven { get; init; }

    public int WindowWidth { get; init; } = 1280;

    public int WindowHeight { get; init; } = 720;

    /// <summary>The content folder (scenes, templates, assets, the level catalogue); null: the game's own.</summary>
    public string? ContentRoot { get; init; }

    /// <summary>The scene loaded first.</summary>
    public string StartScene { get; init; } = "Start";
}
