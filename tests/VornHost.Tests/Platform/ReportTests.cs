using Vorn.Engine.Core;
using Vorn.Engine.Interop;
using Vorn.Engine.Scenes;
using VornHost.Launch;
using VornHost.Platform;

namespace VornHost.Tests.Platform;

public class ReportTests
{
    private static Report AddReporter() => new SceneObject("Reporter").AddComponent<Report>();

    private static Dictionary<string, string> MapOf(JavaCallRecord call) => (Dictionary<string, string>)((JavaObject)call.Args[1]!).Handle!;

    // Outside test mode a logged exception becomes the analytics event "exception" with the stack
    // trace, then a recorded exception split into type name and message at the first colon.
    [Fact]
    public void LoggedExceptionIsCountedAndRecorded()
    {
        using PlatformEnv env = PlatformEnv.Device();
        env.Provider.Answer("isDebug", false);
        Report report = AddReporter();
        Assert.False(report.IsTest);
        env.Provider.Calls.Clear();
        try
        {
            throw new InvalidOperationException("bad: thing");
        }
        catch (InvalidOperationException e)
        {
            Log.Exception(e);
        }
        List<JavaCallRecord> calls = env.Provider.MethodCalls();
        Assert.Equal(["sendEventByMap", "recordVornException"], calls.Select(c => c.Member));
        Assert.Equal("exception", calls[0].Args[0]);
        string stack = (string)calls[1].Args[2]!;
        Assert.Contains(nameof(LoggedExceptionIsCountedAndRecorded), stack);
        Assert.Equal(stack.Length > 99 ? stack[..99] : stack, MapOf(calls[0])["stackTrace"]);
        Assert.Equal(["System.InvalidOperationException", "bad: thing"], calls[1].Args.Take(2));
    }

    // The stack trace sent with the event is cut to its first 99 characters; a short one is sent whole,
    // while the recorder always gets the full trace.
    [Theory]
    [InlineData(40)]
    [InlineData(99)]
    [InlineData(500)]
    public void StackTraceCutTo99(int length)
    {
        using PlatformEnv env = PlatformEnv.Device();
        env.Provider.Answer("isDebug", false);
        Report report = AddReporter();
        env.Provider.Calls.Clear();
        string stack = string.Concat(Enumerable.Range(0, length).Select(i => (char)('a' + (i % 26))));
        report.HandleLog("Oops", stack, LogLevel.Exception);
        List<JavaCallRecord> calls = env.Provider.MethodCalls();
        Assert.Equal(stack[..Math.Min(99, length)], MapOf(calls[0])["stackTrace"]);
        Assert.Equal(["Exception", "Oops", stack], calls[1].Args);
    }

    // In test mode the exception is only toasted, with the message and the stack on two lines.
    [Fact]
    public void TestModeToastsInsteadOfSending()
    {
        using PlatformEnv env = PlatformEnv.Device();
        env.Provider.Answer("isDebug", true);
        Report report = AddReporter();
        env.Provider.Calls.Clear();
        report.HandleLog("E: m", "at X", LogLevel.Exception);
        JavaCallRecord toast = Assert.Single(env.Provider.MethodCalls());
        Assert.Equal(("makeToast", "E: m\nat X"), (toast.Member, (string?)toast.Args[0]));
    }

    // Plain messages, warnings and errors are not reported.
    [Theory]
    [InlineData(LogLevel.Log)]
    [InlineData(LogLevel.Warning)]
    [InlineData(LogLevel.Error)]
    public void OnlyExceptionsAreReported(LogLevel level)
    {
        using PlatformEnv env = PlatformEnv.Device();
        env.Provider.Answer("isDebug", false);
        AddReporter();
        env.Provider.Calls.Clear();
        Log.Write("Something: failed", level);
        Assert.Empty(env.Provider.MethodCalls());
    }

    // Off device the reporter runs in test mode and its toasts are no-ops: no Java call at all.
    [Fact]
    public void OffDeviceMakesNoCalls()
    {
        using PlatformEnv env = PlatformEnv.Desktop();
        Report report = AddReporter();
        Assert.True(report.IsTest);
        report.HandleLog("X: y", "s", LogLevel.Exception);
        Assert.Empty(env.Provider.Calls);
    }

