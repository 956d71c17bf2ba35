namespace Vorn.Engine.Interop;

/// <summary>A method looked up once by name and JNI signature, then called on instances.</summary>
public sealed class JavaMethod
{
    internal JavaMethod(string className, string name, string signature, Type resultType)
    {
        ClassName = className;
        Name = name;
        Signature = signature;
        ResultType = resultType;
    }

    /// <summary>The declaring class.</summary>
    public string ClassName { get; }

    /// <summary>The method name.</summary>
    public string Name { get; }

    /// <summary>The JNI signature, such as "(Ljava/lang/Object;Ljava/lang/Object;)Ljava/lang/Object;".</summary>
    public string Signature { get; }

    /// <summary>The host type of the result (<see cref="JavaSignature.Void"/> for none).</summary>
    public Type ResultType { get; }

    /// <inheritdoc/>
    public override string ToString() => ClassName + "." + Name + Signature;
}
