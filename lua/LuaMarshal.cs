/*
 * Moves values between a Lua stack and the host. Each push method adds one slot, and the readers
 * take a stack index and pop whatever they pushed. PushAny and ToAny go by the runtime type, while
 * PushValue and ReadValue go by the static type and fall back on the other two for types they
 * don't handle themselves. The Arg readers add checks and defaults for call arguments, with Bad
 * wording most mismatches. Tables, functions and threads come back as wrappers around registry
 * references from RefValue; userdata is resolved by ToHostObject.
 */
using System.Buffers;
using System.Collections;
using System.Runtime.CompilerServices;
using System.Text;
using Vorn.Lua.Native;

namespace Vorn.Lua;

/// <summary>Conversions between Lua stack values and host values.</summary>
public sealed unsafe partial class LuaState
{
    /// <summary>
    /// The bytes go in as they are, with an explicit length, so a u8 literal needs no encoding step
    /// or terminator.
    /// </summary>
    internal void PushAscii(nint l, ReadOnlySpan<byte> s)
    {
        fixed (byte* p = s)
        {
            Api.lua_pushlstring(l, p, (nuint)s.Length);
        }
    }

    internal void PushString(nint l, string? s)
    {
        if (s is null)
        {
            Api.lua_pushnil(l);
            return;
        }

        // This is the worst case, (length + 1) * 3, not the real size: 340 characters give 1023
        // and use the stack buffer, 341 give 1026 and rent one, even when the text is plain ASCII.
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 1024)
        {
            byte* buf = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            Api.lua_pushlstring(l, buf, (nuint)n);
            return;
        }

