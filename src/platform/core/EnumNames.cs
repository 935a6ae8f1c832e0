namespace Rollout.Platform.Core;

/// <summary>
/// Reads an enum member from a data file or a script by its declared name only. The library's parser also
/// takes numbers ("1"), comma lists ("None,Space", "Space, A") and names with spaces around them, turning
/// each into some member; none of those is a name anyone meant.
/// </summary>
public static class EnumNames
{
    public static bool TryParse<T>(string text, out T value) where T : struct, Enum
    {
        if (Array.IndexOf(Enum.GetNames<T>(), text) >= 0)
        {
            value = Enum.Parse<T>(text);
            return true;
        }
        value = default;
        return false;
    }

    public static bool TryParse(Type type, string text, out object? value)
    {
        if (Array.IndexOf(Enum.GetNames(type), text) >= 0)
        {
            value = Enum.Parse(type, text);
            return true;
        }
        value = null;
        return false;
    }
}
