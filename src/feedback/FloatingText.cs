using System.Collections;
using System.Numerics;
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.UI;

namespace Rollout.Feedback;

/// <summary>
/// A HUD message that drifts from where it was placed and fades out over its life, then destroys its
/// object. Sits on the root of a floating-text label template.
/// </summary>
public sealed class FloatingText : Component
{
    [SceneField("The label's own rectangle")]
    private UiRect? rect;

    [SceneField("The text it shows")]
    private TextLabel? tmpText;

    private FloatingTextCurve? curve;
    private float duration;
    private Vector2 startPos;
    private Vector2 delta;
    private bool alphaFade;

    public UiRect? Rect => rect;

    public TextLabel? TmpText => tmpText;

    /// <summary>Starts the animation from the label's current anchored position; its first step runs now.</summary>
    public void SetupAndAnimate(string text, Vector2 delta, FloatingTextCurve? curve, float duration, bool alphaFade)
    {
        startPos = rect?.AnchoredPosition ?? Vector2.Zero;
        if (tmpText != null)
        {
            tmpText.Text = text;
        }
        this.delta = delta;
        this.curve = curve;
        this.alphaFade = alphaFade;
        this.duration = duration;
        StartRoutine(Animate());
    }

    private IEnumerator Animate()
    {
        var group = GetComponent<UiGroup>();
        float t = 0f;
        while (true)
        {
            if (t >= duration)
            {
                // Hidden at once: destruction waits for the end of the frame, after this frame is drawn.
                SceneObject.SetActive(false);
                Engine.Destroy(SceneObject);
                yield break;
            }
            float progress = t / duration;
            if (rect != null)
            {
                float rise = curve?.Evaluate(progress) ?? 0f;
                rect.AnchoredPosition = new Vector2(startPos.X + delta.X * progress, startPos.Y + delta.Y * rise);
            }
            if (alphaFade)
            {
                SetOpacity(group, 1f - progress);
            }
            t += Time.FrameDuration;
            yield return null;
        }
    }

    // A label with a group fades as a whole (text and any backing); otherwise the text alone.
    private void SetOpacity(UiGroup? group, float opacity)
    {
        if (group != null)
        {
            group.Opacity = opacity;
        }
        else if (tmpText != null)
        {
            tmpText.Opacity = opacity;
        }
    }
}
