namespace Rollout.Platform.Core;

/// <summary>
/// What the display reports about its current mode, per engine: its window sets it when it opens. The
/// static members reach the current engine's.
/// </summary>
public sealed class Display
{
    private int refreshRate;

    /// <summary>Refresh rate of the display's current mode in Hz; 0 when there is no display (headless) or it does not say.</summary>
    public static int RefreshRate
    {
        get => Engine.CurrentOrNull is { } engine ? Of(engine).Rate : 0;
        set => Of(Engine.Current).Rate = value;
    }

    /// <summary>The refresh rate as this engine's window reported it.</summary>
    public int Rate
    {
        get => Volatile.Read(ref refreshRate);
        set => Volatile.Write(ref refreshRate, Math.Max(0, value));
    }

    public static Display Of(Engine engine) => engine.Services.GetOrAdd(() => new Display());
}
