using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.InteropServices;
using Vorn.Lua.Marshalling;

namespace Vorn.Lua.FastPath;

/// <summary>What a thunk does with its member.</summary>
internal enum FastRole
{
    Call,
    Get,
    Set,
    New,
}

/// <summary>What a fast call gives back to Lua as its double result.</summary>
internal enum FastResult
{
    /// <summary>Nothing.</summary>
    Void,

    /// <summary>A number.</summary>
    Number,

    /// <summary>A boolean, as 0 or 1.</summary>
    Boolean,
}

/// <summary>
/// The host side of the LuaJIT fast path: members whose arguments and result are plain numbers are
/// also reachable as C function pointers that LuaJIT's FFI calls from compiled traces. A thunk is
/// compiled once per member and role and kept for the process. It never lets an exception out: it
/// records the message and sets the state's error flag, which the Lua wrapper checks after the call
/// and raises.
/// </summary>
internal static class FastThunks
{
    private static readonly Dictionary<(MemberInfo, FastRole), int> s_thunks = [];
    private static Delegate[] s_table = new Delegate[64];
    private static int s_count;
    private static readonly object s_lock = new();

    internal delegate double S0(FastCallGenerator state);

    internal delegate double S1(FastCallGenerator state, double a);

    internal delegate double S2(FastCallGenerator state, double a, double b);

    internal delegate double S3(FastCallGenerator state, double a, double b, double c);

    internal delegate double S4(FastCallGenerator state, double a, double b, double c, double d);

    internal delegate double I0(FastCallGenerator state, object? self);

    internal delegate double I1(FastCallGenerator state, object? self, double a);

    internal delegate double I2(FastCallGenerator state, object? self, double a, double b);

    internal delegate double I3(FastCallGenerator state, object? self, double a, double b, double c);

    internal delegate double I4(FastCallGenerator state, object? self, double a, double b, double c, double d);

    private static readonly Type[] s_static = [typeof(S0), typeof(S1), typeof(S2), typeof(S3), typeof(S4)];
    private static readonly Type[] s_instance = [typeof(I0), typeof(I1), typeof(I2), typeof(I3), typeof(I4)];

    private static bool IsNumber(Type t) =>
        t.IsEnum || (t.IsPrimitive && t != typeof(bool) && t != typeof(char) && t != typeof(nint) && t != typeof(nuint));

    /// <summary>What a method's fast path returns; null when the method cannot take the fast path.</summary>
    public static FastResult? ResultKind(MethodInfo m)
    {
        if (m.IsGenericMethod || (!m.IsStatic && m.DeclaringType!.IsValueType))
        {
            return null;
        }

        ParameterInfo[] ps = m.GetParameters();
        if (ps.Length > 4 || ps.Any(p => p.ParameterType.IsByRef || p.IsOptional || p.HasDefaultValue || !IsNumber(p.ParameterType)))
        {
            return null;
        }

        Type r = m.ReturnType;
        return r == typeof(void) ? FastResult.Void : r == typeof(bool) ? FastResult.Boolean : IsNumber(r) ? FastResult.Number : null;
    }

    /// <summary>Whether a constructor can take the fast path: a class's, with up to four plain numbers.</summary>
    public static bool ConstructorEligible(ConstructorInfo c)
    {
        Type t = c.DeclaringType!;
        if (t.IsValueType || t.IsAbstract || t.ContainsGenericParameters || typeof(Delegate).IsAssignableFrom(t))
        {
            return false;
        }

        ParameterInfo[] ps = c.GetParameters();
        return ps.Length <= 4 && ps.All(p => !p.ParameterType.IsByRef && !p.IsOptional && !p.HasDefaultValue && IsNumber(p.ParameterType));
    }

    /// <summary>Whether a property or field can be read (and written) on the fast path: numbers, booleans (read only) and value types.</summary>
    public static bool MemberEligible(MemberInfo m, Type type, bool forSet)
    {
        bool isStatic = m switch
        {
            PropertyInfo p => (p.GetMethod ?? p.SetMethod)!.IsStatic,
            FieldInfo f => f.IsStatic,
            _ => true,
        };
        if (!isStatic && m.DeclaringType!.IsValueType)
        {
            return false;
        }

        return IsNumber(type) || ValueKinds.KindOf(type) >= 0 || (type == typeof(bool) && !forSet);
    }

    /// <summary>
    /// The C entry point for the member's shape and the thunk's index (compiled once per member and
    /// role, kept for the process). The Lua side passes state id * 2^20 + index as the first argument.
    /// </summary>
    public static (nint Entry, int Index) Pointer(MemberInfo m, FastRole role, string name)
    {
        lock (s_lock)
        {
            if (!s_thunks.TryGetValue((m, role), out int index))
            {
                Delegate d = role switch
                {
                    FastRole.Call => Compile((MethodInfo)m, name),
                    FastRole.New => CompileNew((ConstructorInfo)m, name),
                    _ => CompileAccessor(m, role == FastRole.Set, name),
                };
                if (s_count == s_table.Length)
                {
                    Delegate[] bigger = new Delegate[s_table.Length * 2];
                    Array.Copy(s_table, bigger, s_count);
                    s_table = bigger;
                }

                index = s_count;
                s_table[s_count++] = d;
                s_thunks[(m, role)] = index;
            }

            return (Entry(s_table[index]), index);
        }
    }

