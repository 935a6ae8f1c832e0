/*
 * Splits a handler text at '#', finds the object named before it and searches that object's
 * components for the method named after it. Bind stores the component and the MethodInfo in the
 * given HandlerBinding, so a later Invoke needs no lookup. The object must already be reachable
 * from the holder, so the tree has to exist before Bind runs; a failed step throws through
 * read.Fail with the field path.
 */
using System.Reflection;
using Rollout.Platform.Core;

namespace Rollout.Platform.Data;

/// <summary>
/// Binds a UI event named in data ("Path/To/Object#Method", or "#Method" on the holder's own object) to
/// the first component of that object with a method of that name taking at most one argument.
/// </summary>
internal static class HandlerBinder
{
    public static void Bind(HandlerBinding binding, string text, string fieldPath, FieldHolder holder, ValueReader read)
    {
        // The last '#' splits the text, so an object path may itself contain one:
        // "Menu/Play#OnClick" gives "Menu/Play" and "OnClick".
        int hash = text.LastIndexOf('#');
        if (hash < 0 || hash == text.Length - 1)
        {
            throw read.Fail(fieldPath, "expected \"Path/To/Object#Handler\" or \"#Handler\"");
        }
        string objectPath = text[..hash];
        string method = text[(hash + 1)..];
        var target = objectPath.Length == 0 ? holder.Object : ReferenceResolver.FindObject(objectPath, holder);
        if (target == null)
        {
            throw read.Fail(fieldPath, "no object at \"" + objectPath + "\"");
        }
        foreach (var component in target.Components)
        {
            var info = FindHandler(component.GetType(), method);
            if (info != null)
            {
                binding.MethodName = method;
                binding.Bind(component, info);
                return;
            }
        }
        throw read.Fail(fieldPath, "no component of \"" + target.Name + "\" has a handler named \"" + method + "\"");
    }

    private static MethodInfo? FindHandler(Type type, string name)
    {
        // Each level is searched with DeclaredOnly because reflection on a derived type leaves out
        // private methods of its bases. The most derived match wins, and methods of Component
        // itself are out of reach.
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name == name && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition)
                {
                    return m;
                }
            }
        }
        return null;
    }
}
