/*
 * Moves values between a Lua stack and the host for one state. The push side picks a Lua form from
 * a value's runtime or static type; the read side goes by the Lua type in the slot, and tables,
 * functions and threads are held through registry references wrapped in host objects. The Arg
 * readers add checks on top and throw LuaArgumentException on a mismatch, while PushAny, ToAny and
 * ConvertTo are the general paths the typed ones fall back on. Helpers that push temporary values
 * drop them again, so readers leave the stack height as they found it. SetCallbackMeta has to run
 * before ArgDelegate can recognise callback tables.
 */
using System.Buffers;
using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Vorn.Lua.Binding;
using Vorn.Lua.Native;

namespace Vorn.Lua.Marshalling;

/// <summary>
/// Conversions between Lua stack values and host values, for one state: pushing host values,
/// reading Lua values, and the typed argument readers that compiled member invokers call (they throw
/// <see cref="LuaArgumentException"/>, which the dispatcher turns into a Lua error raised on the Lua side).
/// </summary>
internal sealed unsafe partial class LuaMarshaller
{
    private readonly LuaApi _api;
    /// <summary>
    /// Registry key of the metatable that IsCallbackPair compares against. It stays 0 until
    /// SetCallbackMeta is called.
    /// </summary>
    private int _callbackMetaRef;

    public LuaMarshaller(LuaState state)
    {
        State = state;
        _api = state.Api;
    }

    /// <summary>The state whose values these are.</summary>
    public LuaState State { get; }

    /// <summary>Sets the metatable that marks the tables made by the script helper <c>Callback(func, self)</c>.</summary>
    public void SetCallbackMeta(int reference) => _callbackMetaRef = reference;

    /// <summary>Pushes a host object as userdata (identity kept).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void PushObject(nint l, object? o) => State.Objects.Push(l, o);

    /// <summary>Pushes an object a constructor just made (no userdata can exist for it yet).</summary>
    internal void PushNew(nint l, object o) => State.Objects.PushNew(l, o);

    /// <summary>The host object of a userdata of this state at the index, or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal object? ToHostObject(nint l, int idx) => State.Objects.ToObject(l, idx);

    /// <summary>
    /// Passes the bytes through unchanged, so the caller supplies text that is already encoded,
    /// such as a u8 literal.
    /// </summary>
    internal void PushAscii(nint l, ReadOnlySpan<byte> s)
    {
        fixed (byte* p = s)
        {
            _api.lua_pushlstring(l, p, (nuint)s.Length);
        }
    }

    internal void PushString(nint l, string? s)
    {
        if (s is null)
        {
            _api.lua_pushnil(l);
            return;
        }

        // The worst-case size decides the buffer before anything is encoded. UTF-8 reserves
        // (length + 1) * 3 bytes, so 340 characters give 1023 and use the stack, while 341 give
        // 1026 and rent an array.
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 1024)
        {
            byte* buf = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            _api.lua_pushlstring(l, buf, (nuint)n);
            return;
        }

