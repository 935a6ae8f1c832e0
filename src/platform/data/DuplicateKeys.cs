using System.Text.Json;

namespace Rollout.Platform.Data;

/// <summary>
/// Where a JSON text repeats a key. The parser refuses a repeated key itself
/// (<see cref="JsonDocumentOptions.AllowDuplicateProperties"/> off) but tells neither the line nor the
/// object; this reads the text once more, duplicates allowed, only to name the entry in the error line.
/// </summary>
internal static class DuplicateKeys
{
    /// <summary>The path of the first repeated key ("objects[2].name") and the key itself; null when there is none.</summary>
    public static (string Path, string Key)? Find(string text, JsonDocumentOptions options)
    {
        options.AllowDuplicateProperties = true;
        try
        {
            using var document = JsonDocument.Parse(text, options);
            return Walk(document.RootElement, "");
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <inheritdoc cref="Find(string, JsonDocumentOptions)"/>
    public static (string Path, string Key)? Find(ReadOnlyMemory<byte> utf8, JsonDocumentOptions options)
    {
        options.AllowDuplicateProperties = true;
        try
        {
            using var document = JsonDocument.Parse(utf8, options);
            return Walk(document.RootElement, "");
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static (string Path, string Key)? Walk(JsonElement element, string path)
    {
        if (element.ValueKind == JsonValueKind.Object)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var property in element.EnumerateObject())
            {
                string at = ValueReader.Join(path, property.Name);
                if (!seen.Add(property.Name))
                {
                    return (at, property.Name);
                }
                if (Walk(property.Value, at) is { } inner)
                {
                    return inner;
                }
            }
        }
        else if (element.ValueKind == JsonValueKind.Array)
        {
            int index = 0;
            foreach (var item in element.EnumerateArray())
            {
                if (Walk(item, path + "[" + index++ + "]") is { } inner)
                {
                    return inner;
                }
            }
        }
        return null;
    }
}
