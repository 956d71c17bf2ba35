using System.Globalization;
using Vorn.Engine.Core;
using Vorn.Engine.Input;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using LuaFramework;
using VornHost.Paint;
using VornHost.Tests.Launch;

namespace VornHost.Tests.Home;

[Collection("LuaHost")]
public sealed class ColouringBookTests(HomeScreenTests.Content demo) : IClassFixture<HomeScreenTests.Content>
{
    private const string Card = "HomeCanvas/List/Card_colouring/";

    // Guards the colouring book's second version and its two special pages as the demo ships them:
    // downloaded from the real server at version 2 it has seven pages (the rocket added); the scratch
    // page is rubbed clear with the big brush until it counts as finished and saves to the album;
    // on the toy page a press on the toy paints through its 3D painter, a press beside it does not,
    // and the toy saves too.
    [Fact]
    public async Task SecondVersionScratchAndToyPages()
    {
        await using TestServer server = await TestServer.StartAsync(demo.Demo.Server);
        string catalogue = File.ReadAllText(Path.Combine(DemoContent.RepoRoot(), "content/packages/mainapp/versions/2/raw/catalogue.json"));
        using var home = new HomeEnv(demo.Demo, server.Url, storyInstalled: false, catalogue);
        home.Click(Card + "Download");
        Assert.True(home.RunUntil(() => home.IsShown(Card + "Play")), "not installed: " + home.Errors);
        Assert.Equal("2", File.ReadAllText(Path.Combine(home.DataFolder, "colouringraw", "version.txt")).Trim());
        home.Click(Card + "Play");
        Assert.True(home.RunUntil(() => home.Log.Texts.Contains("Colouring: page 1 (colour cat)")), "the book did not open: " + home.Errors);
        Assert.Equal("1 / 7", home.TextAt("ColouringCanvas/Number"));

        for (int page = 2; page <= 6; page++)
        {
            home.Click("ColouringCanvas/Next");
        }
        Assert.Contains("Colouring: page 5 (colour rocket)", home.Log.Texts);
        Assert.Equal("Colouring: page 6 (scratch surprise)", home.Log.Texts.Last(t => t.StartsWith("Colouring: page", StringComparison.Ordinal)));
        Assert.False(home.IsShown("ColouringCanvas/Save"));
        home.Click("ColouringCanvas/Tool_big");
        (Vector2 min, Vector2 max) = PictureOnScreen(home, "Scratch", 3.2f);
        Rub(home, min, max);
        Assert.True(home.RunUntil(() => home.Log.Texts.Contains("Colouring: surprise finished")), "the scratch page did not finish: " + home.Errors);
        Assert.True(home.IsShown("ColouringCanvas/WellDone"));
        home.Click("ColouringCanvas/Save");
        Assert.Equal((1024, 1024), SavedPicture(home, "surprise"));

        home.Click("ColouringCanvas/Next");
        Assert.Equal("Colouring: page 7 (toy toy_skin)", home.Log.Texts.Last(t => t.StartsWith("Colouring: page", StringComparison.Ordinal)));
        Paint3D toy = SceneObject.Find("Toy")!.GetComponent<Paint3D>()!;
        Camera camera = SceneObject.Find("ColouringCamera")!.GetComponent<Camera>()!;
        Vector3 middle = camera.WorldToScreenPoint(toy.Transform.Position);
        Vector3 beside = camera.WorldToScreenPoint(toy.Transform.Position + new Vector3(2.6f, 0, 0));
        Assert.False(PressPaints(home, beside), "a press beside the toy painted");
        Assert.True(PressPaints(home, middle), "a press on the toy did not paint");
        home.Click("ColouringCanvas/Save");
        Assert.Equal((768, 768), SavedPicture(home, "toy_skin"));
        Assert.DoesNotContain(home.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    // The screen rectangle of a page's picture: a square of the given half size (world units) round its root.
    private static (Vector2 Min, Vector2 Max) PictureOnScreen(HomeEnv home, string root, float half)
    {
        Camera camera = SceneObject.Find("ColouringCamera")!.GetComponent<Camera>()!;
        Vector3 centre = SceneObject.Find(root)!.Transform.Position;
        Vector3 a = camera.WorldToScreenPoint(centre - new Vector3(half, half, 0));
        Vector3 b = camera.WorldToScreenPoint(centre + new Vector3(half, half, 0));
        return (new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
    }

    // Rubs across the whole rectangle in rows, as a child would, through scripted input (y up).
    private static void Rub(HomeEnv home, Vector2 min, Vector2 max)
    {
        var script = new System.Text.StringBuilder();
        double t = home.Player.TimeState.UnscaledTime + 0.05;
        for (float y = min.Y + 10; y < max.Y; y += 30, t += 0.3)
        {
            script.Append(CultureInfo.InvariantCulture, $"{t:0.###} press {min.X + 5:0.#} {y:0.#}\n");
            script.Append(CultureInfo.InvariantCulture, $"{t + 0.05:0.###} move {(min.X + max.X) / 2:0.#} {y:0.#}\n");
            script.Append(CultureInfo.InvariantCulture, $"{t + 0.1:0.###} move {max.X - 5:0.#} {y:0.#}\n");
            script.Append(CultureInfo.InvariantCulture, $"{t + 0.15:0.###} release {max.X - 5:0.#} {y:0.#}\n");
        }
        ScriptedInputSource source = InputScript.Parse(script.ToString()).Install(home.Player);
        Assert.True(home.RunUntil(() => source.Finished), "the rubbing was not replayed");
        home.Player.RunFrames(3);
    }

    // Presses at a screen point and says whether the book took the press as painting (the page's
    // ray hit test), then releases.
    private static bool PressPaints(HomeEnv home, Vector3 at)
    {
        double t = home.Player.TimeState.UnscaledTime + 0.05;
        ScriptedInputSource press = InputScript.Parse(string.Create(CultureInfo.InvariantCulture, $"{t:0.###} press {at.X:0.#} {at.Y:0.#}")).Install(home.Player);
        Assert.True(home.RunUntil(() => press.Finished), "the press was not replayed");
        home.Player.RunFrames(2);
        bool drawing = LuaManager.Instance.DoLuaString("return Colouring.view.drawing == true")![0] is true;
        t = home.Player.TimeState.UnscaledTime + 0.05;
        ScriptedInputSource release = InputScript.Parse(string.Create(CultureInfo.InvariantCulture, $"{t:0.###} release {at.X:0.#} {at.Y:0.#}")).Install(home.Player);
        Assert.True(home.RunUntil(() => release.Finished), "the release was not replayed");
        home.Player.RunFrames(2);
        return drawing;
    }

    // The size of the picture the last save wrote to the album.
    private static (int, int) SavedPicture(HomeEnv home, string name)
    {
        string line = home.Log.Texts.Last(t => t.StartsWith("Colouring: saving " + name + " (", StringComparison.Ordinal));
        string path = line[(line.IndexOf(") to ", StringComparison.Ordinal) + 5)..];
        Assert.True(File.Exists(path), line);
        var picture = new Texture2D(1, 1);
        Assert.True(picture.LoadImage(File.ReadAllBytes(path)));
        return (picture.Width, picture.Height);
    }
}
