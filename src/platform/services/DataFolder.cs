using Rollout.Platform.Core;

namespace Rollout.Platform.Services;

/// <summary>One engine's persistent data folder; the default one until set.</summary>
public sealed class DataFolder
{
    private string? path;

    public string Path
    {
        get => path ??= PersistentData.DefaultFolder();
        set => path = System.IO.Path.GetFullPath(value);
    }

    public static DataFolder Of(Engine engine) => engine.Services.GetOrAdd(() => new DataFolder());

    public string PathOf(string fileName) => System.IO.Path.Combine(Path, fileName);
}
