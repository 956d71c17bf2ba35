/*
 * Gives a managed provider its java.lang.String and java.util.HashMap classes, with C# lambdas as
 * the method bodies. The ManagedJavaProvider constructor calls Define, and later calls reach these
 * bodies through the provider's Invoke. Map contents are kept in host form: Key and Value unwrap
 * Java strings on the way in, and Box wraps them again on the way out. ReadStringMap lets host
 * code read such a map directly.
 */
namespace Vorn.Engine.Interop.Managed;

/// <summary>The standard classes a managed provider always has.</summary>
public static class JavaBuiltins
{
    /// <summary>"java.lang.String": instances wrap a host string.</summary>
    public const string StringClass = "java.lang.String";

    /// <summary>"java.util.HashMap": instances wrap a <see cref="Dictionary{TKey, TValue}"/> of object to object.</summary>
    public const string HashMapClass = "java.util.HashMap";

    internal static void Define(ManagedJavaProvider p)
    {
        p.Define(StringClass)
            .Constructor([typeof(string)], a => a[0])
            .Method("length", [], typeof(int), (s, _) => ((string)s!.Handle!).Length)
            .Method("toString", [], typeof(string), (s, _) => (string)s!.Handle!);

        Type o = typeof(JavaObject);
        p.Define(HashMapClass)
            .Constructor([], _ => new Dictionary<object, object?>())
            .Method("put", [o, o], o, (s, a) => Put(s!, a[0], a[1]))
            .Method("get", [o], o, (s, a) => Get(s!, a[0]))
            .Method("size", [], typeof(int), (s, _) => Map(s!).Count)
            .Method("containsKey", [o], typeof(bool), (s, a) => a[0] is not null && Map(s!).ContainsKey(Key(a[0])));
    }

    /// <summary>The entries of a managed "java.util.HashMap" with string keys and values, or null for another object.</summary>
    public static Dictionary<string, string?>? ReadStringMap(JavaObject? map)
    {
        // The test is on the wrapped dictionary, not on the class name; a null map also ends here.
        if (map?.Handle is not Dictionary<object, object?> d)
        {
            return null;
        }
        var result = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach ((object k, object? v) in d)
        {
            // Keys with equal text collapse into one entry, the last one enumerated winning; null
            // values stay null.
            result[k.ToString()!] = v?.ToString();
        }
        return result;
    }

    private static Dictionary<object, object?> Map(JavaObject s) => (Dictionary<object, object?>)s.Handle!;

    // Java strings compare by value, so keys are stored as host strings.
    private static object Key(object? k) => k switch
    {
        JavaObject { ClassName: StringClass, Handle: string str } => str,
        JavaObject j => j.Handle ?? j,
        null => throw new ArgumentNullException(nameof(k)),
        _ => k,
    };

    private static object? Value(object? v) => v is JavaObject { ClassName: StringClass, Handle: string str } ? str : v;

    /// <summary>
    /// Returns the value that was replaced, or null if there was none. A null key throws in Key,
    /// which Invoke reports as a JavaException error.
    /// </summary>
    private static object? Put(JavaObject s, object? key, object? value)
    {
        Dictionary<object, object?> d = Map(s);
        object k = Key(key);
        d.TryGetValue(k, out object? previous);
        d[k] = Value(value);
        return Box(s.Provider, previous);
    }

    /// <summary>
    /// Null for an absent key and for a stored null alike; containsKey tells them apart.
    /// </summary>
    private static object? Get(JavaObject s, object? key) =>
        key is not null && Map(s).TryGetValue(Key(key), out object? v) ? Box(s.Provider, v) : null;

    /// <summary>
    /// A stored string comes back as a new Java string object each time, while a stored JavaObject
    /// keeps its identity.
    /// </summary>
    private static JavaObject? Box(IJavaInteropProvider p, object? v) => v switch
    {
        null => null,
        string str => p.NewString(str),
        JavaObject j => j,
        _ => new JavaObject(p, "java.lang.Object", v),
    };
}
