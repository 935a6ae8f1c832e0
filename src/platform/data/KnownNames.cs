using System.Globalization;

namespace Rollout.Platform.Data;

/// <summary>
/// The check of a string field marked <see cref="KnownNameAttribute"/>: its value must be a registered name
/// of the field's kind, or name a file in content/assets where the kind allows it.
/// </summary>
internal static class KnownNames
{
    public static void Check(ContentStore content, ValueReader read, KnownNameAttribute known, string name, string path)
    {
        if ((known.EmptyMeansNone && name.Length == 0) || content.Types.IsName(known.Kind, name))
        {
            return;
        }
        string? file = known.AssetFile == null ? null : string.Format(CultureInfo.InvariantCulture, known.AssetFile, name);
        if (file != null && name.Length > 0 && content.AssetFile(file) != null)
        {
            return;
        }
        var names = content.Types.NamesOf(known.Kind);
        string where = "file \"" + file + "\" in " + ContentStore.DirectoryName + "/assets";
        string hint = (names.Count, file) switch
        {
            (0, null) => "none is registered",
            (0, _) => "there is no " + where,
            (_, null) => "known: " + string.Join(", ", names),
            _ => "known: " + string.Join(", ", names) + ", or a " + where,
        };
        throw read.Fail(path, "unknown " + known.Kind + " \"" + name + "\" (" + hint + ")");
    }
}