        byte[] rented = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            int n = Encoding.UTF8.GetBytes(s, rented);
            fixed (byte* p = rented)
            {
                // The rented array may be longer than the text, so only the n encoded bytes are
                // passed. Lua makes its own copy, which is why the array can go back to the pool
                // straight afterwards.
                _api.lua_pushlstring(l, p, (nuint)n);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>
    /// The bytes become a Lua string as they are, with no text encoding, so zero bytes survive.
    /// Null becomes nil, which keeps it distinct from an empty array.
    /// </summary>
    internal void PushBytes(nint l, byte[]? b)
    {
        if (b is null)
        {
            _api.lua_pushnil(l);
            return;
        }

        fixed (byte* p = b)
        {
            _api.lua_pushlstring(l, p, (nuint)b.Length);
        }
    }

    internal void PushNumber(nint l, double d) => _api.lua_pushnumber(l, d);

    internal void PushBool(nint l, bool b) => _api.lua_pushboolean(l, b ? 1 : 0);

    /// <summary>Reads a string at the index without conversion side effects on non-strings (null for others).</summary>
    internal string? ToStringRaw(nint l, int idx)
    {
        int t = _api.lua_type(l, idx);
        if (t != LuaApi.TString && t != LuaApi.TNumber)
        {
            return null;
        }

        if (t == LuaApi.TNumber)
        {
            // lua_tolstring would turn the slot into a string; convert a copy instead.
            _api.lua_pushvalue(l, idx);
            string r = ReadString(l, -1);
            // Setting the top to -2 drops one value, here the copy; -3 would drop two. The same
            // idiom is used for popping throughout this class.
            _api.lua_settop(l, -2);
            return r;
        }

        // The slot already holds a string, so lua_tolstring has nothing to convert and leaves it
        // alone.
        return ReadString(l, idx);
    }

    /// <summary>
    /// Decodes UTF-8 into a new host string, using the reported length so that embedded zeros are
    /// kept. A value that is neither string nor number yields "". lua_tolstring rewrites a number
    /// slot as a string, so pass a copy when the slot must keep its type, as ToStringRaw does.
    /// </summary>
    internal string ReadString(nint l, int idx)
    {
        nuint len;
        byte* p = _api.lua_tolstring(l, idx, &len);
        return p == null ? "" : Encoding.UTF8.GetString(p, (int)len);
    }

    /// <summary>
    /// Copies the bytes out because the pointer belongs to Lua and is only good while the string
    /// stays reachable there.
    /// </summary>
    private byte[] ReadBytes(nint l, int idx)
    {
        nuint len;
        byte* p = _api.lua_tolstring(l, idx, &len);
        return p == null ? [] : new ReadOnlySpan<byte>(p, (int)len).ToArray();
    }

    /// <summary>
    /// Names the type for error messages. A userdata that maps to a host object shows that object's
    /// class name, which tells the script author more than "userdata" would.
    /// </summary>
    internal string TypeName(nint l, int idx) => _api.lua_type(l, idx) switch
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
    /// Builds the exception without throwing it, so callers write "throw Bad(...)" and can use it
    /// as a switch arm. A nil in slot 2 read as a number gives "bad argument #2 (number expected,
    /// got nil)".
    /// </summary>
    private LuaArgumentException Bad(nint l, int idx, string expected) =>
        new($"bad argument #{idx} ({expected} expected, got {TypeName(l, idx)})");

    /// <summary>Pushes any host value by its runtime type.</summary>
    internal void PushAny(nint l, object? v)
    {
        switch (v)
        {
            case null:
                _api.lua_pushnil(l);
                return;
            case string s:
                PushString(l, s);
                return;
            case bool b:
                _api.lua_pushboolean(l, b ? 1 : 0);
                return;
            case double d:
                _api.lua_pushnumber(l, d);
                return;
            case int i:
                _api.lua_pushnumber(l, i);
                return;
            case float f:
                _api.lua_pushnumber(l, f);
                return;
            case long n:
                _api.lua_pushnumber(l, n);
                return;
            case Enum e:
                // Enums travel as their numeric value, so DayOfWeek.Friday is pushed as 5;
                // ConvertTo turns such a number back into the enum.
                _api.lua_pushnumber(l, Convert.ToDouble(e, null));
                return;
            case byte[] bytes:
                PushBytes(l, bytes);
                return;
            case LuaReference r:
                r.Push(l, State);
                return;
            // Catches the primitives without a case of their own, such as byte, short and uint.
            // The IsPrimitive test keeps out other IConvertible types, such as DateTime, which go
            // on to the steps below.
            case IConvertible c when v.GetType().IsPrimitive:
                _api.lua_pushnumber(l, c.ToDouble(null));
                return;
            case decimal m:
                _api.lua_pushnumber(l, (double)m);
                return;
        }

        // Types with a table form are tried before userdata; whatever is left goes to Lua as a
        // host object.
        if (TryPushValueType(l, v))
        {
            return;
        }

        PushObject(l, v);
    }

    /// <summary>Reads any Lua value as a host value: numbers as double, tables and functions as references.</summary>
    internal object? ToAny(nint l, int idx)
    {
        switch (_api.lua_type(l, idx))
        {
            case LuaApi.TNone:
            case LuaApi.TNil:
                return null;
            case LuaApi.TBoolean:
                return _api.lua_toboolean(l, idx) != 0;
            case LuaApi.TNumber:
                return _api.lua_tonumber(l, idx);
            case LuaApi.TString:
                return ReadString(l, idx);
            case LuaApi.TTable:
                // A table that reads as a known value type comes back as that value and takes no
                // registry reference. Other tables are wrapped as LuaTable.
                if (TryReadValueType(l, idx, out object? value))
                {
                    return value;
                }

                return new LuaTable(State, RefValue(l, idx));
            case LuaApi.TFunction:
                return new LuaFunction(State, RefValue(l, idx));
            case LuaApi.TUserdata:
                return ToHostObject(l, idx);
            case LuaApi.TLightUserdata:
                // A light userdata carries no host object, so its bare address is returned.
                return (nint)_api.lua_touserdata(l, idx);
            case LuaApi.TThread:
                return new LuaThread(State, RefValue(l, idx));
            default:
                return null;
        }
    }

    /// <summary>A registry reference to the value at the index (the stack is unchanged).</summary>
    internal int RefValue(nint l, int idx)
    {
        // luaL_ref pops the value it stores, so a copy is pushed first and the caller's slot stays
        // in place.
        _api.lua_pushvalue(l, idx);
        return _api.luaL_ref(l, LuaApi.RegistryIndex);
    }

    // Argument readers used by compiled member invokers.

    internal int Top(nint l) => _api.lua_gettop(l);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal double ArgNumber(nint l, int idx)
    {
        double d = _api.lua_tonumber(l, idx);
        // lua_tonumber returns 0 for anything it can't convert, so the type check is needed only
        // when the result is 0. A nil gives 0, fails lua_isnumber and throws; a real 0 passes; the
        // string "12" is accepted as 12.
        if (d == 0 && _api.lua_isnumber(l, idx) == 0)
        {
            throw Bad(l, idx, "number");
        }

        return d;
    }

    /// <summary>
    /// Follows Lua truth rules and rejects nothing: nil, false and a missing argument are false,
    /// while 0 and "" are true.
    /// </summary>
    internal bool ArgBool(nint l, int idx) => _api.lua_toboolean(l, idx) != 0;

    /// <summary>
    /// Nil and a missing argument both mean null. Numbers are accepted as text, but a boolean or
    /// table is an error, unlike in ToDisplayString.
    /// </summary>
    internal string? ArgString(nint l, int idx)
    {
        int t = _api.lua_type(l, idx);
        return t switch
        {
            LuaApi.TNil or LuaApi.TNone => null,
            LuaApi.TString or LuaApi.TNumber => ToStringRaw(l, idx),
            _ => throw Bad(l, idx, "string"),
        };
    }

    /// <summary>
    /// A Lua string is copied, whereas a byte array passed as userdata is returned as the same
    /// instance, so writes to it are seen by its other holders. Numbers are rejected here, although
    /// ArgString accepts them.
    /// </summary>
    internal byte[]? ArgBytes(nint l, int idx)
    {
        int t = _api.lua_type(l, idx);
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
        int t = _api.lua_type(l, idx);
        if (t == LuaApi.TNil || t == LuaApi.TNone)
        {
            return null;
        }

        if (t == LuaApi.TUserdata && ToHostObject(l, idx) is T o)
        {
            return o;
        }

        // Covers types of T that don't arrive as userdata, for example string, LuaTable or object,
        // by testing what ToAny makes of the value.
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
        // Unboxing copies the struct, so changes to the result don't reach the userdata's own
        // instance. ArgSelfBox returns the box itself for callers that need that.
        if (ToHostObject(l, idx) is T v)
        {
            return v;
        }

        if (TryReadValueType(l, idx, out object? boxed) && boxed is T tv)
        {
            return tv;
        }

        throw Bad(l, idx, typeof(T).Name);
    }

    /// <summary>
    /// Self is read from slot 1 and has no null form: nil is an error, unlike in the other object
    /// readers. Calling with '.' puts the first argument in that slot, hence the hint about ':' in
    /// the message.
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
    /// Returns the object still boxed, so a struct member that changes its fields acts on the
    /// instance the userdata refers to.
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
    /// Keeps the table as a table, even one that ToAny would read as a value type. Each call takes
    /// a new registry reference.
    /// </summary>
    internal LuaTable? ArgTable(nint l, int idx)
    {
        int t = _api.lua_type(l, idx);
        return t switch
        {
            LuaApi.TNil or LuaApi.TNone => null,
            LuaApi.TTable => new LuaTable(State, RefValue(l, idx)),
            _ => throw Bad(l, idx, "table"),
        };
    }

    internal LuaFunction? ArgFunction(nint l, int idx)
    {
        int t = _api.lua_type(l, idx);
        return t switch
        {
            LuaApi.TNil or LuaApi.TNone => null,
            LuaApi.TFunction => new LuaFunction(State, RefValue(l, idx)),
            _ => throw Bad(l, idx, "function"),
        };
    }

    /// <summary>
    /// Accepts a Lua function, a callback table holding a function and its self, or a userdata
    /// delegate of a fitting type. Nil and a missing argument give null.
    /// </summary>
    internal Delegate? ArgDelegate(nint l, int idx, Type delegateType)
    {
        int t = _api.lua_type(l, idx);
        switch (t)
        {
            case LuaApi.TNil:
            case LuaApi.TNone:
                return null;
            case LuaApi.TFunction:
                return LuaDelegates.Create(State, delegateType, new LuaFunction(State, RefValue(l, idx)), null);
            case LuaApi.TTable when IsCallbackPair(l, idx):
                _api.lua_rawgeti(l, idx, 1);
                // Slot 1 of the pair is the function. luaL_ref pops it, so the stack is level
                // again before slot 2, the self value, is fetched.
                var fn = new LuaFunction(State, _api.luaL_ref(l, LuaApi.RegistryIndex));
                _api.lua_rawgeti(l, idx, 2);
                object? self = ToAny(l, -1);
                _api.lua_settop(l, -2);
                return LuaDelegates.Create(State, delegateType, fn, self);
            // An existing host delegate is handed back unwrapped, but only if it already has the
            // requested type; otherwise it is reported as a bad argument.
            case LuaApi.TUserdata when ToHostObject(l, idx) is Delegate d && delegateType.IsInstanceOfType(d):
                return d;
            default:
                throw Bad(l, idx, "function");
        }
    }

    /// <summary>Whether the table at the index was made by the script helper <c>Callback(func, self)</c>.</summary>
    internal bool IsCallbackPair(nint l, int idx)
    {
        // On a 0 result nothing has been pushed, so this return needs no cleanup.
        if (_api.lua_getmetatable(l, idx) == 0)
        {
            return false;
        }

        _api.lua_rawgeti(l, LuaApi.RegistryIndex, _callbackMetaRef);
        // The registered metatable is at -1 and the table's own at -2. Raw equality compares
        // identity without running any __eq metamethod; both are then dropped.
        bool same = _api.lua_rawequal(l, -1, -2) != 0;
        _api.lua_settop(l, -3);
        return same;
    }

    internal Type? ArgType(nint l, int idx)
    {
        switch (_api.lua_type(l, idx))
        {
            case LuaApi.TNil:
            case LuaApi.TNone:
                return null;
            case LuaApi.TUserdata when ToHostObject(l, idx) is Type ty:
                return ty;
            case LuaApi.TTable:
                if (_api.lua_getmetatable(l, idx) != 0)
                {
                    // The raw lookup replaces the key with its value, leaving the metatable and
                    // that value on the stack; the settop below drops both. A table whose
                    // metatable holds no Type there ends in the error at the bottom.
                    PushAscii(l, "__type"u8);
                    _api.lua_rawget(l, -2);
                    object? o = ToHostObject(l, -1);
                    _api.lua_settop(l, -3);
                    if (o is Type tt)
                    {
                        return tt;
                    }
                }

                break;
            case LuaApi.TString:
                string name = ReadString(l, idx);
                // Registered names win. Type.GetType is the fallback and resolves full names such
                // as "System.Int32", returning null for unknown ones.
                Type? found = State.Classes.FindRegisteredType(name) ?? Type.GetType(name);
                if (found is not null)
                {
                    return found;
                }

                throw new LuaArgumentException($"bad argument #{idx} (unknown type '{name}')");
        }

        throw Bad(l, idx, "type");
    }

    /// <summary>
    /// A host dictionary passed as userdata is returned as the same instance, while a Lua table is
    /// copied into a new one.
    /// </summary>
    internal Dictionary<string, string>? ArgStringMap(nint l, int idx)
    {
        int t = _api.lua_type(l, idx);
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
        // The loop pushes values, which would shift a negative index, so it is made absolute
        // first: with a top of 3, index -1 becomes 3.
        int abs = idx > 0 ? idx : _api.lua_gettop(l) + idx + 1;
        // A nil key starts the traversal. Each lua_next pops the previous key and pushes the next
        // key and value, or pushes nothing at the end.
        _api.lua_pushnil(l);
        while (_api.lua_next(l, abs) != 0)
        {
            // The key must be read without converting its slot, because lua_next needs the
            // original key to carry on.
            string? k = ToDisplayString(l, -2);
            string? v = ToDisplayString(l, -1);
            if (k is not null)
            {
                // Keys are compared as text, so the number 1 and the string "1" share one entry
                // and the one visited later wins.
                map[k] = v ?? "";
            }

            // Drops the value only; the key stays for the next lua_next call.
            _api.lua_settop(l, -2);
        }

        return map;
    }

    /// <summary>A plain text form of a key or value (numbers, strings, booleans), without touching the stack slot.</summary>
    internal string? ToDisplayString(nint l, int idx) => _api.lua_type(l, idx) switch
    {
        LuaApi.TString or LuaApi.TNumber => ToStringRaw(l, idx),
        LuaApi.TBoolean => _api.lua_toboolean(l, idx) != 0 ? "true" : "false",
        LuaApi.TNil => null,
        _ => ToAny(l, idx)?.ToString(),
    };

    internal T[]? ArgArray<T>(nint l, int idx)
    {
        int t = _api.lua_type(l, idx);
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

        int abs = idx > 0 ? idx : _api.lua_gettop(l) + idx + 1;
        // The length is Lua's border, so it is well defined only for a table without holes. {10,
        // 20, 30} gives 3, and Lua indices 1 to 3 fill host indices 0 to 2.
        int n = (int)_api.lua_objlen(l, abs);
        var result = new T[n];
        for (int i = 0; i < n; i++)
        {
            _api.lua_rawgeti(l, abs, i + 1);
            // Elements are converted without the Arg checks: a string that is not numeric becomes
            // 0 in a double array instead of raising an error.
            result[i] = ReadValue<T>(l, -1);
            _api.lua_settop(l, -2);
        }

        return result;
    }

    internal List<T>? ArgList<T>(nint l, int idx)
    {
        if (_api.lua_type(l, idx) == LuaApi.TUserdata && ToHostObject(l, idx) is List<T> list)
        {
            return list;
        }

        // ArgArray deals with nil, tables, host arrays and the error case; its result is then
        // copied into a new list.
        T[]? arr = ArgArray<T>(l, idx);
        return arr is null ? null : [.. arr];
    }

    /// <summary>Reads a value of a static type; no boxing for numbers, booleans and strings.</summary>
    internal T ReadValue<T>(nint l, int idx)
    {
        // The runtime resolves these type tests when it compiles a value-type T, leaving just the
        // matching branch. Unsafe.As then reinterprets a local that already has exactly type T,
        // which avoids a box.
        if (typeof(T) == typeof(double))
        {
            double d = _api.lua_tonumber(l, idx);
            return Unsafe.As<double, T>(ref d);
        }

        if (typeof(T) == typeof(float))
        {
            float f = (float)_api.lua_tonumber(l, idx);
            return Unsafe.As<float, T>(ref f);
        }

        if (typeof(T) == typeof(int))
        {
            // The cast drops the fraction, so 2.9 becomes 2. A value that isn't a number reads as
            // 0.
            int i = (int)_api.lua_tonumber(l, idx);
            return Unsafe.As<int, T>(ref i);
        }

        if (typeof(T) == typeof(long))
        {
            long n = (long)_api.lua_tonumber(l, idx);
            return Unsafe.As<long, T>(ref n);
        }

        if (typeof(T) == typeof(bool))
        {
            bool b = _api.lua_toboolean(l, idx) != 0;
            return Unsafe.As<bool, T>(ref b);
        }

        if (typeof(T) == typeof(string))
        {
            return (T)(object)ToDisplayString(l, idx)!;
        }

        // Other types take the general route: ToAny picks a host form, and ConvertTo adapts it to
        // T or throws.
        return (T)ConvertTo(ToAny(l, idx), typeof(T))!;
    }

    /// <summary>Pushes a value of a static type; no boxing for numbers, booleans and strings.</summary>
    internal void PushValue<T>(nint l, T v)
    {
        if (typeof(T) == typeof(double))
        {
            _api.lua_pushnumber(l, Unsafe.As<T, double>(ref v));
        }
        else if (typeof(T) == typeof(float))
        {
            _api.lua_pushnumber(l, Unsafe.As<T, float>(ref v));
        }
        else if (typeof(T) == typeof(int))
        {
            _api.lua_pushnumber(l, Unsafe.As<T, int>(ref v));
        }
        else if (typeof(T) == typeof(long))
        {
            _api.lua_pushnumber(l, Unsafe.As<T, long>(ref v));
        }
        else if (typeof(T) == typeof(bool))
        {
            _api.lua_pushboolean(l, Unsafe.As<T, bool>(ref v) ? 1 : 0);
        }
        else if (typeof(T) == typeof(string))
        {
            PushString(l, Unsafe.As<T, string>(ref v));
        }
        else if (typeof(T).IsValueType && TryPushValueType(l, v))
        {
        }
        else
        {
            // Reached by reference types and by value types that TryPushValueType declined. When
            // it accepts one, the push has already happened inside the condition above, which is
            // why that branch is empty.
            PushAny(l, v);
        }
    }

    /// <summary>Converts a value read by <see cref="ToAny"/> to a host type (numbers, enums, delegates...).</summary>
    internal object? ConvertTo(object? v, Type t)
    {
        if (v is null)
        {
            // Nil becomes the default of a plain value type, such as 0 for int, and null for
            // reference and nullable types.
            return t.IsValueType && Nullable.GetUnderlyingType(t) is null ? Activator.CreateInstance(t) : null;
        }

        if (t.IsInstanceOfType(v))
        {
            return v;
        }

        // Unwraps int? to int so the tests below see the real target; a boxed int can be cast back
        // to int?.
        Type u = Nullable.GetUnderlyingType(t) ?? t;
        if (u.IsEnum && v is double de)
        {
            return Enum.ToObject(u, (long)de);
        }

        if (v is double d && u.IsPrimitive)
        {
            // Convert.ChangeType rounds to the nearest whole number, ties to even, and throws on
            // overflow: 2.5 gives 2 and 3.5 gives 4. This differs from the truncating casts in
            // ReadValue.
            return Convert.ChangeType(u == typeof(bool) ? d != 0 : d, u, null);
        }

        if (typeof(Delegate).IsAssignableFrom(u) && v is LuaFunction f)
        {
            return LuaDelegates.Create(State, u, f, null);
        }

        if (u == typeof(string))
        {
            return v.ToString();
        }

        if (v is LuaTable table && u.IsArray)
        {
            Type e = u.GetElementType()!;
            var list = new ArrayList();
            foreach (object? item in table.ArrayValues())
            {
                // The recursion lets nested tables become nested arrays: for int[][], each inner
                // table is converted to int[] first.
                list.Add(ConvertTo(item, e));
            }

            return list.ToArray(e);
        }

        throw new LuaArgumentException($"{v.GetType().Name} cannot be converted to {t.Name}");
    }

    /// <summary>Pushes a new Lua table with the items (1-based).</summary>
    internal void PushList(nint l, IEnumerable items)
    {
        // The count only presizes the table; a sequence that isn't an ICollection starts at 0 and
        // the table grows as it is filled.
        _api.lua_createtable(l, items is ICollection c ? c.Count : 0, 0);
        int i = 1;
        foreach (object? item in items)
        {
            _api.lua_checkstack(l, 2);
            PushAny(l, item);
            // lua_rawseti pops the item, so the table is back on top for the next round and at
            // return. A null item pushes nil but still uses up its index.
            _api.lua_rawseti(l, -2, i++);
        }
    }

    /// <summary>Reads every argument from <paramref name="from"/> on as host values.</summary>
    internal object?[] ArgsFrom(nint l, int from)
    {
        int top = _api.lua_gettop(l);
        // With a top of 3 and from = 2 the array has 2 entries; when from lies beyond the top, the
        // clamp gives an empty array.
        var args = new object?[Math.Max(0, top - from + 1)];
        for (int i = 0; i < args.Length; i++)
        {
            args[i] = ToAny(l, from + i);
        }

        return args;
    }

    /// <summary>Pushes a closure over a callable; wrapped closures raise the callable's errors in Lua.</summary>
    /// <summary>
    /// Pushes a member for the C helper's lookup to call on its own frame: a light userdata of the
    /// bound callable's handle, with <paramref name="valueKind"/> + 1 in its low bits when the call
    /// returns a value's numbers for the helper to build into a table (0 otherwise).
    /// </summary>
    internal void PushDirect(nint l, LuaCallable callable, int valueKind)
    {
        // Lua holds just an address, which the garbage collector can't see, so the handle is what
        // keeps the bound callable alive. State tracks the handle from here on.
        var handle = GCHandle.Alloc(new BoundCallable(this, callable));
        State.TrackHandle(handle);
        nint h = GCHandle.ToIntPtr(handle);
        // The tag takes the low three bits, so the handle must leave them clear. That limits
        // valueKind to -1 through 6.
        if ((h & 7) != 0)
        {
            throw new LuaRuntimeException("a host handle is not pointer-aligned");
        }

        // A handle of 0x1000 with valueKind 2 is pushed as 0x1003; valueKind -1 leaves the address
        // unchanged.
        _api.lua_pushlightuserdata(l, h | (nint)(valueKind + 1));
    }

    internal void PushCallable(nint l, LuaCallable callable, bool wrap)
    {
        var handle = GCHandle.Alloc(new BoundCallable(this, callable));
        State.TrackHandle(handle);
        int nargs = 1;
        if (wrap)
        {
            // A wrapper per shape: value-type results built in Lua, several results, a fixed arity.
            if (callable.ValueKind >= 0)
            {
                State.PushHelper(l, "wrapvalue"u8);
            }
            else if (callable.ResultCount > 1)
            {
                State.PushHelper(l, "wrapn"u8);
            }
            else if (callable.Arity >= 0)
            {
                State.PushHelper(l, "wrapk"u8);
            }
            else
            {
                State.PushHelper(l, "wrap"u8);
            }
        }

        _api.lua_pushlightuserdata(l, GCHandle.ToIntPtr(handle));
        // The closure takes the handle off the stack as its single upvalue, so the dispatcher can
        // find the callable from it.
        _api.lua_pushcclosure(l, Callbacks.Dispatch(State.Runtime.Slot), 1);
        if (!wrap)
        {
            return;
        }

        // Picks the number that goes with the chosen helper. Without a value kind, 3 results send
        // 3 to "wrapn"; a single result with arity 2 sends 2 to "wrapk"; arity -1 sends no number,
        // and "wrap" gets the closure alone.
        int shape = callable.ValueKind >= 0 ? callable.ValueKind : callable.ResultCount > 1 ? callable.ResultCount : callable.Arity;
        if (shape >= 0)
        {
            _api.lua_pushnumber(l, shape);
            nargs = 2;
        }

        // The call consumes the helper and its arguments and leaves the wrapped function as the
        // one result.
        State.CallHelper(l, nargs, 1, "wrapping a host function");
    }

    /// <summary>Pushes the error sentinel and message; returns the result count. Never throws.</summary>
    internal int PushError(nint l, LuaCallable callable, Exception ex)
    {
        try
        {
            // These exception types typically come from bad arguments or a missing object, so the
            // member's name is put in front to show the script author which call failed.
            string msg = ex is LuaArgumentException or InvalidCastException or NullReferenceException
                ? callable.Name + ": " + ex.Message
                : ex.Message;
            _api.lua_checkstack(l, 2);
            // The sentinel sits below the message, so the Lua side can tell an error from ordinary
            // results by the first value.
            _api.lua_pushlightuserdata(l, State.SelfHandle);
            PushString(l, msg);
            return 2;
        }
        catch
        {
            // If building the message fails too, no results are reported, so that a second
            // exception doesn't escape to the caller.
            return 0;
        }
    }
}
