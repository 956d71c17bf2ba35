/*
 * Lets scripts reach host members by name through .NET reflection, non-public ones included.
 * Installing fills a Reflection table with functions that read their target from stack index 1 and
 * the member name from index 2. Reading and writing share one step that turns the target into an
 * instance or a type, while both call forms share one search that converts the arguments for each
 * candidate method and invokes the first that accepts them. Bad input is reported as a
 * LuaArgumentException.
 */
using System.Reflection;
using Vorn.Lua.Marshalling;
using Vorn.Lua.Native;

namespace Vorn.Lua.Binding;

/// <summary>
/// The scripts' reflection helpers, for members that were not registered: Reflection.Call(obj, name, ...),
/// Reflection.CallStatic(type, name, ...), Reflection.Get(objOrType, name), Reflection.Set(objOrType,
/// name, value). Slow by design.
/// </summary>
internal static unsafe class ReflectionFunctions
{
    /// <summary>
    /// Holds both Instance and Static so one lookup serves objects and types. FlattenHierarchy adds
    /// inherited public and protected statics; private members of a base type are still not found.
    /// </summary>
    private const BindingFlags Any = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    public static void Install(LuaState state)
    {
        nint l = state.MainL;
        int top = state.Api.lua_gettop(l);
        state.PushOrCreatePath(l, "Reflection");
        // The call forms pass either a target or a static type, never both, and Call relies on
        // that to pick the type and the binding flags.
        state.SetFunction(l, "Call", "Reflection.Call", (m, ll) =>
            Call(m, ll, m.ToHostObject(ll, 1) ?? throw new LuaArgumentException("bad argument #1 (host object expected)"), null));
        state.SetFunction(l, "CallStatic", "Reflection.CallStatic", (m, ll) =>
            Call(m, ll, null, m.ArgType(ll, 1) ?? throw new LuaArgumentException("bad argument #1 (type expected)")));
        state.SetFunction(l, "Get", "Reflection.Get", Get);
        state.SetFunction(l, "Set", "Reflection.Set", Set);
        state.Api.lua_settop(l, top);
    }

    private static int Get(LuaMarshaller m, nint l)
    {
        (object? target, Type t) = Target(m, l);
        string name = m.ArgString(l, 2) ?? throw new LuaArgumentException("bad argument #2 (name expected)");
        // A property is tried before a field of the same name. When the script passed a type,
        // target is null, which reflection accepts only for static members.
        object? v = t.GetProperty(name, Any) is { } p ? p.GetValue(target)
            : t.GetField(name, Any) is { } fi ? fi.GetValue(target)
            : throw new LuaArgumentException($"{t.Name} has no property or field '{name}'");
        m.PushAny(l, v);
        return 1;
    }

    private static int Set(LuaMarshaller m, nint l)
    {
        (object? target, Type t) = Target(m, l);
        string name = m.ArgString(l, 2) ?? throw new LuaArgumentException("bad argument #2 (name expected)");
        if (t.GetProperty(name, Any) is { } p)
        {
            // SetValue does not narrow a double to an int, so the Lua value is first converted to
            // the declared type.
            p.SetValue(target, m.ConvertTo(m.ToAny(l, 3), p.PropertyType));
        }
        else if (t.GetField(name, Any) is { } fi)
        {
            fi.SetValue(target, m.ConvertTo(m.ToAny(l, 3), fi.FieldType));
        }
        else
        {
            throw new LuaArgumentException($"{t.Name} has no property or field '{name}'");
        }

        return 0;
    }

    private static (object? Target, Type Type) Target(LuaMarshaller m, nint l)
    {
        // A userdata holding a Type is deliberately not taken as an instance: it falls through and
        // names the type whose statics are wanted, rather than exposing the members of
        // System.Type.
        if (m.State.Api.lua_type(l, 1) == LuaApi.TUserdata && m.ToHostObject(l, 1) is { } o && o is not Type)
        {
            return (o, o.GetType());
        }

        return (null, m.ArgType(l, 1) ?? throw new LuaArgumentException("bad argument #1 (host object or type expected)"));
    }

    private static int Call(LuaMarshaller m, nint l, object? target, Type? staticType)
    {
        string name = m.ArgString(l, 2) ?? throw new LuaArgumentException("bad argument #2 (method name expected)");
        // Indexes 1 and 2 hold the target and the name, so the method's own arguments start at 3.
        object?[] raw = m.ArgsFrom(l, 3);
        Type t = staticType ?? target!.GetType();
        // An object target finds only instance methods and a type only static ones, unlike Get and
        // Set, which search both.
        BindingFlags f = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy | (target is null ? BindingFlags.Static : BindingFlags.Instance);
        // The count must be exact, so optional parameters have to be passed too. Generic method
        // definitions are skipped because they cannot be invoked without type arguments.
        foreach (MethodInfo method in t.GetMethods(f).Where(x => x.Name == name && x.GetParameters().Length == raw.Length && !x.IsGenericMethodDefinition))
        {
            ParameterInfo[] ps = method.GetParameters();
            var args = new object?[raw.Length];
            bool ok = true;
            for (int i = 0; i < raw.Length && ok; i++)
            {
                // A failed conversion only rules out this candidate, and the search goes on to the
                // next method; any other exception type ends the whole call.
                try
                {
                    args[i] = m.ConvertTo(raw[i], ps[i].ParameterType);
                }
                catch (LuaArgumentException)
                {
                    ok = false;
                }
            }

            if (!ok)
            {
                continue;
            }

            object? r;
            try
            {
                r = method.Invoke(target, args);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                // Reflection wraps what the method threw; unwrapping it gives the script the
                // host's own message.
                throw ex.InnerException;
            }

            if (method.ReturnType == typeof(void))
            {
                // A void method yields no Lua result at all, whereas a null from any other method
                // still counts as one.
                return 0;
            }

            m.PushAny(l, r);
            return 1;
        }

        // Reached when the name is unknown, the count differs or no candidate's conversions
        // succeeded; the message does not tell these apart.
        throw new LuaArgumentException($"{t.Name} has no method '{name}' taking {raw.Length} argument(s) of these kinds");
    }
}
