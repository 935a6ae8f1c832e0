using Rollout.Platform.Services;

namespace Rollout.Platform.Data;

/// <summary>Reads a content file within its size limit, so that a file too large or unreadable is a load error naming it.</summary>
internal static class ContentFileRead
{
    /// <summary>Runs <paramref name="read"/>; a refusal or I/O failure becomes a <see cref="ContentException"/> for <paramref name="shownAs"/>.</summary>
    /// <param name="what">What was read, for the message: "the file", "the sound".</param>
    public static T Guard<T>(string shownAs, string what, Func<T> read)
    {
        try
        {
            return read();
        }
        catch (FileTooLargeException e)
        {
            throw new ContentException(shownAs, "", e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(shownAs, "", "cannot read " + what + ": " + e.Message);
        }
    }
}
