/*
 * Host types that the binding tests register with a Lua state and drive from scripts. Calc carries
 * the bulk: its methods return small, predictable results that show which overload ran and how
 * arguments and results were converted. The other types cover an unregistered class, a behaviour
 * and a struct. Tests compare the exact strings and numbers, so changing a body here changes what
 * they must expect.
 */
using Vorn.Engine.Maths;
using Vorn.Engine.Scenes;

namespace Vorn.Lua.Tests;

/// <summary>A host class exercising every member kind the binding layer exposes.</summary>
public class Calc
{
    public enum Mode
    {
        First = 1,
        Second = 2,
    }

    /// <summary>
    /// Static, so it counts instances across the whole process and is not reset here; compare
    /// differences rather than absolute values. Shared adds one of its own during type
    /// initialisation.
    /// </summary>
    public static int Created;

    public Calc()
    {
        Created++;
    }

    /// <summary>
    /// Chains to the parameterless constructor, so one new Calc(7) raises Created once, not twice.
    /// </summary>
    public Calc(int value)
        : this()
    {
        Value = value;
    }

    public int Value;

    public readonly string Fixed = "fixed";

    public const int Answer = 42;

    public string? Name { get; set; }

    /// <summary>
    /// The enum has no name for 0, so without this initialiser the property would start at an
    /// unnamed value.
    /// </summary>
    public Mode CurrentMode { get; set; } = Mode.First;

    public Vector3 Position { get; set; }

    public Action<string>? OnDone;

    public event Action<int>? Changed;

    public event EventHandler<string>? Named;

    public static double Add(double a, double b) => a + b;

    public double Mul(double x) => x * Value;

    public void Raise(int v) => Changed?.Invoke(v);

    public void RaiseNamed(string n) => Named?.Invoke(this, n);

    public void Done(string s) => OnDone?.Invoke(s);

    /// <summary>
    /// Each overload returns the name of its own signature, so a script sees which one the binding
    /// picked. The one-argument forms can be told apart only by the argument's type, the
    /// two-argument form by the count.
    /// </summary>
    public string Over(int a) => "int";

    public string Over(string s) => "string";

    public string Over(int a, int b) => "two";

    public string Over(Calc c) => "calc";

    public string Over(Vector2 v) => "vector2";

    public string Over(Vector3 v) => "vector3";

    public string Over(bool b) => "bool";

    /// <summary>
    /// The prefix tells which overload ran, for a case where both parameters are numeric. The
    /// invariant culture keeps the text at "double 2.5" on machines that write a decimal comma.
    /// </summary>
    public static string Num(int a) => "int " + a;

    public static string Num(double a) => "double " + a.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string Whole(int a) => "whole " + a;

    public static string Whole(string a) => "text " + a;

    /// <summary>
    /// Opt(1) gives "1,5,c" and Opt(1, 2) gives "1,2,c", which shows the defaults filled in from
    /// the right.
    /// </summary>
    public string Opt(int a, int b = 5, string c = "c") => $"{a},{b},{c}";

    /// <summary>
    /// The out value is set on failure too: "abc" gives true and 3, the empty string false and 0.
    /// </summary>
    public bool TryGet(string key, out int value)
    {
        value = key.Length;
        return key.Length > 0;
    }

    public static void Throw(string message) => throw new InvalidOperationException(message);

    public int ThrowingProperty => throw new InvalidOperationException("getter failed");

    public static int Apply(Func<int, int> f, int x) => f(x);

    public static string Join(Func<string, string, string> f) => f("a", "b");

    public static void Run(Action a) => a();

    public static Vector3 Move(Vector3 v, Vector3 d) => v + d;

    public static Vector2 Half(Vector2 v) => v * 0.5f;

    public static Vector4 Same4(Vector4 v) => v;

    public static Color Same(Color c) => c;

    public static Quaternion SameQ(Quaternion q) => q;

    /// <summary>
    /// Moves the corner by one and widens by two, so (1, 2, 3, 4) becomes (0, 1, 5, 6) and a
    /// swapped or lost field shows.
    /// </summary>
    public static Rect Grow(Rect r) => new(r.X - 1, r.Y - 1, r.Width + 2, r.Height + 2);

    public static int Sum(int[] xs) => xs.Sum();

    public static int[] Range(int n) => Enumerable.Range(0, n).ToArray();

    public static List<string> Names() => ["a", "b", "c"];

    /// <summary>
    /// Sorted by key because a dictionary promises no order; b=2 and a=1 come out as "a=1,b=2".
    /// </summary>
    public static string Keys(Dictionary<string, string> m) => string.Join(",", m.OrderBy(kv => kv.Key).Select(kv => kv.Key + "=" + kv.Value));

    public static string TypeName(Type t) => t.Name;

    public static string Bytes(byte[] b) => string.Join(",", b);

    /// <summary>
    /// Holds a zero and a byte above 127, which a conversion by C string or by text encoding would
    /// cut short or alter.
    /// </summary>
    public static byte[] MakeBytes() => [0, 255, 65];

    public static Calc? Nothing() => null;

    public static long Big(long x) => x * 2;

    public static float Third(float f) => f / 3;

    public static Calc Shared { get; } = new(7);

    public static Calc Same(Calc c) => c;

    /// <summary>
    /// The setter is the inverse of the getter: with Value 3, c[2] = 10 stores 8, after which c[2]
    /// reads 10 and c[1] reads 9.
    /// </summary>
    public int this[int i]
    {
        get => Value + i;
        set => Value = value - i;
    }

    private string Secret() => "secret";
}

/// <summary>A class not registered with the state.</summary>
public class Unregistered
{
    public string Hello(string who) => "hello " + who;

    public int Count { get; set; } = 3;
}

/// <summary>A behaviour whose liveness scripts check.</summary>
public sealed class Marker : Behaviour
{
}

/// <summary>A struct host type without a table form.</summary>
public struct Pair
{
    public int A;
    public int B;

    public readonly int Total => A + B;
}
