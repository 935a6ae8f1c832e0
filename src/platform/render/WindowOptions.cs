namespace Rollout.Platform.Render;

/// <summary>How the window opens.</summary>
public sealed record WindowOptions
{
    public const string DefaultTitle = "Rollout";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public string Title { get; init; } = DefaultTitle;

    public bool Resizable { get; init; } = true;

    /// <summary>Wait for the display's refresh where the driver offers it.</summary>
    public bool VSync { get; init; } = true;

    /// <summary>Open without showing the window (tests, benchmarks).</summary>
    public bool Hidden { get; init; }

    /// <summary>Four-sample anti-aliasing; costs about half the frame rate on a software renderer.</summary>
    public bool Msaa { get; init; }

    /// <summary>
    /// Let the sun's shadow maps compare depths in the texture unit where the GL allows it; off, the shaders
    /// compare themselves, as on machines where it cannot be set up (tests of that path).
    /// </summary>
    internal bool CompareShadows { get; init; } = true;

}
