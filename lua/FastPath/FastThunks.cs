using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vorn.Lua.Marshalling;

namespace Vorn.Lua.FastPath;

/// <summary>
/// The host side of the LuaJIT fast path: one C entry point that every fast call goes through, and
/// a thunk per member and role, compiled once and kept for the process, that reads the member's
/// arguments (numbers from the state's argument buffer, host objects resolved from their userdata by
/// the entry), calls it and gives the result as a double. A thunk never lets an exception out: it
/// records the message and sets the state's error flag, which the Lua wrapper checks after the call
/// and raises.
/// </summary>
internal static class FastThunks
{
    private static readonly Dictionary<(MemberInfo, FastRole), int> s_index = [];
    private static Thunk[] s_table = new Thunk[64];
    private static string[] s_names = new string[64];
    private static int s_count;
    private static readonly object s_lock = new();

    /// <summary>A compiled member call: the state's generator, self and up to three host objects.</summary>
    internal delegate double Thunk(FastCallGenerator g, object? self, object? a, object? b, object? c);

    /// <summary>The entry point every fast call goes through.</summary>
    public static unsafe nint Entry => (nint)(delegate* unmanaged[Cdecl]<double, nint, nint, nint, nint, double>)&Enter;

    /// <summary>
    /// The thunk index of a member's shape, compiled on first use. The Lua side passes
    /// state id * 2^20 + index as the first argument of every call.
    /// </summary>
    public static int IndexOf(FastShape shape, string name)
    {
        lock (s_lock)
        {
            if (!s_index.TryGetValue((shape.Member, shape.Role), out int index))
            {
                Thunk t = Compile(shape);
                if (s_count == s_table.Length)
                {
                    Array.Resize(ref s_table, s_table.Length * 2);
                    Array.Resize(ref s_names, s_table.Length);
                }

                index = s_count;
                s_names[index] = name;
                s_table[s_count++] = t;
                s_index[(shape.Member, shape.Role)] = index;
            }

            return index;
        }
    }

    /// <summary>The member name a thunk was compiled for.</summary>
    public static string NameOf(int index)
    {
        lock (s_lock)
        {
            return s_names[index];
        }
    }

    // The thunks catch everything themselves; this only guards against a bad code. The state and the
    // host objects are found here, in plain compiled code, rather than by calls from the thunk.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static double Enter(double code, nint self, nint a, nint b, nint c)
    {
        try
        {
            long k = (long)code;
            FastCallGenerator g = FastCallGenerator.FromId((int)(k >> 20));
            if (g.Watch.Overdue)
            {
                return g.Stop();
            }

            Objects.HostObjectTable objects = g.Objects;
            int index = (int)(k & 0xFFFFF);
            g.RunningThunk = index;
            return s_table[index](g, objects.FromAddress(self), objects.FromAddress(a), objects.FromAddress(b), objects.FromAddress(c));
        }
        catch
        {
            return 0;
        }
    }

    private static readonly MethodInfo s_unsafeAs = typeof(Unsafe).GetMethods().Single(m => m.Name == nameof(Unsafe.As) && m.GetGenericArguments().Length == 1);

