namespace Rollout.Platform.Core;

/// <summary>What the display reports about its current mode. The window sets it when it opens.</summary>
public static class Display
{
    private static int refreshRate;

    /// <summary>Refresh rate of the display's current mode in Hz; 0 when there is no display (headless) or it does not say.</summary>
    public static int RefreshRate
    {
        get => Volatile.Read(ref refreshRate);
        set => Volatile.Write(ref refreshRate, Math.Max(0, value));
    }
}
