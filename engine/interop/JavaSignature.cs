using System.Text;

namespace Vorn.Engine.Interop;

/// <summary>Mapping between boxed host values and Java types, and JNI signatures.</summary>
public static class JavaSignature
{
    /// <summary>The result type of a method without a result.</summary>
    public static readonly Type Void = typeof(void);

    /// <summary>Whether a boxed value may be passed as a Java argument.</summary>
    public static bool IsSupportedArgument(object? value) =>
        value is null or string or bool or int or long or float or double or short or byte or char or JavaObject;

    /// <summary>Throws when an argument has a type that cannot cross to Java.</summary>
    public static void CheckArguments(object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(args);
        for (int i = 0; i < args.Length; i++)
        {
            if (!IsSupportedArgument(args[i]))
            {
                throw new ArgumentException($"argument {i} of type {args[i]!.GetType().Name} cannot be passed to Java", nameof(args));
            }
        }
    }

    /// <summary>
    /// The JNI type descriptor of a host type: "I" for int, "Ljava/lang/String;" for string,
    /// "Ljava/lang/Object;" for <see cref="JavaObject"/>.
    /// </summary>
    public static string Descriptor(Type type)
    {
        if (type == typeof(void)) return "V";
        if (type == typeof(bool)) return "Z";
        if (type == typeof(int)) return "I";
        if (type == typeof(long)) return "J";
        if (type == typeof(float)) return "F";
        if (type == typeof(double)) return "D";
        if (type == typeof(short)) return "S";
        if (type == typeof(byte)) return "B";
        if (type == typeof(char)) return "C";
        if (type == typeof(string)) return "Ljava/lang/String;";
        if (type == typeof(JavaObject)) return "Ljava/lang/Object;";
        throw new ArgumentException($"{type.Name} has no Java type", nameof(type));
    }

    /// <summary>The JNI descriptor of a boxed argument; a null argument is a Java object.</summary>
    public static string DescriptorOf(object? value) => value switch
    {
        null => "Ljava/lang/Object;",
        JavaObject o => "L" + o.ClassName.Replace('.', '/') + ";",
        _ => Descriptor(value.GetType()),
    };

    /// <summary>The JNI signature of a call with these arguments and this result type, such as "(IJ)Z".</summary>
    public static string Of(object?[] args, Type resultType)
    {
        ArgumentNullException.ThrowIfNull(args);
        var sb = new StringBuilder("(");
        foreach (object? a in args)
        {
            sb.Append(DescriptorOf(a));
        }
        return sb.Append(')').Append(Descriptor(resultType)).ToString();
    }

    /// <summary>The host result type of a JNI signature: primitives, string, void or <see cref="JavaObject"/>.</summary>
    public static Type ResultTypeOf(string signature)
    {
        int close = signature.LastIndexOf(')');
        if (signature.Length == 0 || signature[0] != '(' || close < 0 || close == signature.Length - 1)
        {
            throw new ArgumentException($"not a JNI method signature: \"{signature}\"", nameof(signature));
        }
        string r = signature[(close + 1)..];
        return r switch
        {
            "V" => typeof(void),
            "Z" => typeof(bool),
            "I" => typeof(int),
            "J" => typeof(long),
            "F" => typeof(float),
            "D" => typeof(double),
            "S" => typeof(short),
            "B" => typeof(byte),
            "C" => typeof(char),
            "Ljava/lang/String;" => typeof(string),
            _ when r[0] == 'L' || r[0] == '[' => typeof(JavaObject),
            _ => throw new ArgumentException($"not a JNI method signature: \"{signature}\"", nameof(signature)),
        };
    }

    /// <summary>
    /// Converts a provider's result to <typeparamref name="T"/>: a Java null becomes a host null
    /// (or the default of a value type is refused), a value of another type is an error.
    /// </summary>
    public static T? ConvertResult<T>(object? value, string className, string member)
    {
        if (value is null)
        {
            if (default(T) is null)
            {
                return default;
            }
            throw new JavaInteropException(JavaErrorKind.MethodNotFound,
                $"{className}.{member}: Java returned null where {typeof(T).Name} was expected");
        }
        if (value is T t)
        {
            return t;
        }
        throw new JavaInteropException(JavaErrorKind.MethodNotFound,
            $"{className}.{member}: Java returned {value.GetType().Name} where {typeof(T).Name} was expected");
    }
}
