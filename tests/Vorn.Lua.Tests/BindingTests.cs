/*
 * Checks the bridge between C# and Lua by running short scripts against registered host types and
 * comparing what comes back. Each test is a theory run once per runtime kind that
 * TestSupport.Runtimes supplies, so the expected values must hold for them all. A test gets a new
 * state from Make, places host objects in it as globals, runs chunks with DoString or single
 * expressions with Eval, then asserts on results and host objects. Script failures do not throw
 * into the test: they are added to the error list given to Make, so tests that care about errors
 * must inspect that list.
 */
using Vorn.Engine.Maths;
using Vorn.Engine.Scenes;

namespace Vorn.Lua.Tests;

public class BindingTests
{
    /// <summary>
    /// The caller owns the returned state and disposes it with using. The errors list is filled
    /// while scripts run, so it has to be read after the call under test; tests that pass an empty
    /// literal cannot see script errors.
    /// </summary>
    private static LuaState Make(LuaRuntimeKind kind, List<string> errors)
    {
        LuaState s = TestSupport.StartedState(kind, errors);
        s.Register<Calc>("Calc");
        // Registered without a name, so it becomes reachable as Calc.Mode inside the table of its
        // outer class, which scripts below rely on.
        s.Register<Calc.Mode>();
        s.Register<Marker>("Marker");
        s.Register<SceneObject>("SceneObject");
        s.Register<Pair>("Pair");
        return s;
    }

    // Constructors, fields, properties, constants, statics, enums and indexers are reachable from scripts.
    [Theory]
    [MemberData(nameof(TestSupport.Runtimes), MemberType = typeof(TestSupport))]
    public void MembersOfAllKinds(LuaRuntimeKind kind)
    {
        var errors = new List<string>();
        using LuaState s = Make(kind, errors);
        // Value starts at 4 and becomes 5 by the addition. Assigning 10 at index 2 then leaves
        // Value at 8, which is why c.Value reads 8, c[1] reads 9 and c:Mul(3) gives 24. Calc(2)
        // shows that calling the class table constructs just as New does.
        object?[] r = s.DoString("""
            local c = Calc.New(4)
            local d = Calc(2)
            c.Name = 'n'
            c.Value = c.Value + 1
            c[2] = 10
            return c.Value, c.Name, c:Mul(3), Calc.Add(1.5, 2), Calc.Answer, c.Fixed, Calc.Shared.Value,
                   Calc.Mode.Second, c.CurrentMode, c[1], d.Value, Calc.Nothing(), Calc.Big(2^40), Calc.Third(1)
            """)!;
        Assert.Empty(errors);
        // Numbers arrive as doubles, enum values included: Mode.Second is 2.0. A nil in the middle
        // keeps its place as null, and Big doubles 2^40, a value beyond 32 bits. The fourteenth
        // result is left out because one third needs a tolerance.
        Assert.Equal(new object?[] { 8.0, "n", 24.0, 3.5, 42.0, "fixed", 7.0, 2.0, 1.0, 9.0, 2.0, null, 2.0 * Math.Pow(2, 40) }, r[..13]);
        Assert.Equal(1.0 / 3, (double)r[13]!, 5);
        // The variable is global so that it outlives the chunk and GetGlobal can fetch it. The
        // script assigns a plain number, and the host property must hold the enum value.
        s.DoString("c2 = Calc.New() c2.CurrentMode = Calc.Mode.Second");
        Assert.Equal(Calc.Mode.Second, ((Calc)s.GetGlobal("c2")!).CurrentMode);
        // A chunk that fails yields null and logs its message. The list was asserted empty above,
        // so entry 0 belongs to this assignment.
        Assert.Null(s.DoString("Calc.Answer = 1"));
        Assert.Contains("cannot set 'Answer'", errors[0]);
    }

