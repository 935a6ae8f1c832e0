/*
 * Turns the JSON files under Root into scenes, assets and templates. Scenes are parsed anew on
 * each Build, while assets and templates are cached by name, failed loads included. Parse is the
 * common way in: it limits the size, and reports unreadable or malformed text as a
 * ContentException. The public loaders catch that exception, log it and return null; the internal
 * ones let it through, so that a caller such as FieldBinder can add where the name was used. Both
 * caches are plain dictionaries used without a lock.
 */
using System.Numerics;
using System.Text.Json;
using Rollout.Platform.Core;
using Rollout.Platform.Services;

namespace Rollout.Platform.Data;

/// <summary>
/// The game's content folder: scenes/, templates/ and assets/. Reads scenes for the engine, loads
/// data assets and templates by name (each file once), and validates everything for the tests.
/// </summary>
public sealed class ContentStore : ISceneSource
{
    public const string DirectoryName = "content";

    /// <summary>Far above any scene, template or asset; a larger file is a mistake and is not read past this.</summary>
    public const int MaxFileBytes = 16 << 20;

    /// <summary>
    /// Three states: no entry means not tried yet, null means the load failed or is still running,
    /// anything else is the finished asset shared by all callers.
    /// </summary>
    private readonly Dictionary<string, DataAsset?> assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Template?> templates = new(StringComparer.Ordinal);

    public ContentStore(string root, TypeRegistry? types = null)
    {
        // Made absolute at once, so a later change of the working folder does not move the store.
        Root = Path.GetFullPath(root);
        Types = types ?? new TypeRegistry();
    }

    public string Root { get; }

    public TypeRegistry Types { get; }

