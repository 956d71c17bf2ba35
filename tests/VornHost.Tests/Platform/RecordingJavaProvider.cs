/*
 * Answers Java interop requests in memory and logs them for tests to inspect. Apart from HasClass,
 * requests append a JavaCallRecord to Calls under one lock. Instance calls then return a scripted
 * answer or a default, while static calls return null. A JavaObject's handle carries its state:
 * text for strings, a dictionary for new objects, a key for static fields.
 */
using Vorn.Engine.Interop;

namespace VornHost.Tests.Platform;

/// <summary>One call seen by the recording provider.</summary>
internal sealed record JavaCallRecord(string Kind, string ClassName, string Member, string Signature, object?[] Args)
{
    public override string ToString() => $"{Kind} {ClassName}.{Member}{Signature}";
}

/// <summary>
/// A provider that records every call in order (class, field or method, JNI signature of the boxed
/// arguments and the expected result) and answers with scripted results or type defaults.
/// </summary>
internal sealed class RecordingJavaProvider : IJavaInteropProvider
{
    private readonly Dictionary<string, JavaObject> _statics = [];
    private readonly Dictionary<string, Func<object?[], object?>> _answers = [];
    private readonly object _gate = new();

    public List<JavaCallRecord> Calls { get; } = [];

    public HashSet<string> MissingClasses { get; } = [];

    /// <summary>Makes method <paramref name="method"/> (of any class) answer with <paramref name="answer"/>.</summary>
    public RecordingJavaProvider Answer(string method, Func<object?[], object?> answer)
    {
        // The indexer overwrites, so a test can change an answer midway.
        _answers[method] = answer;
        return this;
    }

    /// <summary>
    /// Wrapping the value makes even null a scripted answer that wins over the type default.
    /// Callers must write (object?)null, since a bare null binds to the Func overload.
    /// </summary>
    public RecordingJavaProvider Answer(string method, object? value) => Answer(method, _ => value);

    /// <summary>The method calls only (no field lookups, strings, maps or releases).</summary>
    public List<JavaCallRecord> MethodCalls()
    {
        lock (_gate)
        {
            // Static calls have kind "static" and are left out too. ToList copies under the lock,
            // so later calls don't alter the result.
            return Calls.Where(c => c.Kind == "call" && c.ClassName != "java.util.HashMap").ToList();
        }
    }

    public bool HasClass(string className) => !MissingClasses.Contains(className);

    public object? GetStaticField(string className, string fieldName, Type fieldType)
    {
        lock (_gate)
        {
            Calls.Add(new("field", className, fieldName, JavaSignature.Descriptor(fieldType), []));
            string key = className + "#" + fieldName;
            if (!_statics.TryGetValue(key, out JavaObject? o))
            {
                // Kept under "class#field", so repeated reads of one field give the same object.
                o = new JavaObject(this, className, key);
                _statics.Add(key, o);
            }
            return o;
        }
    }

    public JavaObject NewObject(string className, object?[] args)
    {
        lock (_gate)
        {
            Calls.Add(new("new", className, "<init>", JavaSignature.Of(args, typeof(void)), args));
        }
        // The dictionary is given whatever the class; CallMethod fills it on "put".
        return new JavaObject(this, className, new Dictionary<string, string>());
    }

    public JavaObject NewString(string value)
    {
        lock (_gate)
        {
            Calls.Add(new("string", "java.lang.String", value, "", []));
        }
        return new JavaObject(this, "java.lang.String", value);
    }

    public object? CallMethod(JavaObject target, string methodName, string? signature, Type resultType, object?[] args)
    {
        lock (_gate)
        {
            // Without an explicit signature one is derived: an int and a long with a void result
            // give "(IJ)V".
            Calls.Add(new("call", target.ClassName, methodName, signature ?? JavaSignature.Of(args, resultType), args));
        }
        // Tested before the scripted answers, so those can't override "put" here. Key and value
        // must be JavaObjects with string handles, as NewString makes; raw strings fail the cast.
        if (target.Handle is Dictionary<string, string> map && methodName == "put")
        {
            map[(string)((JavaObject)args[0]!).Handle!] = (string)((JavaObject)args[1]!).Handle!;
            return null;
        }
        if (_answers.TryGetValue(methodName, out Func<object?[], object?>? answer))
        {
            // Runs outside the lock, so an answer may wait for another thread that records calls.
            return answer(args);
        }
        // Types not listed, such as string or double, give null.
        return resultType == typeof(bool) ? false
            : resultType == typeof(int) ? 0
            : resultType == typeof(float) ? 0f
            : resultType == typeof(long) ? 0L
            : null;
    }

    public object? CallStaticMethod(string className, string methodName, Type resultType, object?[] args)
    {
        lock (_gate)
        {
            Calls.Add(new("static", className, methodName, JavaSignature.Of(args, resultType), args));
        }
        return null;
    }

    public void Release(JavaObject obj)
    {
        lock (_gate)
        {
            // Logs a string's text or a static field's key; a dictionary handle gives "".
            Calls.Add(new("release", obj.ClassName, obj.Handle as string ?? "", "", []));
        }
    }
}
