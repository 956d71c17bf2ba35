/*
 * Decides which overload of a host method group a Lua call runs. Each parameter's type is sorted
 * into a kind once, at construction, and that kind is tested against the value at a Lua stack
 * index on each call. An overload matches when the argument count is within its range and each
 * argument passed fits its parameter. The group walks its overloads in array order, strictly and
 * then loosely, invokes the first match, and throws when both passes find none.
 */
using Vorn.Lua.Marshalling;
using Vorn.Lua.Native;

namespace Vorn.Lua.Binding;

/// <summary>What Lua values a parameter accepts, used to choose between overloads.</summary>
internal sealed unsafe class ParameterMatcher
{
    private enum Kind
    {
        Number,
        Bool,
        String,
        Table,
        Function,
        Delegate,
        Value,
        Object,
        Any,
        TypeArg,
        Map,
        Array,
    }

    private readonly Kind _kind;
    private readonly Type _type;
    private readonly int _valueKind;
    private readonly bool _integer;

    public ParameterMatcher(Type t)
    {
        // A by-ref parameter is judged by the type it refers to, so a ref int accepts what an int
        // does.
        _type = t.IsByRef ? t.GetElementType()! : t;
        t = _type;
        _valueKind = ValueKinds.KindOf(t);
        // Decimal is not a CLR primitive, so it counts as non-integer here and takes fractions
        // even in the strict pass.
        _integer = t.IsEnum || (t.IsPrimitive && t != typeof(float) && t != typeof(double) && t != typeof(bool));
        // The first true arm wins, so order matters: byte[] has to be caught as a string before
        // the array arm, and enums become numbers before the value-kind test. The native integers
        // nint and nuint are left out of the number arm and end up as Object.
        _kind = t switch
        {
            _ when t == typeof(bool) => Kind.Bool,
            _ when t.IsEnum || (t.IsPrimitive && t != typeof(bool) && t != typeof(nint) && t != typeof(nuint)) || t == typeof(decimal) => Kind.Number,
            _ when t == typeof(string) || t == typeof(byte[]) => Kind.String,
            _ when t == typeof(LuaTable) => Kind.Table,
            _ when t == typeof(LuaFunction) => Kind.Function,
            _ when typeof(Delegate).IsAssignableFrom(t) => Kind.Delegate,
            _ when _valueKind >= 0 => Kind.Value,
            _ when t == typeof(object) => Kind.Any,
            _ when t == typeof(Type) => Kind.TypeArg,
            _ when t == typeof(Dictionary<string, string>) => Kind.Map,
            _ when t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) => Kind.Array,
            _ => Kind.Object,
        };
    }

    /// <summary>Whether the value fits; <paramref name="strict"/> also asks integer parameters for whole numbers.</summary>
    public bool Accepts(LuaMarshaller s, nint l, int idx, bool strict)
    {
        LuaApi api = s.State.Api;
        int t = api.lua_type(l, idx);
        bool nil = t == LuaApi.TNil || t == LuaApi.TNone;
        // The strict number test compares the value with its floor: for an int parameter 3.0
        // passes, while 2.5 fails because its floor is 2. The Lua type itself must be a number, so
        // the string "3" does not fit. A table whose value kind comes back negative fits any
        // value-type parameter; otherwise the kinds must be equal.
        return _kind switch
        {
            Kind.Number => t == LuaApi.TNumber && (!strict || !_integer || Math.Floor(api.lua_tonumber(l, idx)) == api.lua_tonumber(l, idx)),
            Kind.Bool => t == LuaApi.TBoolean,
            Kind.String => nil || t == LuaApi.TString,
            Kind.Table => nil || t == LuaApi.TTable,
            Kind.Function => nil || t == LuaApi.TFunction,
            Kind.Delegate => nil || t == LuaApi.TFunction || (t == LuaApi.TTable && s.IsCallbackPair(l, idx))
                || (t == LuaApi.TUserdata && _type.IsInstanceOfType(s.ToHostObject(l, idx))),
            Kind.Value => t == LuaApi.TTable && s.ValueKindOfTable(l, idx) is var k && (k < 0 || k == _valueKind),
            Kind.Any => true,
            Kind.TypeArg => t == LuaApi.TTable || t == LuaApi.TString || (t == LuaApi.TUserdata && s.ToHostObject(l, idx) is Type),
            Kind.Map => nil || t == LuaApi.TTable,
            Kind.Array => nil || t == LuaApi.TTable || (t == LuaApi.TUserdata && _type.IsInstanceOfType(s.ToHostObject(l, idx))),
            _ => (nil && !_type.IsValueType) || (t == LuaApi.TUserdata && _type.IsInstanceOfType(s.ToHostObject(l, idx))),
        };
    }
}

/// <summary>One overload: its parameters and its compiled call.</summary>
internal sealed class Overload(ParameterMatcher[] parameters, int required, int argBase, LuaCallable call)
{
    public int Required { get; } = required;

    public int Count => parameters.Length;

    public LuaCallable Call { get; } = call;

    /// <summary>
    /// The count n leaves out anything below argBase, such as self. Parameters beyond n are not
    /// tested, which is how optional ones may be omitted.
    /// </summary>
    public bool Matches(LuaMarshaller s, nint l, int n, bool strict)
    {
        if (n < Required || n > parameters.Length)
        {
            return false;
        }

        for (int i = 0; i < n; i++)
        {
            if (!parameters[i].Accepts(s, l, argBase + i, strict))
            {
                return false;
            }
        }

        return true;
    }
}

/// <summary>
/// A method group: the first overload (fewest parameters first) whose count and kinds fit is called;
/// a number with a fraction first looks for an overload that takes it whole (float or double) before
/// one that would truncate it.
/// </summary>
internal sealed class OverloadCallable(string name, Overload[] overloads, int argBase) : LuaCallable(name)
{
    /// <summary>
    /// The caller reserves for the largest overload, since the choice is made only during the call.
    /// Max throws on an empty array, so a group needs at least one overload.
    /// </summary>
    public override int ResultCount { get; } = overloads.Max(o => o.Call.ResultCount);

    public override int Invoke(LuaMarshaller state, nint l)
    {
        // With argBase 2 and three values on the stack, n is 3 - 1 = 2.
        int n = state.Top(l) - (argBase - 1);
        foreach (Overload o in overloads)
        {
            if (o.Matches(state, l, n, strict: true))
            {
                return o.Call.Invoke(state, l);
            }
        }

        // Reached only when no overload fitted strictly: given 2.5 and a lone int overload, the
        // first pass rejects it and this one accepts it.
        foreach (Overload o in overloads)
        {
            if (o.Matches(state, l, n, strict: false))
            {
                return o.Call.Invoke(state, l);
            }
        }

        // With argBase 2 and an empty stack n is -1, so it is clamped to keep the array length
        // valid.
        var kinds = new string[Math.Max(n, 0)];
        for (int i = 0; i < kinds.Length; i++)
        {
            kinds[i] = state.TypeName(l, argBase + i);
        }

        throw new LuaArgumentException($"no overload takes ({string.Join(", ", kinds)})");
    }
}
