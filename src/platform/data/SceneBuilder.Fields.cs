/*
 * Turns JSON values into typed field values by reflection and sets them on components, assets and
 * nested objects. BindFields looks up each property in DataFields and hands it to Convert, which
 * recurses through arrays, lists and nested objects. References to scene objects cannot be
 * resolved while the tree is still growing, so Convert queues them in pending, and
 * ResolveReferences must run once the tree is complete to fill them in. Errors are thrown through
 * Fail with the path of the offending value.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Rollout.Platform.Core;
using Rollout.Platform.Mathematics;

namespace Rollout.Platform.Data;

/// <summary>Binding of field values from JSON, by field name and field type.</summary>
internal sealed partial class SceneBuilder
{
    /// <summary>
    /// Shared by all builders, so it is read and written only under its own lock. The inner
    /// dictionaries are handed out without a copy, and callers must treat them as read-only.
    /// </summary>
    private static readonly Dictionary<Type, Dictionary<string, FieldInfo>> fieldCache = [];

    /// <summary>The fields data may set on <paramref name="type"/>: public ones and those marked <see cref="SceneFieldAttribute"/>.</summary>
    internal static Dictionary<string, FieldInfo> DataFields(Type type)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(type, out var fields))
            {
                return fields;
            }
            fields = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
            // The walk goes from the derived type to its bases, level by level, because reflection
            // does not report private base fields on a derived type. It stops before Component and
            // DataAsset, so data cannot set the fields those base classes declare.
            for (var t = type; t != null && t != typeof(object) && t != typeof(Component) && t != typeof(DataAsset); t = t.BaseType)
            {
                foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // NotDataAttribute hides a public field, but SceneFieldAttribute makes a field
                    // settable whatever its visibility, even when both are present.
                    bool settable = (field.IsPublic && field.GetCustomAttribute<NotDataAttribute>() == null) || field.GetCustomAttribute<SceneFieldAttribute>() != null;
                    // Readonly and const fields are left out. When a derived class hides a base
                    // field of the same name, the derived one was added first and is kept.
                    if (settable && !field.IsInitOnly && !field.IsLiteral && !fields.ContainsKey(field.Name))
                    {
                        fields[field.Name] = field;
                    }
                }
            }
            fieldCache[type] = fields;
            return fields;
        }
    }

    /// <summary>
    /// Properties named by skip or skip2 are passed over before the lookup, so they need not be
    /// fields of the target. A null holder means there is no scene object to resolve references
    /// against, and Convert then rejects reference and handler fields.
    /// </summary>
    internal void BindFields(object target, JsonElement element, string path, Holder? holder, string? skip = null, string? skip2 = null)
    {
        var fields = DataFields(target.GetType());
        foreach (var property in element.EnumerateObject())
        {
            if (property.Name == skip || property.Name == skip2)
            {
                continue;
            }
            string fieldPath = Join(path, property.Name);
            if (!fields.TryGetValue(property.Name, out var field))
            {
                throw Fail(fieldPath, "unknown field \"" + property.Name + "\" of " + target.GetType().Name);
            }
            // The lambda is kept for references only: Convert stores it in pending and returns
            // Deferred, and the field keeps its initial value until ResolveReferences calls it.
            // Other values are set right away.
            var value = Convert(property.Value, field.FieldType, fieldPath, holder, v => field.SetValue(target, v));
            if (value is not Deferred)
            {
                field.SetValue(target, value);
            }
        }
    }

    /// <summary>
    /// Converts a JSON value to <paramref name="type"/>. References to objects and components are
    /// returned as <see cref="Deferred"/> and set through <paramref name="assign"/> once the tree exists.
    /// </summary>
    private object? Convert(JsonElement value, Type type, string path, Holder? holder, Action<object?> assign)
    {
        // Null clears reference types and nullable values, including object references, which then
        // queue nothing. For a plain value type such as int it falls through and is refused by
        // that type's branch.
        if (value.ValueKind == JsonValueKind.Null && (!type.IsValueType || Nullable.GetUnderlyingType(type) != null))
        {
            return null;
        }
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(float))
        {
            return ReadFloat(value, path);
        }
        if (type == typeof(double))
        {
            return value.ValueKind == JsonValueKind.Number ? value.GetDouble() : throw Fail(path, "expected a number");
        }
        if (type == typeof(int))
        {
            // TryGetInt32 refuses fractions and values out of range, so 1.5 and 3000000000 both
            // fail here instead of being rounded or wrapped.
            return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i) ? i : throw Fail(path, "expected a whole number");
        }
        if (type == typeof(long))
        {
            return value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out long l) ? l : throw Fail(path, "expected a whole number");
        }
        if (type == typeof(bool))
        {
            return value.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Fail(path, "expected true or false"),
            };
        }
        if (type == typeof(string))
        {
            return value.ValueKind == JsonValueKind.String ? value.GetString() : throw Fail(path, "expected a string");
        }
        if (type.IsEnum)
        {
            // TryParse also accepts numeric text, so "99" would parse for an enum without such a
            // member; IsDefined rejects it. Names are case-sensitive.
            if (value.ValueKind == JsonValueKind.String && Enum.TryParse(type, value.GetString(), ignoreCase: false, out var parsed) && Enum.IsDefined(type, parsed!))
            {
                return parsed;
            }
            throw Fail(path, "expected one of " + string.Join(", ", Enum.GetNames(type)));
        }
        if (type == typeof(Vector2))
        {
            var f = ReadFloats(value, path, 2);
            return new Vector2(f[0], f[1]);
        }
        if (type == typeof(Vector3))
        {
            return ReadVector3(value, path);
        }
        if (type == typeof(Vector4))
        {
            var f = ReadFloats(value, path, 4);
            return new Vector4(f[0], f[1], f[2], f[3]);
        }
        if (type == typeof(Quaternion))
        {
            // Rotations are written as three Euler angles, not as four quaternion components.
            return Rotations.Euler(ReadVector3(value, path));
        }
        if (type == typeof(RgbaColor))
        {
            return ReadColor(value, path);
        }
        if (typeof(DataAsset).IsAssignableFrom(type))
        {
            string name = ReadName(value, path, "an asset name");
            try
            {
                return content.LoadAsset(type, name);
            }
            catch (ContentException e)
            {
                throw Fail(path, e.Message);
            }
        }
        if (type == typeof(Template))
        {
            string name = ReadName(value, path, "a template name");
            try
            {
                return content.LoadTemplateOrThrow(name);
            }
            catch (ContentException e)
            {
                throw Fail(path, e.Message);
            }
        }
        // This test must come before the general class branch below, which would otherwise try to
        // build a new component from the JSON. An interface counts as a reference only when there
        // is a holder; without one it falls through to the final failure.
        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type) || (type.IsInterface && holder != null))
        {
            if (holder == null)
            {
                throw Fail(path, "an asset cannot refer to scene objects");
            }
            pending.Add(new PendingReference(ReadName(value, path, "an object path"), type, path, holder, assign, false));
            return Deferred.Instance;
        }
        if (type == typeof(HandlerBinding))
        {
            if (holder == null)
            {
                throw Fail(path, "an asset cannot bind handlers");
            }
            // The binding goes into the field at once and is filled in later by ResolveHandler,
            // which is why its assign action does nothing. It stays unbound until
            // ResolveReferences has run.
            var binding = new HandlerBinding { Text = ReadName(value, path, "a handler (\"Path#Method\")") };
            pending.Add(new PendingReference(binding.Text, type, path, holder, _ => { }, true) { Binding = binding });
            return binding;
        }
        if (type.IsArray)
        {
            var list = ReadList(value, type.GetElementType()!, path, holder);
            var array = Array.CreateInstance(type.GetElementType()!, list.Count);
            for (int i = 0; i < list.Count; i++)
            {
                // The lambda needs its own copy of the index: i is shared by the whole loop and
                // would equal list.Count by the time the reference is resolved.
                int slot = i;
                if (list[i] is DeferredSlot d)
                {
                    d.Retarget(v => array.SetValue(v, slot));
                }
                else
                {
                    array.SetValue(list[i], i);
                }
            }
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elementType = type.GetGenericArguments()[0];
            var source = ReadList(value, elementType, path, holder);
            var list = (IList)Activator.CreateInstance(type)!;
            for (int i = 0; i < source.Count; i++)
            {
                int slot = i;
                if (source[i] is DeferredSlot d)
                {
                    // The placeholder keeps later elements at their right index and makes
                    // list[slot] valid when the reference arrives. For ["A", "B"] the list is
                    // [null, null] until both are resolved.
                    list.Add(elementType.IsValueType ? Activator.CreateInstance(elementType) : null);
                    d.Retarget(v => list[slot] = v);
                }
                else
                {
                    list.Add(source[i]);
                }
            }
            return list;
        }
        // Reached only by types that no branch above has claimed. Classes need a public
        // parameterless constructor and must not be abstract; the last condition admits structs
        // that declare no such constructor, since Activator can create them anyway.
        if ((type.IsClass || (type.IsValueType && !type.IsPrimitive)) && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) != null || type.IsValueType)
        {
            if (value.ValueKind != JsonValueKind.Object)
            {
                throw Fail(path, "expected an object for " + type.Name);
            }
            object nested = Activator.CreateInstance(type)!;
            // The same holder is passed down, so a "./" path inside a nested object still starts
            // from the scene object that owns the outer field.
            BindFields(nested, value, path, holder);
            return nested;
        }
        throw Fail(path, "fields of type " + type.Name + " cannot be set from data");
    }

    private List<object?> ReadList(JsonElement value, Type elementType, string path, Holder? holder)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw Fail(path, "expected an array");
        }
        var items = new List<object?>();
        int index = 0;
        foreach (var item in value.EnumerateArray())
        {
            // The final array or list does not exist yet, so a reference element is given a slot
            // that stands in for it. Convert's caller swaps the slot for the real position through
            // Retarget; for other elements the slot is dropped.
            var slot = new DeferredSlot();
            var converted = Convert(item, elementType, path + "[" + index++ + "]", holder, slot.Assign);
            items.Add(converted is Deferred ? slot : converted);
        }
        return items;
    }

    /// <summary>
    /// Requires the whole tree to be built, as a path may name an object that comes later in the
    /// data. The first unresolved reference throws, leaving earlier ones assigned and pending
    /// uncleared. Assign actions must not add to pending, because the list is being enumerated.
    /// </summary>
    internal void ResolveReferences()
    {
        foreach (var reference in pending)
        {
            if (reference.IsHandler)
            {
                ResolveHandler(reference);
                continue;
            }
            var target = FindObject(reference.Path, reference.Holder) ?? throw Fail(reference.FieldPath, "no object at \"" + reference.Path + "\"");
            object? resolved;
            if (reference.Type == typeof(SceneObject))
            {
                resolved = target;
            }
            else if (reference.Type == typeof(Transform))
            {
                resolved = target.Transform;
            }
            else
            {
                resolved = null;
                // The first component that fits the field's type wins, in the order of Components;
                // derived classes and implementations of an interface fit too.
                foreach (var c in target.Components)
                {
                    if (reference.Type.IsInstanceOfType(c))
                    {
                        resolved = c;
                        break;
                    }
                }
                if (resolved == null)
                {
                    throw Fail(reference.FieldPath, "the object \"" + reference.Path + "\" has no " + reference.Type.Name);
                }
            }
            reference.Assign(resolved);
        }
        // Emptied so that another call does not assign the same references again.
        pending.Clear();
    }

    /// <summary>
    /// Fills in the binding that Convert already placed in the field. Binding is non-null here
    /// because the code that queues a handler entry sets it together with IsHandler.
    /// </summary>
    private void ResolveHandler(PendingReference reference)
    {
        string text = reference.Path;
        int hash = text.LastIndexOf('#');
        if (hash < 0 || hash == text.Length - 1)
        {
            throw Fail(reference.FieldPath, "expected \"Path/To/Object#Handler\" or \"#Handler\"");
        }
        string objectPath = text[..hash];
        string method = text[(hash + 1)..];
        // An empty path, as in "#OnClick", means the holder's own object. It is handled here
        // because FindObject would look for an object with an empty name.
        var target = objectPath.Length == 0 ? reference.Holder.Object : FindObject(objectPath, reference.Holder);
        if (target == null)
        {
            throw Fail(reference.FieldPath, "no object at \"" + objectPath + "\"");
        }
        // Components are tried in order, and the first with a matching method takes the binding,
        // even if a later one has it too.
        foreach (var component in target.Components)
        {
            var info = FindHandler(component.GetType(), method);
            if (info != null)
            {
                reference.Binding!.MethodName = method;
                reference.Binding.Bind(component, info);
                return;
            }
        }
        throw Fail(reference.FieldPath, "no component of \"" + target.Name + "\" has a handler named \"" + method + "\"");
    }

    private static MethodInfo? FindHandler(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Methods with two or more parameters are passed over because
                // HandlerBinding.Invoke supplies one argument at most. A generic definition cannot
                // be invoked without type arguments.
                if (m.Name == name && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition)
                {
                    return m;
                }
            }
        }
        return null;
    }

    /// <summary>
    /// The order of the tests decides what a path means. "." is the template's root inside a
    /// template and the holder's own object elsewhere, while "./X" starts from the holder in both
    /// cases. Other paths start from the template's root if there is one, else from the scene's
    /// roots.
    /// </summary>
    private static SceneObject? FindObject(string path, Holder holder)
    {
        var scope = (Scope)holder.ScopeObject;
        if (path == "." && scope.TemplateRoot != null)
        {
            return scope.TemplateRoot;
        }
        if (path.StartsWith("./", StringComparison.Ordinal) || path == ".")
        {
            return path == "." ? holder.Object : holder.Object.Find(path[2..]);
        }
        if (scope.TemplateRoot != null)
        {
            return scope.TemplateRoot.Find(path);
        }
        // The first segment selects a root and the rest is looked up below it: "Canvas/Menu/Play"
        // picks the root "Canvas" and then finds "Menu/Play". The first root of that name decides
        // the result, and later roots with the same name are not tried.
        int slash = path.IndexOf('/');
        string first = slash < 0 ? path : path[..slash];
        foreach (var root in scope.Roots)
        {
            if (root.Name == first)
            {
                return slash < 0 ? root : root.Find(path[(slash + 1)..]);
            }
        }
        return null;
    }

    /// <summary>
    /// An empty string is refused like a value of the wrong kind, so asset, template and object
    /// names are non-empty once past this point.
    /// </summary>
    private string ReadName(JsonElement value, string path, string what) =>
        value.ValueKind == JsonValueKind.String && value.GetString()!.Length > 0 ? value.GetString()! : throw Fail(path, "expected " + what);

    private float ReadFloat(JsonElement value, string path)
    {
        // A number too large for a float, such as 1e40, can be read as infinity without an error,
        // hence the IsFinite test.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetSingle(out float f) || !float.IsFinite(f))
        {
            throw Fail(path, "expected a number");
        }
        return f;
    }

    private float[] ReadFloats(JsonElement value, string path, int count)
    {
        // Checking the exact length first keeps the index within result. A bad element is then
        // reported by its own path, such as "position[1]".
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != count)
        {
            throw Fail(path, "expected an array of " + count.ToString(CultureInfo.InvariantCulture) + " numbers");
        }
        var result = new float[count];
        int i = 0;
        foreach (var item in value.EnumerateArray())
        {
            result[i] = ReadFloat(item, path + "[" + i + "]");
            i++;
        }
        return result;
    }

    private Vector3 ReadVector3(JsonElement value, string path)
    {
        var f = ReadFloats(value, path, 3);
        return new Vector3(f[0], f[1], f[2]);
    }

    private RgbaColor ReadColor(JsonElement value, string path)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            return RgbaColor.TryParseHex(value.GetString()!, out var c) ? c : throw Fail(path, "expected a colour \"#rrggbb\" or \"#rrggbbaa\"");
        }
        // The length is tested before ReadFloats so that a wrong count gets the message about
        // colours. Three numbers leave alpha at 1.
        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() is 3 or 4)
        {
            var f = ReadFloats(value, path, value.GetArrayLength());
            return new RgbaColor(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        }
        throw Fail(path, "expected a colour \"#rrggbb\", \"#rrggbbaa\" or [r, g, b(, a)] in 0..1");
    }

    /// <summary>
    /// One reference waiting for the tree. For a handler, Path holds the whole text including '#',
    /// and Binding is the object to fill in.
    /// </summary>
    private sealed record PendingReference(string Path, Type Type, string FieldPath, Holder Holder, Action<object?> Assign, bool IsHandler)
    {
        public HandlerBinding? Binding { get; init; }
    }

    /// <summary>
    /// Marks a value that will be assigned later. Null could not serve, because it is a valid
    /// result of Convert.
    /// </summary>
    private sealed class Deferred
    {
        public static readonly Deferred Instance = new();
    }

    /// <summary>An element of a list whose value is a reference: its assignment is pointed at the slot once the list exists.</summary>
    private sealed class DeferredSlot
    {
        private Action<object?>? target;
        private object? value;
        /// <summary>
        /// Tells a stored null apart from nothing stored yet.
        /// </summary>
        private bool assigned;

        /// <summary>
        /// Works in either order with Retarget: a value that arrives first is kept and passed on
        /// when the target is known. In this builder Retarget comes first, during Convert, and
        /// Assign follows from ResolveReferences.
        /// </summary>
        public void Assign(object? v)
        {
            if (target != null)
            {
                target(v);
            }
            else
            {
                value = v;
                assigned = true;
            }
        }

        public void Retarget(Action<object?> slot)
        {
            target = slot;
            if (assigned)
            {
                slot(value);
            }
        }
    }
}
