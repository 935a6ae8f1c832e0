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

/// <summary>
/// Marks a string field whose value must be one of the names registered under <paramref name="kind"/>
/// (<see cref="TypeRegistry.RegisterNames"/>): a trick, a sound, an animation parameter. An unknown name is
/// an error when the file loads, not a silent no-op when the game later looks it up.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class KnownNameAttribute(string kind) : Attribute
{
    public string Kind { get; } = kind;

    /// <summary>
    /// The file under content/assets that also makes a name known, with "{0}" for the name: "{0}.wav" for a
    /// sound, "{0}" for an image file. Null: only registered names.
    /// </summary>
    public string? AssetFile { get; init; }

    /// <summary>An empty value means "none" (no image) and is always accepted.</summary>
    public bool EmptyMeansNone { get; init; }
}
