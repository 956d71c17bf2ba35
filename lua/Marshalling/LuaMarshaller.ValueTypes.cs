/*
 * Marshals six engine value types as Lua tables, through the C helper when State.Native is present
 * and field by field through the Lua API otherwise. The Push methods meet in PushValueTable; the
 * Arg methods try ReadNative first and then fall back to ReadNumberField. TryPushValueType and
 * TryReadValueType choose among them by type or by metatable. ValueLayout builds, on first need,
 * one pinned block of registry references that the helper works from, and SetValueClass updates
 * both that block and _valueMetaRefs, so the two paths use the same metatables.
 */
using System.Runtime.CompilerServices;
using Vorn.Engine.Maths;
using Vorn.Lua.Native;

namespace Vorn.Lua.Marshalling;

/// <summary>Value types: engine vectors, colours, quaternions and rectangles as plain Lua tables with Lua-side classes.</summary>
internal sealed unsafe partial class LuaMarshaller
{
    /// <summary>
    /// Registry references by kind, 0 while no class is set. The layout holds a copy, so write both
    /// together.
    /// </summary>
    private readonly int[] _valueMetaRefs = new int[6];

    /// <summary>Sets the Lua class table used as metatable of pushed values of a kind.</summary>
    internal void SetValueClass(int kind, LuaTable cls)
    {
        nint l = State.MainL;
        // The class is pushed once for luaL_ref, which pops it, and again below to fetch its
        // constructor.
        cls.Push(l, State);
        if (_valueMetaRefs[kind] > 0)
        {
            _api.luaL_unref(l, LuaApi.RegistryIndex, _valueMetaRefs[kind]);
        }

        _valueMetaRefs[kind] = _api.luaL_ref(l, LuaApi.RegistryIndex);
        // An existing layout copied the old reference, which has just been released, so its slot
        // is overwritten. If there is no layout yet, ValueLayout will copy the new reference when
        // it is built.
        if (_valueLayout is not null)
        {
            ((int*)(ValueLayout() + LayoutRefs))[LayoutMetas + kind] = _valueMetaRefs[kind];
        }

        // The class's constructor builds the values that getters return as numbers.
        int top = _api.lua_gettop(l);
        // Sets ctors[kind] to the class's New: the class is removed from between the two, which
        // leaves ctors at -2 for lua_rawseti.
        State.PushHelper(l, "ctors"u8);
        cls.Push(l, State);
        PushAscii(l, "New"u8);
        _api.lua_rawget(l, -2);
        _api.lua_remove(l, -2);
        _api.lua_rawseti(l, -2, kind);
        _api.lua_settop(l, top);
    }

    /// <summary>
    /// Finds the kind by comparing the table's metatable with each registered class; -1 means not a
    /// table, no metatable or an unknown one. The stack height is the same afterwards.
    /// </summary>
    internal int ValueKindOfTable(nint l, int idx)
    {
        if (_api.lua_type(l, idx) != LuaApi.TTable || _api.lua_getmetatable(l, idx) == 0)
        {
            return -1;
        }

        for (int k = 0; k < _valueMetaRefs.Length; k++)
        {
            // Skips kinds without a class, whose reference of 0 does not name a metatable.
            if (_valueMetaRefs[k] <= 0)
            {
                continue;
            }

            _api.lua_rawgeti(l, LuaApi.RegistryIndex, _valueMetaRefs[k]);
            bool eq = _api.lua_rawequal(l, -1, -2) != 0;
            _api.lua_settop(l, -2);
            if (eq)
            {
                _api.lua_settop(l, -2);
                return k;
            }
        }

        _api.lua_settop(l, -2);
        return -1;
    }

    // Field-name strings live in the registry so pushing a key is an array read, not a string hash.
    private int[]? _keyRefs;

    /// <summary>
    /// The order matters to KeyRef: KeyX and KeyR are offsets into it, and width and height must
    /// stay at 8 and 9.
    /// </summary>
    private static readonly string[] s_keys = ["x", "y", "z", "w", "r", "g", "b", "a", "width", "height"];

    private const int KeyX = 0;
    private const int KeyR = 4;

    /// <summary>
    /// Makes the references once per marshaller. They are valid on any coroutine, since these share
    /// the main state's registry.
    /// </summary>
    private int[] KeyRefs()
    {
        if (_keyRefs is null)
        {
            _keyRefs = new int[s_keys.Length];
            for (int i = 0; i < s_keys.Length; i++)
            {
                PushString(State.MainL, s_keys[i]);
                _keyRefs[i] = _api.luaL_ref(State.MainL, LuaApi.RegistryIndex);
            }
        }

        return _keyRefs;
    }

