using System.Numerics;
using Rollout.Flow;
using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.UI;

namespace Rollout.Feedback;

/// <summary>
/// Shows the sandbox's short HUD messages ("perfect jump!", "fall!") as labels that drift and fade by
/// themselves; one configuration per message, found by its text.
/// </summary>
public sealed class FloatingTextManager : MonoSingleton<FloatingTextManager>
{
    public const string PerfectJumpText = "perfect jump!";
    public const string FallText = "fall!";

    /// <summary>The kind of name a configuration's <c>Text</c> is: the messages the game shows.</summary>
    public const string TextNames = "floating text";

    [SceneField("The HUD area that becomes the parent of every label")]
    private UiRect? rect;

    [SceneField("One entry per message")]
    private List<FloatingTextConfig> configs = [];

    public IReadOnlyList<FloatingTextConfig> Configs => configs;

    /// <summary>Raised with the message each time one is shown.</summary>
    public event Action<string>? Shown;

    public void ShowPerfectJumpText() => SetupAndShowFloatingText(PerfectJumpText);

    public void ShowFallText() => SetupAndShowFloatingText(FallText);

    /// <summary>Shows the configured message <paramref name="text"/>; one error line when none is configured.</summary>
    public void Show(string text) => SetupAndShowFloatingText(text);

    private void SetupAndShowFloatingText(string text)
    {
        FloatingTextConfig? entry = null;
        foreach (var config in configs)
        {
            if (string.Equals(config.Text, text, StringComparison.Ordinal))
            {
                entry = config;
                break;
            }
        }
        if (entry?.Template == null)
        {
            Log.Error("No floating text is configured for \"" + text + "\"");
            return;
        }
        var label = entry.Template.Instantiate(Vector3.Zero, Quaternion.Identity, rect?.Transform);
        if (label == null)
        {
            return;
        }
        var floating = label.GetComponent<FloatingText>();
        if (floating == null)
        {
            // Without its animation the label would never go away.
            Engine.Destroy(label);
            Log.Error("The floating text template \"" + entry.Template.Name + "\" has no FloatingText");
            return;
        }
        var labelRect = floating.Rect ?? label.GetComponent<UiRect>();
        if (labelRect != null)
        {
            labelRect.AnchoredPosition = entry.StartPos;
        }
        floating.SetupAndAnimate(entry.Text, GetRandomDelta(entry.Delta), entry.Curve, entry.Duration, alphaFade: true);
        Shown?.Invoke(entry.Text);
    }

    // An entry without drift vectors still shows its message, standing still.
    private static Vector2 GetRandomDelta(Vector2[] delta) =>
        delta.Length == 0 ? Vector2.Zero : delta[GameRandom.Range(0, delta.Length)];

    /// <summary>How one message is shown.</summary>
    public sealed class FloatingTextConfig
    {
        /// <summary>The message, and the key by which the entry is found.</summary>
        [KnownName(TextNames)]
        public string Text = "";

        /// <summary>The label template; it carries a <see cref="FloatingText"/>.</summary>
        public Template? Template;

        /// <summary>Vertical motion, evaluated at normalised time 0 to 1.</summary>
        public FloatingTextCurve? Curve;

        /// <summary>How long the label lives, in seconds.</summary>
        public float Duration;

        /// <summary>Anchored position at which the label starts, in the manager's rectangle.</summary>
        public Vector2 StartPos;

        /// <summary>Candidate drift vectors; one is picked at random per showing.</summary>
        public Vector2[] Delta = [];
    }
}
