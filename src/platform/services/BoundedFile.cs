using System.Globalization;
using System.Text;

namespace Rollout.Platform.Services;

/// <summary>
/// Reads a file whole, but never more than a limit: what a path names may be endless (a device, a pipe
/// that never closes) or just huge, and reading it whole would take all the memory there is. The limit is
/// checked while reading, not against the size a file claims, so even an endless input stops at it.
/// </summary>
/// <remarks>
/// For inputs the player names (a script): any readable file is taken, a pipe included. The game's own data
/// files go through <see cref="DataFile"/>, which also refuses anything but a regular file.
/// </remarks>
public static class BoundedFile
{
    private const int ChunkBytes = 64 * 1024;

    /// <exception cref="FileTooLargeException">More than <paramref name="maxBytes"/> bytes came.</exception>
    /// <exception cref="IOException">The file cannot be opened or read.</exception>
    /// <exception cref="UnauthorizedAccessException">The file cannot be opened.</exception>
    public static byte[] ReadAllBytes(string path, int maxBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        using var bytes = new MemoryStream();
        byte[] chunk = new byte[ChunkBytes];
        for (int n; (n = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, maxBytes + 1L - bytes.Length))) > 0;)
        {
            bytes.Write(chunk, 0, n);
            if (bytes.Length > maxBytes)
            {
                throw new FileTooLargeException(maxBytes);
            }
        }
        return bytes.ToArray();
    }

    /// <summary>As <see cref="ReadAllBytes"/>, decoded as <see cref="File.ReadAllText(string)"/> does (UTF-8 unless a byte order mark says otherwise).</summary>
    public static string ReadAllText(string path, int maxBytes)
    {
        using var reader = new StreamReader(new MemoryStream(ReadAllBytes(path, maxBytes)), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>A size for people: "16 MiB", "256 KiB", or bytes.</summary>
    public static string Describe(long bytes) => bytes switch
    {
        >= 1 << 20 when bytes % (1 << 20) == 0 => (bytes >> 20).ToString(CultureInfo.InvariantCulture) + " MiB",
        >= 1 << 10 when bytes % (1 << 10) == 0 => (bytes >> 10).ToString(CultureInfo.InvariantCulture) + " KiB",
        _ => bytes.ToString(CultureInfo.InvariantCulture) + " bytes",
    };
}

/// <summary>A file read through <see cref="BoundedFile"/> went past its limit.</summary>
public sealed class FileTooLargeException(long limit) : IOException("the file is larger than " + BoundedFile.Describe(limit))
{
    public long Limit { get; } = limit;
}