    // Overloads are chosen by argument count and kinds, optional arguments take their defaults, out parameters come back as results.
    [Theory]
    [MemberData(nameof(TestSupport.Runtimes), MemberType = typeof(TestSupport))]
    public void OverloadsByCountAndKind(LuaRuntimeKind kind)
    {
        var errors = new List<string>();
        using LuaState s = Make(kind, errors);
        // Must be global: every Eval below is a separate chunk and would not see a local.
        s.DoString("c = Calc.New()");
        (string expr, object expected)[] cases =
        [
            ("c:Over(1)", "int"),
            ("c:Over('x')", "string"),
            ("c:Over(1, 2)", "two"),
            ("c:Over(c)", "calc"),
            ("c:Over(true)", "bool"),
            ("c:Over(Vector2.New(1, 2))", "vector2"),
            ("c:Over(Vector3.New(1, 2, 3))", "vector3"),
            ("c:Opt(1)", "1,5,c"),
            ("c:Opt(1, 2)", "1,2,c"),
            ("c:Opt(1, 2, 'z')", "1,2,z"),
            ("select(2, c:TryGet('abc'))", 3.0),
            ("(c:TryGet(''))", false),
            ("Calc.Num(2)", "int 2"),
            ("Calc.Num(2.5)", "double 2.5"),
            ("Calc.Whole(2.7)", "whole 2"),
        ];
        foreach ((string expr, object expected) in cases)
        {
            Assert.Equal(expected, s.Eval(expr));
        }

        // A function fits none of the overloads. Requiring a single error also proves that none of
        // the cases above logged one.
        Assert.Null(s.DoString("c:Over(print)"));
        Assert.Contains("no overload takes (function)", Assert.Single(errors));
    }

    // The same host object is the same userdata while referenced, and is released (and reported so,
    // once) when Lua drops it; one held again is not reported.
    [Theory]
    [MemberData(nameof(TestSupport.Runtimes), MemberType = typeof(TestSupport))]
    public void IdentityAndCollection(LuaRuntimeKind kind)
    {
        using LuaState s = Make(kind, []);
        var released = new List<object>();
        // Release here means that Lua let go of the object. The list and the local variable still
        // reference it on the host side, so .NET garbage collection plays no part.
        s.HostObjectReleased += released.Add;
        var obj = new Calc(1);
        s.SetGlobal("a", obj);
        s.SetGlobal("b", obj);
        // rawequal bypasses any equality metamethod, so it passes only if both globals hold the
        // very same userdata, also after a trip through a host method.
        Assert.Equal(true, s.Eval("rawequal(a, b) and rawequal(Calc.Same(a), a)"));
        Assert.Equal(true, s.Eval("rawequal(Calc.Shared, Calc.Shared)"));
        s.DoString("a = nil b = nil");
        // Read after the globals are cleared but ahead of the forced collections. The later count
        // must fall below it even though the loop creates 1000 more objects, so leftovers from the
        // loop would fail the test.
        int before = s.HostObjectCount;
        s.DoString("for i = 1, 1000 do local c = Calc.New(i) end");
        s.Collect();
        s.Collect();
        Assert.True(s.HostObjectCount < before, $"{s.HostObjectCount} objects held, {before} before");
        Assert.Single(released, o => ReferenceEquals(o, obj));
        // More than one is required because obj is itself a Calc and would satisfy a count of one
        // alone.
        Assert.True(released.Count(o => o is Calc) > 1, "objects made in the loop were not reported");
        // The object was already released once, so this pushes it afresh. It must survive a
        // collection while the global holds it, and the release count for it must stay at one.
        s.SetGlobal("keep", obj);
        s.Collect();
        Assert.Same(obj, s.GetGlobal("keep"));
        Assert.Equal(true, s.Eval("Calc.Same(keep) == keep"));
        Assert.Single(released, o => ReferenceEquals(o, obj));
    }

    // Destroyed engine objects test as nil through IsNull; live ones do not; nil is nil.
    [Theory]
    [MemberData(nameof(TestSupport.Runtimes), MemberType = typeof(TestSupport))]
    public void DestroyedObjectsTestAsNull(LuaRuntimeKind kind)
    {
        using LuaState s = Make(kind, []);
        var go = new SceneObject("x");
        s.SetGlobal("go", go);
        Assert.Equal(false, s.Eval("IsNull(go)"));
        // The Lua global still holds its userdata afterwards, so a plain comparison with nil would
        // not reveal the destruction; IsNull has to ask the host object.
        EngineObject.DestroyImmediate(go);
        Assert.Equal(true, s.Eval("IsNull(go)"));
        Assert.Equal(true, s.Eval("IsNull(nil)"));
        Assert.Equal(false, s.Eval("IsNull({})"));
        Assert.Equal(false, s.Eval("IsNull(Calc.New())"));
    }