        // The pool may hand out a longer array than asked for, so the push below passes the
        // encoded count n and not the array's length.
        byte[] rented = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            int n = Encoding.UTF8.GetBytes(s, rented);
            fixed (byte* p = rented)
            {
                Api.lua_pushlstring(l, p, (nuint)n);
            }
        }
        finally
        {
            // Lua has made its own copy by now, so the buffer can go back; the finally also
            // returns it when encoding throws.
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>
    /// Pushes raw bytes as a Lua string, zeros included. ArgBytes reads them back unchanged,
    /// whereas ToAny would decode them as UTF-8 text.
    /// </summary>
    internal void PushBytes(nint l, byte[]? b)
    {
        if (b is null)
        {
            Api.lua_pushnil(l);
            return;
        }

        fixed (byte* p = b)
        {
            Api.lua_pushlstring(l, p, (nuint)b.Length);
        }
    }

    internal void PushNumber(nint l, double d) => Api.lua_pushnumber(l, d);

    internal void PushBool(nint l, bool b) => Api.lua_pushboolean(l, b ? 1 : 0);

    /// <summary>Reads a string at the index without conversion side effects on non-strings (null for others).</summary>
    internal string? ToStringRaw(nint l, int idx)
    {
        int t = Api.lua_type(l, idx);
        if (t != LuaApi.TString && t != LuaApi.TNumber)
        {
            return null;
        }

        if (t == LuaApi.TNumber)
        {
            // lua_tolstring would turn the slot into a string; convert a copy instead.
            Api.lua_pushvalue(l, idx);
            // Decoded before the pop, because the converted copy is kept alive only by its stack
            // slot.
            string r = ReadString(l, -1);
            Api.lua_settop(l, -2);
            return r;
        }

        return ReadString(l, idx);
    }

    /// <summary>
    /// Decodes by length, so embedded zeros survive. lua_tolstring rewrites a number slot as a
    /// string in place, so callers check the type first or pass a copy.
    /// </summary>
    private string ReadString(nint l, int idx)
    {
        nuint len;
        byte* p = Api.lua_tolstring(l, idx, &len);
        return p == null ? "" : Encoding.UTF8.GetString(p, (int)len);
    }

    /// <summary>
    /// Copies the bytes out, because Lua's own buffer is valid only while the string stays
    /// reachable in Lua.
    /// </summary>
    private byte[] ReadBytes(nint l, int idx)
    {
        nuint len;
        byte* p = Api.lua_tolstring(l, idx, &len);
        return p == null ? [] : new ReadOnlySpan<byte>(p, (int)len).ToArray();
    }

    internal string TypeName(nint l, int idx) => Api.lua_type(l, idx) switch
    {
        LuaApi.TNone => "no value",
        LuaApi.TNil => "nil",
        LuaApi.TBoolean => "boolean",
        LuaApi.TLightUserdata => "lightuserdata",
        LuaApi.TNumber => "number",
        LuaApi.TString => "string",
        LuaApi.TTable => "table",
        LuaApi.TFunction => "function",
        LuaApi.TUserdata => ToHostObject(l, idx) is { } o ? o.GetType().Name : "userdata",
        LuaApi.TThread => "thread",
        _ => "?",
    };

    /// <summary>
    /// Builds the exception and leaves the throw to the caller, as in "bad argument #2 (number
    /// expected, got nil)". The number is the stack index, so where index 1 holds self, the first
    /// argument after it is reported as #2.
    /// </summary>
    private LuaArgumentException Bad(nint l, int idx, string expected) =>
        new($"bad argument #{idx} ({expected} expected, got {TypeName(l, idx)})");

    /// <summary>Pushes any host value by its runtime type.</summary>
    internal void PushAny(nint l, object? v)
    {
        // The order of cases matters: bool is also a convertible primitive and would become a
        // number if the general case near the end came first.
        switch (v)
        {
            case null:
                Api.lua_pushnil(l);
                return;
            case string s:
                PushString(l, s);
                return;
            case bool b:
                Api.lua_pushboolean(l, b ? 1 : 0);
                return;
            case double d:
                Api.lua_pushnumber(l, d);
                return;
            case int i:
                Api.lua_pushnumber(l, i);
                return;
            case float f:
                Api.lua_pushnumber(l, f);
                return;
            // Lua receives a double, so integers beyond 2^53 lose precision: 9007199254740993
            // arrives as 9007199254740992.
            case long n:
                Api.lua_pushnumber(l, n);
                return;
            // Scripts get the numeric value of an enum, not an object; ConvertTo turns such a
            // number back into the enum.
            case Enum e:
                Api.lua_pushnumber(l, Convert.ToDouble(e, null));
                return;
            case byte[] bytes:
                PushBytes(l, bytes);
                return;
            case LuaReference r:
                r.Push(l, this);
                return;
            // Takes the remaining number types, such as byte, short and uint. The IsPrimitive test
            // keeps out other convertible types, such as DateTime, which go on to the steps after
            // the switch.
            case IConvertible c when v.GetType().IsPrimitive:
                Api.lua_pushnumber(l, c.ToDouble(null));
                return;
            case decimal m:
                Api.lua_pushnumber(l, (double)m);
                return;
        }

        // Must come before PushObject, which takes whatever is left; otherwise a struct with a
        // table form would be pushed as an object.
        if (LuaValueTypes.TryPush(this, l, v))
        {
            return;
        }

        PushObject(l, v);
    }

    /// <summary>Reads any Lua value as a host value: numbers as double, tables and functions as references.</summary>
    internal object? ToAny(nint l, int idx)
    {
        switch (Api.lua_type(l, idx))
        {
            case LuaApi.TNone:
            case LuaApi.TNil:
                return null;
            case LuaApi.TBoolean:
                return Api.lua_toboolean(l, idx) != 0;
            case LuaApi.TNumber:
                return Api.lua_tonumber(l, idx);
            case LuaApi.TString:
                return ReadString(l, idx);
            case LuaApi.TTable:
                // A table that stands for a host value is returned as that value, without taking a
                // reference; other tables become a LuaTable.
                if (LuaValueTypes.TryRead(this, l, idx, out object? value))
                {
                    return value;
                }

                return new LuaTable(this, RefValue(l, idx));
            case LuaApi.TFunction:
                return new LuaFunction(this, RefValue(l, idx));
            case LuaApi.TUserdata:
                return ToHostObject(l, idx);
            case LuaApi.TLightUserdata:
                return (nint)Api.lua_touserdata(l, idx);
            case LuaApi.TThread:
                return new LuaThread(this, RefValue(l, idx));
            default:
                return null;
        }
    }

    /// <summary>A registry reference to the value at the index (the stack is unchanged).</summary>
    internal int RefValue(nint l, int idx)
    {
        // luaL_ref pops the value it stores, so it is given a copy. Each call takes a new
        // reference, even for a value that already has one.
        Api.lua_pushvalue(l, idx);
        return Api.luaL_ref(l, LuaApi.RegistryIndex);
    }

    // Argument readers used by compiled member invokers. They throw LuaArgumentException, which the
    // dispatcher turns into a Lua error raised on the Lua side.

    internal int Top(nint l) => Api.lua_gettop(l);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal double ArgNumber(nint l, int idx)
    {
        double d = Api.lua_tonumber(l, idx);
        // lua_tonumber gives 0 both for a real zero and for a value that isn't a number, so the
        // second check is needed only on 0. The string "12" is accepted as 12, and nil throws.
        if (d == 0 && Api.lua_isnumber(l, idx) == 0)
        {
            throw Bad(l, idx, "number");
        }

        return d;
    }

    /// <summary>
    /// Follows Lua's truth rule and doesn't throw: nil, false and a missing argument are false,
    /// while 0 and "" are true.
    /// </summary>
    internal bool ArgBool(nint l, int idx) => Api.lua_toboolean(l, idx) != 0;

    /// <summary>
    /// Nil or a missing argument gives null and a number gives its text, but a boolean or a table
    /// throws.
    /// </summary>
    internal string? ArgString(nint l, int idx)
    {
        int t = Api.lua_type(l, idx);
        return t switch
        {
            LuaApi.TNil or LuaApi.TNone => null,
            LuaApi.TString or LuaApi.TNumber => ToStringRaw(l, idx),
            _ => throw Bad(l, idx, "string"),
        };
    }

    /// <summary>
    /// Stricter than ArgString: a number is refused. A Lua string is copied into a new array, and a
    /// byte[] held as userdata is passed on as it is.
    /// </summary>
    internal byte[]? ArgBytes(nint l, int idx)
    {
        int t = Api.lua_type(l, idx);
        return t switch
        {
            LuaApi.TNil or LuaApi.TNone => null,
            LuaApi.TString => ReadBytes(l, idx),
            LuaApi.TUserdata when ToHostObject(l, idx) is byte[] b => b,
            _ => throw Bad(l, idx, "string"),
        };
    }

    internal object? ArgAny(nint l, int idx) => ToAny(l, idx);

    internal T? ArgObject<T>(nint l, int idx)
        where T : class
    {
        int t = Api.lua_type(l, idx);
        if (t == LuaApi.TNil || t == LuaApi.TNone)
        {
            return null;
        }

        if (t == LuaApi.TUserdata && ToHostObject(l, idx) is T o)
        {
            return o;
        }

        // Covers a T that isn't held as userdata, such as string, LuaTable or object, by reading
        // the value in its general form.
        if (ToAny(l, idx) is T any)
        {
            return any;
        }

        throw Bad(l, idx, typeof(T).Name);
    }

    /// <summary>A host struct passed as userdata (for structs without a table form).</summary>
    internal T ArgStruct<T>(nint l, int idx)
        where T : struct
    {
        // Userdata is tried first, then the table form. If neither yields a T the call throws,
        // with no default standing in for a missing argument.
        if (ToHostObject(l, idx) is T v)
        {
            return v;
        }

        if (LuaValueTypes.TryRead(this, l, idx, out object? boxed) && boxed is T tv)
        {
            return tv;
        }

        throw Bad(l, idx, typeof(T).Name);
    }

    /// <summary>
    /// Self is at index 1. A call written obj.Move(5) puts 5 there instead, which is why the
    /// message reports "got number" and points to ':'.
    /// </summary>
    internal T ArgSelf<T>(nint l)
        where T : class
    {
        if (ToHostObject(l, 1) is T o)
        {
            return o;
        }

        throw new LuaArgumentException(
            $"bad self ({typeof(T).Name} expected, got {TypeName(l, 1)}; call methods with ':')");
    }

    /// <summary>
    /// The same check as ArgSelf for a type known only at run time; a value type stays in its box.
    /// </summary>
    internal object ArgSelfBox(nint l, Type t)
    {
        object? o = ToHostObject(l, 1);
        if (o is not null && t.IsInstanceOfType(o))
        {
            return o;
        }

        throw new LuaArgumentException($"bad self ({t.Name} expected, got {TypeName(l, 1)}; call methods with ':')");
    }

    /// <summary>
    /// Skips LuaValueTypes, so a table that ToAny would turn into a struct still arrives here as a
    /// LuaTable.
    /// </summary>
    internal LuaTable? ArgTable(nint l, int idx)
    {
        int t = Api.lua_type(l, idx);
        return t switch
        {
            LuaApi.TNil or LuaApi.TNone => null,
            LuaApi.TTable => new LuaTable(this, RefValue(l, idx)),
            _ => throw Bad(l, idx, "table"),
        };
    }

    internal LuaFunction? ArgFunction(nint l, int idx)
    {
        int t = Api.lua_type(l, idx);
        return t switch
        {
            LuaApi.TNil or LuaApi.TNone => null,
            LuaApi.TFunction => new LuaFunction(this, RefValue(l, idx)),
            _ => throw Bad(l, idx, "function"),
        };
    }

    /// <summary>
    /// Accepts a function, a Callback(func, self) pair, or userdata holding a delegate of a fitting
    /// type; nil or a missing argument gives null.
    /// </summary>
    internal Delegate? ArgDelegate(nint l, int idx, Type delegateType)
    {
        int t = Api.lua_type(l, idx);
        switch (t)
        {
            case LuaApi.TNil:
            case LuaApi.TNone:
                return null;
            case LuaApi.TFunction:
                return LuaDelegates.Create(this, delegateType, new LuaFunction(this, RefValue(l, idx)), null);
            case LuaApi.TTable when IsCallbackPair(l, idx):
                // Slot 1 of the pair is the function and slot 2 its self. luaL_ref pops the
                // function, so the stack is back at its old height and a negative idx still finds
                // the table for the second read.
                Api.lua_rawgeti(l, idx, 1);
                var fn = new LuaFunction(this, Api.luaL_ref(l, LuaApi.RegistryIndex));
                Api.lua_rawgeti(l, idx, 2);
                object? self = ToAny(l, -1);
                Api.lua_settop(l, -2);
                return LuaDelegates.Create(this, delegateType, fn, self);
            case LuaApi.TUserdata when ToHostObject(l, idx) is Delegate d && delegateType.IsInstanceOfType(d):
                return d;
            default:
                throw Bad(l, idx, "function");
        }
    }

    /// <summary>Whether the table at the index was made by the script helper <c>Callback(func, self)</c>.</summary>
    internal bool IsCallbackPair(nint l, int idx)
    {
        // Nothing is pushed when there is no metatable, so this early return has nothing to pop.
        if (Api.lua_getmetatable(l, idx) == 0)
        {
            return false;
        }

        PushCallbackMeta(l);
        bool same = Api.lua_rawequal(l, -1, -2) != 0;
        // Pops both metatables, the table's own and the callback one.
        Api.lua_settop(l, -3);
        return same;
    }

    internal Type? ArgType(nint l, int idx)
    {
        switch (Api.lua_type(l, idx))
        {
            case LuaApi.TNil:
            case LuaApi.TNone:
                return null;
            case LuaApi.TUserdata when ToHostObject(l, idx) is Type ty:
                return ty;
            case LuaApi.TTable:
                if (Api.lua_getmetatable(l, idx) != 0)
                {
                    // The metatable is at -1 until the key goes on top, hence -2 in the raw read,
                    // which swaps the key for its value. The settop below then drops value and
                    // metatable together.
                    PushAscii(l, "__type"u8);
                    Api.lua_rawget(l, -2);
                    object? o = ToHostObject(l, -1);
                    Api.lua_settop(l, -3);
                    if (o is Type tt)
                    {
                        return tt;
                    }
                }

                break;
            case LuaApi.TString:
                string name = ReadString(l, idx);
                // Registered names win. Type.GetType finds a name without an assembly only in the
                // calling assembly and the core library.
                Type? found = FindRegisteredType(name) ?? Type.GetType(name);
                if (found is not null)
                {
                    return found;
                }

                throw new LuaArgumentException($"bad argument #{idx} (unknown type '{name}')");
        }

        throw Bad(l, idx, "type");
    }

    internal Dictionary<string, string>? ArgStringMap(nint l, int idx)
    {
        int t = Api.lua_type(l, idx);
        if (t == LuaApi.TNil || t == LuaApi.TNone)
        {
            return null;
        }

        if (t == LuaApi.TUserdata && ToHostObject(l, idx) is Dictionary<string, string> d)
        {
            return d;
        }

        if (t != LuaApi.TTable)
        {
            throw Bad(l, idx, "table");
        }

        var map = new Dictionary<string, string>();
        // The loop pushes keys and values, which would shift a negative index, so it is made
        // absolute first: -1 with 5 slots in use becomes 5 - 1 + 1 = 5.
        int abs = idx > 0 ? idx : Api.lua_gettop(l) + idx + 1;
        // A nil key tells lua_next to start from the first entry.
        Api.lua_pushnil(l);
        while (Api.lua_next(l, abs) != 0)
        {
            // The key must keep its type, or lua_next can't continue from it; ToDisplayString
            // converts numbers on a copy for that reason.
            string? k = ToDisplayString(l, -2);
            string? v = ToDisplayString(l, -1);
            if (k is not null)
            {
                // Keys with the same text collide: 1 and "1" both become "1", and the one visited
                // last wins.
                map[k] = v ?? "";
            }

            // Pops the value only; the key stays as the starting point for the next step.
            Api.lua_settop(l, -2);
        }

        return map;
    }

    /// <summary>A plain text form of a key or value (numbers, strings, booleans), without touching the stack slot.</summary>
    internal string? ToDisplayString(nint l, int idx) => Api.lua_type(l, idx) switch
    {
        LuaApi.TString or LuaApi.TNumber => ToStringRaw(l, idx),
        LuaApi.TBoolean => Api.lua_toboolean(l, idx) != 0 ? "true" : "false",
        LuaApi.TNil => null,
        _ => ToAny(l, idx)?.ToString(),
    };

    internal T[]? ArgArray<T>(nint l, int idx)
    {
        int t = Api.lua_type(l, idx);
        if (t == LuaApi.TNil || t == LuaApi.TNone)
        {
            return null;
        }

        if (t == LuaApi.TUserdata && ToHostObject(l, idx) is T[] arr)
        {
            return arr;
        }

        if (t != LuaApi.TTable)
        {
            throw Bad(l, idx, typeof(T).Name + "[]");
        }

        int abs = idx > 0 ? idx : Api.lua_gettop(l) + idx + 1;
        // This is the raw length, so named keys aren't counted, and a table with holes may be cut
        // at one of them.
        int n = (int)Api.lua_objlen(l, abs);
        var result = new T[n];
        for (int i = 0; i < n; i++)
        {
            Api.lua_rawgeti(l, abs, i + 1);
            // Lua counts from 1, so {10, 20} fills result[0] and result[1]. Number elements aren't
            // checked: "abc" in an int array reads as 0.
            result[i] = ReadValue<T>(l, -1);
            Api.lua_settop(l, -2);
        }

        return result;
    }

    /// <summary>
    /// A List held as userdata is passed on as it is. A table or an array is read into a new list,
    /// so later changes to that list don't reach the source.
    /// </summary>
    internal List<T>? ArgList<T>(nint l, int idx)
    {
        if (Api.lua_type(l, idx) == LuaApi.TUserdata && ToHostObject(l, idx) is List<T> list)
        {
            return list;
        }

        T[]? arr = ArgArray<T>(l, idx);
        return arr is null ? null : [.. arr];
    }

    /// <summary>Reads a value of a static type; no boxing for numbers, booleans and strings.</summary>
    internal T ReadValue<T>(nint l, int idx)
    {
        // The type tests are constant for each value-type T, so the JIT keeps only the matching
        // branch, and Unsafe.As reinterprets a value already of type T without boxing it.
        // Mismatches don't throw here as they do in ArgNumber: nil reads as 0.
        if (typeof(T) == typeof(double))
        {
            double d = Api.lua_tonumber(l, idx);
            return Unsafe.As<double, T>(ref d);
        }

        if (typeof(T) == typeof(float))
        {
            float f = (float)Api.lua_tonumber(l, idx);
            return Unsafe.As<float, T>(ref f);
        }

        if (typeof(T) == typeof(int))
        {
            // The cast drops the fraction: 3.7 gives 3 and -3.7 gives -3.
            int i = (int)Api.lua_tonumber(l, idx);
            return Unsafe.As<int, T>(ref i);
        }

        if (typeof(T) == typeof(long))
        {
            long n = (long)Api.lua_tonumber(l, idx);
            return Unsafe.As<long, T>(ref n);
        }

        if (typeof(T) == typeof(bool))
        {
            bool b = Api.lua_toboolean(l, idx) != 0;
            return Unsafe.As<bool, T>(ref b);
        }

        if (typeof(T) == typeof(string))
        {
            return (T)(object)ToDisplayString(l, idx)!;
        }

        // Other types take the boxed route, where nil becomes the default of a struct and an
        // unsuitable value throws.
        return (T)ConvertTo(ToAny(l, idx), typeof(T))!;
    }

    /// <summary>Pushes a value of a static type; no boxing for numbers, booleans and strings.</summary>
    internal void PushValue<T>(nint l, T v)
    {
        if (typeof(T) == typeof(double))
        {
            Api.lua_pushnumber(l, Unsafe.As<T, double>(ref v));
        }
        else if (typeof(T) == typeof(float))
        {
            Api.lua_pushnumber(l, Unsafe.As<T, float>(ref v));
        }
        else if (typeof(T) == typeof(int))
        {
            Api.lua_pushnumber(l, Unsafe.As<T, int>(ref v));
        }
        else if (typeof(T) == typeof(long))
        {
            Api.lua_pushnumber(l, Unsafe.As<T, long>(ref v));
        }
        else if (typeof(T) == typeof(bool))
        {
            Api.lua_pushboolean(l, Unsafe.As<T, bool>(ref v) ? 1 : 0);
        }
        else if (typeof(T) == typeof(string))
        {
            PushString(l, Unsafe.As<T, string>(ref v));
        }
        else if (typeof(T).IsValueType && LuaValueTypes.TryPushValue(this, l, v))
        {
        }
        else
        {
            // Reached by classes, enums and structs that TryPushValue declined. When it accepts a
            // value it has already pushed it, hence the empty branch above.
            PushAny(l, v);
        }
    }

    /// <summary>Converts a value read by <see cref="ToAny"/> to a host type (numbers, enums, delegates...).</summary>
    internal object? ConvertTo(object? v, Type t)
    {
        // Nil becomes a default instance for a plain value type, and null for a class or a
        // nullable.
        if (v is null)
        {
            return t.IsValueType && Nullable.GetUnderlyingType(t) is null ? Activator.CreateInstance(t) : null;
        }

        if (t.IsInstanceOfType(v))
        {
            return v;
        }

        // Unwraps int? to int, so the cases below needn't know about nullables.
        Type u = Nullable.GetUnderlyingType(t) ?? t;
        if (u.IsEnum && v is double de)
        {
            // The fraction is dropped, and a number with no named member is still accepted.
            return Enum.ToObject(u, (long)de);
        }

        if (v is double d && u.IsPrimitive)
        {
            // ChangeType rounds to nearest, with halves to even, where ReadValue's int branch
            // truncates: 3.7 read as int? gives 4, as int 3. A number outside the target's range
            // throws OverflowException, not LuaArgumentException.
            return Convert.ChangeType(u == typeof(bool) ? d != 0 : d, u, null);
        }

        if (typeof(Delegate).IsAssignableFrom(u) && v is LuaFunction f)
        {
            return LuaDelegates.Create(this, u, f, null);
        }

        if (u == typeof(string))
        {
            return v.ToString();
        }

        if (v is LuaTable table && u.IsArray)
        {
            // Elements are converted one by one through this same method, so nested tables work:
            // {{1, 2}, {3}} can become an int[][].
            Type e = u.GetElementType()!;
            var list = new ArrayList();
            foreach (object? item in table.ArrayValues())
            {
                list.Add(ConvertTo(item, e));
            }

            return list.ToArray(e);
        }

        throw new LuaArgumentException($"{v.GetType().Name} cannot be converted to {t.Name}");
    }
}
