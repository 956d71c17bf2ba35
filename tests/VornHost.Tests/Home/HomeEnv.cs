using System.Globalization;
using System.IO.Compression;
using LuaFramework;
using Vorn.Engine.Core;
using Vorn.Engine.Input;
using Vorn.Engine.Maths;
using Vorn.Engine.Scenes;
using Vorn.Engine.UI;
using VornHost.Tests.Launch;
using VornHost.Tests.Platform;

namespace VornHost.Tests.Home;

/// <summary>
/// The demo's host package unpacked into a fresh data folder (the story only when asked), the Lua
/// host started over it, and the hand-over scene whose active luaCom loads the home scene (build
/// index 1). Clicks go through scripted input and the UI event system.
/// </summary>
internal sealed class HomeEnv : IDisposable
{
    public const string HandOverJson = """
        { "objects": [ { "name": "luaCom", "components": [ { "type": "LuaFramework.LuaBehaviour", "fields": { "luaPath": "Comm/Launch" } } ] } ] }
        """;

    public const string HomeJson = """
        { "objects": [ { "name": "Home", "components": [ { "type": "LuaFramework.LuaBehaviour", "fields": { "luaPath": "Home/HomeMain" } } ] } ] }
        """;

    private readonly UpdateEnv _env;

    public HomeEnv(DemoContent demo, string? serverUrl, bool storyInstalled, string? catalogue = null, string? storedLang = null, int width = 720, int height = 1280)
    {
        Log = new LogCapture();
        _env = new UpdateEnv(demo, serverUrl ?? "http://127.0.0.1:9/", width: width, height: height);
        foreach (string zip in new[] { "lua.zip", "mainapp.zip", "mainappraw.zip" })
        {
            ZipFile.ExtractToDirectory(Path.Combine(demo.Packaged, zip), _env.DataFolder, true);
        }
        if (catalogue != null)
        {
            File.WriteAllText(_env.Data("mainappraw/catalogue.json"), catalogue);
        }
        if (storyInstalled)
        {
            foreach (string zip in new[] { "storylua.zip", "story.zip", "storyraw.zip" })
            {
                ZipFile.ExtractToDirectory(Path.Combine(demo.Packaged, "android", zip), _env.DataFolder, true);
            }
            File.Copy(Path.Combine(demo.Packaged, "android", "story.txt"), _env.Data("story.txt"));
        }
        Player.Options.BuildScenes.AddRange(["HandOver", "Home", VornHost.Launch.LoadingPageScene.Name]);
        Player.Scenes.Register("HandOver", () => HandOverJson);
        Player.Scenes.Register("Home", () => HomeJson);
        VornHost.Launch.LoadingPageScene.Register(Player);
        VornHost.Promo.MoreGameArt.Register(Player);
        if (storedLang != null)
        {
            SQLiteExtension.SQLite.Instance.SetValue("mainapp", "Lang", storedLang);
        }
        _ = LuaManager.Instance;
        Player.Scenes.LoadScene(0);
        Assert.True(RunUntil(() => Find("HomeCanvas") != null), "no home screen: " + Errors);
        // The screen first asks whether the server can be reached; its answer may rebuild the screen.
        Assert.True(RunUntil(() => Log.Texts.Any(t => t is "HomeNet: online" or "HomeNet: offline")), "the server was not asked: " + Errors);
        Player.RunFrames(2);
    }

    public Player Player => _env.Player;

    public string DataFolder => _env.DataFolder;

    public LogCapture Log { get; }

