namespace Rollout.Platform.Data;

/// <summary>
/// Marks a non-public field that scene, template and asset files may set by its name. Public fields
/// are settable without it. The description is the designer's hint for the field.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneFieldAttribute(string? description = null) : Attribute
{
    public string? Description { get; } = description;
}

/// <summary>Excludes a public field from what data files may set.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotDataAttribute : Attribute;
