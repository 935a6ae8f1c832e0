using Rollout.Platform.Core;

namespace Rollout.Platform.Data;

/// <summary>
/// The references of one file (objects, transforms, components, UI handlers), collected while its tree is
/// built and resolved once the whole tree exists, so a field may name an object further down the file.
/// </summary>
internal sealed class ReferenceResolver(ValueReader read)
{
    private readonly List<PendingReference> pending = [];

    /// <summary>A field of type <paramref name="type"/> that names the object at <paramref name="path"/>.</summary>
    public void Add(string path, Type type, string fieldPath, FieldHolder holder, Action<object?> assign) =>
        pending.Add(new PendingReference(path, type, fieldPath, holder, assign, null));

    /// <summary>A UI event bound to a handler, "Path/To/Object#Method".</summary>
    public void AddHandler(HandlerBinding binding, string fieldPath, FieldHolder holder) =>
        pending.Add(new PendingReference(binding.Text, typeof(HandlerBinding), fieldPath, holder, _ => { }, binding));

    public void Resolve()
    {
        foreach (var reference in pending)
        {
            if (reference.Binding != null)
            {
                HandlerBinder.Bind(reference.Binding, reference.Path, reference.FieldPath, reference.Holder, read);
                continue;
            }
            var target = FindObject(reference.Path, reference.Holder) ?? throw read.Fail(reference.FieldPath, "no object at \"" + reference.Path + "\"");
            reference.Assign(Pick(target, reference));
        }
        pending.Clear();
    }

    private object Pick(SceneObject target, PendingReference reference)
    {
        if (reference.Type == typeof(SceneObject))
        {
            return target;
        }
        if (reference.Type == typeof(Transform))
        {
            return target.Transform;
        }
        foreach (var c in target.Components)
        {
            if (reference.Type.IsInstanceOfType(c))
            {
                return c;
            }
        }
        throw read.Fail(reference.FieldPath, "the object \"" + reference.Path + "\" has no " + reference.Type.Name);
    }

    /// <summary>
    /// The object at <paramref name="path"/>: from the holder for "./" paths and ".", from the template's root
    /// inside a template ("." is the root itself), else from the scene's roots.
    /// </summary>
    public static SceneObject? FindObject(string path, FieldHolder holder)
    {
        var scope = holder.Scope;
        if (path == "." && scope.TemplateRoot != null)
        {
            return scope.TemplateRoot;
        }
        if (path.StartsWith("./", StringComparison.Ordinal) || path == ".")
        {
            return path == "." ? holder.Object : holder.Object.Find(path[2..]);
        }
        if (scope.TemplateRoot != null)
        {
            return scope.TemplateRoot.Find(path);
        }
        int slash = path.IndexOf('/');
        string first = slash < 0 ? path : path[..slash];
        foreach (var root in scope.Roots)
        {
            if (root.Name == first)
            {
                return slash < 0 ? root : root.Find(path[(slash + 1)..]);
            }
        }
        return null;
    }

    private sealed record PendingReference(string Path, Type Type, string FieldPath, FieldHolder Holder, Action<object?> Assign, HandlerBinding? Binding);
}