    /// <summary>
    /// Component 2 of a Vector3 is 0 + 2, "z". A Rect passes -1: its component 1 stays 1, "y", and
    /// component 3 becomes 3 + 6 = 9, "height".
    /// </summary>
    private int KeyRef(int first, int i) => KeyRefs()[first == -1 ? (i < 2 ? i : i + 6) : first + i];

    // The C helper's value layout for this state (pinned): four numbers a getter leaves for the
    // helper, then the registry references of each kind's field names, metatable and template
    // table, and its field count; the helper resolves the rest. The metatable references are kept
    // in step with SetValueClass.
    private long[]? _valueLayout;
    /// <summary>
    /// Points at the four numbers that open the layout. It is null until ValueLayout has run, so
    /// that must happen before SetValueOut, whose index must be 0 to 3.
    /// </summary>
    private double* _valueOut;
    /// <summary>
    /// A byte offset, 4 * 8 = 32, past the four doubles. The three offsets below count ints from
    /// there instead.
    /// </summary>
    private const int LayoutRefs = 4 * sizeof(double);
    /// <summary>
    /// Six kinds with four field references each fill ints 0 to 23; metatables follow at 24 to 29,
    /// templates at 30 to 35 and counts at 36 to 41. The C helper reads the same block, so these
    /// numbers cannot change on one side only.
    /// </summary>
    private const int LayoutMetas = 24;
    private const int LayoutTemplates = 30;
    private const int LayoutCounts = 36;
    /// <summary>
    /// The first argument for KeyRef, indexed by kind; it must agree with what the Push methods
    /// pass.
    /// </summary>
    private static readonly int[] s_kindFirsts = [Xyzw, Xyzw, Xyzw, Rgba, Xyzw, RectFields];

    /// <summary>Leaves a component of a got value for the C helper (see <see cref="BindingCompiler.CompileGetterOut"/>).</summary>
    internal void SetValueOut(int i, double d) => _valueOut[i] = d;

    /// <summary>Whether value tables are read and made in place by the C helper (checked against this runtime).</summary>
    internal bool ValuesInPlace { get; private set; }

    /// <summary>The pinned value layout the C helper reads and makes value tables with (it must have loaded).</summary>
    internal nint ValueLayout()
    {
        if (_valueLayout is null)
        {
            // Callers must make sure that the helper is loaded; the null check is suppressed here.
            NativeDispatch native = State.Native!;
            // Rounds the byte size up to whole longs: 200 bytes take 25, 201 take 26. Longs give
            // the doubles at the start their alignment. Pinning keeps the address fixed for the
            // helper, and the _valueLayout field keeps the array alive.
            var layout = GC.AllocateArray<long>((native.ValuesSize + 7) / 8, pinned: true);
            byte* b = (byte*)Unsafe.AsPointer(ref layout[0]);
            int* refs = (int*)(b + LayoutRefs);
            nint l = State.MainL;
            for (int k = 0; k < s_kindFirsts.Length; k++)
            {
                // Kinds 0 and 1 have 2 and 3 components, the others 4.
                int n = k < 2 ? k + 2 : 4;
                _api.lua_createtable(l, 0, n);
                for (int i = 0; i < 4; i++)
                {
                    // All four slots get a reference even for shorter kinds, but only the first n
                    // fields go into the template: a Vector2 row also refers to "z" and "w", while
                    // its template has just x and y, set to 0.
                    refs[(k * 4) + i] = KeyRef(s_kindFirsts[k], i);
                    if (i < n)
                    {
                        _api.lua_rawgeti(l, LuaApi.RegistryIndex, refs[(k * 4) + i]);
                        _api.lua_pushnumber(l, 0);
                        _api.lua_rawset(l, -3);
                    }
                }

                // May still be 0 if the kind has no class yet; SetValueClass fills the slot later.
                refs[LayoutMetas + k] = _valueMetaRefs[k];
                // Pops the template table, so the main stack is level again after each kind.
                refs[LayoutTemplates + k] = _api.luaL_ref(l, LuaApi.RegistryIndex);
                refs[LayoutCounts + k] = n;
            }

            // Published only once every slot is filled, then the helper is given the block and its
            // answer decides ValuesInPlace.
            _valueLayout = layout;
            _valueOut = (double*)b;
            ValuesInPlace = native.PrepareValues(l, (nint)b) != 0;
        }

        return (nint)Unsafe.AsPointer(ref _valueLayout[0]);
    }