    private const BindingFlags Flags = BindingFlags.Static | BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static Thunk Compile(FastShape shape)
    {
        ParameterExpression g = Expression.Parameter(typeof(FastCallGenerator), "g");
        ParameterExpression[] objects = [Expression.Parameter(typeof(object), "self"), Expression.Parameter(typeof(object), "a"), Expression.Parameter(typeof(object), "b"), Expression.Parameter(typeof(object), "c")];
        MemberExpression numbers = Expression.Field(g, nameof(FastCallGenerator.Args));
        MemberInfo m = shape.Member;
        Expression? target = shape.Instance ? Cast(objects[0], m.DeclaringType!, g, self: true, 1) : null;

        // The Lua arguments in order: numbers from the buffer, objects from the pointer arguments.
        int number = 0, obj = 1, argBase = shape.Instance ? 2 : 1;
        Type[] types = ParameterTypes(shape);
        var args = new Expression[shape.Args.Length];
        for (int i = 0; i < args.Length; i++)
        {
            char kind = shape.Args[i];
            Type t = types[i];
            if (kind == 'o')
            {
                args[i] = Cast(objects[obj++], t, g, self: false, argBase + i);
            }
            else if (kind is >= '0' and <= '5')
            {
                int n = ValueKinds.Fields[kind - '0'].Length;
                int first = number;
                ConstructorInfo ctor = t.GetConstructor([.. Enumerable.Repeat(typeof(float), n)])!;
                args[i] = Expression.New(ctor, Enumerable.Range(first, n).Select(k => (Expression)Expression.Convert(Number(numbers, k), typeof(float))));
                number += n;
            }
            else if (kind == 'b')
            {
                args[i] = Expression.NotEqual(Number(numbers, number++), Expression.Constant(0.0));
            }
            else
            {
                args[i] = FromDouble(Number(numbers, number++), t);
            }
        }

        Expression body = shape.Role switch
        {
            FastRole.Call => Expression.Call(target, (MethodInfo)m, args),
            FastRole.New => Expression.Call(g, typeof(FastCallGenerator).GetMethod(nameof(FastCallGenerator.New), Flags)!, Expression.New((ConstructorInfo)m, args)),
            FastRole.Get => Access(target, m),
            _ => Expression.Assign(Access(target, m), args[0]),
        };
        Expression result = Result(body, shape.Result, g);

        // The depth counter is set in place: a call to a helper is not inlined into the thunk.
        MemberExpression depth = Expression.Field(g, nameof(FastCallGenerator.Depth));
        ParameterExpression ex = Expression.Variable(typeof(Exception), "ex");
        Expression frame = Expression.Block(typeof(double),
            Expression.PreIncrementAssign(depth),
            Expression.TryCatchFinally(result,
                Expression.PreDecrementAssign(depth),
                Expression.Catch(ex, Expression.Call(g, typeof(FastCallGenerator).GetMethod(nameof(FastCallGenerator.Fail), Flags)!, ex))));
        return Expression.Lambda<Thunk>(frame, [g, .. objects]).Compile();
    }

    private static Type[] ParameterTypes(FastShape shape) => shape.Member switch
    {
        MethodBase mb => [.. mb.GetParameters().Select(p => p.ParameterType)],
        PropertyInfo p => [p.PropertyType],
        FieldInfo f => [f.FieldType],
        _ => [],
    };

    private static Expression Number(Expression numbers, int i) => Expression.ArrayIndex(numbers, Expression.Constant(i));

    private static Expression Access(Expression? target, MemberInfo m) =>
        m is PropertyInfo p ? Expression.Property(target, p) : Expression.Field(target, (FieldInfo)m);

    /// <summary>A host object as its type, or the normal path's message for a wrong one.</summary>
    private static Expression Cast(Expression o, Type t, ParameterExpression g, bool self, int index)
    {
        MethodInfo bad = typeof(FastCallGenerator).GetMethod(self ? nameof(FastCallGenerator.BadSelf) : nameof(FastCallGenerator.BadArgument), Flags)!;
        Expression error = self ? Expression.Call(bad, Expression.Constant(t), o) : Expression.Call(bad, Expression.Constant(index), Expression.Constant(t), o);
        Expression cast = Expression.Coalesce(Expression.TypeAs(o, t), Expression.Throw(error, t));
        if (t.IsSealed)
        {
            return cast;
        }

        // An object of exactly the type (the usual case) skips the runtime's walk of the base types.
        return Expression.Condition(Expression.TypeEqual(o, t), Expression.Call(s_unsafeAs.MakeGenericMethod(t), o), cast);
    }

    private static Expression Result(Expression value, char kind, ParameterExpression g)
    {
        Type t = value.Type;
        switch (kind)
        {
            case 'v':
                return Expression.Block(value, Expression.Constant(0.0));
            case 'b':
                return Expression.Condition(value, Expression.Constant(1.0), Expression.Constant(0.0));
            case 'n':
            case 'o':
                return t.IsEnum ? Expression.Convert(Expression.Convert(value, Enum.GetUnderlyingType(t)), typeof(double)) : Expression.Convert(value, typeof(double));
        }

        // A value type: its components go out through the result buffer.
        ParameterExpression v = Expression.Variable(t, "v");
        MemberExpression results = Expression.Field(g, nameof(FastCallGenerator.Results));
        string[] fields = ValueKinds.HostFields[kind - '0'];
        var body = new List<Expression> { Expression.Assign(v, value) };
        for (int i = 0; i < fields.Length; i++)
        {
            body.Add(Expression.Assign(Expression.ArrayAccess(results, Expression.Constant(i)), Expression.Field(v, fields[i])));
        }

        body.Add(Expression.Constant(0.0));
        return Expression.Block(typeof(double), [v], body);
    }

    private static Expression FromDouble(Expression d, Type t) => t == typeof(double) ? d
        : t.IsEnum ? Expression.Convert(Expression.Convert(d, typeof(long)), t)
        : Expression.Convert(d, t);
}
