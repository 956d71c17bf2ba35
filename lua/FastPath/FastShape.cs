using System.Collections;
using System.Reflection;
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

/// <summary>
/// How a member crosses on the fast path, for both sides: the Lua wrapper that checks and passes the
/// arguments and the host thunk that reads them. Each Lua argument after self is one letter of
/// <see cref="Args"/>: 'n' a number, 'b' a boolean, 'o' a host object, '0' to '5' a value type of that
/// kind (Vector2, Vector3, Vector4, Color, Quaternion, Rect) as its component numbers.
/// <see cref="Result"/> is 'v' nothing, 'n' a number, 'b' a boolean, '0' to '5' a value type, or 'o'
/// the slot of a constructed object. Numbers go through the state's argument buffer, host objects as
/// pointers to their userdata.
/// </summary>
internal sealed record FastShape(MemberInfo Member, FastRole Role, bool Instance, string Args, char Result)
{
    /// <summary>Numbers one call can pass (value types count their components).</summary>
    public const int MaxNumbers = 16;

    /// <summary>Host objects one call can pass besides self.</summary>
    public const int MaxObjects = 3;

    /// <summary>The member's code: its accessor for properties, the member itself otherwise (fields have none).</summary>
    public MethodBase? Code => Member switch
    {
        PropertyInfo p => Role == FastRole.Set ? p.SetMethod : p.GetMethod,
        MethodBase m => m,
        _ => null,
    };

    /// <summary>The shape of a method, constructor, property or field in a role, or null when it cannot take the fast path.</summary>
    public static FastShape? Of(MemberInfo m, FastRole role)
    {
        switch (m)
        {
            case MethodInfo method when role == FastRole.Call:
                if (method.IsGenericMethod || (!method.IsStatic && method.DeclaringType!.IsValueType) || ResultOf(method.ReturnType) is not char r)
                {
                    return null;
                }

                return FromParameters(method, method.GetParameters(), !method.IsStatic, r);
            case ConstructorInfo ctor when role == FastRole.New:
                Type t = ctor.DeclaringType!;
                if (t.IsValueType || t.IsAbstract || t.ContainsGenericParameters || typeof(Delegate).IsAssignableFrom(t))
                {
                    return null;
                }

                return FromParameters(ctor, ctor.GetParameters(), instance: false, 'o');
            case PropertyInfo or FieldInfo when role is FastRole.Get or FastRole.Set:
                (Type type, bool isStatic) = m switch
                {
                    PropertyInfo p => (p.PropertyType, (p.GetMethod ?? p.SetMethod)!.IsStatic),
                    _ => (((FieldInfo)m).FieldType, ((FieldInfo)m).IsStatic),
                };
                if (!isStatic && m.DeclaringType!.IsValueType)
                {
                    return null;
                }

                if (role == FastRole.Get)
                {
                    return ResultOf(type) is char g and not 'v' ? new FastShape(m, role, !isStatic, "", g) : null;
                }

                return ArgOf(type) is char a ? Checked(new FastShape(m, role, !isStatic, a.ToString(), 'v')) : null;
            default:
                return null;
        }
    }

    private static FastShape? FromParameters(MemberInfo m, ParameterInfo[] ps, bool instance, char result)
    {
        var args = new char[ps.Length];
        for (int i = 0; i < ps.Length; i++)
        {
            ParameterInfo p = ps[i];
            if (p.ParameterType.IsByRef || p.IsOptional || p.HasDefaultValue || ArgOf(p.ParameterType) is not char a)
            {
                return null;
            }

            args[i] = a;
        }

        return Checked(new FastShape(m, m is ConstructorInfo ? FastRole.New : FastRole.Call, instance, new string(args), result));
    }

    private static FastShape? Checked(FastShape s)
    {
        int numbers = 0, objects = 0;
        foreach (char a in s.Args)
        {
            if (a == 'o')
            {
                objects++;
            }
            else
            {
                numbers += a is >= '0' and <= '5' ? ValueKinds.Fields[a - '0'].Length : 1;
            }
        }

        return numbers <= MaxNumbers && objects <= MaxObjects ? s : null;
    }

    internal static bool IsNumber(Type t) =>
        t.IsEnum || (t.IsPrimitive && t != typeof(bool) && t != typeof(char) && t != typeof(nint) && t != typeof(nuint));

    private static char? ArgOf(Type t)
    {
        if (t == typeof(bool))
        {
            return 'b';
        }

        if (IsNumber(t))
        {
            return 'n';
        }

        int kind = ValueKinds.KindOf(t);
        if (kind >= 0)
        {
            return (char)('0' + kind);
        }

        return IsHostObject(t) ? 'o' : null;
    }

    private static char? ResultOf(Type t)
    {
        if (t == typeof(void))
        {
            return 'v';
        }

        int kind = ValueKinds.KindOf(t);
        return t == typeof(bool) ? 'b' : IsNumber(t) ? 'n' : kind >= 0 ? (char)('0' + kind) : null;
    }

    /// <summary>A class whose values scripts only pass as host userdata (not strings, tables, functions or collections).</summary>
    private static bool IsHostObject(Type t) =>
        t.IsClass && t != typeof(string) && t != typeof(object) && t != typeof(Type) && !t.IsArray
        && !typeof(Delegate).IsAssignableFrom(t) && !typeof(LuaReference).IsAssignableFrom(t) && !typeof(IEnumerable).IsAssignableFrom(t);
}
