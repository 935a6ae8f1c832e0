namespace Rollout.Platform.Data;

/// <summary>A content file that cannot be used: the message names the file and the entry.</summary>
public sealed class ContentException(string file, string path, string problem)
    : Exception(file + (path.Length > 0 ? ": " + path : "") + ": " + problem)
{
    public string File { get; } = file;

    public string EntryPath { get; } = path;

    public string Problem { get; } = problem;
}
