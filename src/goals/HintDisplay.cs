using Rollout.Flow;
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.UI;

namespace Rollout.Goals;

/// <summary>The HUD's hint line ("HintText"): shows one hint at a time for its seconds; a newer hint replaces an older one.</summary>
public sealed class HintDisplay : MonoSingleton<HintDisplay>
{
    [SceneField("The label the hints are written in; hidden between hints")]
    private TextLabel? hintText;

    /// <summary>The hint on the HUD, or null.</summary>
    public string? Current => hintText is { } label && label.SceneObject.ActiveSelf ? label.Text : null;

    protected override void Construct() => hintText?.SceneObject.SetActive(false);

    public void Show(string text, float seconds)
    {
        if (hintText == null)
        {
            return;
        }
        hintText.Text = text;
        hintText.SceneObject.SetActive(true);
        CancelScheduledCall(nameof(Hide));
        ScheduleCall(nameof(Hide), seconds);
    }

    private void Hide() => hintText?.SceneObject.SetActive(false);
}