    /// <summary>Errors and warnings logged so far, for failure messages.</summary>
    public string Errors => string.Join("\n", Log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Text));

    public bool RunUntil(Func<bool> done, double maxRealSeconds = 30) => _env.RunUntil(done, maxRealSeconds);

    /// <summary>The active object at a path of names from a root ("HomeCanvas/Card_story/Play"), or null.</summary>
    public SceneObject? Find(string path)
    {
        string[] names = path.Split('/');
        SceneObject? root = SceneObject.Find(names[0]);
        if (root == null || !root.ActiveInHierarchy)
        {
            return null;
        }
        Transform? t = names.Length == 1 ? root.Transform : root.Transform.Find(string.Join('/', names[1..]));
        return t != null && t.SceneObject.ActiveInHierarchy ? t.SceneObject : null;
    }

    public bool IsShown(string path) => Find(path) != null;

    /// <summary>A sub-app's story reader is on screen and the loading page that opened it has gone.</summary>
    public bool StoryShown() => IsShown("StoryCanvas") && !IsShown(VornHost.Launch.MainAppLoadingPage.CanvasName);

    public string TextAt(string path) => Find(path)?.GetComponent<Text>()?.Value ?? throw new InvalidOperationException("no text at " + path);

    /// <summary>Clicks the middle of a shown element through scripted input and runs until the click was replayed.</summary>
    public void Click(string path)
    {
        _ = Find(path) ?? throw new InvalidOperationException("nothing shown at " + path + "\n" + Errors);
        // Let entrance tweens settle so the element is where the layout puts it.
        Player.RunSeconds(0.6);
        (Vector2 min, Vector2 max) = ScreenRect(path);
        float x = (min.X + max.X) / 2f;
        float y = (min.Y + max.Y) / 2f;
        double at = Player.TimeState.UnscaledTime + 0.05;
        string script = string.Create(CultureInfo.InvariantCulture, $"{at:0.###} click {x:0.#} {y:0.#}");
        ScriptedInputSource source = InputScript.Parse(script).Install(Player);
        Assert.True(RunUntil(() => source.Finished, 10), "the click was not replayed");
        Player.RunFrames(3);
    }

    /// <summary>The lower-left and upper-right corners of a shown element in screen pixels (y up).</summary>
    public (Vector2 Min, Vector2 Max) ScreenRect(string path)
    {
        SceneObject target = Find(path) ?? throw new InvalidOperationException("nothing shown at " + path);
        var corners = new Vector3[4];
        ((RectTransform)target.Transform).GetWorldCorners(corners);
        return (new Vector2(corners[0].X, corners[0].Y), new Vector2(corners[2].X, corners[2].Y));
    }

    /// <summary>Presses and releases a key (by its KeyCode name) through scripted input and runs until it was replayed.</summary>
    public void Key(string key)
    {
        double at = Player.TimeState.UnscaledTime + 0.05;
        ScriptedInputSource source = InputScript.Parse(string.Create(CultureInfo.InvariantCulture, $"{at:0.###} key {key}")).Install(Player);
        Assert.True(RunUntil(() => source.Finished, 10), "the key was not replayed");
        Player.RunFrames(3);
    }

    /// <summary>Presses at one screen point, moves to another over a few frames and releases there.</summary>
    public void Drag(float x, float fromY, float toY)
    {
        double t = Player.TimeState.UnscaledTime + 0.05;
        string script = string.Create(CultureInfo.InvariantCulture, $"""
            {t:0.###} press {x} {fromY}
            {t + 0.1:0.###} move {x} {(fromY + toY) / 2}
            {t + 0.2:0.###} move {x} {toY}
            {t + 0.3:0.###} release {x} {toY}
            """);
        ScriptedInputSource source = InputScript.Parse(script).Install(Player);
        Assert.True(RunUntil(() => source.Finished, 10), "the drag was not replayed");
        Player.RunFrames(3);
    }

    /// <summary>Drags the home screen's list up until its last item shows (twice the screen's height).</summary>
    public void ScrollToEnd()
    {
        float x = Player.Screen.Width / 2f, h = Player.Screen.Height;
        Drag(x, h * 0.08f, h * 0.98f);
        Drag(x, h * 0.08f, h * 0.98f);
    }

    public void Dispose()
    {
        if (LuaManager.IsInited)
        {
            LuaManager.Instance.Close();
        }
        _env.Dispose();
        Log.Dispose();
    }
}
