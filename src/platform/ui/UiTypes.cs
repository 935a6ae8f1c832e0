using Rollout.Platform.Data;

namespace Rollout.Platform.UI;

/// <summary>The UI components that scene and template files may name.</summary>
public static class UiTypes
{
    public static TypeRegistry RegisterTypes(TypeRegistry r) => r
        .RegisterComponent<Canvas>()
        .RegisterComponent<UiRect>()
        .RegisterComponent<Image>()
        .RegisterComponent<TextLabel>()
        .RegisterComponent<UiGroup>()
        .RegisterComponent<Button>()
        .RegisterComponent<InputField>();
}
