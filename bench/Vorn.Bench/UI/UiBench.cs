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
/// 100 CJK and Latin texts, 100 running tweens, and a pointer held down and dragged across it by a
/// scripted input file, so every frame ray casts and sends enter, exit and drag events; the UI is
/// laid out and its geometry built and drawn on the headless device. Reports per-frame time and
/// bytes allocated per frame.
/// </summary>
public static class UiBench
{
    public static int Run(string[] args)
    {
        int images = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1_000;
        const int warmup = 300, frames = 2_000;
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

        // Press, then drag in a circle every frame for the whole run.
        var script = new StringBuilder("0 press 360 640\n");
        for (int f = 1; f < warmup + frames + 10; f++)
        {
            double a = f * 0.05;
            script.Append(CultureInfo.InvariantCulture, $"+{1.0 / 60.0:R} move {360 + 300 * Math.Cos(a):F1} {640 + 500 * Math.Sin(a):F1}\n");
        }
        if (!args.Contains("no-input"))
        {
            InputScript.Parse(script.ToString()).Install(player);
        }

        // A hundred tweens at any time: each restarts its pulse when done.
        void Pulse(Image image) => Tweens.Fade(image, image.Color.A > 0.5f ? 0.3f : 1f, 0.5f).OnComplete(() => Pulse(image));
        bool tweens = !args.Contains("no-tweens");
        for (int i = 0; i < 100 && tweens; i++)
        {
            Pulse(targets[i * (images / 100)]);
        }
        player.RunFrames(warmup);

        FrameSamples engine = FrameSamples.Measure(player, frames);

        Console.WriteLine($"UI frame: {images} images, 100 texts, 10 canvases, 100 tweens, a dragged pointer, headless drawing; {frames} frames");
        Console.WriteLine($"{"",-28}{"median µs",12}{"p99 µs",12}");
        Console.WriteLine($"{"engine frame",-28}{engine.Median,12:F1}{engine.P99,12:F1}");
        Console.WriteLine($"allocated: {engine.Allocated} bytes over {frames} frames ({engine.AllocatedPerFrame:F1} B/frame), gen0 collections: {engine.Gen0Collections}");
        Console.WriteLine($"draw calls last frame: {pipeline.Device.Stats.DrawCalls}");
        return 0;
    }
}
