/*
 * Carries six engine value types between host and Lua as tables with named number fields and a
 * class metatable. LuaValueTypes numbers the types as kinds 0 to 5 and sends boxed or generic
 * values to the Push and Arg methods of LuaState. Those methods build and read the tables with raw
 * access, using registry references for the field names and metatables. SetValueClass has to run
 * for a kind before its values are pushed: a table made earlier gets no metatable, and TryRead
 * does not recognise it.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Vorn.Engine.Maths;
using Vorn.Lua.Native;

namespace Vorn.Lua;

/// <summary>
/// Engine value types that cross as plain Lua tables with Lua-side classes (VornEngine/*.lua), so
/// script maths never calls into the host: Vector2/3/4 (x, y, z, w), Color (r, g, b, a),
/// Quaternion (x, y, z, w) and Rect (x, y, width, height).
/// </summary>
internal static unsafe class LuaValueTypes
{
    /// <summary>
    /// The position of a type is its kind number. Modules, Fields, the switch in TryRead and the
    /// kind passed by each Push method follow the same order, so a change here must be made in all
    /// of them.
    /// </summary>
    public static readonly Type[] Types = [typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Color), typeof(Quaternion), typeof(Rect)];

    /// <summary>The module of each value class, loaded by the state's start.</summary>
    public static readonly string[] Modules =
        ["VornEngine.Vector2", "VornEngine.Vector3", "VornEngine.Vector4", "VornEngine.Color", "VornEngine.Quaternion", "VornEngine.Rect"];

    /// <summary>
    /// Static fields are initialised in textual order and BuildMethods reads Types, so this must
    /// stay below it.
    /// </summary>
    private static readonly Dictionary<Type, (MethodInfo Read, MethodInfo Push)> s_methods = BuildMethods();

    /// <summary>The component fields of each kind, in constructor order.</summary>
    public static readonly string[][] Fields =
        [["x", "y"], ["x", "y", "z"], ["x", "y", "z", "w"], ["r", "g", "b", "a"], ["x", "y", "z", "w"], ["x", "y", "width", "height"]];

    /// <summary>The same components as the host types name their fields (X, Width, R, ...).</summary>
    public static readonly string[][] HostFields = [.. Fields.Select(k => k.Select(n => char.ToUpperInvariant(n[0]) + n[1..]).ToArray())];

    /// <summary>
    /// Gives -1 for a type that is not a value type of this table; Color gives 3.
    /// </summary>
    public static int KindOf(Type t) => Array.IndexOf(Types, t);

    /// <summary>
    /// On false both out values are null despite their non-nullable types, so check the result
    /// first.
    /// </summary>
    public static bool TryGetMethods(Type t, out MethodInfo read, out MethodInfo push)
    {
        if (s_methods.TryGetValue(t, out var m))
        {
            (read, push) = m;
            return true;
        }

        read = push = null!;
        return false;
    }

    private static Dictionary<Type, (MethodInfo, MethodInfo)> BuildMethods()
    {
        var d = new Dictionary<Type, (MethodInfo, MethodInfo)>();
        const BindingFlags f = BindingFlags.Instance | BindingFlags.NonPublic;
        foreach (Type t in Types)
        {
            // The methods are found by name, such as ArgVector2 and PushVector2 for Vector2.
            // Renaming one, or making it public, would leave a null entry here that only shows
            // when it is used.
            d[t] = (typeof(LuaState).GetMethod("Arg" + t.Name, f)!, typeof(LuaState).GetMethod("Push" + t.Name, f)!);
        }

        return d;
    }

    /// <summary>
    /// Pushes one table on a match and nothing when it returns false, so the caller can go on to
    /// try other conversions.
    /// </summary>
    public static bool TryPush(LuaState s, nint l, object v)
    {
        switch (v)
        {
            case Vector2 a: s.PushVector2(l, a); return true;
            case Vector3 a: s.PushVector3(l, a); return true;
            case Vector4 a: s.PushVector4(l, a); return true;
            case Color a: s.PushColor(l, a); return true;
            case Quaternion a: s.PushQuaternion(l, a); return true;
            case Rect a: s.PushRect(l, a); return true;
            default: return false;
        }
    }

    /// <summary>
    /// Compares the static type T, so a Vector2 held in a T of object is not matched here; TryPush
    /// handles boxed values. Unsafe.As reinterprets the value without boxing it, which is valid
    /// only because each branch has just proved that T is that exact type.
    /// </summary>
    public static bool TryPushValue<T>(LuaState s, nint l, T v)
    {
        if (typeof(T) == typeof(Vector2))
        {
            s.PushVector2(l, Unsafe.As<T, Vector2>(ref v));
        }
        else if (typeof(T) == typeof(Vector3))
        {
            s.PushVector3(l, Unsafe.As<T, Vector3>(ref v));
        }
        else if (typeof(T) == typeof(Vector4))
        {
            s.PushVector4(l, Unsafe.As<T, Vector4>(ref v));
        }
        else if (typeof(T) == typeof(Color))
        {
            s.PushColor(l, Unsafe.As<T, Color>(ref v));
        }
        else if (typeof(T) == typeof(Quaternion))
        {
            s.PushQuaternion(l, Unsafe.As<T, Quaternion>(ref v));
        }
        else if (typeof(T) == typeof(Rect))
        {
            s.PushRect(l, Unsafe.As<T, Rect>(ref v));
        }
        else
        {
            return false;
        }

        return true;
    }

    /// <summary>Reads a table carrying one of the value classes' metatables as the boxed value.</summary>
    public static bool TryRead(LuaState s, nint l, int idx, out object? value)
    {
        value = null;
        // Recognition goes by metatable: a plain table such as {x=1, y=2} has kind -1 and is left
        // for the caller.
        int kind = s.ValueKindOfTable(l, idx);
        if (kind < 0)
        {
            return false;
        }

        value = kind switch
        {
            0 => s.ArgVector2(l, idx),
            1 => s.ArgVector3(l, idx),
            2 => s.ArgVector4(l, idx),
            3 => s.ArgColor(l, idx),
            4 => s.ArgQuaternion(l, idx),
            _ => s.ArgRect(l, idx),
        };
        return true;
    }
}

/// <summary>Value-type marshalling of the state.</summary>
public sealed unsafe partial class LuaState
{
    /// <summary>
    /// Registry references indexed by kind. Zero means that no class is set, as luaL_ref gives a
    /// positive reference for a table.
    /// </summary>
    private readonly int[] _valueMetaRefs = new int[6];

    /// <summary>Sets the Lua class table used as metatable of pushed values of a kind.</summary>
    internal void SetValueClass(int kind, LuaTable cls)
    {
        nint l = MainL;
        // The class stays on the stack while the old reference is released; luaL_ref then pops it
        // and makes the new one.
        cls.Push(l, this);
        if (_valueMetaRefs[kind] > 0)
        {
            Api.luaL_unref(l, LuaApi.RegistryIndex, _valueMetaRefs[kind]);
        }

        _valueMetaRefs[kind] = Api.luaL_ref(l, LuaApi.RegistryIndex);

        // The class's constructor builds the values that getters return as numbers.
        int top = Api.lua_gettop(l);
        // Stores the class's New function as ctors[kind]. With ctors, class and New on the stack,
        // removing the class leaves ctors at -2 for the write. The raw read means that New must be
        // in the class table itself, not inherited.
        PushHelper(l, "ctors"u8);
        cls.Push(l, this);
        PushAscii(l, "New"u8);
        Api.lua_rawget(l, -2);
        Api.lua_remove(l, -2);
        Api.lua_rawseti(l, -2, kind);
        Api.lua_settop(l, top);
    }

    /// <summary>
    /// Leaves the stack as it found it on every path. The index is not used after lua_getmetatable
    /// pushes, so a negative one works too.
    /// </summary>
    internal int ValueKindOfTable(nint l, int idx)
    {
        if (Api.lua_type(l, idx) != LuaApi.TTable || Api.lua_getmetatable(l, idx) == 0)
        {
            return -1;
        }

        for (int k = 0; k < _valueMetaRefs.Length; k++)
        {
            if (_valueMetaRefs[k] <= 0)
            {
                continue;
            }

            Api.lua_rawgeti(l, LuaApi.RegistryIndex, _valueMetaRefs[k]);
            // Raw equality compares identity, so an __eq metamethod cannot affect the match.
            bool eq = Api.lua_rawequal(l, -1, -2) != 0;
            Api.lua_settop(l, -2);
            if (eq)
            {
                Api.lua_settop(l, -2);
                return k;
            }
        }

        Api.lua_settop(l, -2);
        return -1;
    }

    // Field-name strings live in the registry so pushing a key is an array read, not a string hash.
    private int[]? _keyRefs;

    /// <summary>
    /// KeyRef depends on this order: x y z w at 0 to 3, r g b a at 4 to 7, width and height at 8
    /// and 9.
    /// </summary>
    private static readonly string[] s_keys = ["x", "y", "z", "w", "r", "g", "b", "a", "width", "height"];

    private const int KeyX = 0;
    private const int KeyR = 4;

    /// <summary>
    /// Built on first use and then kept. The registry is shared by all coroutines of a Lua state,
    /// so references made through MainL work on any of them.
    /// </summary>
    private int[] KeyRefs()
    {
        if (_keyRefs is null)
        {
            _keyRefs = new int[s_keys.Length];
            for (int i = 0; i < s_keys.Length; i++)
            {
                PushString(MainL, s_keys[i]);
                _keyRefs[i] = Api.luaL_ref(MainL, LuaApi.RegistryIndex);
            }
        }

        return _keyRefs;
    }

    /// <summary>
    /// For Rgba, component 2 is 4 + 2 = 6, "b". For a Rect, components 0 and 1 are x and y, while 2
    /// becomes 2 + 6 = 8, "width".
    /// </summary>
    private int KeyRef(int first, int i) => KeyRefs()[first == -1 ? (i < 2 ? i : i + 6) : first + i];

    /// <summary>
    /// Leaves the new table on top of the stack. n is the component count, from 2 to 4; c and d are
    /// ignored when n does not reach them. The table is created with room for n named fields to
    /// avoid growing it.
    /// </summary>
    private void PushValueTable(nint l, int kind, int first, float a, float b, float c, float d, int n)
    {
        Api.lua_createtable(l, 0, n);
        SetNumberField(l, KeyRef(first, 0), a);
        SetNumberField(l, KeyRef(first, 1), b);
        if (n > 2)
        {
            SetNumberField(l, KeyRef(first, 2), c);
        }

        if (n > 3)
        {
            SetNumberField(l, KeyRef(first, 3), d);
        }

        if (_valueMetaRefs[kind] > 0)
        {
            Api.lua_rawgeti(l, LuaApi.RegistryIndex, _valueMetaRefs[kind]);
            Api.lua_setmetatable(l, -2);
        }
    }

    /// <summary>
    /// Needs the table on top of the stack; once key and number are pushed it is at -3, and
    /// lua_rawset pops both.
    /// </summary>
    private void SetNumberField(nint l, int keyRef, float v)
    {
        Api.lua_rawgeti(l, LuaApi.RegistryIndex, keyRef);
        Api.lua_pushnumber(l, v);
        Api.lua_rawset(l, -3);
    }

    /// <summary>
    /// abs must be an absolute index, because pushing the key shifts relative ones. The read skips
    /// __index, and a missing or non-numeric field gives 0.
    /// </summary>
    private float ReadNumberField(nint l, int abs, int first, int i)
    {
        Api.lua_rawgeti(l, LuaApi.RegistryIndex, KeyRef(first, i));
        Api.lua_rawget(l, abs);
        float v = (float)Api.lua_tonumber(l, -1);
        Api.lua_settop(l, -2);
        return v;
    }

    /// <summary>
    /// Only checks that the value is a table, not its metatable, so an Arg method also accepts a
    /// plain {x=1, y=2}. A negative index becomes absolute: with a top of 5, -2 gives 5 - 2 + 1 =
    /// 4.
    /// </summary>
    private int ValueTableIndex(nint l, int idx, string expected)
    {
        if (Api.lua_type(l, idx) != LuaApi.TTable)
        {
            throw Bad(l, idx, expected);
        }

        return idx > 0 ? idx : Api.lua_gettop(l) + idx + 1;
    }

    // Field sets: x y z w, r g b a, and x y width height (first = -1).
    private const int Xyzw = KeyX;
    private const int Rgba = KeyR;
    /// <summary>
    /// A marker, not an offset: the four names of a Rect do not lie side by side in s_keys, so
    /// KeyRef gives it a branch of its own.
    /// </summary>
    private const int RectFields = -1;

    internal void PushVector2(nint l, Vector2 v) => PushValueTable(l, 0, Xyzw, v.X, v.Y, 0, 0, 2);

    internal void PushVector3(nint l, Vector3 v) => PushValueTable(l, 1, Xyzw, v.X, v.Y, v.Z, 0, 3);

    internal void PushVector4(nint l, Vector4 v) => PushValueTable(l, 2, Xyzw, v.X, v.Y, v.Z, v.W, 4);

    internal void PushColor(nint l, Color v) => PushValueTable(l, 3, Rgba, v.R, v.G, v.B, v.A, 4);

    internal void PushQuaternion(nint l, Quaternion v) => PushValueTable(l, 4, Xyzw, v.X, v.Y, v.Z, v.W, 4);

    internal void PushRect(nint l, Rect v) => PushValueTable(l, 5, RectFields, v.X, v.Y, v.Width, v.Height, 4);

    internal Vector2 ArgVector2(nint l, int idx)
    {
        int a = ValueTableIndex(l, idx, "Vector2");
        return new Vector2(ReadNumberField(l, a, Xyzw, 0), ReadNumberField(l, a, Xyzw, 1));
    }

    internal Vector3 ArgVector3(nint l, int idx)
    {
        int a = ValueTableIndex(l, idx, "Vector3");
        return new Vector3(ReadNumberField(l, a, Xyzw, 0), ReadNumberField(l, a, Xyzw, 1), ReadNumberField(l, a, Xyzw, 2));
    }

    internal Vector4 ArgVector4(nint l, int idx)
    {
        int a = ValueTableIndex(l, idx, "Vector4");
        return new Vector4(ReadNumberField(l, a, Xyzw, 0), ReadNumberField(l, a, Xyzw, 1), ReadNumberField(l, a, Xyzw, 2), ReadNumberField(l, a, Xyzw, 3));
    }

    /// <summary>
    /// A missing component is not defaulted to one: {r=1, g=0, b=0} is read with an alpha of 0.
    /// </summary>
    internal Color ArgColor(nint l, int idx)
    {
        int a = ValueTableIndex(l, idx, "Color");
        return new Color(ReadNumberField(l, a, Rgba, 0), ReadNumberField(l, a, Rgba, 1), ReadNumberField(l, a, Rgba, 2), ReadNumberField(l, a, Rgba, 3));
    }

    internal Quaternion ArgQuaternion(nint l, int idx)
    {
        int a = ValueTableIndex(l, idx, "Quaternion");
        return new Quaternion(ReadNumberField(l, a, Xyzw, 0), ReadNumberField(l, a, Xyzw, 1), ReadNumberField(l, a, Xyzw, 2), ReadNumberField(l, a, Xyzw, 3));
    }

    internal Rect ArgRect(nint l, int idx)
    {
        int a = ValueTableIndex(l, idx, "Rect");
        return new Rect(ReadNumberField(l, a, RectFields, 0), ReadNumberField(l, a, RectFields, 1), ReadNumberField(l, a, RectFields, 2), ReadNumberField(l, a, RectFields, 3));
    }
}
