using System.Globalization;
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.UI;

namespace Rollout.Settings;

/// <summary>
/// The frame-rate counter ("FpsText"): frames per second of real time, refreshed twice a second, shown while
/// the "show frame rate" setting is on. Counts on while paused. Lives on an overlay that survives scene changes.
/// </summary>
/// <remarks>The text changes twice a second, not every frame, so the steady state allocates nothing per frame.</remarks>
public sealed class FpsCounter : Component, IFrameUpdate, IRunsWhilePaused
{
    private const double RefreshSeconds = 0.5;

    [SceneField("The counter's text label; shown and hidden with the setting")]
    private TextLabel? fpsText;

    private double elapsed;
    private int frames;

    internal TextLabel? FpsText => fpsText;

    protected override void OnCreated()
    {
        Engine.Scenes.KeepAcrossScenes(SceneObject);
        if (fpsText == null)
        {
            Log.Error("FpsCounter on \"" + Transform.Path + "\": fpsText is not set");
            return;
        }
        fpsText.SceneObject.SetActive(false);
    }

    public void OnFrame()
    {
        if (fpsText == null)
        {
            return;
        }
        bool show = SettingsManager.CurrentOrDefault.ShowFps;
        if (fpsText.SceneObject.ActiveSelf != show)
        {
            fpsText.SceneObject.SetActive(show);
            elapsed = 0;
            frames = 0;
            fpsText.Text = "";
        }
        if (!show)
        {
            return;
        }
        elapsed += Time.RealFrameDuration;
        frames++;
        if (elapsed >= RefreshSeconds)
        {
            fpsText.Text = ((int)Math.Round(frames / elapsed)).ToString(CultureInfo.InvariantCulture) + " FPS";
            elapsed = 0;
            frames = 0;
        }
    }
}
