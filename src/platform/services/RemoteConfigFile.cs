using System.Globalization;
using System.Text.Json;

namespace Rollout.Platform.Services;

/// <summary>
/// The local stand-in for the cloud's configuration: one JSON object whose members are the keys, each a
/// string, number or boolean. Values are kept as text, the way a remote configuration hands them out.
/// </summary>
internal static class RemoteConfigFile
{
    /// <summary>Far above any configuration; a larger file is refused without being read past this.</summary>
    public const int MaxFileBytes = 1 << 20;

    private static readonly JsonDocumentOptions documentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        // A second value for a key would silently replace the first; the author meant one of them.
        AllowDuplicateProperties = false,
    };

    /// <summary>
    /// The values in <paramref name="path"/>; an empty set when there is no such file (a project with nothing
    /// configured yet).
    /// </summary>
    /// <exception cref="InvalidDataException">The file is not a JSON object of scalar values; the message names the file and the key.</exception>
    /// <exception cref="IOException">The file exists but cannot be read.</exception>
    /// <exception cref="UnauthorizedAccessException">The file exists but cannot be read.</exception>
    public static Dictionary<string, string> Read(string path)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            return values;
        }
        byte[] bytes = BoundedFile.ReadAllBytes(path, MaxFileBytes);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes, documentOptions);
        }
        catch (JsonException e) when (Data.DuplicateKeys.Find(bytes, documentOptions) is { } duplicate)
        {
            throw new InvalidDataException(path + ": key \"" + duplicate.Path + "\" appears twice", e);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException(path + ": not valid JSON (" + e.Message + ")", e);
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException(path + ": expected an object of key/value pairs, found " + Describe(document.RootElement.ValueKind));
            }
            foreach (JsonProperty property in document.RootElement.EnumerateObject())
            {
                string? text = property.Value.ValueKind switch
                {
                    JsonValueKind.String => property.Value.GetString(),
                    JsonValueKind.Number => property.Value.GetRawText(),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => null,
                };
                if (text == null)
                {
                    throw new InvalidDataException(path + ": key \"" + property.Name + "\" must be a string, number or boolean, found " + Describe(property.Value.ValueKind));
                }
                values[property.Name] = text;
            }
        }
        return values;
    }

    private static string Describe(JsonValueKind kind) => kind.ToString().ToLower(CultureInfo.InvariantCulture);
}
