using Vorn.Engine.Maths;

namespace Vorn.Lua.Tests;

/// <summary>A host class with a property of every value kind.</summary>
public class Shapes
{
    public Vector2 Size { get; set; } = new(1, 2);

    public Vector3 Position { get; set; } = new(1, 2, 3);

    public Vector4 Plane { get; set; } = new(1, 2, 3, 4);

    public Color Tint { get; set; } = new(1, 0.5f, 0.25f, 1);

    public Quaternion Turn { get; set; } = Quaternion.Identity;

    public Rect Area { get; set; } = new(1, 2, 3, 4);

    public static Vector3 Origin { get; set; }
}

/// <summary>
/// Member lookup and value tables on PUC Lua go through the binding's C helper when it is built and
/// through Lua and the C API otherwise; scripts must see the same on both, and the same as on LuaJIT.
/// </summary>
public class MemberDispatchTests
{
    private static LuaState Make(LuaRuntimeKind kind, bool native, List<string> errors)
    {
        _ = new LuaFileLoader();
        var s = new LuaState(LuaRuntime.Load(kind), native);
        s.ScriptError += errors.Add;
        Assert.True(s.Start(), string.Join("\n", errors));
        s.Register<Calc>("Calc");
        s.Register<Shapes>("Shapes");
        s.SetGlobal("c", new Calc(3));
        s.SetGlobal("sh", new Shapes());
        return s;
    }

    // Each script returns values; every state must return the expected ones (LuaJIT words one message its own way).
    private const string PucWording = "bad argument #2";

    private static readonly (string Script, object?[] Expected)[] Cases =
    [
        // A got value is the script's own copy: changing it changes neither the object nor a later get.
        ("local a = sh.Position a.x = 99 local b = sh.Position return a.x, b.x, rawequal(a, b), a == b, type(a), getmetatable(a) == Vector3, rawget(a, 'z')",
            [99.0, 1.0, false, false, "table", true, 3.0]),
        ("local a = sh.Position local b = sh.Position return rawequal(a, b), a == b", [false, true]),
        ("sh.Position = Vector3.New(4, 5, 6) local p = sh.Position p.z = 0 return sh.Position.z, p.z", [6.0, 0.0]),
        ("sh.Size = sh.Size * 2 sh.Plane = sh.Plane sh.Tint = Color.New(0, 1, 0, 0.5) sh.Area = Rect.New(5, 6, 7, 8) sh.Turn = sh.Turn " +
            "return sh.Size.y, sh.Plane.w, sh.Tint.g, sh.Tint.a, sh.Area.width, sh.Area.height, sh.Turn.w, getmetatable(sh.Area) == Rect",
            [4.0, 4.0, 1.0, 0.5, 7.0, 8.0, 1.0, true]),
        ("Shapes.Origin = Vector3.New(7, 8, 9) return Shapes.Origin.y", [8.0]),

        // Tables of other shapes are read by their raw fields: plain, missing or extra fields, strings of numbers.
        ("sh.Position = { x = 1, y = 2, z = 3 } return sh.Position.x, sh.Position.z", [1.0, 3.0]),
        ("sh.Position = { x = 5 } return sh.Position.x, sh.Position.y, sh.Position.z", [5.0, 0.0, 0.0]),
        ("sh.Position = { x = '2', y = {}, z = 3, w = 4, 10, 20 } return sh.Position.x, sh.Position.y, sh.Position.z", [2.0, 0.0, 3.0]),
        ("sh.Position = setmetatable({}, { __index = { x = 1, y = 1, z = 1 } }) return sh.Position.x", [0.0]),
        ("sh.Tint = { r = 0.5 } return sh.Tint.r, sh.Tint.a", [0.5, 0.0]),
        ("local t = {} for i = 1, 40 do t['k' .. i] = i end t.x = 7 t.z = 9 sh.Position = t return sh.Position.x, sh.Position.y, sh.Position.z", [7.0, 0.0, 9.0]),
        ("local t = { x = 1, y = 2, z = 3 } t.y = nil collectgarbage() sh.Position = t return sh.Position.y, sh.Position.z", [0.0, 3.0]),

        // A got value is an ordinary table to Lua: changed, grown past its size, walked.
        ("local p = sh.Position p.x = nil p.w = 5 sh.Position = p return sh.Position.x, sh.Position.z", [0.0, 3.0]),
        ("sh.Position = Vector3.New(1, 2, 3) local p = sh.Position for i = 1, 20 do p['f' .. i] = i end p.y = 42 collectgarbage() return p.x, p.y, p.z, p.f20, rawget(p, 'f1')", [1.0, 42.0, 3.0, 20.0, 1.0]),
        ("sh.Area = Rect.New(1, 2, 3, 4) sh.Size = Vector2.New(1, 2) local n, s = 0, 0 for k, v in pairs(sh.Area) do n = n + 1 s = s + v end return n, s, sh.Size.x + sh.Size.y", [4.0, 10.0, 3.0]),

        // Members of other kinds, methods as values, indexers.
        ("c[2] = 10 return c.Value, c[1], c:Mul(2), type(c.Mul), c.Fixed", [8.0, 9.0, 16.0, "function", "fixed"]),

        // Errors name the member and the script's line, from the getter, the setter and the lookup.
        ("return pcall(function() return c.Nope end)", [false, "[string \"t\"]:1: 'Nope' is not a member of Calc"]),
        ("return pcall(function() c.Nope = 1 end)", [false, "[string \"t\"]:1: cannot set 'Nope' on Calc"]),
        ("return pcall(function() sh.Position = 5 end)", [false, "[string \"t\"]:1: Shapes.Position: bad argument #2 (Vector3 expected, got number)"]),
        ("return pcall(function() return c.ThrowingProperty end)", [false, "[string \"t\"]:1: getter failed"]),
        ("return pcall(function() c.Value = 'x' end)", [false, "[string \"t\"]:1: Calc.Value: bad argument #2 (number expected, got string)"]),
        ("return pcall(function() return c[true] end)", [false, "[string \"t\"]:1: Calc[]: bad argument #2 (number expected, got boolean)"]),
        ("return pcall(function() return sh[true] end)", [false, "[string \"t\"]:1: 'true' is not a member of Shapes"]),
        ("return pcall(function() sh[1] = 2 end)", [false, "[string \"t\"]:1: cannot set '1' on Shapes"]),
    ];

