using System.Reflection;
using Rollout.Platform.Core;

namespace Rollout.Platform.Data;

/// <summary>
/// A UI event bound in data to a handler by name: "Path/To/Object#UIOnRestartButtonClick", or
/// "#Handler" for a component on the same object. Resolved once when the scene is built.
/// </summary>
public sealed class HandlerBinding
{
    private Component? target;
    private MethodInfo? method;

    public string Text { get; internal set; } = "";

    public string MethodName { get; internal set; } = "";

    public bool IsBound => target != null && method != null;

    internal void Bind(Component component, MethodInfo handler)
    {
        target = component;
        method = handler;
    }

    /// <summary>Calls the handler; a handler that takes one argument gets its default.</summary>
    public void Invoke() => Invoke<object?>(null);

    /// <summary>Calls the handler, passing <paramref name="argument"/> when it takes one.</summary>
    public void Invoke<T>(T argument)
    {
        if (target == null || method == null || target.IsDestroyed)
        {
            return;
        }
        var parameters = method.GetParameters();
        object?[]? args = parameters.Length == 0 ? null : [argument is not null && parameters[0].ParameterType.IsInstanceOfType(argument) ? argument : DefaultOf(parameters[0].ParameterType)];
        try
        {
            method.Invoke(target, args);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            Engine.LogCallbackFailure(target, MethodName, e.InnerException);
        }
    }

    private static object? DefaultOf(Type t) => t.IsValueType ? Activator.CreateInstance(t) : null;

    public override string ToString() => Text;
}