    private static unsafe nint Entry(Delegate d) => d switch
    {
        S0 => (nint)(delegate* unmanaged[Cdecl]<double, double>)&EntryS0,
        S1 => (nint)(delegate* unmanaged[Cdecl]<double, double, double>)&EntryS1,
        S2 => (nint)(delegate* unmanaged[Cdecl]<double, double, double, double>)&EntryS2,
        S3 => (nint)(delegate* unmanaged[Cdecl]<double, double, double, double, double>)&EntryS3,
        S4 => (nint)(delegate* unmanaged[Cdecl]<double, double, double, double, double, double>)&EntryS4,
        I0 => (nint)(delegate* unmanaged[Cdecl]<double, nint, double>)&EntryI0,
        I1 => (nint)(delegate* unmanaged[Cdecl]<double, nint, double, double>)&EntryI1,
        I2 => (nint)(delegate* unmanaged[Cdecl]<double, nint, double, double, double>)&EntryI2,
        I3 => (nint)(delegate* unmanaged[Cdecl]<double, nint, double, double, double, double>)&EntryI3,
        I4 => (nint)(delegate* unmanaged[Cdecl]<double, nint, double, double, double, double, double>)&EntryI4,
        _ => throw new ArgumentException("not a fast thunk", nameof(d)),
    };

