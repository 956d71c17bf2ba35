/*
 * Maps names to component types and to the members that can be set on them, through reflection.
 * Resolve answers from registered names first, then from a scan of the loaded assemblies by
 * Search, which takes its candidates from ComponentsOf. FindMember picks a field or property of a
 * type, and MemberType and SetMember work on what it returns. The results are kept in static
 * dictionaries, so later calls reuse them.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Vorn.Engine.Scenes;

/// <summary>Finds component types by the names scene documents use (full name, or short name when unique).</summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type> s_registered = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Type?> s_cache = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<Type, MemberInfo[]> s_members = new();
    private static readonly ConcurrentDictionary<Assembly, Type[]> s_componentsOf = new();

    /// <summary>Registers a type under a name (its short name by default).</summary>
    public static void Register(Type type, string? name = null)
    {
        // A later registration under the same name replaces the earlier one.
        s_registered[name ?? type.Name] = type;
        s_registered[type.FullName!] = type;
    }

    public static Type? Resolve(string name)
    {
        // Registered names come before the cache, so registering a type takes effect even after a
        // search for its name was cached as null. Without a registration that null stays, also
        // when an assembly loaded later has the type.
        if (s_registered.TryGetValue(name, out Type? t))
        {
            return t;
        }
        return s_cache.GetOrAdd(name, Search);
    }

    private static Type? Search(string name)
    {
        Type? byShortName = null;
        bool ambiguous = false;
        foreach (Assembly asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            foreach (Type type in ComponentsOf(asm))
            {
                if (type.FullName == name)
                {
                    return type;
                }
                if (type.Name == name)
                {
                    // Two different types with one short name cancel out: with A.Door and B.Door
                    // loaded, Door gives null while A.Door still resolves. The scan goes on after
                    // a clash because a full-name match may follow.
                    ambiguous |= byShortName != null && byShortName != type;
                    byShortName = type;
                }
            }
        }
        return ambiguous ? null : byShortName;
    }

    // The component types of an assembly, listed once. Only the engine and assemblies that reference
    // it can hold any: the framework's thousands of types are never loaded for the search.
    private static Type[] ComponentsOf(Assembly asm) => s_componentsOf.GetOrAdd(asm, static a =>
    {
        Assembly engine = typeof(Component).Assembly;
        if (a.IsDynamic || (a != engine && !Array.Exists(a.GetReferencedAssemblies(), r => r.Name == engine.GetName().Name)))
        {
            return [];
        }
        Type?[] types;
        try
        {
            types = a.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            // Types that failed to load are null in this array; the filter below drops them.
            types = ex.Types;
        }
        return [.. types.Where(t => t != null && !t.IsAbstract && typeof(Component).IsAssignableFrom(t))!];
    });

    /// <summary>Fields and properties a document may set: public fields, [SerializeField] fields, public settable properties.</summary>
    internal static MemberInfo[] SettableMembers(Type type) => s_members.GetOrAdd(type, static t =>
    {
        var list = new List<MemberInfo>();
        for (Type? cur = t; cur != null && cur != typeof(Component) && cur != typeof(Behaviour) && cur != typeof(EngineObject) && cur != typeof(object); cur = cur.BaseType)
        {
            // Walking up the base types with DeclaredOnly reaches private base fields, which
            // reflection on the derived type leaves out, and lists no field twice. Derived fields
            // come first, so FindMember prefers them to a base field of the same name.
            foreach (FieldInfo f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                bool include = f.IsPublic ? f.GetCustomAttribute<NotSerializedAttribute>() == null : f.GetCustomAttribute<SerializeFieldAttribute>() != null;
                if (include && !f.IsInitOnly && !f.IsLiteral)
                {
                    list.Add(f);
                }
            }
        }
        return [.. list];
    });

    internal static MemberInfo? FindMember(Type type, string name)
    {
        foreach (MemberInfo m in SettableMembers(type))
        {
            if (m.Name == name)
            {
                return m;
            }
        }
        PropertyInfo? p = type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public);
        // CanWrite is also true for a private setter; GetSetMethod returns only a public one.
        if (p != null && p.CanWrite && p.GetSetMethod() != null && p.GetIndexParameters().Length == 0)
        {
            return p;
        }
        // Fields written in documents with a leading underscore or m_ prefix by convention.
        foreach (MemberInfo m in SettableMembers(type))
        {
            // Only the member's name is trimmed: _speed, m_speed and _m_speed all match Speed,
            // since case is ignored here.
            string trimmed = m.Name.TrimStart('_');
            if (trimmed.StartsWith("m_", StringComparison.Ordinal))
            {
                trimmed = trimmed[2..];
            }
            if (string.Equals(trimmed, name, StringComparison.OrdinalIgnoreCase))
            {
                return m;
            }
        }
        return null;
    }

    internal static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    internal static void SetMember(MemberInfo m, object target, object? value)
    {
        if (m is FieldInfo f)
        {
            f.SetValue(target, value);
        }
        else
        {
            ((PropertyInfo)m).SetValue(target, value);
        }
    }
}
