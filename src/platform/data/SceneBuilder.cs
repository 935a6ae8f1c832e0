/*
 * Walks parsed scene or template JSON depth first and creates the matching objects through the
 * engine, with each builder bound to one file so that its errors carry the right file name.
 * BuildScene and BuildTemplate lead into BuildObject, which calls itself for children and
 * BuildComponent for components, whose field values go on to the FieldBinder. Reader, binder and
 * resolver are shared by the whole build, and ResolveReferences has to come last, when the tree
 * and its ReferenceScope are complete. A nested template gets a builder of its own, which resolves
 * before the outer tree goes on.
 */
using System.Numerics;
using System.Text.Json;
using Rollout.Platform.Core;
using Rollout.Platform.Mathematics;

namespace Rollout.Platform.Data;

/// <summary>
/// Turns the JSON of a scene or template into objects under construction: hierarchy, layers,
/// transforms and components with their fields. References are collected while building and resolved
/// once the whole tree exists; any problem throws a <see cref="ContentException"/> naming the file and
/// the path to the entry, before a single hook has run.
/// </summary>
/// <remarks>
/// An object entry: <c>name</c>, <c>layer</c>, <c>active</c>, <c>position</c>, <c>rotation</c> (Euler degrees),
/// <c>scale</c>, <c>template</c> (build that template here), <c>components</c> (each an object with a
/// <c>type</c>, an optional <c>enabled</c>, and field values by field name), <c>children</c>.
/// Reference paths name objects from the scene's roots ("Skater/Deck"), from a template's root inside a
/// template ("Deck"; "." is the root), or from the object holding the field ("./Rider").
/// </remarks>
internal sealed class SceneBuilder
{
    /// <summary>
    /// Matched case-sensitively, and any other key is refused, so a new key must be added here as
    /// well as read in BuildObject. The error for an unknown key lists this set.
    /// </summary>
    private static readonly HashSet<string> ObjectKeys = ["name", "layer", "active", "position", "rotation", "scale", "template", "components", "children"];

    /// <summary>
    /// May be null for a builder that only binds fields; NewObject then fails instead of making an
    /// object.
    /// </summary>
    private readonly Engine? engine;
    private readonly ContentStore content;
    private readonly string file;
    private readonly ValueReader read;
    private readonly ReferenceResolver references;
    private readonly FieldBinder fields;

    public SceneBuilder(Engine? engine, ContentStore content, string file)
    {
        this.engine = engine;
        this.content = content;
        this.file = file;
        read = new ValueReader(file);
        // The binder below receives this same resolver, so what it collects is what
        // ResolveReferences later settles.
        references = new ReferenceResolver(read);
        fields = new FieldBinder(content, read, references);
    }

