using System.Reflection;
using Rollout.Platform.Core;

namespace Rollout.Platform.Data;

/// <summary>The fields data may set on a type: public ones and those marked <see cref="SceneFieldAttribute"/>.</summary>
internal static class DataFields
{
    private static readonly Dictionary<Type, Dictionary<string, FieldInfo>> cache = [];

    /// <summary>By field name; a field of a derived type hides one of the same name further up.</summary>
    public static Dictionary<string, FieldInfo> Of(Type type)
    {
        lock (cache)
        {
            if (cache.TryGetValue(type, out var fields))
            {
                return fields;
            }
            fields = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
            for (var t = type; t != null && t != typeof(object) && t != typeof(Component) && t != typeof(DataAsset); t = t.BaseType)
            {
                foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    bool settable = (field.IsPublic && field.GetCustomAttribute<NotDataAttribute>() == null) || field.GetCustomAttribute<SceneFieldAttribute>() != null;
                    if (settable && !field.IsInitOnly && !field.IsLiteral && !fields.ContainsKey(field.Name))
                    {
                        fields[field.Name] = field;
                    }
                }
            }
            cache[type] = fields;
            return fields;
        }
    }
}
