using System.Text.Json;
using LuaFramework;
using Vorn.Content.Serving;
using Vorn.DesktopSdk;
using Vorn.Engine.Core;
using Vorn.Engine.Interop;
using Vorn.Engine.Web;
using VornHost.Launch;

namespace VornHost.Tests.Launch;

/// <summary>
/// A player running as Android on the simulated clock with the desktop SDK, a fresh persistent data
/// folder, the demo's packaged content and the update controller, whose built-in servers point at
/// <paramref name="serverUrl"/>.
/// </summary>
internal sealed class UpdateEnv : IDisposable
{
    private readonly IDisposable _scope;

    public UpdateEnv(DemoContent demo, string? serverUrl, DesktopSdkSettings? settings = null, string? packaged = null, string? dataFolder = null, WebSettings? web = null, int width = 720, int height = 1280)
    {
        Root = Directory.CreateTempSubdirectory("vorn-update-").FullName;
        DataFolder = dataFolder ?? Path.Combine(Root, "data");
        Directory.CreateDirectory(DataFolder);
        string appData = Path.Combine(Root, "app");
        Directory.CreateDirectory(appData);
        if (serverUrl != null)
        {
            File.WriteAllText(Path.Combine(appData, ContentServerSettings.FileName),
                JsonSerializer.Serialize(new { chinaCdn = serverUrl, storage = serverUrl, globalCdn = serverUrl }));
        }
        Player = new Player(new PlayerOptions
        {
            Clock = new SimulatedClock(0.02),
            Web = web ?? new WebSettings(),
            ScreenWidth = width,
            ScreenHeight = height,
            App = new ApplicationInfo
            {
                Platform = AppPlatform.Android,
                PersistentDataPath = DataFolder,
                StreamingAssetsPath = packaged ?? demo.Packaged,
                DataPath = appData,
            },
        });
        // By default no probe time-out: the network check waits for the server's answer, however loaded the machine is.
        Sdk = new DesktopPlatformSdk(Player, settings ?? new DesktopSdkSettings { NetworkTimeoutSeconds = 0 }, register: false);
        _scope = JavaInterop.Use(Sdk.Provider);
        AppConst.SetConfig(File.ReadAllText(Path.Combine(demo.Packaged, "config.json")));
        AppConst.DebugMode = true;
        AppConst.UpdateMode = true;
        Controller = AppUpdateAndDownloader.Instance;
        Controller.OnProgress = p => Events.Add("progress " + p.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture));
        Controller.OnComplete = a => Events.Add("complete " + a);
        Controller.OnFail = a => Events.Add("fail " + a);
        Controller.OnNoUpdate = () => Events.Add("noupdate");
    }

    public string Root { get; }

    public string DataFolder { get; }

    public Player Player { get; }

    public DesktopPlatformSdk Sdk { get; }

    public AppUpdateAndDownloader Controller { get; }

    /// <summary>Callbacks of the controller in order.</summary>
    public List<string> Events { get; } = [];

    public IEnumerable<string> Progress => Events.Where(e => e.StartsWith("progress ", StringComparison.Ordinal));

    /// <summary>Names of the analytics events the controller sent.</summary>
    public List<string> Analytics => [.. Sdk.Events.ReadAll().Where(r => r.GetProperty("kind").GetString() == "event").Select(r => r.GetProperty("name").GetString()!)];

    /// <summary>Runs frames until a complete or fail callback arrived (or the bound passed); real work runs on other threads, so frames are paced by a millisecond.</summary>
    public bool RunUntilDone(double maxRealSeconds = 30) =>
        RunUntil(() => Events.Any(e => e.StartsWith("complete ", StringComparison.Ordinal) || e.StartsWith("fail ", StringComparison.Ordinal)), maxRealSeconds);

    public bool RunUntil(Func<bool> done, double maxRealSeconds = 30) => PlayerWait.RunUntil(Player, done, maxRealSeconds);

    /// <summary>Runs an operation and waits for its end; returns the callbacks it made.</summary>
    public List<string> Run(Action start, double maxRealSeconds = 30)
    {
        Events.Clear();
        start();
        Assert.True(RunUntilDone(maxRealSeconds), "no completion: " + string.Join(", ", Events));
        return [.. Events];
    }

    public string Data(string relative) => Path.Combine(DataFolder, relative);

    public void Dispose()
    {
        Player.Dispose();
        Sdk.Dispose();
        _scope.Dispose();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>The content server over a folder, in the test process, on a free loopback port.</summary>
internal sealed class TestServer : IAsyncDisposable
{
    private readonly ContentServer _server;

    private readonly StringWriter _log;

    private TestServer(ContentServer server, StringWriter log)
    {
        _server = server;
        _log = log;
    }

    /// <summary>Request lines the server logged.</summary>
    public string[] Requests
    {
        get
        {
            lock (_log)
            {
                return _log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            }
        }
    }

    public string Url => _server.BaseUrl.EndsWith('/') ? _server.BaseUrl : _server.BaseUrl + "/";

    /// <summary>Starts a server on a free port, or on <paramref name="port"/> (to come back where one stopped).</summary>
    public static async Task<TestServer> StartAsync(string root, FaultOptions? faults = null, int port = 0, Action<ServedRequest>? onRequest = null)
    {
        var log = new StringWriter();
        ContentServer server = await ContentServer.StartAsync(new ServerOptions { Root = root, Port = port, Faults = faults ?? new FaultOptions(), Log = log, OnRequest = onRequest });
        return new TestServer(server, log);
    }

    /// <summary>The port the server listens on.</summary>
    public int Port => new Uri(Url).Port;

    public ValueTask DisposeAsync() => _server.DisposeAsync();
}
