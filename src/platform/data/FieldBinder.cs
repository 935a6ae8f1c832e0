/*
 * Fills an object's fields from JSON by reflection. BindFields matches keys to fields and Convert
 * chooses a conversion by the declared type, calling itself through ReadList for elements and
 * BindFields for nested objects. Values that can be made at once are returned and stored; a
 * reference to a scene object returns Deferred and leaves a callback with the ReferenceResolver,
 * which supplies the value later. A null holder means that an asset is being filled, where scene
 * references and handlers are refused. The first problem throws, with the path of the entry.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Rollout.Platform.Core;
using Rollout.Platform.Input;
using Rollout.Platform.Mathematics;

namespace Rollout.Platform.Data;

/// <summary>
/// Sets the fields of a component, an asset or a nested plain object from a JSON object, by field name,
/// converting each value by the field's type. References are handed to the file's
/// <see cref="ReferenceResolver"/> and set once the tree exists.
/// </summary>
internal sealed class FieldBinder(ContentStore content, ValueReader read, ReferenceResolver references)
{
    /// <summary>
    /// Fields that the JSON leaves out keep what the constructor gave them. The skip names are keys
    /// the caller deals with itself; they apply to this level only, since nested objects are bound
    /// without them. After an exception the target may be partly filled.
    /// </summary>
    public void BindFields(object target, JsonElement element, string path, FieldHolder? holder, string? skip = null, string? skip2 = null)
    {
        var fields = DataFields.Of(target.GetType());
        foreach (var property in element.EnumerateObject())
        {
            if (property.Name == skip || property.Name == skip2)
            {
                continue;
            }
            string fieldPath = ValueReader.Join(path, property.Name);
            // An unknown key is an error, so a misspelt name cannot pass unnoticed. Fields that
            // DataFields leaves out, such as readonly ones, end here too.
            if (!fields.TryGetValue(property.Name, out var field))
            {
                throw read.Fail(fieldPath, "unknown field \"" + property.Name + "\" of " + target.GetType().Name);
            }
            // The callback is for references only: it sets the field when the resolver has found
            // the object. Other values come back directly and go through the checks below.
            var value = Convert(property.Value, field.FieldType, fieldPath, holder, v => field.SetValue(target, v));
            if (value is string text && field.GetCustomAttribute<KnownNameAttribute>() is { } known)
            {
                KnownNames.Check(content, read, known, text, fieldPath);
            }
            if (value is string line && field.GetCustomAttribute<TextLineAttribute>() is { } lineRule)
            {
                TextLines.Check(content, read, lineRule, line, fieldPath);
            }
            // Deferred is a marker, not a value of the field's type, so it must not be stored; the
            // field keeps its initial value until the callback runs.
            if (value is not Deferred)
            {
                ValueLimits.Check(field, value, read, fieldPath);
                field.SetValue(target, value);
            }
        }
    }

    /// <summary>
    /// Converts a JSON value to <paramref name="type"/>. References to objects and components are
    /// returned as <see cref="Deferred"/> and set through <paramref name="assign"/> once the tree exists.
    /// </summary>
    private object? Convert(JsonElement value, Type type, string path, FieldHolder? holder, Action<object?> assign)
    {
        // Null suits reference types and nullable values. For a plain int it falls through, and
        // the conversion refuses it with "expected a whole number".
        if (value.ValueKind == JsonValueKind.Null && (!type.IsValueType || Nullable.GetUnderlyingType(type) != null))
        {
            return null;
        }
        type = Nullable.GetUnderlyingType(type) ?? type;
        // Has to come first: vectors, colours and enums are value types too, and the nested-object
        // branch at the end would demand a JSON object for them.
        if (ConvertScalar(value, type, path, out var scalar))
        {
            return scalar;
        }
        if (typeof(DataAsset).IsAssignableFrom(type))
        {
            string name = read.ReadName(value, path, "an asset name");
            // Loading may bind another file in turn. Its error is thrown again with the path of
            // this field, so the message tells both where the asset was named and what is wrong
            // inside it.
            try
            {
                return content.LoadAsset(type, name);
            }
            catch (ContentException e)
            {
                throw read.Fail(path, e.Message);
            }
        }
        if (type == typeof(Template))
        {
            string name = read.ReadName(value, path, "a template name");
            try
            {
                // The template is parsed but not built, so one that names itself in a field does
                // not loop.
                return content.LoadTemplateOrThrow(name);
            }
            catch (ContentException e)
            {
                throw read.Fail(path, e.Message);
            }
        }
        // Stands before the nested-object branch, which would otherwise create a new component
        // instead of finding an existing one. Interfaces count as references only with a holder;
        // in an asset they fall through to the last error.
        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type) || (type.IsInterface && holder != null))
        {
            if (holder == null)
            {
                throw read.Fail(path, "an asset cannot refer to scene objects");
            }
            references.Add(read.ReadName(value, path, "an object path"), type, path, holder, assign);
            return Deferred.Instance;
        }
        if (type == typeof(HandlerBinding))
        {
            if (holder == null)
            {
                throw read.Fail(path, "an asset cannot bind handlers");
            }
            // Unlike an object reference, the binding is returned at once with its text, and is
            // also handed to the resolver together with its path and holder.
            var binding = new HandlerBinding { Text = read.ReadName(value, path, "a handler (\"Path#Method\")") };
            references.AddHandler(binding, path, holder);
            return binding;
        }
        if (type.IsArray)
        {
            return ToArray(type.GetElementType()!, ReadList(value, type.GetElementType()!, path, holder));
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return ToList(type, ReadList(value, type.GetGenericArguments()[0], path, holder));
        }
        // The && parts bind before the last ||, so a value type always enters, while a class must
        // be concrete and have a public parameterless constructor.
        if ((type.IsClass || (type.IsValueType && !type.IsPrimitive)) && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) != null || type.IsValueType)
        {
            if (value.ValueKind != JsonValueKind.Object)
            {
                throw read.Fail(path, "expected an object for " + type.Name);
            }
            // Held as object so that a struct stays in one box while its fields are set; with a
            // typed local, SetValue would fill a boxed copy.
            object nested = Activator.CreateInstance(type)!;
            BindFields(nested, value, path, holder);
            return nested;
        }
        throw read.Fail(path, "fields of type " + type.Name + " cannot be set from data");
    }

    /// <summary>Numbers, booleans, strings, enums, vectors, rotations and colours: values that stand alone.</summary>
    private bool ConvertScalar(JsonElement value, Type type, string path, out object? result)
    {
        // Returning false means only that the type is not a scalar and Convert should go on. A
        // scalar type with the wrong kind of JSON value throws instead.
        result = null;
        if (type == typeof(float))
        {
            result = read.ReadFloat(value, path);
        }
        else if (type == typeof(double))
        {
            result = value.ValueKind == JsonValueKind.Number ? value.GetDouble() : throw read.Fail(path, "expected a number");
        }
        else if (type == typeof(int))
        {
            // Fractions and values out of range are refused, not rounded or cut: 1.5 fails, and so
            // does 3000000000, which a long field would accept.
            result = value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i) ? i : throw read.Fail(path, "expected a whole number");
        }
        else if (type == typeof(long))
        {
            result = value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out long l) ? l : throw read.Fail(path, "expected a whole number");
        }
        else if (type == typeof(bool))
        {
            result = read.ReadBool(value, path);
        }
        else if (type == typeof(string))
        {
            result = value.ValueKind == JsonValueKind.String ? value.GetString() : throw read.Fail(path, "expected a string");
        }
        else if (type.IsEnum)
        {
            if (value.ValueKind != JsonValueKind.String || !EnumNames.TryParse(type, value.GetString()!, out result))
            {
                throw read.Fail(path, "expected one of " + string.Join(", ", Enum.GetNames(type)));
            }
        }
        else if (type == typeof(Vector2))
        {
            var f = read.ReadFloats(value, path, 2);
            result = new Vector2(f[0], f[1]);
        }
        else if (type == typeof(Vector3))
        {
            result = read.ReadVector3(value, path);
        }
        else if (type == typeof(Vector4))
        {
            var f = read.ReadFloats(value, path, 4);
            result = new Vector4(f[0], f[1], f[2], f[3]);
        }
        else if (type == typeof(Quaternion))
        {
            // Rotations are written as three Euler angles in degrees, not four components: [0, 90,
            // 0] is a quarter turn about y.
            result = Rotations.Euler(read.ReadVector3(value, path));
        }
        else if (type == typeof(RgbaColor))
        {
            result = read.ReadColor(value, path);
        }
        else if (type == typeof(InputBinding))
        {
            string text = value.ValueKind == JsonValueKind.String ? value.GetString()! : "";
            result = InputBinding.TryParse(text, out var binding, out string error) ? binding : throw read.Fail(path, error);
        }
        else
        {
            return false;
        }
        return true;
    }

    private List<object?> ReadList(JsonElement value, Type elementType, string path, FieldHolder? holder)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw read.Fail(path, "expected an array");
        }
        var items = new List<object?>();
        int index = 0;
        foreach (var item in value.EnumerateArray())
        {
            // The array or list does not exist yet, so a reference cannot be told where to go. The
            // slot takes the resolver's assignment in its place, and ToArray or ToList later
            // points it at the real element. For other values it is dropped.
            var slot = new DeferredSlot();
            var converted = Convert(item, elementType, path + "[" + index++ + "]", holder, slot.Assign);
            items.Add(converted is Deferred ? slot : converted);
        }
        return items;
    }

    private static Array ToArray(Type elementType, List<object?> items)
    {
        var array = Array.CreateInstance(elementType, items.Count);
        for (int i = 0; i < items.Count; i++)
        {
            // Copied for the callback: a for loop has one i for all its rounds, which would equal
            // items.Count by the time a reference is resolved.
            int slot = i;
            if (items[i] is DeferredSlot d)
            {
                // Passes on a value that has already arrived, or waits for it; until then the
                // element keeps its default.
                d.Retarget(v => array.SetValue(v, slot));
            }
            else
            {
                array.SetValue(items[i], i);
            }
        }
        return array;
    }

    private static IList ToList(Type listType, List<object?> items)
    {
        var elementType = listType.GetGenericArguments()[0];
        var list = (IList)Activator.CreateInstance(listType)!;
        for (int i = 0; i < items.Count; i++)
        {
            int slot = i;
            if (items[i] is DeferredSlot d)
            {
                // A placeholder keeps the positions right. Without it the elements after a
                // reference would move up, and setting list[slot] later could hit the wrong
                // element or lie past the end.
                list.Add(elementType.IsValueType ? Activator.CreateInstance(elementType) : null);
                d.Retarget(v => list[slot] = v);
            }
            else
            {
                list.Add(items[i]);
            }
        }
        return list;
    }
}
