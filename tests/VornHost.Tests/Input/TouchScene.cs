using System.Globalization;
using Vorn.Engine.Core;
using Vorn.Engine.Input;
using Vorn.Engine.Maths;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using Vorn.Engine.UI;

namespace VornHost.Tests.Input;

/// <summary>
/// A 2D scene for touch tests: a player on the simulated clock (64 frames a second, exact in floats) with a 720x1280
/// screen and an orthographic main camera of size 6.4 at the origin, so that world (x, y) shows at
/// screen pixel (360 + 100x, 640 + 100y); input comes from scripted input files.
/// </summary>
internal sealed class TouchScene : IDisposable
{
    public const double Frame = 1.0 / 64;

    public TouchScene(AppPlatform platform = AppPlatform.Android, int width = 720, int height = 1280)
    {
        Player = new Player(new PlayerOptions
        {
            Clock = new SimulatedClock(Frame),
            App = new ApplicationInfo { Platform = platform },
            ScreenWidth = width,
            ScreenHeight = height,
        });
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -10);
        Camera = cam.AddComponent<Camera>();
        Camera.Orthographic = true;
        Camera.OrthographicSize = 6.4f;
        // The UI event system follows the pointer from the first frame, as the player's does.
        EventSystem.For(Player);
    }

    public Player Player { get; }

    public Camera Camera { get; }

    /// <summary>A sprite-like object with a box collider of the given size at a world point.</summary>
    public static SceneObject Box(string name, float x, float y, float z = 0f, float size = 1f, int layer = 0)
    {
        var go = new SceneObject(name) { Layer = layer };
        go.Transform.Position = new Vector3(x, y, z);
        go.AddComponent<SpriteRenderer>();
        go.AddComponent<BoxCollider2D>().Size = new Vector2(size, size);
        return go;
    }

    /// <summary>The screen point of a world point, as "X Y" for an input file.</summary>
    public static string At(float x, float y) =>
        string.Create(CultureInfo.InvariantCulture, $"{360 + 100 * x} {640 + 100 * y}");

    /// <summary>Replays an input file from now on.</summary>
    public ScriptedInputSource Play(string script) => InputScript.Parse(script).Install(Player);

    /// <summary>Steps frames until the clock reaches <paramref name="seconds"/>.</summary>
    public void RunTo(double seconds)
    {
        while (Player.TimeState.UnscaledTime < seconds - 1e-6)
        {
            Player.Step();
        }
    }

    public void Dispose() => Player.Dispose();
}

/// <summary>Records the messages a touched or drop-target object hears.</summary>
internal sealed class MessageLog : Behaviour
{
    public readonly List<string> Got = [];

    public void OnDown(VornHost.Input.SpriteLayerInputManager.TouchEvent e) => Got.Add("OnDown:" + NameOf(e.pressObject));

    public void OnMove(VornHost.Input.SpriteLayerInputManager.TouchEvent e) => Got.Add("OnMove:" + NameOf(e.pointerOnObject));

    public void OnUp(VornHost.Input.SpriteLayerInputManager.TouchEvent e) => Got.Add("OnUp:" + NameOf(e.pointerOnObject));

    public void OnClick(VornHost.Input.SpriteLayerInputManager.TouchEvent e) => Got.Add("OnClick:" + NameOf(e.pointerOnObject));

    public void OnClickNone(VornHost.Input.SpriteLayerInputManager.TouchEvent e) => Got.Add("OnClickNone");

    public void OnHover(SceneObject dragged) => Got.Add("OnHover:" + dragged.Name);

    public void OnHover(Collider2D[] found) => Got.Add("OnHover[" + string.Join(",", found.Select(c => c.SceneObject.Name)) + "]");

    public void OnHoverOut() => Got.Add("OnHoverOut");

    public void OnDrop(SceneObject dragged) => Got.Add("OnDrop:" + dragged.Name);

    public void OnDrop(Collider2D[] found) => Got.Add("OnDrop[" + string.Join(",", found.Select(c => c.SceneObject.Name)) + "]");

    private static string NameOf(SceneObject? o) => o?.Name ?? "-";

    /// <summary>The messages heard, without consecutive repeats.</summary>
    public string Distinct() => string.Join(" ", Got.Where((g, i) => i == 0 || Got[i - 1] != g));
}
