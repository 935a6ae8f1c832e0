using System.Numerics;
using System.Text.Json;
using Rollout.Platform.Core;

namespace Rollout.Platform.Data;

/// <summary>An object tree from content/templates, instantiated into the current scene on demand.</summary>
public sealed class Template
{
    internal Template(string name, string file, JsonElement root)
    {
        Name = name;
        File = file;
        Root = root;
    }

    public string Name { get; }

    internal string File { get; }

    internal JsonElement Root { get; }

    /// <summary>
    /// Creates the tree in the current scene (or under <paramref name="parent"/>, placed locally) and runs its
    /// creation hooks. Null, after an error line, when the template's content is broken.
    /// </summary>
    public SceneObject? Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var engine = Engine.Current;
        return engine.Content.Instantiate(this, position, rotation, parent);
    }

    public override string ToString() => Name;
}