    // An exception handed to the unhandled-exception handler on another thread is reported for the
    // reporter's own (device) platform.
    [Fact]
    public void UnhandledExceptionFromAnotherThread()
    {
        using PlatformEnv env = PlatformEnv.Device();
        env.Provider.Answer("isDebug", false);
        Report report = AddReporter();
        env.Provider.Calls.Clear();
        Exception error;
        try
        {
            throw new FormatException("worker failed");
        }
        catch (FormatException e)
        {
            error = e;
        }
        var worker = new Thread(() => report.HandleException(null, new UnhandledExceptionEventArgs(error, false)));
        worker.Start();
        worker.Join();
        List<JavaCallRecord> calls = env.Provider.MethodCalls();
        Assert.Equal(["sendEventByMap", "recordVornException"], calls.Select(c => c.Member));
        Assert.Equal(["Exception", "worker failed"], calls[1].Args.Take(2));
    }

    // An unhandled exception that the engine log already routed to the reporter is not reported a second time.
    [Fact]
    public void UnhandledExceptionSeenByLogIsReportedOnce()
    {
        using PlatformEnv env = PlatformEnv.Device();
        env.Provider.Answer("isDebug", false);
        Report report = AddReporter();
        env.Provider.Calls.Clear();
        Exception error;
        try
        {
            throw new FormatException("twice?");
        }
        catch (FormatException e)
        {
            error = e;
        }
        Log.Exception(error);
        report.HandleException(null, new UnhandledExceptionEventArgs(error, true));
        Assert.Single(env.Provider.MethodCalls(), c => c.Member == "recordVornException");
    }

    // A failing SDK during a report is logged as a warning and does not raise out of the log.
    [Fact]
    public void ReportFailureDoesNotThrow()
    {
        using PlatformEnv env = PlatformEnv.Device();
        env.Provider.Answer("isDebug", false).Answer("recordVornException", _ => throw new JavaInteropException(JavaErrorKind.JavaException, "sdk down"));
        using var log = new LogCapture();
        AddReporter();
        Log.Exception(new InvalidOperationException("x"));
        Assert.Contains(log.Texts, t => t.Contains("sdk down"));
    }

    // The message is split at the first colon only, both parts trimmed; without a colon the name is "Exception".
    [Theory]
    [InlineData("System.ArgumentException: value is bad", "System.ArgumentException", "value is bad")]
    [InlineData("A: b: c", "A", "b: c")]
    [InlineData("no colon here", "Exception", "no colon here")]
    [InlineData("", "Exception", "")]
    public void MessageSplit(string message, string name, string text)
    {
        Assert.Equal((name, text), Report.getMessageParts(message));
    }

    // The launch scene (the first scene) places the reporter; it keeps its object across scene loads,
    // and a copy in a scene loaded later (the launch scene again) removes itself, so nothing is reported twice.
    [Fact]
    public void ReporterFromTheFirstSceneStaysSingle()
    {
        using System.Text.Json.JsonDocument launch = System.Text.Json.JsonDocument.Parse(LaunchScene.LaunchJson);
        Assert.Contains(launch.RootElement.GetProperty("objects").EnumerateArray(), o => o.GetProperty("name").GetString() == "[Report]"
            && o.GetProperty("components")[0].GetProperty("type").GetString() == "VornHost.Platform.Report");
        using PlatformEnv env = PlatformEnv.Device();
        const string scene = """{ "objects": [ { "name": "[Report]", "components": [ { "type": "VornHost.Platform.Report" } ] } ] }""";
        env.Player.Options.BuildScenes.AddRange(["First", "Second"]);
        env.Player.Scenes.Register("First", () => scene);
        env.Player.Scenes.Register("Second", () => scene);
        env.Player.Scenes.LoadScene(0);
        Report first = Assert.Single(SceneObject.FindObjectsOfType<Report>());
        env.Player.Scenes.LoadScene(1);
        env.Player.RunFrames(1);
        Assert.Same(first, Assert.Single(SceneObject.FindObjectsOfType<Report>()));
        env.Provider.Calls.Clear();
        Log.Exception(new InvalidOperationException("once"));
        Assert.Single(env.Provider.MethodCalls(), c => c.Member == "recordVornException");
    }
}
