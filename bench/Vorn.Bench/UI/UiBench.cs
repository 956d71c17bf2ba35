using System.Globalization;
using System.Text;
using Vorn.Engine.Backends;
using Vorn.Engine.Core;
using Vorn.Engine.Input;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using Vorn.Engine.Tweens;
using Vorn.Engine.UI;

namespace Vorn.Bench.UI;

/// <summary>
/// The UI's per-frame cost: a screen of 10 canvases holding 1,000 images (buttons among them) and
/// 100 CJK and Latin texts, drawn on the headless device, in alternated blocks of frames with
/// changes (100 running tweens, and a pointer held down and dragged across it by a scripted input
/// file, so every frame ray casts and sends enter, exit and drag events) and with nothing moving.
/// Reports per-frame time and bytes allocated per frame of both, medians over all blocks.
/// </summary>
public static class UiBench
{
    public static int Run(string[] args)
    {
        int images = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1_000;
        const int warmup = 300;
        GraphicsDevices.CreateHeadless(720, 1280);
        using var player = new Player(new PlayerOptions { Clock = new SimulatedClock(1.0 / 60.0) });
        RenderPipeline pipeline = RenderPipeline.Install(player);
        UiRenderer.Install(player, pipeline);

        var random = new Random(7);
        var canvases = new RectTransform[10];
        for (int c = 0; c < canvases.Length; c++)
        {
            canvases[c] = RectTransform.Create("Canvas" + c);
            canvases[c].SceneObject.AddComponent<Canvas>().SortingOrder = c;
            canvases[c].SceneObject.AddComponent<GraphicRaycaster>();
        }
        var targets = new List<Image>();
        for (int i = 0; i < images; i++)
        {
            RectTransform rt = RectTransform.Create("Image" + i, canvases[i % canvases.Length]);
            rt.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(random.Next(0, 680), random.Next(0, 1240)), new Vector2(40, 40));
            Image image = rt.SceneObject.AddComponent<Image>();
            if (i % 10 == 0)
            {
                rt.SceneObject.AddComponent<Button>();
            }
            targets.Add(image);
        }
        for (int i = 0; i < 100; i++)
        {
            RectTransform rt = RectTransform.Create("Text" + i, canvases[i % canvases.Length]);
            rt.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(random.Next(0, 500), random.Next(0, 1200)), new Vector2(220, 40));
            Text text = rt.SceneObject.AddComponent<Text>();
            text.FontSize = 24;
            text.Value = i % 2 == 0 ? "浪漫的故事" : "Score 12345";
        }

        // Blocks of frames, alternated: with changes (a pointer held down and dragged in a circle, 100
        // tweens pulsing images) and still (the pointer held still, no tween): the same screen both ways.
        const int block = 250, blocks = 8;
        var script = new StringBuilder("0 press 360 640\n");
        int total = warmup + blocks * block + 10;
        for (int f = 1; f < total; f++)
        {
            bool moving = f < warmup || ((f - warmup) / block) % 2 == 0;
            if (moving)
            {
                double a = f * 0.05;
                script.Append(CultureInfo.InvariantCulture, $"{f / 60.0:R} move {360 + 300 * Math.Cos(a):F1} {640 + 500 * Math.Sin(a):F1}\n");
            }
        }
        InputScript.Parse(script.ToString()).Install(player);

        // A hundred tweens, each pulsing an image's alpha back and forth for ever.
        void StartTweens()
        {
            for (int i = 0; i < 100; i++)
            {
                Image image = targets[i * (images / 100)];
                Tweens.Fade(image, image.Color.A > 0.5f ? 0.3f : 1f, 0.5f).SetLoops(-1, LoopType.Yoyo);
            }
        }
        StartTweens();
        player.RunFrames(warmup);

        var changing = new List<FrameSamples>();
        var still = new List<FrameSamples>();
        for (int b = 0; b < blocks; b++)
        {
            bool moving = b % 2 == 0;
            if (moving && b > 0)
            {
                StartTweens();
            }
            else if (!moving)
            {
                TweenManager.For(player).StopEverything();
            }
            // A frame to settle the change of state, then the block.
            player.Step();
            (moving ? changing : still).Add(FrameSamples.Measure(player, block - 1));
        }
        FrameSamples withChanges = FrameSamples.Merge(changing), withoutChanges = FrameSamples.Merge(still);

        Console.WriteLine($"UI frame: {images} images, 100 texts, 10 canvases, headless drawing; {blocks} alternated blocks of {block} frames");
        Console.WriteLine($"{"",-52}{"median µs",12}{"p99 µs",12}{"B/frame",10}");
        Console.WriteLine($"{"with changes (dragged pointer, 100 tweens running)",-52}{withChanges.Median,12:F1}{withChanges.P99,12:F1}{withChanges.AllocatedPerFrame,10:F1}");
        Console.WriteLine($"{"nothing moves (pointer held still, no tween)",-52}{withoutChanges.Median,12:F1}{withoutChanges.P99,12:F1}{withoutChanges.AllocatedPerFrame,10:F1}");
        Console.WriteLine($"gen0 collections: {withChanges.Gen0Collections + withoutChanges.Gen0Collections}; draw calls last frame: {pipeline.Device.Stats.DrawCalls}");

        // One tween started per restart (what a completion that starts the next tween costs).
        long before = GC.GetAllocatedBytesForCurrentThread();
        Tweens.Fade(targets[0], 0.5f, 0.5f);
        Console.WriteLine($"starting one tween allocates {GC.GetAllocatedBytesForCurrentThread() - before} B");

        // A camera conversion scripts call per touch.
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Orthographic = true;
        Vector3 sink = camera.ScreenToWorldPoint(new Vector3(10, 10, 0));
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            sink += camera.ScreenToWorldPoint(new Vector3(i, i, 0));
        }
        Console.WriteLine($"Camera.ScreenToWorldPoint: {(GC.GetAllocatedBytesForCurrentThread() - before) / 1000.0:F1} B per call ({sink.X:F0})");
        return 0;
    }
}