    // The thunks catch everything themselves; these entries only guard against a bad code. The
    // state is found here, in plain compiled code, rather than by a call from the thunk.
    private static T Thunk<T>(double code, out FastCallGenerator state)
        where T : Delegate
    {
        long c = (long)code;
        state = FastCallGenerator.FromId((int)(c >> 20));
        return System.Runtime.CompilerServices.Unsafe.As<T>(s_table[(int)(c & 0xFFFFF)]);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static double EntryS0(double code)
    {
        try
        {
            return Thunk<S0>(code, out FastCallGenerator s)(s);
        }
        catch
        {
            return 0;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static double EntryS1(double code, double a)
    {
        try
        {
            return Thunk<S1>(code, out FastCallGenerator s)(s, a);
        }
        catch
        {
            return 0;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static double EntryS2(double code, double a, double b)
    {
        try
        {
            return Thunk<S2>(code, out FastCallGenerator s)(s, a, b);
        }
        catch
        {
            return 0;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static double EntryS3(double code, double a, double b, double c)
    {
        try
        {
            return Thunk<S3>(code, out FastCallGenerator s)(s, a, b, c);
        }
        catch
        {
            return 0;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static double EntryS4(double code, double a, double b, double c, double d)
    {
        try
        {
            return Thunk<S4>(code, out FastCallGenerator s)(s, a, b, c, d);
        }
        catch
        {
            return 0;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static double EntryI0(double code, nint self)
    {
        try
        {
            return Thunk<I0>(code, out FastCallGenerator s)(s, s.SelfObject(self));
        }
        catch
        {
            return 0;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static double EntryI1(double code, nint self, double a)
    {
        try
        {
            return Thunk<I1>(code, out FastCallGenerator s)(s, s.SelfObject(self), a);
        }
        catch
        {
            return 0;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static double EntryI2(double code, nint self, double a, double b)
    {
        try
        {
            return Thunk<I2>(code, out FastCallGenerator s)(s, s.SelfObject(self), a, b);
        }
        catch
        {
            return 0;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static double EntryI3(double code, nint self, double a, double b, double c)
    {
        try
        {
            return Thunk<I3>(code, out FastCallGenerator s)(s, s.SelfObject(self), a, b, c);
        }
        catch
        {
            return 0;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static double EntryI4(double code, nint self, double a, double b, double c, double d)
    {
        try
        {
            return Thunk<I4>(code, out FastCallGenerator s)(s, s.SelfObject(self), a, b, c, d);
        }
        catch
        {
            return 0;
        }
    }

    private const BindingFlags Flags = BindingFlags.Static | BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    // The entry point finds the host object (plain compiled code, inlined there); the cast to the
    // declaring type is compiled in place, as a shared generic helper would look the type up per call.
    private static Expression? Target(MemberInfo m, bool isStatic, ParameterExpression s, ParameterExpression? self) =>
        isStatic ? null : Expression.Coalesce(
            Expression.TypeAs(self!, m.DeclaringType!),
            Expression.Throw(Expression.Call(typeof(FastCallGenerator).GetMethod(nameof(FastCallGenerator.BadSelf), Flags)!, Expression.Constant(m.DeclaringType!)), m.DeclaringType!));

    private static Expression ToDouble(Expression value, Type t) =>
        t == typeof(void) ? Expression.Block(value, Expression.Constant(0.0))
        : t == typeof(bool) ? Expression.Condition(value, Expression.Constant(1.0), Expression.Constant(0.0))
        : t.IsEnum ? Expression.Convert(Expression.Convert(value, Enum.GetUnderlyingType(t)), typeof(double))
        : Expression.Convert(value, typeof(double));

    /// <summary>A property or field read (value types go out through the state's scratch buffer) or write.</summary>
    private static Delegate CompileAccessor(MemberInfo m, bool set, string name)
    {
        (Type type, bool isStatic) = m switch
        {
            PropertyInfo p => (p.PropertyType, (p.GetMethod ?? p.SetMethod)!.IsStatic),
            FieldInfo f => (f.FieldType, f.IsStatic),
            _ => throw new ArgumentException("not a property or field", nameof(m)),
        };
        int kind = ValueKinds.KindOf(type);
        int nargs = set ? (kind >= 0 ? ValueKinds.Fields[kind].Length : 1) : 0;
        return Thunk(isStatic, nargs, name, (s, self, args) =>
        {
            Expression? target = Target(m, isStatic, s, self);
            Expression member = m is PropertyInfo pi ? Expression.Property(target, pi) : Expression.Field(target, (FieldInfo)m);
            if (set)
            {
                Expression value = kind >= 0
                    ? Expression.New(type.GetConstructor([.. Enumerable.Repeat(typeof(float), nargs)])!, args.Select(a => (Expression)Expression.Convert(a, typeof(float))))
                    : FromDouble(args[0], type);
                return Expression.Block(Expression.Assign(member, value), Expression.Constant(0.0));
            }

            if (kind < 0)
            {
                return ToDouble(member, type);
            }

            // All components go out in one call: calls from the thunk into the state are not inlined.
            ParameterExpression v = Expression.Variable(type, "v");
            string[] fields = ValueKinds.HostFields[kind];
            Expression[] parts = [.. Enumerable.Range(0, 4).Select(i => i < fields.Length ? (Expression)Expression.Field(v, fields[i]) : Expression.Constant(0f))];
            return Expression.Block(typeof(double), [v],
                Expression.Assign(v, member),
                Expression.Call(s, typeof(FastCallGenerator).GetMethod(nameof(FastCallGenerator.Out), Flags)!, parts),
                Expression.Constant(0.0));
        });
    }

    private static Delegate Compile(MethodInfo m, string name)
    {
        ParameterInfo[] ps = m.GetParameters();
        return Thunk(m.IsStatic, ps.Length, name, (s, self, args) =>
        {
            Expression call = Expression.Call(Target(m, m.IsStatic, s, self), m, ps.Select((p, i) => FromDouble(args[i], p.ParameterType)));
            return ToDouble(call, m.ReturnType);
        });
    }

    /// <summary>A construction whose object takes a slot of the state; the result is the slot number.</summary>
    private static Delegate CompileNew(ConstructorInfo c, string name)
    {
        ParameterInfo[] ps = c.GetParameters();
        return Thunk(isStatic: true, ps.Length, name, (s, _, args) =>
            Expression.Call(s, typeof(FastCallGenerator).GetMethod(nameof(FastCallGenerator.New), Flags)!,
                Expression.New(c, ps.Select((p, i) => FromDouble(args[i], p.ParameterType)))));
    }

    /// <summary>The common frame: find the state, run the body, turn any exception into the error flag.</summary>
    private static Delegate Thunk(bool isStatic, int nargs, string name, Func<ParameterExpression, ParameterExpression?, ParameterExpression[], Expression> makeResult)
    {
        ParameterExpression s = Expression.Parameter(typeof(FastCallGenerator), "s");
        ParameterExpression? self = isStatic ? null : Expression.Parameter(typeof(object), "self");
        ParameterExpression[] args = [.. Enumerable.Range(0, nargs).Select(i => Expression.Parameter(typeof(double), "a" + i))];
        ParameterExpression ex = Expression.Variable(typeof(Exception), "ex");
        const BindingFlags f = Flags;
        Expression result = makeResult(s, self, args);

        // The depth counter is touched in place: a call to a helper is not inlined into the thunk.
        MemberExpression depth = Expression.Field(s, typeof(FastCallGenerator).GetField(nameof(FastCallGenerator.Depth))!);
        Expression body = Expression.Block(typeof(double),
            Expression.PreIncrementAssign(depth),
            Expression.TryCatchFinally(result,
                Expression.PreDecrementAssign(depth),
                Expression.Catch(ex, Expression.Call(s, typeof(FastCallGenerator).GetMethod(nameof(FastCallGenerator.Fail), f)!, Expression.Constant(name), ex))));
        Type dt = (self is null ? s_static : s_instance)[nargs];
        ParameterExpression[] all = self is null ? [s, .. args] : [s, self, .. args];
        return Expression.Lambda(dt, body, all).Compile();
    }

    private static Expression FromDouble(Expression d, Type t) => t == typeof(double) ? d
        : t.IsEnum ? Expression.Convert(Expression.Convert(d, typeof(long)), t)
        : Expression.Convert(d, t);
}