    public List<SceneObject> BuildScene(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw Fail("", "a scene file is an object with \"objects\"");
        }
        foreach (var property in root.EnumerateObject())
        {
            if (property.Name != "objects")
            {
                throw Fail(property.Name, "unknown key (a scene file has only \"objects\")");
            }
        }
        if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
        {
            throw Fail("objects", "expected an array of objects");
        }
        // One scope serves all roots and nothing is resolved until the loop ends, so a field in
        // objects[0] can name an object under objects[1].
        var scope = new ReferenceScope(null);
        int index = 0;
        foreach (var entry in objects.EnumerateArray())
        {
            scope.Roots.Add(BuildObject(entry, "objects[" + index++ + "]", scope));
        }
        ResolveReferences();
        return scope.Roots;
    }

    public SceneObject BuildTemplate(Template template)
    {
        // References wait in the resolver of the builder that met them, so whichever builder makes
        // the tree must also resolve it.
        var builder = template.File == file ? this : new SceneBuilder(engine, content, template.File);
        var root = builder.BuildTemplateRoot(template.Root, template.Name);
        if (builder != this)
        {
            builder.ResolveReferences();
        }
        else
        {
            ResolveReferences();
        }
        return root;
    }

    private SceneObject BuildTemplateRoot(JsonElement element, string templateName)
    {
        var scope = new ReferenceScope(null);
        var root = BuildObject(element, "", scope, templateName);
        // The root is known only once BuildObject returns, but fields below it were already bound
        // with this scope. Callers must therefore resolve after this assignment, which is why this
        // method leaves that step to them.
        scope.TemplateRoot = root;
        return root;
    }

    private SceneObject BuildObject(JsonElement element, string path, ReferenceScope scope, string? defaultName = null)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw Fail(path, "expected an object");
        }
        foreach (var property in element.EnumerateObject())
        {
            if (!ObjectKeys.Contains(property.Name))
            {
                throw Fail(Join(path, property.Name), "unknown key of an object (known: " + string.Join(", ", ObjectKeys) + ")");
            }
        }
        SceneObject o;
        if (element.TryGetProperty("template", out var templateName))
        {
            if (templateName.ValueKind != JsonValueKind.String)
            {
                throw Fail(Join(path, "template"), "expected a template name");
            }
            Template template;
            try
            {
                template = content.LoadTemplateOrThrow(templateName.GetString()!);
            }
            catch (ContentException e)
            {
                // Only a failure to load is reworded to point at this entry. An error while
                // building the template's content, further down, passes through with the
                // template's own file name.
                throw Fail(Join(path, "template"), e.Problem);
            }
            // A template keeps its own reference scope, so its inner paths mean what they meant in its file.
            var inner = new SceneBuilder(engine, content, template.File);
            o = inner.BuildTemplateRoot(template.Root, template.Name);
            inner.ResolveReferences();
        }
        else
        {
            // A template's root falls back to the template's name, other entries to "Object". If
            // that root itself uses a template, defaultName goes unused and the inner template's
            // name stands.
            o = NewObject(defaultName ?? "Object");
        }
        // From here on the entry's keys apply on top of what a template produced: name, layer,
        // active state and transform replace the root's own, while components and children are
        // added to those it brought.
        if (element.TryGetProperty("name", out var name))
        {
            o.Name = name.ValueKind == JsonValueKind.String && name.GetString()!.Length > 0 ? name.GetString()! : throw Fail(Join(path, "name"), "expected a non-empty string");
        }
        if (element.TryGetProperty("layer", out var layer))
        {
            string layerName = layer.ValueKind == JsonValueKind.String ? layer.GetString()! : throw Fail(Join(path, "layer"), "expected a layer name");
            int index = Layers.IndexOf(layerName);
            if (index < 0)
            {
                throw Fail(Join(path, "layer"), "unknown layer \"" + layerName + "\"");
            }
            o.Layer = index;
        }
        if (element.TryGetProperty("active", out var active))
        {
            o.SetActive(read.ReadBool(active, Join(path, "active")));
        }
        if (element.TryGetProperty("position", out var position))
        {
            o.Transform.LocalPosition = read.ReadVector3(position, Join(path, "position"));
        }
        if (element.TryGetProperty("rotation", out var rotation))
        {
            o.Transform.LocalRotation = Rotations.Euler(read.ReadVector3(rotation, Join(path, "rotation")));
        }
        if (element.TryGetProperty("scale", out var scale))
        {
            // A single number scales evenly, so 2 gives (2, 2, 2); otherwise an array of exactly
            // three numbers is required.
            o.Transform.LocalScale = scale.ValueKind == JsonValueKind.Number ? new Vector3(read.ReadFloat(scale, Join(path, "scale"))) : read.ReadVector3(scale, Join(path, "scale"));
        }
        if (element.TryGetProperty("components", out var components))
        {
            if (components.ValueKind != JsonValueKind.Array)
            {
                throw Fail(Join(path, "components"), "expected an array");
            }
            int index = 0;
            foreach (var entry in components.EnumerateArray())
            {
                // The second component of the first scene object gets the path
                // "objects[0].components[1]". The scope is the entry's own, so a component added
                // to a template instance here resolves its paths in the outer tree.
                BuildComponent(o, entry, Join(path, "components[" + index++ + "]"), scope);
            }
        }
        if (element.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array)
            {
                throw Fail(Join(path, "children"), "expected an array");
            }
            int index = 0;
            foreach (var entry in children.EnumerateArray())
            {
                var child = BuildObject(entry, Join(path, "children[" + index++ + "]"), scope);
                // The child's transform was read as local to its parent, so those numbers must
                // survive the attachment. Under an unrotated, unscaled parent at (5, 0, 0), a
                // child with position [0, 1, 0] ends up at (5, 1, 0) in the world.
                child.Transform.SetParent(o.Transform, keepWorldPlacement: false);
            }
        }
        return o;
    }

    private SceneObject NewObject(string name)
    {
        if (engine == null)
        {
            throw Fail("", "objects cannot be built here");
        }
        return engine.CreateUnderConstruction(name);
    }

    private void BuildComponent(SceneObject o, JsonElement element, string path, ReferenceScope scope)
    {
        // The kind is tested first because TryGetProperty throws its own exception on anything but
        // an object, and that would lose the file and path.
        if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
        {
            throw Fail(path, "a component is an object with a \"type\"");
        }
        if (!content.Types.TryGetComponent(typeName.GetString()!, out var type))
        {
            throw Fail(Join(path, "type"), "unknown component type \"" + typeName.GetString() + "\"");
        }
        // Needs a parameterless constructor and a Component type; the constraints on
        // TypeRegistry.RegisterComponent guarantee both.
        var component = (Component)Activator.CreateInstance(type)!;
        o.AddComponent(component);
        if (element.TryGetProperty("enabled", out var enabled))
        {
            component.Enabled = read.ReadBool(enabled, Join(path, "enabled"));
        }
        // The two keys handled above are skipped, or they would be taken for field names. The
        // holder passes on the object, from which "./" paths start, and the scope for the other
        // paths.
        fields.BindFields(component, element, path, new FieldHolder(o, scope), skip: "type", skip2: "enabled");
    }

    /// <summary>Binds an asset's fields (no scene objects to refer to); see <see cref="ResolveReferences"/>.</summary>
    internal void BindFields(object target, JsonElement element, string path, string? skip = null) =>
        fields.BindFields(target, element, path, null, skip);

    /// <summary>Sets the references collected since the last call, now that their tree exists.</summary>
    internal void ResolveReferences() => references.Resolve();

    private static string Join(string path, string key) => ValueReader.Join(path, key);

    private ContentException Fail(string path, string problem) => read.Fail(path, problem);
}
