using Vorn.Engine.Interop;
using Vorn.Engine.Interop.Managed;

namespace Vorn.Engine.Tests.Interop;

public class JavaInteropTests
{
    private static ManagedJavaProvider MakeProvider(List<string> log)
    {
        var p = new ManagedJavaProvider();
        p.Define("com.example.Ads")
            .Singleton("ads-state")
            .Method("showAd", [typeof(int)], typeof(bool), (_, a) => (int)a[0]! == 2720)
            .Method("setName", [typeof(string)], (_, a) => log.Add("name=" + (a[0] as string ?? "<null>")))
            .Method("setPosition", [typeof(int), typeof(long)], (_, a) => log.Add($"pos={a[0]},{a[1]}"))
            .Method("getTitle", [], typeof(string), (_, _) => null)
            .Method("fail", [], (_, _) => throw new InvalidOperationException("boom"));
        return p;
    }

    // With no provider, looking a class up fails the way a missing class does, not with a crash.
    [Fact]
    public void NoProviderMeansClassLookupFails()
    {
        using (JavaInterop.Use(null))
        {
            Assert.False(JavaInterop.IsAvailable);
            var e = Assert.Throws<JavaInteropException>(() => JavaInterop.FindClass("com.example.Ads"));
            Assert.Equal(JavaErrorKind.NoProvider, e.Kind);
        }
    }

    // A scoped provider is seen inside its scope only, and nested scopes restore the outer one.
    [Fact]
    public void ScopesNestAndRestore()
    {
        var outer = new ManagedJavaProvider();
        var inner = new ManagedJavaProvider();
        using (JavaInterop.Use(outer))
        {
            using (JavaInterop.Use(inner))
            {
                Assert.Same(inner, JavaInterop.Provider);
            }
            Assert.Same(outer, JavaInterop.Provider);
        }
    }

    // A scope of "no provider" hides the registered provider, which is back when the scope ends.
    [Fact]
    public void NullScopeHidesRegisteredProvider()
    {
        // Only this class touches the interop, and its tests run one after another.
        var registered = new ManagedJavaProvider();
        JavaInterop.Register(registered);
        try
        {
            using (JavaInterop.Use(null))
            {
                Assert.Null(JavaInterop.Provider);
            }
            Assert.Same(registered, JavaInterop.Provider);
        }
        finally
        {
            JavaInterop.Register(null);
        }
    }

    // Singletons come from the static field, and calls reach the method of that name and argument types.
    [Fact]
    public void StaticFieldAndCallsByNameAndTypes()
    {
        var log = new List<string>();
        using var _ = JavaInterop.Use(MakeProvider(log));
        JavaObject ads = JavaInterop.FindClass("com/example/Ads").GetStatic<JavaObject>("instance")!;
        Assert.Equal("com.example.Ads", ads.ClassName);
        Assert.Equal("ads-state", ads.Handle);
        Assert.True(ads.Call<bool>("showAd", 2720));
        Assert.False(ads.Call<bool>("showAd", 2722));
        ads.Call("setName", (object?)null);
        ads.Call("setPosition", 2720, 8388608L);
        Assert.Null(ads.Call<string>("getTitle"));
        Assert.Equal(["name=<null>", "pos=2720,8388608"], log);
    }

    // The method is found by argument and result types too, so a wrong type is a missing method.
    [Theory]
    [InlineData("showAd", new object[] { 2720L })]        // long where the method takes int
    [InlineData("setPosition", new object[] { 1, 2 })]    // int where it takes long
    [InlineData("showAd", new object[] { })]              // wrong argument count
    [InlineData("nothere", new object[] { })]
    public void WrongArgumentTypesAreMissingMethods(string method, object[] args)
    {
        using var _ = JavaInterop.Use(MakeProvider([]));
        JavaObject ads = JavaInterop.FindClass("com.example.Ads").GetStatic<JavaObject>("instance")!;
        var e = Assert.Throws<JavaInteropException>(() => ads.Call(method, args));
        Assert.Equal(JavaErrorKind.MethodNotFound, e.Kind);
    }

    // Asking for an int where the method gives a bool, a null into an int parameter and a missing
    // field are all errors the caller sees.
    [Fact]
    public void ResultTypeAndFieldErrors()
    {
        using var _ = JavaInterop.Use(MakeProvider([]));
        JavaClass c = JavaInterop.FindClass("com.example.Ads");
        JavaObject ads = c.GetStatic<JavaObject>("instance")!;
        Assert.Throws<JavaInteropException>(() => ads.Call<int>("showAd", 2720));
        Assert.Throws<JavaInteropException>(() => ads.Call<bool>("showAd", (object?)null));
        Assert.Equal(JavaErrorKind.FieldNotFound, Assert.Throws<JavaInteropException>(() => c.GetStatic<JavaObject>("other")).Kind);
        Assert.Equal(JavaErrorKind.ClassNotFound, Assert.Throws<JavaInteropException>(() => JavaInterop.FindClass("com.example.None")).Kind);
    }

    // An exception inside the Java method surfaces as a Java exception; arguments that cannot cross are refused.
    [Fact]
    public void JavaSideExceptionsAndBadArguments()
    {
        using var _ = JavaInterop.Use(MakeProvider([]));
        JavaObject ads = JavaInterop.FindClass("com.example.Ads").GetStatic<JavaObject>("instance")!;
        var e = Assert.Throws<JavaInteropException>(() => ads.Call("fail"));
        Assert.Equal(JavaErrorKind.JavaException, e.Kind);
        Assert.Contains("boom", e.Message);
        Assert.Throws<ArgumentException>(() => ads.Call("setName", new object()));
    }

    // A hash map built through the signature lookup holds string keys and values, and a later put replaces.
    [Fact]
    public void HashMapBySignature()
    {
        var p = new ManagedJavaProvider();
        using var _ = JavaInterop.Use(p);
        JavaClass mapClass = JavaInterop.FindClass("java.util.HashMap");
        JavaObject map = mapClass.New();
        JavaMethod put = mapClass.GetMethod("put", "(Ljava/lang/Object;Ljava/lang/Object;)Ljava/lang/Object;");
        Assert.Equal(typeof(JavaObject), put.ResultType);
        foreach ((string k, string v) in new[] { ("a", "1"), ("b", "2"), ("a", "3") })
        {
            using JavaObject jk = p.NewString(k);
            using JavaObject jv = p.NewString(v);
            map.Call(put, jk, jv);
        }
        Assert.Equal(2, map.Call<int>("size"));
        Assert.Equal(new Dictionary<string, string?> { ["a"] = "3", ["b"] = "2" }, JavaBuiltins.ReadStringMap(map));
    }

    // A released reference cannot be used again.
    [Fact]
    public void ReleasedObjectRefusesCalls()
    {
        var p = new ManagedJavaProvider();
        JavaObject s = p.NewString("x");
        s.Dispose();
        Assert.Equal(JavaErrorKind.Released, Assert.Throws<JavaInteropException>(() => s.Call<int>("length")).Kind);
    }

    // Signatures are the JNI descriptors of the boxed arguments and the result type.
    [Theory]
    [InlineData(new object[] { }, typeof(void), "()V")]
    [InlineData(new object[] { 1, 2L, true, "s" }, typeof(bool), "(IJZLjava/lang/String;)Z")]
    [InlineData(new object[] { 1.5f }, typeof(string), "(F)Ljava/lang/String;")]
    public void SignatureOfArguments(object[] args, Type result, string expected)
    {
        Assert.Equal(expected, JavaSignature.Of(args, result));
    }
}
