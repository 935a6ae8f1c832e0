using Rollout.Platform.Core;
using Rollout.Platform.Data;
using Rollout.Platform.Services;

namespace Rollout.Goals;

/// <summary>
/// The ghosts of the best runs, "ghosts/&lt;level&gt;.ghost" in the data folder, through <see cref="DataFile"/>:
/// a file that is damaged or made for another level or step is kept aside with one error line and no ghost shows.
/// </summary>
public static class GhostStore
{
    public const string FolderName = "ghosts";
    public const string Extension = ".ghost";

    /// <summary>The file of <paramref name="level"/>'s ghost; null for a name that cannot be a file name.</summary>
    public static string? PathOf(Engine engine, string level) =>
        ContentStore.IsSafeName(level) ? Path.Combine(DataFolder.Of(engine).Path, FolderName, level + Extension) : null;

    /// <summary>The level's ghost, or null when it has none or its file cannot be used (one error line).</summary>
    public static GhostTrack? Load(Engine engine, string level, float stepLength)
    {
        if (PathOf(engine, level) is not { } path)
        {
            return null;
        }
        var file = new DataFile(path, GhostTrack.MaxFileBytes);
        return file.Load(bytes => GhostTrack.Decode(bytes, level, stepLength), "ghost file", "no ghost is shown", Log.Error);
    }

    /// <summary>Replaces the level's ghost with <paramref name="track"/>; a failed write is one error line.</summary>
    public static void Save(Engine engine, GhostTrack track)
    {
        if (PathOf(engine, track.Level) is not { } path || track.Count == 0)
        {
            return;
        }
        if (!new DataFile(path, GhostTrack.MaxFileBytes).TryReplace(track.Encode(), out string? problem))
        {
            Log.Error("Cannot save the ghost of " + track.Level + " to " + path + ": " + problem);
        }
    }
}
