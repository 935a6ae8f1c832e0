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

    /// <summary>True once the folder has been given or worked out.</summary>
    public bool IsChosen => path != null;

    /// <summary>
    /// Set while another process holds the folder: whole files (the save, the settings, the records) are
    /// read but never written, so the other game's progress stands. Appended lines (the log, analytics) still go.
    /// </summary>
    public bool WritesOff { get; set; }

    public static DataFolder Of(Engine engine) => engine.Services.GetOrAdd(() => new DataFolder());

    public string PathOf(string fileName) => System.IO.Path.Combine(Path, fileName);
}
