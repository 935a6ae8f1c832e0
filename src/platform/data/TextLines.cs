namespace Rollout.Platform.Data;

/// <summary>
/// Marks a string field that is a line the player reads (a hint): not empty, one line, and each
/// "{Name}" in it a name registered under <paramref name="placeholderKind"/>, which the game fills in when
/// it shows the line. Anything else is an error when the file loads, naming the file and the field.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class TextLineAttribute(string placeholderKind) : Attribute
{
    public string PlaceholderKind { get; } = placeholderKind;
}

/// <summary>The check of a field marked <see cref="TextLineAttribute"/>, and the placeholders of a line.</summary>
public static class TextLines
{
    /// <summary>The "{Name}" placeholders of <paramref name="text"/> in order; null (with the fault) when a brace is left open or stands alone.</summary>
    public static List<string>? Placeholders(string text, out string fault)
    {
        fault = "";
        var names = new List<string>();
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '}')
            {
                fault = "a \"}\" without its \"{\" at character " + (i + 1);
                return null;
            }
            if (text[i] != '{')
            {
                continue;
            }
            int end = text.IndexOfAny(['{', '}'], i + 1);
            if (end < 0 || text[end] != '}')
            {
                fault = "the \"{\" at character " + (i + 1) + " is not closed";
                return null;
            }
            names.Add(text[(i + 1)..end]);
            i = end;
        }
        return names;
    }

    internal static void Check(ContentStore content, ValueReader read, TextLineAttribute line, string text, string path)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            throw read.Fail(path, "the text is empty");
        }
        if (text.AsSpan().IndexOfAny('\n', '\r') >= 0)
        {
            throw read.Fail(path, "the text must be one line");
        }
        var names = Placeholders(text, out string fault) ?? throw read.Fail(path, fault);
        foreach (string name in names)
        {
            if (!content.Types.IsName(line.PlaceholderKind, name))
            {
                throw read.Fail(path, "unknown " + line.PlaceholderKind + " \"{" + name + "}\" (known: "
                    + string.Join(", ", content.Types.NamesOf(line.PlaceholderKind)) + ")");
            }
        }
    }
}
