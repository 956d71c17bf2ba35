using Vorn.Engine.Core;
using Vorn.Engine.Input;
using Vorn.Engine.Maths;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using VornHost.Input;

namespace Vorn.Bench.Input;

/// <summary>
/// The sprite drag's cost per frame: 500 draggable sprites with colliders and one drag in progress
/// (the finger circling over four drop targets, so the hover query finds one some frames and none
/// others, and the targets hear "OnHover" by message), against the same scene without the drag
/// components (the rest of the frame: input, event system, physics, the frame loop). Rounds of both
/// alternate; medians of every frame on both sides; the difference is the input and drag work.
/// Also the bytes the dragging frames allocate.
/// </summary>
public static class DragBench
{
    private const int Sprites = 500;

    /// <summary>A drop target counting what it hears.</summary>
    private sealed class Target : Behaviour
    {
        public static long Heard;

        public void OnHover(SceneObject dragged) => Heard++;

        public void OnDrop(SceneObject dragged) => Heard++;
    }

    /// <summary>A finger pressed on the first sprite, then held, circling over the targets.</summary>
    private sealed class CirclingFinger : IInputSource
    {
        private int _frame;

        public void Poll(RawInputFrame frame, double time)
        {
            float angle = _frame * 0.05f;
            // Screen of 720x1280 and a camera of size 6.4: world (x, y) is pixel (360 + 100x, 640 + 100y).
            // Held still for the press and the drag's start (which takes the grab offset), then circling.
            frame.MousePosition = _frame < 2
                ? new Vector2(360 - 300, 640 - 500)
                : new Vector2(360 + 150 * MathF.Cos(angle), 640 + 300 + 150 * MathF.Sin(angle));
            frame.MouseButtons[0] = true;
            _frame++;
        }
    }

    private static Player Scene(bool drags)
    {
        var player = new Player(new PlayerOptions { Clock = new SimulatedClock(1.0 / 60.0) });
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -10);
        Camera camera = cam.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 6.4f;
        Vorn.Engine.UI.EventSystem.For(player);
        for (int i = 0; i < 4; i++)
        {
            var home = new SceneObject("Home" + i) { Layer = 8 };
            home.Transform.Position = new Vector3(i % 2 == 0 ? -1f : 1f, i < 2 ? 2f : 4f, 0);
            home.AddComponent<BoxCollider2D>().Size = new Vector2(1.5f, 1.5f);
            home.AddComponent<Target>();
        }
        for (int i = 0; i < Sprites; i++)
        {
            var go = new SceneObject("Piece" + i) { Layer = 9 };
            // The first sits where the finger presses; the others fill the lower half of the view.
            go.Transform.Position = i == 0 ? new Vector3(-3, -5, 0) : new Vector3(-3.4f + (i % 25) * 0.28f, -6f + (i / 25) * 0.28f, 0.01f * i);
            go.AddComponent<SpriteRenderer>();
            go.AddComponent<BoxCollider2D>().Size = new Vector2(0.25f, 0.25f);
            if (drags)
            {
                SpriteDrag drag = go.AddComponent<SpriteDrag>();
                drag.dragRayCastMask = 1 << 9;
                drag.dropRayCastMask = 1 << 8;
                drag.sendHoverEvent = true;
                drag.triggerType = SpriteDrag.TriggerType.Circle;
                drag.triggerRadius = 0.3f;
                drag.dragChangeScale = 1.2f;
                drag.dragChangeOrder = 10;
            }
        }
        InputSystem.For(player).Source = new CirclingFinger();
        return player;
    }

    public static int Run(string[] args)
    {
        const int rounds = 20, framesPerRound = 200, warmup = 300;
        using Player withDrags = Scene(drags: true);
        using Player without = Scene(drags: false);
        withDrags.RunFrames(warmup);
        without.RunFrames(warmup);
        withDrags.MakeCurrent();
        SpriteDrag dragged = SceneObject.Find("Piece0")!.GetComponent<SpriteDrag>()!;
        if (!dragged.isDragging)
        {
            Console.Error.WriteLine("the drag did not start");
            return 1;
        }
        var a = new List<double>();
        var b = new List<double>();
        long allocated = 0;
        int gen0 = 0;
        long heard = Target.Heard;
        for (int r = 0; r < rounds; r++)
        {
            FrameSamples sa = FrameSamples.Measure(withDrags, framesPerRound);
            a.AddRange(sa.Sorted);
            allocated += sa.Allocated;
            gen0 += sa.Gen0Collections;
            b.AddRange(FrameSamples.Measure(without, framesPerRound).Sorted);
        }
        a.Sort();
        b.Sort();
        double ma = a[a.Count / 2], mb = b[b.Count / 2], drag = ma - mb;
        int frames = rounds * framesPerRound;
        Console.WriteLine($"sprite drag: {Sprites} draggable sprites with colliders, one drag in progress over 4 drop targets, {frames} frames a side, rounds alternated");
        Console.WriteLine($"{"",-40}{"median µs",12}{"p99 µs",12}");
        Console.WriteLine($"{"frame with the drag components",-40}{ma,12:F1}{a[a.Count * 99 / 100],12:F1}");
        Console.WriteLine($"{"same scene without them",-40}{mb,12:F1}{b[b.Count * 99 / 100],12:F1}");
        Console.WriteLine($"{"input and drag work (difference)",-40}{drag,12:F1}");
        Console.WriteLine($"hover messages heard: {Target.Heard - heard} in {frames} frames");
        Console.WriteLine($"allocated while dragging: {allocated} bytes over {frames} frames ({allocated / (double)frames:F1} B/frame), gen0 collections: {gen0}");
        Console.WriteLine($"target: under 500 µs per frame, no allocation per frame -> {(drag < 500 && allocated == 0 ? "met" : "NOT met")}");
        return 0;
    }
}
