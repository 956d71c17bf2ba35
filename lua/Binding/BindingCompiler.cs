/*
 * Turns a reflected method, constructor, property, field, indexer or event into a compiled
 * delegate. Read and Push choose, from a static type, the LuaMarshaller call that converts one
 * value from or to Lua; the Compile methods put those expressions around the member access, and
 * Lambda compiles the tree. In the LuaInvoker trees a receiver is argument 1, so instance
 * arguments start at 2 and static ones at 1, and the block's last expression is the int the
 * invoker returns. ClassBinding chooses the form to compile and delays the work until first use.
 */
using System.Linq.Expressions;
using System.Reflection;
using Vorn.Lua.Marshalling;

namespace Vorn.Lua.Binding;

/// <summary>
/// Builds the invoker of each bound member once, as a compiled expression tree that reads Lua
/// arguments with typed readers, calls the member directly and pushes typed results: no reflection
/// and no boxing per call for numbers, booleans and host objects.
/// </summary>
internal static class BindingCompiler
{
    /// <summary>
    /// NonPublic without Public means M finds just the marshaller's non-public instance methods.
    /// Making one public or renaming it still builds, but M then throws MissingMethodException when
    /// a tree needs it; giving it an overload makes GetMethod throw AmbiguousMatchException.
    /// </summary>
    private const BindingFlags Inst = BindingFlags.Instance | BindingFlags.NonPublic;
    /// <summary>
    /// Expression trees match parameters by object identity, not by name, so the helpers and Lambda
    /// must share these two instances. A fresh parameter that is also named "m" would be an
    /// undefined variable to the compiled lambda.
    /// </summary>
    private static readonly ParameterExpression S = Expression.Parameter(typeof(LuaMarshaller), "m");
    private static readonly ParameterExpression L = Expression.Parameter(typeof(nint), "l");

    private static MethodInfo M(string name) => typeof(LuaMarshaller).GetMethod(name, Inst)
        ?? throw new MissingMethodException(nameof(LuaMarshaller), name);

    /// <summary>Whether a member with this parameter or return type can be bound.</summary>
    public static bool Supported(Type t)
    {
        // A by-ref type is judged by the type it refers to, so "ref int" passes as int. Pointers,
        // function pointers, ref structs such as Span and open generic types are refused because
        // the boxed and generic marshaller paths cannot carry them.
        Type e = t.IsByRef ? t.GetElementType()! : t;
        return !e.IsPointer && !e.IsByRefLike && !e.ContainsGenericParameters && !e.IsFunctionPointer;
    }

    /// <summary>An expression reading the Lua value at <paramref name="idx"/> as <paramref name="t"/>.</summary>
    public static Expression Read(Type t, Expression idx)
    {
        if (t == typeof(double))
        {
            return Expression.Call(S, M("ArgNumber"), L, idx);
        }

        // Comes before the general number case and goes through long: Lua 2 becomes 2L, then the
        // enum value. The conversion is unchecked and truncates, so 2.7 also gives 2, and a number
        // that names no member is still accepted.
        if (t.IsEnum)
        {
            return Expression.Convert(Expression.Convert(Expression.Call(S, M("ArgNumber"), L, idx), typeof(long)), t);
        }

        // Decimal is named because IsPrimitive is false for it. Char is primitive, so it is read
        // from its numeric code, for example 65 for 'A'. The native-size integers are left out
        // here and end in the ArgStruct branch below.
        if (t == typeof(decimal) || (t.IsPrimitive && t != typeof(bool) && t != typeof(nint) && t != typeof(nuint)))
        {
            return Expression.Convert(Expression.Call(S, M("ArgNumber"), L, idx), t);
        }

        if (t == typeof(bool))
        {
            return Expression.Call(S, M("ArgBool"), L, idx);
        }

        if (t == typeof(string))
        {
            return Expression.Call(S, M("ArgString"), L, idx);
        }

        if (t == typeof(byte[]))
        {
            return Expression.Call(S, M("ArgBytes"), L, idx);
        }

        if (t == typeof(object))
        {
            return Expression.Call(S, M("ArgAny"), L, idx);
        }

        if (t == typeof(LuaTable))
        {
            return Expression.Call(S, M("ArgTable"), L, idx);
        }

        if (t == typeof(LuaFunction))
        {
            return Expression.Call(S, M("ArgFunction"), L, idx);
        }

        if (t == typeof(Type))
        {
            return Expression.Call(S, M("ArgType"), L, idx);
        }

        // Needs a concrete delegate type, whose signature ArgDelegate receives as a constant.
        // Delegate and MulticastDelegate have no signature of their own, so they drop through to
        // ArgObject.
        if (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate))
        {
            return Expression.Convert(Expression.Call(S, M("ArgDelegate"), L, idx, Expression.Constant(t)), t);
        }