    internal static readonly JsonDocumentOptions JsonOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        // A repeated key would silently win over the first; the author meant one of them.
        AllowDuplicateProperties = false,
    };

    /// <summary>content/ next to the executable, else the nearest one above the working folder (development runs).</summary>
    public static string FindContentRoot()
    {
        // A folder counts only if it contains "scenes", so an unrelated folder named "content" is
        // passed over.
        string beside = Path.Combine(AppContext.BaseDirectory, DirectoryName);
        if (Directory.Exists(Path.Combine(beside, "scenes")))
        {
            return beside;
        }
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, DirectoryName);
            if (Directory.Exists(Path.Combine(candidate, "scenes")))
            {
                return candidate;
            }
        }
        // Nothing was found: the path is returned although it may not exist, and the failure shows
        // when a file is first asked for.
        return beside;
    }

    /// <summary>
    /// Scene, template and asset names become file names: only letters, digits, '_', '-' and '.' inside,
    /// so a name from the command line or a file can never reach outside the content folder.
    /// </summary>
    public static bool IsSafeName(string name)
    {
        // The leading dot rules out "." and ".."; the loop below rules out separators and drive
        // colons. "ramp-1.v2" passes, "../x" fails on its first character.
        if (string.IsNullOrEmpty(name) || name.Length > 128 || name[0] == '.')
        {
            return false;
        }
        foreach (char c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.'))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Only joins the parts, without checking the name; Exists checks it before asking for the
    /// path.
    /// </summary>
    public string ScenePath(string sceneName) => Path.Combine(Root, "scenes", sceneName + ".json");

    public string TemplatePath(string name) => Path.Combine(Root, "templates", name + ".json");

    public string AssetPath(string name) => Path.Combine(Root, "assets", name + ".json");

    /// <summary>A non-JSON asset (a sound, a font) by file name, under assets/.</summary>
    public string? AssetFile(string fileName) =>
        IsSafeName(fileName) && File.Exists(Path.Combine(Root, "assets", fileName)) ? Path.Combine(Root, "assets", fileName) : null;

    public bool Exists(string sceneName) => IsSafeName(sceneName) && File.Exists(ScenePath(sceneName));

    public IReadOnlyList<SceneObject>? Build(Engine engine, string sceneName)
    {
        string file = ScenePath(sceneName);
        try
        {
            // The parsed document lives until this method returns, so BuildScene has to finish
            // reading its elements before then.
            using var document = Parse(file);
            return new SceneBuilder(engine, this, RelativeName(file)).BuildScene(document.RootElement);
        }
        catch (ContentException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    /// <summary>Loads the asset <paramref name="name"/> as a <typeparamref name="T"/>; null after an error line.</summary>
    public T? LoadAsset<T>(string name) where T : DataAsset
    {
        try
        {
            // The cast cannot fail: the inner LoadAsset compares the instance with the expected
            // type before returning it.
            return (T)LoadAsset(typeof(T), name);
        }
        catch (ContentException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    internal DataAsset LoadAsset(Type expected, string name)
    {
        string file = AssetPath(name);
        string shown = RelativeName(file);
        if (!assets.TryGetValue(name, out var asset))
        {
            // Marked as failed before the work starts. If A refers to B and B back to A, the
            // second request for A finds this null and throws instead of recursing for ever. Any
            // exception below leaves the mark, so later requests fail quickly with the short
            // message.
            assets[name] = null;
            if (!IsSafeName(name) || !File.Exists(file))
            {
                throw new ContentException(shown, "", "there is no asset named \"" + name + "\"");
            }
            using var document = Parse(file);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
            {
                throw new ContentException(shown, "type", "an asset file is an object with a \"type\"");
            }
            if (!Types.TryGetAsset(typeName.GetString()!, out var type))
            {
                throw new ContentException(shown, "type", "unknown asset type \"" + typeName.GetString() + "\"");
            }
            var instance = (DataAsset)Activator.CreateInstance(type)!;
            instance.AssetName = name;
            var builder = new SceneBuilder(null, this, shown);
            // The "type" key has already chosen the class, so binding is told to skip it.
            builder.BindFields(instance, root, "", skip: "type");
            builder.ResolveReferences();
            asset = instance;
            // Stored only after binding and resolving succeeded, so a half-filled asset is never
            // handed out from the cache.
            assets[name] = asset;
        }
        if (asset == null)
        {
            throw new ContentException(shown, "", "the asset \"" + name + "\" could not be loaded (see the error above)");
        }
        // Checked after caching and on each request: asking with the wrong type fails, yet the
        // asset stays available to those who ask with the right one.
        if (!expected.IsInstanceOfType(asset))
        {
            throw new ContentException(shown, "type", "expected an asset of type " + expected.Name + ", found " + asset.GetType().Name);
        }
        return asset;
    }

    public Template? LoadTemplate(string name)
    {
        try
        {
            return LoadTemplateOrThrow(name);
        }
        catch (ContentException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    /// <summary>
    /// Only parses and caches; nothing is built here, so wrong fields inside a template come to
    /// light when a SceneBuilder builds it.
    /// </summary>
    internal Template LoadTemplateOrThrow(string name)
    {
        string file = TemplatePath(name);
        if (templates.TryGetValue(name, out var cached))
        {
            return cached ?? throw new ContentException(RelativeName(file), "", "the template \"" + name + "\" could not be loaded");
        }
        if (!IsSafeName(name) || !File.Exists(file))
        {
            throw new ContentException(RelativeName(file), "", "there is no template named \"" + name + "\"");
        }
        // Set after the existence check, unlike in LoadAsset: a missing template is looked for
        // again next time, while a file that failed to parse is not read twice.
        templates[name] = null;
        using var document = Parse(file);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new ContentException(RelativeName(file), "", "a template file is one object");
        }
        // The clone does not depend on the document, which is disposed on return; the template
        // keeps its element for later builds.
        var template = new Template(name, RelativeName(file), document.RootElement.Clone());
        templates[name] = template;
        return template;
    }

    internal SceneObject? Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent)
    {
        var engine = Engine.Current;
        SceneObject root;
        try
        {
            var builder = new SceneBuilder(engine, this, template.File);
            root = builder.BuildTemplate(template);
        }
        catch (ContentException e)
        {
            Log.Error(e.Message);
            return null;
        }
        // Replaces whatever position and rotation the template gave its root, and does so before
        // CompleteConstruction, so the object is already placed when that step runs. The scale is
        // left as built.
        root.Transform.LocalPosition = position;
        root.Transform.LocalRotation = rotation;
        engine.CompleteConstruction([root], parent);
        return root;
    }

    /// <summary>Builds every scene, template and asset under the folder without running them; one message per broken file.</summary>
    public List<string> ValidateAll(Engine engine)
    {
        var problems = new List<string>();
        void Check(string dir, Action<string> build)
        {
            string full = Path.Combine(Root, dir);
            if (!Directory.Exists(full))
            {
                return;
            }
            // Sorted, so the messages come in the same order whatever order the file system lists
            // the files in.
            foreach (var file in Directory.GetFiles(full, "*.json").Order(StringComparer.Ordinal))
            {
                try
                {
                    build(Path.GetFileNameWithoutExtension(file));
                }
                catch (ContentException e)
                {
                    problems.Add(e.Message);
                }
            }
        }
        Check("assets", name =>
        {
            // An earlier asset may have loaded this one already. Without the removal, a broken
            // file would give only the short "could not be loaded" message here instead of its
            // real cause.
            assets.Remove(name);
            LoadAsset(typeof(DataAsset), name);
        });
        Check("templates", name =>
        {
            templates.Remove(name);
            // Loading only parses, so the template is also built to bring out errors in its
            // fields.
            new SceneBuilder(engine, this, RelativeName(TemplatePath(name))).BuildTemplate(LoadTemplateOrThrow(name));
        });
        Check("scenes", name =>
        {
            using var document = Parse(ScenePath(name));
            new SceneBuilder(engine, this, RelativeName(ScenePath(name))).BuildScene(document.RootElement);
        });
        return problems;
    }

    /// <summary>
    /// Scene "Level1" becomes "content/scenes/Level1.json" on every platform, even if Root's own
    /// folder has another name.
    /// </summary>
    internal string RelativeName(string file) => Path.Combine(DirectoryName, Path.GetRelativePath(Root, file)).Replace('\\', '/');

    private JsonDocument Parse(string file)
    {
        string shown = RelativeName(file);
        string text = ContentFileRead.Guard(shown, "the file", () => BoundedFile.ReadAllText(file, MaxFileBytes));
        try
        {
            // The options are a struct, so the search in the filter below alters its own copy.
            // That second parse runs only after a failure; if the text is broken in another way it
            // finds nothing, and the next catch reports the error.
            return JsonDocument.Parse(text, JsonOptions);
        }
        catch (JsonException) when (DuplicateKeys.Find(text, JsonOptions) is { } duplicate)
        {
            throw new ContentException(shown, duplicate.Path, "the key \"" + duplicate.Key + "\" appears twice in one object");
        }
        catch (JsonException e)
        {
            string line = e.LineNumber is long n ? "line " + (n + 1) : "";
            throw new ContentException(shown, line, "not valid JSON: " + e.Message.Split(" Path:")[0].Split(" LineNumber:")[0]);
        }
    }
}
