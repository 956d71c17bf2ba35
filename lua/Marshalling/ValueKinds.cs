using System.Reflection;
using Vorn.Engine.Maths;

namespace Vorn.Lua.Marshalling;

/// <summary>
/// Engine value types that cross as plain Lua tables with Lua-side classes (VornEngine/*.lua), so
/// script maths never calls into the host: Vector2/3/4 (x, y, z, w), Color (r, g, b, a),
/// Quaternion (x, y, z, w) and Rect (x, y, width, height).
/// </summary>
internal static class ValueKinds
{
    public static readonly Type[] Types = [typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Color), typeof(Quaternion), typeof(Rect)];

    /// <summary>The module of each value class, loaded by the state's start.</summary>
    public static readonly string[] Modules =
        ["VornEngine.Vector2", "VornEngine.Vector3", "VornEngine.Vector4", "VornEngine.Color", "VornEngine.Quaternion", "VornEngine.Rect"];

    private static readonly Dictionary<Type, (MethodInfo Read, MethodInfo Push)> s_methods = BuildMethods();

    /// <summary>The component fields of each kind, in constructor order.</summary>
    public static readonly string[][] Fields =
        [["x", "y"], ["x", "y", "z"], ["x", "y", "z", "w"], ["r", "g", "b", "a"], ["x", "y", "z", "w"], ["x", "y", "width", "height"]];

    /// <summary>The same components as the host types name their fields (X, Width, R, ...).</summary>
    public static readonly string[][] HostFields = [.. Fields.Select(k => k.Select(n => char.ToUpperInvariant(n[0]) + n[1..]).ToArray())];

    public static int KindOf(Type t) => Array.IndexOf(Types, t);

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
            d[t] = (typeof(LuaMarshaller).GetMethod("Arg" + t.Name, f)!, typeof(LuaMarshaller).GetMethod("Push" + t.Name, f)!);
        }

        return d;
    }
}
