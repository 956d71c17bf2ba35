using Vorn.Engine.Core;
using Vorn.Engine.Scenes;
using Vorn.Tests.Support;

namespace Vorn.Engine.Tests.Core;

public class MessageAndSettingsTests
{
    private sealed class Receiver : Behaviour
    {
        public List<string?> Got = [];

        public void OnNetworkIsReady(string text) => Got.Add(text);

        public void Ping() => Got.Add("ping");

        public void Fails(string text) => throw new InvalidOperationException("receiver failed");
    }

    // Guards messages by name: public methods with one string or none, all components, unknown names and methods reported, exceptions contained.
    [Fact]
    public void SendMessageReachesNamedObject()
    {
        using Player player = TestPlayers.Create();
        using var log = new LogCapture();
        var obj = new SceneObject("[PluginManager]");
        var r1 = new Receiver();
        var r2 = new Receiver();
        obj.AddComponent(r1);
        obj.AddComponent(r2);
        Assert.True(player.SendMessage("[PluginManager]", "OnNetworkIsReady", "true"));
        Assert.True(player.SendMessage("[PluginManager]", "Ping", null));
        Assert.Equal(["true", "ping"], r1.Got);
        Assert.Equal(["true", "ping"], r2.Got);
        Assert.False(player.SendMessage("[Nobody]", "Ping", null));
        Assert.False(player.SendMessage("[PluginManager]", "NoSuchMethod", "x"));
        Assert.True(player.SendMessage("[PluginManager]", "Fails", "x"));
        Assert.Equal(2, log.Texts(LogLevel.Exception).Count(t => t.Contains("receiver failed")));
        Assert.Equal(2, log.Texts(LogLevel.Warning).Count());
    }

    // Guards messages posted from another thread: delivered on the main thread at the end of the next frame.
    [Fact]
    public void PostedMessagesArriveOnMainThread()
    {
        using Player player = TestPlayers.Create();
        var obj = new SceneObject("target");
        var r = new Receiver();
        obj.AddComponent(r);
        int mainThread = Environment.CurrentManagedThreadId;
        int seenOn = -1;
        var worker = new Thread(() =>
        {
            player.PostMessage("target", "OnNetworkIsReady", "from-worker");
            player.Post(() => seenOn = Environment.CurrentManagedThreadId);
        });
        worker.Start();
        worker.Join();
        Assert.Empty(r.Got);
        player.Step();
        Assert.Equal(["from-worker"], r.Got);
        Assert.Equal(mainThread, seenOn);
    }

    // Guards a save on a full disk (a real small volume): it answers false and logs instead of throwing, the previous file stays whole, and the values wait to be saved again.
    [SmallVolumeFact]
    public void SaveOnAFullDiskKeepsThePreviousFile()
    {
        using SmallVolume volume = SmallVolume.Mount(256);
        string path = Path.Combine(volume.Path, PreferenceStore.FileName);
        var store = new PreferenceStore(path);
        store.SetString("Lang", "first");
        Assert.True(store.Save());
        string before = File.ReadAllText(path);
        volume.Fill(0);
        store.SetString("Lang", new string('x', 64 * 1024));
        using var log = new LogCapture();
        Assert.False(store.Save());
        Assert.Equal(before, File.ReadAllText(path));
        Assert.False(File.Exists(path + ".tmp"));
        Assert.True(store.IsDirty);
        Assert.Single(log.Texts(LogLevel.Error));
    }