    // Host events take Lua handlers with and without self; Remove finds the same pair; Clear drops them all.
    [Theory]
    [MemberData(nameof(TestSupport.Runtimes), MemberType = typeof(TestSupport))]
    public void EventsSubscribeAndUnsubscribe(LuaRuntimeKind kind)
    {
        var errors = new List<string>();
        using LuaState s = Make(kind, errors);
        var c = new Calc();
        s.SetGlobal("c", c);
        // obj and plain are globals because a later chunk must name the same function and self
        // again for Remove to find the pair. The Named handler logs 'true' only if the sender
        // arrives as the same userdata as c.
        s.DoString("""
            log = {}
            obj = { tag = 'self' }
            function obj:OnChanged(v) log[#log + 1] = self.tag .. v end
            function plain(v) log[#log + 1] = 'plain' .. v end
            c.Changed:Add(obj.OnChanged, obj)
            c.Changed:Add(plain)
            c.Named:Add(function(sender, name) log[#log + 1] = tostring(rawequal(sender, c)) .. name end)
            """);
        c.Raise(1);
        c.RaiseNamed("N");
        Assert.Equal(true, s.Eval("c.Changed:Remove(obj.OnChanged, obj)"));
        // Fails because the pair with self is already gone and the function was never added
        // without one.
        Assert.Equal(false, s.Eval("c.Changed:Remove(obj.OnChanged)"));
        c.Raise(2);
        s.DoString("c.Changed:Clear()");
        c.Raise(3);
        // Raise(1) reaches both handlers in the order they were added, Raise(2) only plain, and
        // Raise(3) none because Clear ran before it.
        Assert.Equal("self1,plain1,trueN,plain2", s.Eval("table.concat(log, ',')"));
        Assert.Empty(errors);
    }

    // Lua functions become host delegates of the needed type; callback fields are replaced by assignment; self is passed first.
    [Theory]
    [MemberData(nameof(TestSupport.Runtimes), MemberType = typeof(TestSupport))]
    public void DelegatesWithAndWithoutSelf(LuaRuntimeKind kind)
    {
        var errors = new List<string>();
        using LuaState s = Make(kind, errors);
        var c = new Calc();
        s.SetGlobal("c", c);
        // The second assignment replaces the first instead of adding to it, so Done("a") logs
        // 'second a' alone.
        s.DoString("""
            got = {}
            c.OnDone = function(x) got[#got + 1] = 'first ' .. x end
            c.OnDone = function(x) got[#got + 1] = 'second ' .. x end
            """);
        c.Done("a");
        // me is local to this chunk, which has ended by the time Done("b") runs, so the callback
        // itself must keep both the function and its self table alive.
        s.DoString("""
            local me = { prefix = 'me ' }
            function me.Handle(self, x) got[#got + 1] = self.prefix .. x end
            c.OnDone = Callback(me.Handle, me)
            """);
        c.Done("b");
        // Plain function: 21 * 2 = 42. With self bound: k.n + 5 = 15. The two-argument function
        // shows a different delegate type being built from the parameter it is passed to.
        object?[] r = s.DoString("""
            local k = { n = 10 }
            return Calc.Apply(function(x) return x * 2 end, 21),
                   Calc.Apply(Callback(function(self, x) return self.n + x end, k), 5),
                   Calc.Join(function(a, b) return a .. '+' .. b end)
            """)!;
        Assert.Equal(new object?[] { 42.0, 15.0, "a+b" }, r);
        Assert.Equal("second a,me b", s.Eval("table.concat(got, ',')"));
        // Assigning nil clears the host field to null rather than storing a delegate that wraps
        // nothing.
        s.DoString("c.OnDone = nil");
        Assert.Null(c.OnDone);
        Action<int> fromHost = LuaDelegates.Create<Action<int>>(s, s.GetFunction("print")!);
        Assert.NotNull(fromHost);
        Assert.Empty(errors);
    }

