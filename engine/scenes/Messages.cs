using System.Buffers;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Vorn.Engine.Core;

namespace Vorn.Engine.Scenes;

/// <summary>What a message does when no component on the object has the method.</summary>
public enum SendMessageOptions
{
    /// <summary>Log an error naming the object and the method.</summary>
    RequireReceiver,

    /// <summary>Return false quietly.</summary>
    DontRequireReceiver,
}

/// <summary>
/// Messages by method name: each (component type, method name, argument type) is looked up once and
/// called through a compiled delegate afterwards; a component without such a method that is an
/// <see cref="IMessageReceiver"/> is asked to handle the message itself.
/// </summary>
internal static class Messages
{
    private static readonly ConcurrentDictionary<(Type Component, string Method, Type? Arg), Action<Component, object?>?> s_receivers = new();
    private static readonly Func<(Type Component, string Method, Type? Arg), Action<Component, object?>?> s_build = Build;

    public static bool Send(SceneObject target, string methodName, object? value, Type? argType, SendMessageOptions options)
    {
        IReadOnlyList<Component> list = target.Components;
        int count = list.Count;
        // A copy, because a receiver may add or remove components; pooled so sending allocates nothing.
        Component[] components = ArrayPool<Component>.Shared.Rent(count);
        bool received = false;
        try
        {
            for (int i = 0; i < count; i++)
            {
                components[i] = list[i];
            }
            for (int i = 0; i < count; i++)
            {
                Component c = components[i];
                if (!c.IsAlive)
                {
                    continue;
                }
                Action<Component, object?>? call = s_receivers.GetOrAdd((c.GetType(), methodName, argType), s_build);
                try
                {
                    if (call != null)
                    {
                        received = true;
                        call(c, value);
                    }
                    else if (c is IMessageReceiver receiver && receiver.ReceiveMessage(methodName, value))
                    {
                        received = true;
                    }
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
            }
        }
        finally
        {
            Array.Clear(components, 0, count);
            ArrayPool<Component>.Shared.Return(components);
        }
        if (!received && options == SendMessageOptions.RequireReceiver)
        {
            LogMissing(target, methodName);
        }
        return received;
    }

    public static void LogMissing(SceneObject target, string methodName) =>
        Log.Error($"SendMessage {methodName} has no receiver on {target.Name}");

    /// <summary>
    /// The receiving method: a public instance method of that name whose one parameter takes the
    /// argument's type (a null argument fits any reference parameter), else one without parameters.
    /// </summary>
    private static Action<Component, object?>? Build((Type Component, string Method, Type? Arg) key)
    {
        MethodInfo? withArg = null;
        MethodInfo? noArg = null;
        foreach (MethodInfo m in key.Component.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != key.Method || m.IsGenericMethodDefinition)
            {
                continue;
            }
            ParameterInfo[] ps = m.GetParameters();
            if (ps.Length == 0)
            {
                noArg ??= m;
            }
            else if (ps.Length == 1 && withArg == null && Accepts(ps[0].ParameterType, key.Arg))
            {
                withArg = m;
            }
        }
        MethodInfo? method = withArg ?? noArg;
        if (method == null)
        {
            return null;
        }
        ParameterExpression component = Expression.Parameter(typeof(Component), "component");
        ParameterExpression value = Expression.Parameter(typeof(object), "value");
        Expression instance = Expression.Convert(component, key.Component);
        Expression call = method.GetParameters().Length == 0
            ? Expression.Call(instance, method)
            : Expression.Call(instance, method, Expression.Convert(value, method.GetParameters()[0].ParameterType));
        return Expression.Lambda<Action<Component, object?>>(call, component, value).Compile();
    }

    private static bool Accepts(Type parameter, Type? arg) =>
        parameter.IsByRef ? false
        : arg == null ? !parameter.IsValueType || Nullable.GetUnderlyingType(parameter) != null
        : parameter.IsAssignableFrom(arg);
}