    // Guards the settings store: typed round trip through a file, and a save cut off midway leaving the last complete save readable.
    [Fact]
    public void PreferencesSurviveInterruptedSave()
    {
        string dir = Directory.CreateTempSubdirectory("prefs").FullName;
        try
        {
            string path = Path.Combine(dir, PreferenceStore.FileName);
            var store = new PreferenceStore(path);
            store.SetInt("MiniVersion", 3);
            store.SetFloat("volume", 0.25f);
            store.SetString("Lang", "中文");
            store.Save();

            store.SetInt("MiniVersion", 4);
            // A crash midway through the next save: the temporary file is half written and never renamed.
            File.WriteAllText(path + ".tmp", "{ \"MiniVersion\": { \"t\": \"i\", \"v\": 4 ");

            var reopened = new PreferenceStore(path);
            Assert.Equal(3, reopened.GetInt("MiniVersion"));
            Assert.Equal(0.25f, reopened.GetFloat("volume"));
            Assert.Equal("中文", reopened.GetString("Lang"));
            Assert.False(reopened.HasKey("missing"));
            Assert.Equal(9, reopened.GetInt("missing", 9));
            Assert.Equal("", reopened.GetString("MiniVersion"));

            reopened.DeleteKey("volume");
            reopened.Save();
            Assert.False(new PreferenceStore(path).HasKey("volume"));
            Assert.False(File.Exists(path + ".tmp"));

            // A file damaged outside our control reads as empty with a warning, never an exception.
            File.WriteAllText(path, "garbage");
            using var log = new LogCapture();
            Assert.False(new PreferenceStore(path).HasKey("MiniVersion"));
            Assert.Single(log.Texts(LogLevel.Warning));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    // Guards the log subscription: every level with text, stack and level, including exceptions from other threads.
    [Fact]
    public void LogSubscriptionSeesEveryLevel()
    {
        var seen = new List<(string, LogLevel, bool)>();
        void Handler(string text, string stack, LogLevel level)
        {
            if (text.Contains("probe-", StringComparison.Ordinal))
            {
                lock (seen)
                {
                    seen.Add((text, level, stack.Length > 0));
                }
            }
        }
        Log.MessageLogged += Handler;
        try
        {
            Log.Info("probe-info");
            Log.Warning("probe-warning");
            Log.Error("probe-error");
            try
            {
                throw new InvalidOperationException("x");
            }
            catch (InvalidOperationException ex)
            {
                Log.Exception(new InvalidOperationException("probe-ex", ex));
            }
            var worker = new Thread(() => Log.Error("probe-thread"));
            worker.Start();
            worker.Join();
        }
        finally
        {
            Log.MessageLogged -= Handler;
        }
        Assert.Contains(("probe-info", LogLevel.Log, true), seen);
        Assert.Contains(("probe-warning", LogLevel.Warning, true), seen);
        Assert.Contains(("probe-error", LogLevel.Error, true), seen);
        Assert.Contains(seen, s => s.Item2 == LogLevel.Exception);
        Assert.Contains(("probe-thread", LogLevel.Error, true), seen);
    }

    // Guards the log file: one line per entry with its level; only an exception is followed by its stack, not an error's logging call.
    [Fact]
    public void LogFileKeepsStacksOfExceptionsOnly()
    {
        string path = Path.Combine(Directory.CreateTempSubdirectory("vorn-log").FullName, "player.log");
        var sink = new FileLogSink(path);
        sink.Write("plain error", "   at Caller.Method()", LogLevel.Error);
        sink.Write("boom", "   at Thrower.Method()", LogLevel.Exception);
        sink.Write("note", "   at Caller.Method()", LogLevel.Log);
        sink.Dispose();
        string[] lines = File.ReadAllLines(path);
        Directory.Delete(Path.GetDirectoryName(path)!, true);
        Assert.Equal(4, lines.Length);
        Assert.EndsWith(" [error] plain error", lines[0]);
        Assert.EndsWith(" [exception] boom", lines[1]);
        Assert.Equal("       at Thrower.Method()", lines[2]);
        Assert.EndsWith(" [log] note", lines[3]);
    }

    // Guards that exceptions nobody observed on worker tasks reach the log subscription as exceptions.
    [Fact]
    public void UnobservedTaskExceptionsReachTheLog()
    {
        Log.CaptureUnhandledExceptions();
        bool seen = false;
        void Handler(string text, string stack, LogLevel level)
        {
            if (level == LogLevel.Exception && text.Contains("probe-unobserved", StringComparison.Ordinal))
            {
                seen = true;
            }
        }
        Log.MessageLogged += Handler;
        try
        {
            StartFaultedTask();
            for (int i = 0; i < 10 && !seen; i++)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
            }
        }
        finally
        {
            Log.MessageLogged -= Handler;
        }
        Assert.True(seen);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void StartFaultedTask()
    {
        Task t = Task.Factory.StartNew(() => throw new InvalidOperationException("probe-unobserved"), CancellationToken.None, TaskCreationOptions.None, System.Threading.Tasks.TaskScheduler.Default);
        ((IAsyncResult)t).AsyncWaitHandle.WaitOne();
    }

    [Theory]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("fr-FR", SystemLanguage.French)]
    // Guards the locale-to-language mapping the launch uses to pick its texts.
    public void LanguageFromLocale(string culture, SystemLanguage expected) =>
        Assert.Equal(expected, ApplicationInfo.LanguageFromCulture(System.Globalization.CultureInfo.GetCultureInfo(culture)));
}