    [Fact]
    public void ScriptsSeeTheSameWithAndWithoutTheHelper()
    {
        var errors = new List<string>();
        using LuaState jit = Make(LuaRuntimeKind.LuaJit, native: true, errors);
        using LuaState puc = Make(LuaRuntimeKind.Puc, native: true, errors);
        using LuaState plain = Make(LuaRuntimeKind.Puc, native: false, errors);
        Assert.NotNull(puc.Native);
        Assert.Null(plain.Native);
        Assert.Null(jit.Native);

        // On this runtime the helper reads and makes value tables in place (its layout check passed).
        Assert.True(puc.DoString("return sh.Position.x")![0] is 1.0 && puc.Marshal.ValuesInPlace);
        foreach ((string script, object?[] expected) in Cases)
        {
            foreach (LuaState s in new[] { jit, puc, plain })
            {
                if (s == jit && expected.Any(e => e is string t && t.Contains(PucWording)))
                {
                    continue;
                }

                LuaFunction f = s.LoadString(script, "t")!;
                object?[] r = f.Call()!;
                Assert.True(expected.SequenceEqual(r), $"{s.Runtime.Kind} native={s.Native is not null}: {script}\n got {string.Join(", ", r)}");
            }
        }

        Assert.Empty(errors);
    }

    // Many short-lived value tables: the state's own block pool serves and reuses them, and closes cleanly.
    [Fact]
    public void ValueTablesAreCollectedAndReused()
    {
        var errors = new List<string>();
        using LuaState puc = Make(LuaRuntimeKind.Puc, native: true, errors);
        object?[] r = puc.DoString("""
            local keep = {}
            for i = 1, 20000 do
              local p = sh.Position
              p.x = i
              sh.Position = p
              if i % 1000 == 0 then keep[#keep + 1] = p end
            end
            collectgarbage()
            local before = collectgarbage("count")
            for i = 1, 20000 do local p = sh.Position sh.Position = p end
            collectgarbage()
            local s = 0
            for _, p in ipairs(keep) do s = s + p.x end
            return sh.Position.x, #keep, s, collectgarbage("count") - before < 64
            """)!;
        Assert.Empty(errors);
        Assert.Equal(new object?[] { 20000.0, 20.0, 210000.0, true }, r);
    }
}
