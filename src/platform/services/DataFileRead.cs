namespace Rollout.Platform.Services;

/// <summary>How <see cref="DataFile.TryRead"/> ended.</summary>
public enum DataFileRead
{
    /// <summary>Nothing at the path (or a link to nothing).</summary>
    Missing,

    /// <summary>The bytes were read.</summary>
    Read,

    /// <summary>Something is there but cannot be used; the problem says what.</summary>
    Unusable,
}