        // Must stay ahead of the IsValueType branch, which would otherwise send these types to
        // ArgStruct instead of their own reader.
        if (ValueKinds.TryGetMethods(t, out MethodInfo read, out _))
        {
            return Expression.Call(S, read, L, idx);
        }

        // Matches exactly these three types; a dictionary with other type arguments falls through
        // to ArgObject and so has to come from the host.
        if (t == typeof(Dictionary<string, string>) || t == typeof(IDictionary<string, string>) || t == typeof(IReadOnlyDictionary<string, string>))
        {
            return Expression.Convert(Expression.Call(S, M("ArgStringMap"), L, idx), t);
        }

        // byte[] has already been taken by ArgBytes above, and arrays of higher rank fall through
        // to ArgObject.
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            return Expression.Call(S, M("ArgArray").MakeGenericMethod(t.GetElementType()!), L, idx);
        }

        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            return Expression.Call(S, M("ArgList").MakeGenericMethod(t.GetGenericArguments()[0]), L, idx);
        }

        if (t.IsValueType)
        {
            // A nullable is read as a plain object, converted by ConvertTo and then unboxed.
            // Unboxing null to a nullable type gives the empty value and does not throw, so
            // ConvertTo can answer null for "no value".
            if (Nullable.GetUnderlyingType(t) is not null)
            {
                return Expression.Convert(Expression.Call(S, M("ConvertTo"), Expression.Call(S, M("ArgAny"), L, idx), Expression.Constant(t)), t);
            }

            return Expression.Call(S, M("ArgStruct").MakeGenericMethod(t), L, idx);
        }

        return Expression.Call(S, M("ArgObject").MakeGenericMethod(t), L, idx);
    }

    /// <summary>An expression pushing <paramref name="value"/> of static type <paramref name="t"/>.</summary>
    public static Expression Push(Type t, Expression value)
    {
        if (t == typeof(double))
        {
            return Expression.Call(S, M("PushNumber"), L, value);
        }

        // The cast goes through the enum's underlying type and ends as a double, so an enum value
        // whose magnitude exceeds 2^53 can lose its low bits.
        if (t.IsEnum)
        {
            return Expression.Call(S, M("PushNumber"), L, Expression.Convert(Expression.Convert(value, Enum.GetUnderlyingType(t)), typeof(double)));
        }

        // Lua receives a double, so integers are exact up to 2^53: the long 9007199254740993
        // arrives as 9007199254740992.
        if (t == typeof(decimal) || (t.IsPrimitive && t != typeof(bool) && t != typeof(nint) && t != typeof(nuint)))
        {
            return Expression.Call(S, M("PushNumber"), L, Expression.Convert(value, typeof(double)));
        }

        if (t == typeof(bool))
        {
            return Expression.Call(S, M("PushBool"), L, value);
        }

        if (t == typeof(string))
        {
            return Expression.Call(S, M("PushString"), L, value);
        }

        if (t == typeof(byte[]))
        {
            return Expression.Call(S, M("PushBytes"), L, value);
        }

        if (ValueKinds.TryGetMethods(t, out _, out MethodInfo push))
        {
            return Expression.Call(S, push, L, value);
        }

        // A static class type is enough to choose PushObject without looking at the value, and
        // lists and arrays other than byte[] take this way too. Object, Array, interfaces,
        // LuaReference types and the remaining structs go to PushAny, which gets the boxed value.
        if (t.IsClass && t != typeof(object) && !typeof(LuaReference).IsAssignableFrom(t) && t != typeof(Array))
        {
            return Expression.Call(S, M("PushObject"), L, Expression.Convert(value, typeof(object)));
        }

        return Expression.Call(S, M("PushAny"), L, Expression.Convert(value, typeof(object)));
    }

    /// <summary>
    /// The parameter order must match LuaInvoker: marshaller first, then the state pointer. Compile
    /// is costly beside a call, which is why callers keep the delegate instead of building it
    /// again.
    /// </summary>
    private static LuaInvoker Lambda(Expression body) => Expression.Lambda<LuaInvoker>(body, S, L).Compile();

    /// <summary>The receiver: a typed host object for classes, the boxed value itself for structs (so setters stick).</summary>
    private static Expression Self(Type t) => t.IsValueType
        ? Expression.Unbox(Expression.Call(S, M("ArgSelfBox"), L, Expression.Constant(t)), t)
        : Expression.Call(S, M("ArgSelf").MakeGenericMethod(t), L);

    /// <summary>
    /// Counts the return value plus one for each by-ref parameter: "bool TryGet(int k, out string
    /// v)" gives 1 + 1 = 2. The minimum is 1, so a void method and a constructor both report 1,
    /// although the compiled invoker of a void method without by-ref parameters returns 0.
    /// </summary>
    public static int ResultCount(MethodBase m)
    {
        int n = m is MethodInfo mi && mi.ReturnType != typeof(void) ? 1 : 0;
        n += m.GetParameters().Count(p => p.ParameterType.IsByRef);
        return Math.Max(n, 1);
    }

    /// <summary>Pushes the components of a value-type value as numbers; returns their count.</summary>
    private static Expression SpreadPush(Type t, Expression value, List<ParameterExpression> vars, List<Expression> body)
    {
        // The type must have a value kind: KindOf is negative for others, and the array lookup
        // would throw.
        string[] fields = ValueKinds.HostFields[ValueKinds.KindOf(t)];
        ParameterExpression v = Expression.Variable(t, "v");
        vars.Add(v);
        // The value is stored once and its fields are read from the variable. Using the expression
        // directly in the loop would run the getter or method again for each component.
        body.Add(Expression.Assign(v, value));
        foreach (string f in fields)
        {
            body.Add(Expression.Call(S, M("PushNumber"), L, Expression.Convert(Expression.Field(v, f), typeof(double))));
        }

        // The count is known while the tree is built. It must stay a ConstantExpression, because
        // CompileCall unwraps it to an int.
        return Expression.Constant(fields.Length);
    }

    /// <summary>A value-type value built from the numbers at <paramref name="first"/> and after.</summary>
    private static Expression SpreadRead(Type t, int first)
    {
        // The component count fixes both the constructor looked up, which must be public and take
        // exactly n floats, and the indexes read. With n = 3 and first = 2 the numbers come from
        // 2, 3 and 4, each narrowed from double to float.
        int n = ValueKinds.Fields[ValueKinds.KindOf(t)].Length;
        ConstructorInfo ctor = t.GetConstructor([.. Enumerable.Repeat(typeof(float), n)])
            ?? throw new MissingMethodException(t.Name, ".ctor(float x" + n + ")");
        return Expression.New(ctor, Enumerable.Range(0, n).Select(i =>
            (Expression)Expression.Convert(Expression.Call(S, M("ArgNumber"), L, Expression.Constant(first + i)), typeof(float))));
    }

    /// <summary>A getter that pushes a value type's components as numbers (the Lua side builds the table).</summary>
    public static LuaInvoker CompileGetterSpread(MemberInfo member)
    {
        (Type type, bool isStatic) = Describe(member);
        // A null instance is how Expression.Property and Expression.Field denote a static member;
        // the same pattern recurs in the other getters and setters.
        Expression? inst = isStatic ? null : Self(member.DeclaringType!);
        Expression value = member is PropertyInfo pi ? Expression.Property(inst, pi) : Expression.Field(inst, (FieldInfo)member);
        var vars = new List<ParameterExpression>();
        var body = new List<Expression>();
        Expression count = SpreadPush(type, value, vars, body);
        // The last expression of a block is its value, so the count has to be added after the
        // pushes.
        body.Add(count);
        return Lambda(Expression.Block(typeof(int), vars, body));
    }

    /// <summary>
    /// A getter that leaves a value type's components in the state's value buffer and returns their
    /// count, for the C helper to build the table from (PUC Lua).
    /// </summary>
    public static LuaInvoker CompileGetterOut(MemberInfo member)
    {
        (Type type, bool isStatic) = Describe(member);
        Expression? inst = isStatic ? null : Self(member.DeclaringType!);
        Expression value = member is PropertyInfo pi ? Expression.Property(inst, pi) : Expression.Field(inst, (FieldInfo)member);
        string[] fields = ValueKinds.HostFields[ValueKinds.KindOf(type)];
        ParameterExpression v = Expression.Variable(type, "v");
        var body = new List<Expression> { Expression.Assign(v, value) };
        for (int i = 0; i < fields.Length; i++)
        {
            // Slot i gets the field named at position i of HostFields, so reordering that array
            // changes which slot a component lands in. Nothing is pushed on the Lua stack here.
            body.Add(Expression.Call(S, M("SetValueOut"), Expression.Constant(i), Expression.Convert(Expression.Field(v, fields[i]), typeof(double))));
        }

        body.Add(Expression.Constant(fields.Length));
        return Lambda(Expression.Block(typeof(int), [v], body));
    }

    /// <summary>A setter that takes a value type as its component numbers.</summary>
    public static LuaInvoker CompileSetterSpread(MemberInfo member)
    {
        (Type type, bool isStatic) = Describe(member);
        Expression? inst = isStatic ? null : Self(member.DeclaringType!);
        Expression target = member is PropertyInfo pi ? Expression.Property(inst, pi) : Expression.Field(inst, (FieldInfo)member);
        // An instance setter finds its receiver at 1 and the components from 2 on; a static one
        // starts at 1. For a struct owner the assignment goes into the unboxed reference from
        // Self, so it changes the box the script holds and not a copy. The 0 tells the caller that
        // nothing was pushed.
        return Lambda(Expression.Block(Expression.Assign(target, SpreadRead(type, isStatic ? 1 : 2)), Expression.Constant(0)));
    }

    /// <summary>Compiles a method or constructor call with optional and out/ref parameters.</summary>
    public static LuaInvoker CompileCall(MethodBase m, bool isCtor) => CompileCall(m, isCtor, spreadResult: false);

    /// <summary>As <see cref="CompileCall(MethodBase, bool)"/>; with <paramref name="spreadResult"/> a value-type result is pushed as numbers.</summary>
    public static LuaInvoker CompileCall(MethodBase m, bool isCtor, bool spreadResult)
    {
        // A constructor counts as static here because it has no receiver on the stack, while
        // reflection reports IsStatic as false for an instance constructor.
        bool isStatic = isCtor || m.IsStatic;
        int argBase = isStatic ? 1 : 2;
        ParameterInfo[] ps = m.GetParameters();
        var vars = new List<ParameterExpression>();
        var body = new List<Expression>();
        ParameterExpression? top = null;
        // The argument count is needed only to tell a missing optional argument from a given one,
        // so members without optional parameters skip the call. It is stored as the first step of
        // the body, before results are pushed.
        if (ps.Any(p => p.IsOptional || p.HasDefaultValue))
        {
            top = Expression.Variable(typeof(int), "top");
            vars.Add(top);
            body.Add(Expression.Assign(top, Expression.Call(S, M("Top"), L)));
        }

        var args = new Expression[ps.Length];
        var byRefs = new List<ParameterExpression>();
        for (int i = 0; i < ps.Length; i++)
        {
            ParameterInfo p = ps[i];
            Type pt = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            Expression idx = Expression.Constant(argBase + i);
            // An out parameter has no input: its variable starts at the type's default and the
            // callee assigns it.
            Expression read = p.IsOut ? Expression.Default(pt) : Read(pt, idx);
            if (top is not null && (p.IsOptional || p.HasDefaultValue) && !p.IsOut)
            {
                // With a static method and 2 arguments given, the optional third parameter has
                // index 3; 2 >= 3 is false, so its default is used. Only the chosen branch runs,
                // so the reader is never asked for an absent argument. Both branches must have the
                // same static type, which DefaultOf ensures.
                read = Expression.Condition(Expression.GreaterThanOrEqual(top, idx), read, DefaultOf(p, pt));
            }

            if (p.ParameterType.IsByRef)
            {
                // A by-ref argument needs a variable whose address the call can take. The callee's
                // writes land in it, and the loop after the call pushes it as an extra result.
                ParameterExpression v = Expression.Variable(pt, p.Name);
                vars.Add(v);
                byRefs.Add(v);
                body.Add(Expression.Assign(v, read));
                args[i] = v;
            }
            else
            {
                args[i] = read;
            }
        }

        int results = 0;
        if (isCtor)
        {
            // A new object has no userdata yet: it skips the identity lookup (see PushNew).
            Type made = m.DeclaringType!;
            Expression created = Expression.New((ConstructorInfo)m, args);
            body.Add(made.IsValueType ? Push(made, created) : Expression.Call(S, M("PushNew"), L, Expression.Convert(created, typeof(object))));
            results = 1;
        }
        else
        {
            var mi = (MethodInfo)m;
            // The receiver is typed as the declaring type, which for an inherited method is a base
            // of the bound type.
            Expression call = mi.IsStatic ? Expression.Call(mi, args) : Expression.Call(Self(mi.DeclaringType!), mi, args);
            if (mi.ReturnType == typeof(void))
            {
                body.Add(call);
            }
            else if (spreadResult)
            {
                // SpreadPush stores the result in a variable first, so the method runs once, and
                // its component count becomes the result count.
                results = (int)((ConstantExpression)SpreadPush(mi.ReturnType, call, vars, body)).Value!;
            }
            else
            {
                body.Add(Push(mi.ReturnType, call));
                results = 1;
            }
        }

        // By-ref values follow the return value in parameter order, ref as well as out: a TryGet
        // that succeeds leaves true and then the value, and results is 2.
        foreach (ParameterExpression v in byRefs)
        {
            body.Add(Push(v.Type, v));
            results++;
        }

        body.Add(Expression.Constant(results));
        return Lambda(Expression.Block(typeof(int), vars, body));
    }

    /// <summary>
    /// Yields an expression of exactly type pt, as Expression.Condition demands for the branch
    /// opposite Read.
    /// </summary>
    private static Expression DefaultOf(ParameterInfo p, Type pt)
    {
        object? v = p.HasDefaultValue ? p.DefaultValue : null;
        // Null, DBNull and Missing all mean that there is no usable constant, as for an [Optional]
        // parameter without a value or "= default" on a struct; the type's own default stands in.
        if (v is null || v is DBNull || v is Missing)
        {
            return Expression.Default(pt);
        }

        // ToObject accepts the enum value or its underlying number, so either form of stored
        // default works.
        if (pt.IsEnum)
        {
            return Expression.Constant(Enum.ToObject(pt, v), pt);
        }

        // A constant must have its exact type before it can be lifted: for "int? n = 5" the 5 is
        // made an int and then converted to int?. Non-primitive defaults such as strings and
        // decimals are used as they are.
        Type u = Nullable.GetUnderlyingType(pt) ?? pt;
        return Expression.Convert(Expression.Constant(u.IsPrimitive ? Convert.ChangeType(v, u, null) : v), pt);
    }

    /// <summary>A struct's parameterless construction.</summary>
    public static LuaInvoker CompileDefaultStruct(Type t) =>
        Lambda(Expression.Block(Push(t, Expression.New(t)), Expression.Constant(1)));

    /// <summary>
    /// Pushes the value whole as one result, in contrast to the spread and buffer forms above.
    /// </summary>
    public static LuaInvoker CompileGetter(MemberInfo member)
    {
        (Type type, bool isStatic) = Describe(member);
        Expression value;
        // A const has a fixed value and needs no receiver, so the value itself is built into the
        // tree.
        if (member is FieldInfo { IsLiteral: true } lit)
        {
            value = Expression.Constant(lit.GetValue(null), lit.FieldType);
        }
        else
        {
            Expression? inst = isStatic ? null : Self(member.DeclaringType!);
            value = member is PropertyInfo pi ? Expression.Property(inst, pi) : Expression.Field(inst, (FieldInfo)member);
        }

        return Lambda(Expression.Block(Push(type, value), Expression.Constant(1)));
    }

    public static LuaInvoker CompileSetter(MemberInfo member)
    {
        (Type type, bool isStatic) = Describe(member);
        Expression? inst = isStatic ? null : Self(member.DeclaringType!);
        Expression target = member is PropertyInfo pi ? Expression.Property(inst, pi) : Expression.Field(inst, (FieldInfo)member);
        // The new value is the last argument: index 2 after a receiver, index 1 for a static
        // member.
        Expression read = Read(type, Expression.Constant(isStatic ? 1 : 2));
        return Lambda(Expression.Block(Expression.Assign(target, read), Expression.Constant(0)));
    }

    /// <summary>
    /// A property may lack a getter, so the setter stands in; a property has at least one of them,
    /// and both agree on being static.
    /// </summary>
    private static (Type Type, bool IsStatic) Describe(MemberInfo member) => member switch
    {
        PropertyInfo p => (p.PropertyType, (p.GetMethod ?? p.SetMethod)!.IsStatic),
        FieldInfo f => (f.FieldType, f.IsStatic),
        _ => throw new ArgumentException("not a property or field", nameof(member)),
    };

    /// <summary>self[key] for an indexer property or a one-dimensional array.</summary>
    public static LuaInvoker CompileIndexGet(Type owner, PropertyInfo? indexer)
    {
        // A null indexer means that owner is an array type. The key is used unchanged, so indexes
        // are zero-based as in C#, and one out of range raises IndexOutOfRangeException.
        if (indexer is null)
        {
            Expression arr = Expression.Convert(Expression.Call(S, M("ArgSelfBox"), L, Expression.Constant(owner)), owner);
            Expression elem = Expression.ArrayAccess(arr, Read(typeof(int), Expression.Constant(2)));
            return Lambda(Expression.Block(Push(owner.GetElementType()!, elem), Expression.Constant(1)));
        }

        // Reads only the first index parameter, so callers must pass an indexer that has exactly
        // one.
        Type key = indexer.GetIndexParameters()[0].ParameterType;
        Expression item = Expression.Property(Self(owner), indexer, Read(key, Expression.Constant(2)));
        return Lambda(Expression.Block(Push(indexer.PropertyType, item), Expression.Constant(1)));
    }

    /// <summary>
    /// The stack holds the receiver at 1, the key at 2 and the new value at 3; nothing is returned.
    /// </summary>
    public static LuaInvoker CompileIndexSet(Type owner, PropertyInfo? indexer)
    {
        if (indexer is null)
        {
            Type e = owner.GetElementType()!;
            Expression arr = Expression.Convert(Expression.Call(S, M("ArgSelfBox"), L, Expression.Constant(owner)), owner);
            // ArrayAccess gives a node that can be assigned to, which ArrayIndex does not.
            Expression elem = Expression.ArrayAccess(arr, Read(typeof(int), Expression.Constant(2)));
            return Lambda(Expression.Block(Expression.Assign(elem, Read(e, Expression.Constant(3))), Expression.Constant(0)));
        }

        Type key = indexer.GetIndexParameters()[0].ParameterType;
        Expression item = Expression.Property(Self(owner), indexer, Read(key, Expression.Constant(2)));
        return Lambda(Expression.Block(Expression.Assign(item, Read(indexer.PropertyType, Expression.Constant(3))), Expression.Constant(0)));
    }

    /// <summary>Compiled subscribe or unsubscribe of an event: (target, handler) => target.Event += handler.</summary>
    public static Action<object?, Delegate> CompileEventAccessor(EventInfo ev, bool add)
    {
        ParameterExpression target = Expression.Parameter(typeof(object), "target");
        ParameterExpression handler = Expression.Parameter(typeof(Delegate), "handler");
        // The accessor is called directly because expression trees have no node for += on an
        // event.
        MethodInfo accessor = (add ? ev.AddMethod : ev.RemoveMethod)!;
        Expression? inst = accessor.IsStatic ? null : Expression.Convert(target, ev.DeclaringType!);
        // The handler must already be of the event's delegate type; another delegate type fails
        // this cast with InvalidCastException when the accessor runs.
        Expression call = Expression.Call(inst, accessor, Expression.Convert(handler, ev.EventHandlerType!));
        return Expression.Lambda<Action<object?, Delegate>>(call, target, handler).Compile();
    }
}
