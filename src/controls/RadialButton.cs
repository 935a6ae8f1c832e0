using Rollout.Platform.Core;
using Rollout.Platform.Data;

namespace Rollout.Controls;

/// <summary>One trick of a radial menu: its name and the highlight shown while it is selected.</summary>
public sealed class RadialButton : Component
{
    /// <summary>The kind of name <c>parameter</c> is: the tricks the skater knows.</summary>
    public const string TrickNames = "trick";

    [SceneField("Highlight shown while the button is selected")]
    private SceneObject? backImg;

    [SceneField("The trick name this button reports (\"Ollie\", \"GrindDrop\", ...)")]
    [KnownName(TrickNames)]
    private string parameter = "";

    public void OnPointerEnter() => backImg?.SetActive(true);

    public void OnPointerExit() => backImg?.SetActive(false);

    public void OnPointerUp() => backImg?.SetActive(false);

    public string GetParameter() => parameter;

    internal bool IsHighlighted => backImg is { ActiveSelf: true };

    // A hidden menu shows no highlight when it comes back.
    protected override void OnDisabled() => backImg?.SetActive(false);
}
