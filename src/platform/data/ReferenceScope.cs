using Rollout.Platform.Core;

namespace Rollout.Platform.Data;

/// <summary>
/// What reference paths of one file are read against: the scene's roots, or, inside a template, the
/// template's root.
/// </summary>
internal sealed class ReferenceScope(SceneObject? templateRoot)
{
    public List<SceneObject> Roots { get; } = [];

    public SceneObject? TemplateRoot { get; set; } = templateRoot;
}

/// <summary>The object that holds the field being bound, for "./" paths, and the scope of its file.</summary>
internal sealed class FieldHolder(SceneObject o, ReferenceScope scope)
{
    public SceneObject Object { get; } = o;

    public ReferenceScope Scope { get; } = scope;
}