    // Vectors, colours, quaternions and rectangles cross as tables with Lua-side classes and come back intact.
    [Theory]
    [MemberData(nameof(TestSupport.Runtimes), MemberType = typeof(TestSupport))]
    public void ValueTypesRoundTrip(LuaRuntimeKind kind)
    {
        var errors = new List<string>();
        using LuaState s = Make(kind, errors);
        var c = new Calc { Position = new Vector3(1, 2, 3) };
        s.SetGlobal("c", c);
        // Position (1, 2, 3) moved by (1, 1, 1) is (2, 3, 4), and doubled it is written back as
        // (4, 6, 8). Grow turns the 10 by 5 rectangle into one 12 wide that starts at -1, so x
        // runs from -1 to 11: the corner (-1, -1) counts as inside, while x = 11 on the far edge
        // does not.
        object?[] r = s.DoString("""
            local p = c.Position
            local moved = Calc.Move(p, Vector3.New(1, 1, 1))
            c.Position = moved * 2
            local h = Calc.Half(Vector2.New(4, 6))
            local q = Calc.SameQ(Quaternion.Euler(0, 90, 0))
            local col = Calc.Same(Color.New(1, 0.5, 0.25, 1))
            local rect = Calc.Grow(Rect.New(0, 0, 10, 5))
            local v4 = Calc.Same4(Vector4.New(1, 2, 3, 4))
            return getmetatable(p) == Vector3, moved == Vector3.New(2, 3, 4), tostring(h), q.y, col.g,
                   rect.width, rect:Contains(Vector2.New(-1, -1)), rect:Contains(Vector2.New(11, 0)), v4.w
            """)!;
        Assert.Empty(errors);
        Assert.Equal(true, r[0]);
        Assert.Equal(true, r[1]);
        Assert.Equal("(2.00, 3.00)", r[2]);
        // A 90 degree turn about y has the sine of 45 degrees as its y part, which is the square
        // root of 0.5.
        Assert.Equal(Math.Sqrt(0.5), (double)r[3]!, 5);
        Assert.Equal(0.5, r[4]);
        Assert.Equal(12.0, r[5]);
        Assert.Equal(true, r[6]);
        Assert.Equal(false, r[7]);
        Assert.Equal(4.0, r[8]);
        Assert.Equal(new Vector3(4, 6, 8), c.Position);
        // The cast from object succeeds only if Eval already returned a Quaternion, so the table
        // must be recognised as one without a target type being given.
        Assert.Equal(Quaternion.Euler(0, 90, 0), (Quaternion)s.Eval("Quaternion.Euler(0, 90, 0)")!);
        Assert.Equal(new Color(1, 0, 0, 1), (Color)s.Eval("Color.red")!);
    }

    // Script maths runs in Lua: constructors, arithmetic, length, normalise, lerp and equality.
    [Theory]
    [MemberData(nameof(TestSupport.Runtimes), MemberType = typeof(TestSupport))]
    public void ValueClassesDoMathsInLua(LuaRuntimeKind kind)
    {
        var errors = new List<string>();
        using LuaState s = Make(kind, errors);
        // With a = (3, 4, 0) the length is 5 and n.x is 0.6; m.x is -3 + 2 - 1.5 = -2.5. The
        // Vector2 comparison differs by a millionth and still counts as equal, so equality has a
        // tolerance. Adding 0.5 before floor rounds q.x, which may fall just short of 1.
        object?[] r = s.DoString("""
            local a = Vector3(3, 4, 0)
            local n = a.normalized
            local l = Vector3.Lerp(Vector3.zero, Vector3.New(10, 0, 0), 0.25)
            local m = -a + Vector3.one * 2 - a / 2
            local q = Quaternion.AngleAxis(90, Vector3.up) * Vector3.forward
            return a.magnitude, n.x, l.x, m.x, Vector2(1, 1) == Vector2(1, 1.000001), Color.white * 0.5 == Color(0.5, 0.5, 0.5, 0.5),
                   math.floor(q.x + 0.5), Vector3.Dot(a, Vector3.right), Vector3.Cross(Vector3.right, Vector3.up).z
            """)!;
        Assert.Empty(errors);
        // Only doubles are rounded; the booleans pass through unchanged for the comparison.
        Assert.Equal(new object?[] { 5.0, 0.6, 2.5, -2.5, true, true, 1.0, 3.0, 1.0 }, r.Select(v => v is double d ? Math.Round(d, 5) : v).ToArray());
    }

    // Arrays and lists cross as userdata with index, length and a table conversion; tables convert to arrays and maps.
    [Theory]
    [MemberData(nameof(TestSupport.Runtimes), MemberType = typeof(TestSupport))]
    public void ArraysListsAndMaps(LuaRuntimeKind kind)
    {
        var errors = new List<string>();
        using LuaState s = Make(kind, errors);
        // Arrays and lists keep host indexing from 0, while the converted table counts from 1, so
        // t[4] is the element at arr[3]. Setting arr[0] to 9 changes the host array itself:
        // Sum(arr) is 9 + 1 + 2 + 3 = 15.
        object?[] r = s.DoString("""
            local arr = Calc.Range(4)
            local t = arr:ToTable()
            local names = Calc.Names()
            arr[0] = 9
            return arr[0], #arr, arr.Length, #t, t[4], names[1], names.Count, Calc.Sum({1, 2, 3}), Calc.Sum(arr),
                   Calc.Keys({ b = 2, a = 'x', [3] = true }), Calc.Bytes('\0\255A'), Calc.MakeBytes(), Calc.TypeName(Calc), Calc.TypeName('Calc')
            """)!;
        Assert.Empty(errors);
        // Byte arrays cross as Lua strings. The byte 255 is not valid UTF-8, so it shows up as
        // U+FFFD once the result is read as a host string. TypeName accepts either the class table
        // or the registered name.
        Assert.Equal(new object?[] { 9.0, 4.0, 4.0, 4.0, 3.0, "b", 3.0, 6.0, 15.0, "3=true,a=x,b=2", "0,255,65", "\0\uFFFDA", "Calc", "Calc" }, r);
    }

