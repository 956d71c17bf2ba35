/*
 * Binds a Lua function to a host delegate type by closing a method of LuaDelegateTarget over the
 * delegate's parameter types, or by compiling an expression that calls Boxed when no such method
 * fits. Each invocation then takes the same path: Begin checks the state and pushes handler,
 * function and self, the arguments are pushed, and a protected call follows, after which the stack
 * is cut back to its starting height. A refused or failed call gives the caller the default value.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Vorn.Lua;

/// <summary>
/// Makes host delegates of any type from a Lua function, optionally with a self table that is passed
/// first. The method per delegate type is found once; calls do not box numbers or strings. A delegate
/// whose state was disposed does nothing and returns the default value.
/// </summary>
public static class LuaDelegates
{
    /// <summary>
    /// A null entry is an answer too: it records that the type has no matching A or F method and
    /// must go through CreateBoxed.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, MethodInfo?> s_methods = new();

    /// <summary>A delegate of <paramref name="delegateType"/> calling <paramref name="function"/> (with <paramref name="self"/> first when given).</summary>
    public static Delegate Create(LuaState state, Type delegateType, LuaFunction function, object? self)
    {
        // Delegate and MulticastDelegate pass the assignability test but declare no Invoke method,
        // which FindMethod and CreateBoxed rely on.
        if (!typeof(Delegate).IsAssignableFrom(delegateType) || delegateType == typeof(Delegate) || delegateType == typeof(MulticastDelegate))
        {
            throw new LuaArgumentException($"{delegateType.Name} is not a delegate type");
        }

        var target = new LuaDelegateTarget(state, function, self);
        MethodInfo? m = s_methods.GetOrAdd(delegateType, FindMethod);
        // The cached method belongs to the type, while the target belongs to this one delegate.
        // CreateBoxed embeds the target as a constant, so it compiles a new lambda per call.
        return m is not null ? Delegate.CreateDelegate(delegateType, target, m) : CreateBoxed(delegateType, target);
    }

    /// <summary>A typed convenience over <see cref="Create"/>.</summary>
    public static T Create<T>(LuaState state, LuaFunction function, object? self = null)
        where T : Delegate => (T)Create(state, typeof(T), function, self);

    /// <summary>The Lua function and self behind a delegate made here, or nulls.</summary>
    internal static (LuaFunction? Function, object? Self) Unwrap(Delegate d) =>
        d.Target is LuaDelegateTarget t ? (t.Function, t.Self) : (null, null);

    private static MethodInfo? FindMethod(Type delegateType)
    {
        MethodInfo invoke = delegateType.GetMethod("Invoke")!;
        ParameterInfo[] ps = invoke.GetParameters();
        // By-reference types cannot be generic type arguments, and the A and F methods stop at
        // four parameters, so these shapes are left to Boxed.
        if (ps.Length > 4 || ps.Any(p => p.ParameterType.IsByRef) || invoke.ReturnType.IsByRef)
        {
            return null;
        }

        bool isFunc = invoke.ReturnType != typeof(void);
        // The method name is built from the shape: Func<int, string> gives "F1" with type
        // arguments int and string, Action gives "A0". The A and F methods must therefore keep
        // their names, stay public and take their type parameters in parameter order with the
        // result last.
        MethodInfo def = typeof(LuaDelegateTarget).GetMethod((isFunc ? "F" : "A") + ps.Length)!;
        Type[] args = [.. ps.Select(p => p.ParameterType), .. isFunc ? new[] { invoke.ReturnType } : []];
        // Only A0 has no type parameters, and MakeGenericMethod throws on a method that is not
        // generic.
        return args.Length == 0 ? def : def.MakeGenericMethod(args);
    }

    private static Delegate CreateBoxed(Type delegateType, LuaDelegateTarget target)
    {
        MethodInfo invoke = delegateType.GetMethod("Invoke")!;
        ParameterExpression[] ps = [.. invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name))];
        // A by-reference parameter reaches Lua as the default of its element type, so the caller's
        // value is not read.
        Expression args = Expression.NewArrayInit(typeof(object), ps.Select(p =>
            (Expression)Expression.Convert(p.Type.IsByRef ? Expression.Default(p.Type.GetElementType()!) : p, typeof(object))));
        Expression call = Expression.Call(Expression.Constant(target), typeof(LuaDelegateTarget).GetMethod(nameof(LuaDelegateTarget.Boxed))!,
            args, Expression.Constant(invoke.ReturnType, typeof(Type)));
        // Convert unboxes value types and would throw on null for a plain struct, which is why
        // Boxed returns a default instance instead of null for those.
        Expression body = invoke.ReturnType == typeof(void) ? call : Expression.Convert(call, invoke.ReturnType);
        return Expression.Lambda(delegateType, body, ps).Compile();
    }
}

/// <summary>The target object of a delegate made from a Lua function.</summary>
internal sealed unsafe class LuaDelegateTarget(LuaState state, LuaFunction function, object? self)
{
    public LuaFunction Function { get; } = function;

    public object? Self { get; } = self;

    /// <summary>
    /// On true, the stack above top holds the handler, the function and self if there is one; the
    /// caller must push exactly nargs values and then make the call that restores top. On false
    /// nothing was pushed, and the caller must leave the stack alone.
    /// </summary>
    private bool Begin(int nargs, out nint l, out int top)
    {
        if (!state.CanCall || !Function.IsValid)
        {
            l = 0;
            top = 0;
            return false;
        }

        if (state.InFastCall)
        {
            // LuaJIT does not allow re-entering the state from a function called through its FFI.
            state.ReportError(state.Fast.Refuse());
            l = 0;
            top = 0;
            return false;
        }

        l = state.CurrentL;
        top = state.Api.lua_gettop(l);
        // Makes room for the arguments plus handler, function and self: with four arguments and a
        // self, seven of the eight requested slots are used.
        state.Api.lua_checkstack(l, nargs + 4);
        state.PushHandler(l);
        Function.Push(l, state);
        // A null self is left out rather than pushed as nil, so the function's first parameter is
        // then the first delegate argument.
        if (Self is not null)
        {
            state.Marshal.PushAny(l, Self);
        }

        return true;
    }

    /// <summary>
    /// Self is an ordinary argument to Lua, so two delegate arguments with a self make a call with
    /// three.
    /// </summary>
    private int SelfCount => Self is null ? 0 : 1;

    /// <summary>
    /// The handler was the first value Begin pushed, hence index top + 1. Resetting to top drops it
    /// along with whatever the call left.
    /// </summary>
    private void End(nint l, int top, int nargs)
    {
        state.PCall(l, nargs + SelfCount, 0, top + 1);
        state.Api.lua_settop(l, top);
        state.AfterCall();
    }

    private TR EndF<TR>(nint l, int top, int nargs)
    {
        TR result = default!;
        // Only a successful call leaves a result at index -1; otherwise the default stands. It has
        // to be read before the stack is cut back.
        if (state.PCall(l, nargs + SelfCount, 1, top + 1))
        {
            // A result that does not convert is reported instead of thrown, so the stack reset and
            // AfterCall below still run.
            try
            {
                result = state.Marshal.ReadValue<TR>(l, -1);
            }
            catch (Exception ex)
            {
                state.ReportError("callback result: " + ex.Message);
            }
        }

        state.Api.lua_settop(l, top);
        state.AfterCall();
        return result;
    }

    public void A0()
    {
        if (Begin(0, out nint l, out int top))
        {
            End(l, top, 0);
        }
    }

    /// <summary>
    /// The generic PushValue receives the argument with its static type; arguments must be pushed
    /// left to right, as Lua takes them in stack order.
    /// </summary>
    public void A1<T1>(T1 a)
    {
        if (Begin(1, out nint l, out int top))
        {
            state.Marshal.PushValue(l, a);
            End(l, top, 1);
        }
    }

    public void A2<T1, T2>(T1 a, T2 b)
    {
        if (Begin(2, out nint l, out int top))
        {
            state.Marshal.PushValue(l, a);
            state.Marshal.PushValue(l, b);
            End(l, top, 2);
        }
    }

    public void A3<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        if (Begin(3, out nint l, out int top))
        {
            state.Marshal.PushValue(l, a);
            state.Marshal.PushValue(l, b);
            state.Marshal.PushValue(l, c);
            End(l, top, 3);
        }
    }

    public void A4<T1, T2, T3, T4>(T1 a, T2 b, T3 c, T4 d)
    {
        if (Begin(4, out nint l, out int top))
        {
            state.Marshal.PushValue(l, a);
            state.Marshal.PushValue(l, b);
            state.Marshal.PushValue(l, c);
            state.Marshal.PushValue(l, d);
            End(l, top, 4);
        }
    }

    public TR F0<TR>() => Begin(0, out nint l, out int top) ? EndF<TR>(l, top, 0) : default!;

    public TR F1<T1, TR>(T1 a)
    {
        if (!Begin(1, out nint l, out int top))
        {
            return default!;
        }

        state.Marshal.PushValue(l, a);
        return EndF<TR>(l, top, 1);
    }

    public TR F2<T1, T2, TR>(T1 a, T2 b)
    {
        if (!Begin(2, out nint l, out int top))
        {
            return default!;
        }

        state.Marshal.PushValue(l, a);
        state.Marshal.PushValue(l, b);
        return EndF<TR>(l, top, 2);
    }

    public TR F3<T1, T2, T3, TR>(T1 a, T2 b, T3 c)
    {
        if (!Begin(3, out nint l, out int top))
        {
            return default!;
        }

        state.Marshal.PushValue(l, a);
        state.Marshal.PushValue(l, b);
        state.Marshal.PushValue(l, c);
        return EndF<TR>(l, top, 3);
    }

    public TR F4<T1, T2, T3, T4, TR>(T1 a, T2 b, T3 c, T4 d)
    {
        if (!Begin(4, out nint l, out int top))
        {
            return default!;
        }

        state.Marshal.PushValue(l, a);
        state.Marshal.PushValue(l, b);
        state.Marshal.PushValue(l, c);
        state.Marshal.PushValue(l, d);
        return EndF<TR>(l, top, 4);
    }

    /// <summary>The slow path for delegate types with more than four or by-reference parameters.</summary>
    public object? Boxed(object?[] args, Type returnType)
    {
        // Args holds only the delegate's own parameters; self is added by Begin and counted by
        // SelfCount.
        if (!Begin(args.Length, out nint l, out int top))
        {
            return returnType.IsValueType && returnType != typeof(void) ? Activator.CreateInstance(returnType) : null;
        }

        foreach (object? a in args)
        {
            state.Marshal.PushAny(l, a);
        }

        if (returnType == typeof(void))
        {
            End(l, top, args.Length);
            return null;
        }

        object? r = null;
        if (state.PCall(l, args.Length + SelfCount, 1, top + 1))
        {
            try
            {
                r = state.Marshal.ConvertTo(state.Marshal.ToAny(l, -1), returnType);
            }
            catch (Exception ex)
            {
                state.ReportError("callback result: " + ex.Message);
            }
        }

        state.Api.lua_settop(l, top);
        state.AfterCall();
        // Covers a failed call, a failed conversion and a nil result alike: an int delegate gets a
        // boxed 0, which the compiled lambda can unbox.
        return r ?? (returnType.IsValueType ? Activator.CreateInstance(returnType) : null);
    }
}