    private void PushValueTable(nint l, int kind, int first, float a, float b, float c, float d, int n)
    {
        // The helper takes field names, count and metatable from the layout by kind, so first and
        // n matter only to the fallback below. The floats are widened to doubles, as Lua numbers
        // are.
        if (State.Native is { } native)
        {
            double* values = stackalloc double[4] { a, b, c, d };
            native.PushValues(l, ValueLayout(), kind, values);
            return;
        }

        _api.lua_createtable(l, 0, n);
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

        // Without a class the table is still pushed, but carries no metatable, so TryReadValueType
        // will not recognise it.
        if (_valueMetaRefs[kind] > 0)
        {
            _api.lua_rawgeti(l, LuaApi.RegistryIndex, _valueMetaRefs[kind]);
            _api.lua_setmetatable(l, -2);
        }
    }

    private void SetNumberField(nint l, int keyRef, float v)
    {
        _api.lua_rawgeti(l, LuaApi.RegistryIndex, keyRef);
        _api.lua_pushnumber(l, v);
        _api.lua_rawset(l, -3);
    }

    /// <summary>
    /// The key is pushed before the read, so abs has to be absolute. Metamethods are skipped, and
    /// an absent field reads as 0.
    /// </summary>
    private float ReadNumberField(nint l, int abs, int first, int i)
    {
        _api.lua_rawgeti(l, LuaApi.RegistryIndex, KeyRef(first, i));
        _api.lua_rawget(l, abs);
        float v = (float)_api.lua_tonumber(l, -1);
        _api.lua_settop(l, -2);
        return v;
    }

    /// <summary>
    /// Used on the fallback path only. With a top of 3, index -1 becomes 3 - 1 + 1 = 3; positive
    /// indices are returned unchanged.
    /// </summary>
    private int ValueTableIndex(nint l, int idx, string expected)
    {
        if (_api.lua_type(l, idx) != LuaApi.TTable)
        {
            throw Bad(l, idx, expected);
        }

        return idx > 0 ? idx : _api.lua_gettop(l) + idx + 1;
    }

    // Field sets: x y z w, r g b a, and x y width height (first = -1).
    private const int Xyzw = KeyX;
    private const int Rgba = KeyR;
    private const int RectFields = -1;

    internal void PushVector2(nint l, Vector2 v) => PushValueTable(l, 0, Xyzw, v.X, v.Y, 0, 0, 2);

    internal void PushVector3(nint l, Vector3 v) => PushValueTable(l, 1, Xyzw, v.X, v.Y, v.Z, 0, 3);

    internal void PushVector4(nint l, Vector4 v) => PushValueTable(l, 2, Xyzw, v.X, v.Y, v.Z, v.W, 4);

    internal void PushColor(nint l, Color v) => PushValueTable(l, 3, Rgba, v.R, v.G, v.B, v.A, 4);

    internal void PushQuaternion(nint l, Quaternion v) => PushValueTable(l, 4, Xyzw, v.X, v.Y, v.Z, v.W, 4);

    internal void PushRect(nint l, Rect v) => PushValueTable(l, 5, RectFields, v.X, v.Y, v.Width, v.Height, 4);

    /// <summary>Reads the fields of a value table of the kind through the C helper; false when there is none.</summary>
    private bool ReadNative(nint l, int idx, int kind, string expected, float* values)
    {
        // False means only that there is no helper and the caller should read the fields itself. A
        // value that the helper rejects does not fall back but throws, as a non-table does in
        // ValueTableIndex.
        if (State.Native is not { } native)
        {
            return false;
        }

        if (native.ReadValues(l, idx, ValueLayout(), kind, values) == 0)
        {
            throw Bad(l, idx, expected);
        }

        return true;
    }

    internal Vector2 ArgVector2(nint l, int idx)
    {
        // The buffer has room for four components whatever the kind; only the first two are used
        // here.
        float* f = stackalloc float[4];
        if (ReadNative(l, idx, 0, "Vector2", f))
        {
            return new Vector2(f[0], f[1]);
        }

        int a = ValueTableIndex(l, idx, "Vector2");
        return new Vector2(ReadNumberField(l, a, Xyzw, 0), ReadNumberField(l, a, Xyzw, 1));
    }

    internal Vector3 ArgVector3(nint l, int idx)
    {
        float* f = stackalloc float[4];
        if (ReadNative(l, idx, 1, "Vector3", f))
        {
            return new Vector3(f[0], f[1], f[2]);
        }

        int a = ValueTableIndex(l, idx, "Vector3");
        return new Vector3(ReadNumberField(l, a, Xyzw, 0), ReadNumberField(l, a, Xyzw, 1), ReadNumberField(l, a, Xyzw, 2));
    }

