using Rollout.Platform.Data;

namespace Rollout.Platform.UI;

/// <summary>A filled rectangle, optionally with rounded corners or a texture from content/assets.</summary>
public sealed class Image : UiGraphic
{
    /// <summary>The kind of name <c>texture</c> is: an image file in content/assets.</summary>
    public const string TextureNames = "image file";

    [SceneField("Corner radius in canvas units; 0 for square corners")]
    private float cornerRadius;

    [SceneField("Image file under content/assets (\"Knob.png\"), tinted by the colour; empty for a plain fill")]
    [KnownName(TextureNames, AssetFile = "{0}", EmptyMeansNone = true)]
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