    // Members that are not registered can still be reached through the reflection helpers; unregistered objects cross as userdata.
    [Theory]
    [MemberData(nameof(TestSupport.Runtimes), MemberType = typeof(TestSupport))]
    public void ReflectionReachesUnregisteredMembers(LuaRuntimeKind kind)
    {
        var errors = new List<string>();
        using LuaState s = Make(kind, errors);
        s.SetGlobal("u", new Unregistered());
        s.SetGlobal("c", new Calc());
        // The direct call fails, but pcall catches it inside Lua, so ok is false and the error
        // list stays empty. Reflection also reaches Secret on a registered type, and typeof gives
        // the same type object as the host's GetType.
        object?[] r = s.DoString("""
            local ok, e = pcall(function() return u:Hello('x') end)
            Reflection.Set(u, 'Count', 5)
            return ok, Reflection.Call(u, 'Hello', 'you'), Reflection.Get(u, 'Count'), Reflection.Call(c, 'Secret'),
                   Reflection.CallStatic(Calc, 'Add', 1, 2), Reflection.Get(Calc, 'Answer'), typeof(Calc) == Reflection.Call(c, 'GetType')
            """)!;
        Assert.Empty(errors);
        Assert.Equal(new object?[] { false, "hello you", 5.0, "secret", 3.0, 42.0, true }, r);
    }

    // Objects of different unregistered types each report their own type in member errors.
    [Theory]
    [MemberData(nameof(TestSupport.Runtimes), MemberType = typeof(TestSupport))]
    public void UnregisteredTypesAreNamedInErrors(LuaRuntimeKind kind)
    {
        var errors = new List<string>();
        using LuaState s = Make(kind, errors);
        s.SetGlobal("r", new Random(1));
        s.SetGlobal("u", new Unregistered());
        // Both objects live in one state, so a type name shared among unregistered types would
        // make one of the two messages wrong. pcall returns the message as its second result.
        object?[] msgs = s.DoString("""
            local _, a = pcall(function() return r:Nope() end)
            local _, b = pcall(function() return u:Nope() end)
            return a, b
            """)!;
        Assert.Contains("not a member of Random", (string)msgs[0]!);
        Assert.Contains("not a member of Unregistered", (string)msgs[1]!);
    }

    // Structs without a table form cross as boxed userdata whose setters change the boxed value.
    [Theory]
    [MemberData(nameof(TestSupport.Runtimes), MemberType = typeof(TestSupport))]
    public void StructsAsUserdata(LuaRuntimeKind kind)
    {
        var errors = new List<string>();
        using LuaState s = Make(kind, errors);
        // The function wrapper lets statements run inside the single expression that Eval takes.
        // Total is 3 + 4 only if both assignments reached the same boxed struct; setters working
        // on a copy would lose them.
        Assert.Equal(7.0, s.Eval("(function() local p = Pair.New() p.A = 3 p.B = 4 return p.Total end)()"));
        Assert.Empty(errors);
    }

    // Namespaces become nested global tables; nested types sit in their outer class table; names can be given.
    [Theory]
    [MemberData(nameof(TestSupport.Runtimes), MemberType = typeof(TestSupport))]
    public void NamespacesAndNestedTypes(LuaRuntimeKind kind)
    {
        using LuaState s = Make(kind, []);
        // Calc is already registered under its short name by Make. The second name adds another
        // path to it, and the short one keeps working, as the later Calc.Add call shows.
        s.Register<Calc>("LuaFramework.Util");
        s.Register<Calc.Mode>("LuaFramework.Util.Mode");
        Assert.Equal(3.0, s.Eval("LuaFramework.Util.Add(1, 2)"));
        Assert.Equal(2.0, s.Eval("LuaFramework.Util.Mode.Second"));
        Assert.Equal(3.0, s.Eval("Calc.Add(1, 2)"));
        Assert.Equal("table", s.Eval("type(Calc.Mode)"));
    }
}