    internal Vector4 ArgVector4(nint l, int idx)
    {
        float* f = stackalloc float[4];
        if (ReadNative(l, idx, 2, "Vector4", f))
        {
            return new Vector4(f[0], f[1], f[2], f[3]);
        }

        int a = ValueTableIndex(l, idx, "Vector4");
        return new Vector4(ReadNumberField(l, a, Xyzw, 0), ReadNumberField(l, a, Xyzw, 1), ReadNumberField(l, a, Xyzw, 2), ReadNumberField(l, a, Xyzw, 3));
    }

    internal Color ArgColor(nint l, int idx)
    {
        float* f = stackalloc float[4];
        if (ReadNative(l, idx, 3, "Color", f))
        {
            return new Color(f[0], f[1], f[2], f[3]);
        }

        int a = ValueTableIndex(l, idx, "Color");
        return new Color(ReadNumberField(l, a, Rgba, 0), ReadNumberField(l, a, Rgba, 1), ReadNumberField(l, a, Rgba, 2), ReadNumberField(l, a, Rgba, 3));
    }

    internal Quaternion ArgQuaternion(nint l, int idx)
    {
        float* f = stackalloc float[4];
        if (ReadNative(l, idx, 4, "Quaternion", f))
        {
            return new Quaternion(f[0], f[1], f[2], f[3]);
        }

        int a = ValueTableIndex(l, idx, "Quaternion");
        return new Quaternion(ReadNumberField(l, a, Xyzw, 0), ReadNumberField(l, a, Xyzw, 1), ReadNumberField(l, a, Xyzw, 2), ReadNumberField(l, a, Xyzw, 3));
    }

    /// <summary>
    /// The components come in the order x, y, width, height on both paths, set by row 5 of the
    /// layout or by KeyRef with RectFields.
    /// </summary>
    internal Rect ArgRect(nint l, int idx)
    {
        float* f = stackalloc float[4];
        if (ReadNative(l, idx, 5, "Rect", f))
        {
            return new Rect(f[0], f[1], f[2], f[3]);
        }

        int a = ValueTableIndex(l, idx, "Rect");
        return new Rect(ReadNumberField(l, a, RectFields, 0), ReadNumberField(l, a, RectFields, 1), ReadNumberField(l, a, RectFields, 2), ReadNumberField(l, a, RectFields, 3));
    }

    /// <summary>
    /// Handles boxed values by their runtime type. Nothing is pushed when it returns false, so the
    /// caller may try another conversion.
    /// </summary>
    private bool TryPushValueType(nint l, object v)
    {
        switch (v)
        {
            case Vector2 a: PushVector2(l, a); return true;
            case Vector3 a: PushVector3(l, a); return true;
            case Vector4 a: PushVector4(l, a); return true;
            case Color a: PushColor(l, a); return true;
            case Quaternion a: PushQuaternion(l, a); return true;
            case Rect a: PushRect(l, a); return true;
            default: return false;
        }
    }

    /// <summary>
    /// Avoids boxing by testing the static type T, so a value type held as object goes unmatched.
    /// Each Unsafe.As is valid only under its own type test.
    /// </summary>
    private bool TryPushValueType<T>(nint l, T v)
    {
        if (typeof(T) == typeof(Vector2))
        {
            PushVector2(l, Unsafe.As<T, Vector2>(ref v));
        }
        else if (typeof(T) == typeof(Vector3))
        {
            PushVector3(l, Unsafe.As<T, Vector3>(ref v));
        }
        else if (typeof(T) == typeof(Vector4))
        {
            PushVector4(l, Unsafe.As<T, Vector4>(ref v));
        }
        else if (typeof(T) == typeof(Color))
        {
            PushColor(l, Unsafe.As<T, Color>(ref v));
        }
        else if (typeof(T) == typeof(Quaternion))
        {
            PushQuaternion(l, Unsafe.As<T, Quaternion>(ref v));
        }
        else if (typeof(T) == typeof(Rect))
        {
            PushRect(l, Unsafe.As<T, Rect>(ref v));
        }
        else
        {
            return false;
        }

        return true;
    }

    /// <summary>Reads a table carrying one of the value classes' metatables as the boxed value.</summary>
    internal bool TryReadValueType(nint l, int idx, out object? value)
    {
        value = null;
        // Requires a registered class metatable, unlike the Arg methods' fallback, which takes any
        // table.
        int kind = ValueKindOfTable(l, idx);
        if (kind < 0)
        {
            return false;
        }

        // The last arm stands for kind 5, the only one left after the negative check; a seventh
        // kind would need its own arm.
        value = kind switch
        {
            0 => ArgVector2(l, idx),
            1 => ArgVector3(l, idx),
            2 => ArgVector4(l, idx),
            3 => ArgColor(l, idx),
            4 => ArgQuaternion(l, idx),
            _ => ArgRect(l, idx),
        };
        return true;
    }
}
