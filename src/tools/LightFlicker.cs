using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.Render;

namespace Rollout.Tools;

/// <summary>
/// Varies the intensity of the light on its object at random each frame, between the light's own intensity
/// and a fraction of it, averaged over the last <c>smoothing</c> values so the flicker does not strobe.
/// </summary>
public sealed class LightFlicker : Component, IFrameUpdate
{
    // The editor's limits on smoothing; data files are held to them here.
    private const int MinSmoothing = 1;
    private const int MaxSmoothing = 50;

    [SceneField("Multiplier to set the minimum light intensity based on the maximum.")]
    private float intensityFactor = 0.5f;

    [SceneField("Amount to smooth out the flicker.")]
    private int smoothing = 20;

    private float minIntensity;
    private float maxIntensity;
    private Light? light;
    private Queue<float>? smoothQueue;
    private float lastSum;

    public float IntensityFactor
    {
        get => intensityFactor;
        set => intensityFactor = value;
    }

    /// <summary>Number of recent random values averaged, 1 to 50.</summary>
    public int Smoothing
    {
        get => smoothing;
        set => smoothing = value;
    }

    public float MinIntensity => minIntensity;

    public float MaxIntensity => maxIntensity;

    /// <summary>The light on the same object, found when created; null when there is none.</summary>
    public Light? Light => light;

    /// <summary>Random values in the average now, oldest first.</summary>
    public int QueuedCount => smoothQueue?.Count ?? 0;

    public void OnFrame()
    {
        if (light == null)
        {
            return;
        }
        // Below 1 the removal loop would empty the queue and then take from an empty one.
        int limit = Math.Clamp(smoothing, MinSmoothing, MaxSmoothing);
        var queue = smoothQueue ??= new Queue<float>(limit);
        while (queue.Count >= limit)
        {
            lastSum -= queue.Dequeue();
        }
        float v = GameRandom.Range(minIntensity, maxIntensity);
        queue.Enqueue(v);
        lastSum += v;
        light.Intensity = lastSum / queue.Count;
    }

    /// <summary>Forgets the recent values: the next frame starts a fresh average.</summary>
    public void Reset()
    {
        smoothQueue?.Clear();
        lastSum = 0f;
    }

    protected override void OnCreated()
    {
        light = GetComponent<Light>();
        if (light != null)
        {
            maxIntensity = light.Intensity;
            minIntensity = maxIntensity * intensityFactor;
        }
    }

    protected override void OnFirstFrame() => smoothQueue = new Queue<float>(Math.Clamp(smoothing, MinSmoothing, MaxSmoothing));
}
