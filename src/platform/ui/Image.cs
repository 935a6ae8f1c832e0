using Rollout.Platform.Data;

namespace Rollout.Platform.UI;

/// <summary>A filled rectangle, optionally with rounded corners or a texture from content/assets.</summary>
public sealed class Image : UiGraphic
{
    [SceneField("Corner radius in canvas units; 0 for square corners")]
    private float cornerRadius;

    [SceneField("Image file under content/assets (\"Knob.png\"), tinted by the colour; empty for a plain fill")]
    private string texture = "";

    public Image()
        : base(catchesPointer: true)
    {
    }

    public float CornerRadius
    {
        get => cornerRadius;
        set => cornerRadius = value;
    }

    public string Texture
    {
        get => texture;
        set => texture = value ?? "";
    }
}
