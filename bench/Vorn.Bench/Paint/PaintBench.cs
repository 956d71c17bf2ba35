using System.Diagnostics;
using System.Text.Json;
using Raylib_cs;
using Vorn.Engine.Backends;
using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using VornHost.Paint;
using Color = Vorn.Engine.Maths.Color;
using RColor = Raylib_cs.Color;
using Shader = Vorn.Engine.Rendering.Shader;
using Texture2D = Vorn.Engine.Rendering.Texture2D;

namespace Vorn.Bench.Paint;

/// <summary>
/// Painting's two costs. "paint": a stamped stroke of 200 brush stamps a frame on a 2048x2048 canvas
/// (the render-texture painter fed one screen position a frame, with the colouring book's paint
/// shader) against raylib drawing the same 200 textured quads with alpha blending into a render
/// texture of that size, alternated in blocks in one process and window; each frame ends with a
/// one-pixel read-back so GPU work counts on both sides; the painter's own CPU time is its call
/// alone. "progress": a progress checker of 10,000 check points fed one position a move, the median
/// time of a move and what moves allocate. Both need a display (xvfb-run).
/// </summary>
public static class PaintBench
{
    private const int Canvas = 2048;
    private const int Brush = 64;
    private const int Stamps = 200;

    public static int RunStroke(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0]) : 600;
        const int warmup = 120;
        if (!GraphicsDevices.DisplayAvailable)
        {
            Console.Error.WriteLine("paint: needs a display; run under xvfb-run");
            return 3;
        }
        IGraphicsDevice device = GraphicsDevices.CreateRaylib(720, 1280, "paint bench", hidden: true, vsync: false);
        try
        {
            using var player = new Player(new PlayerOptions { Clock = new SimulatedClock(1.0 / 60.0), ScreenWidth = Canvas, ScreenHeight = Canvas });
            Camera camera = PixelCamera();
            var brush = new Texture2D(Brush, Brush);
            var px = new Color32[Brush * Brush];
            for (int i = 0; i < px.Length; i++)
            {
                int x = i % Brush - Brush / 2, y = i / Brush - Brush / 2;
                px[i] = new Color32(255, 255, 255, (byte)(x * x + y * y < Brush * Brush / 4 ? 255 : 0));
            }
            brush.SetPixels32(px);
            brush.Apply();
            var painter = new SceneObject("canvas").AddComponent<RenderTexturePainter>();
            painter.paintType = RenderTexturePainter.PaintType.DrawLine;
            painter.useVectorGraphic = false;
            painter.canvasWidth = Canvas;
            painter.canvasHeight = Canvas;
            painter.paintShader = ContentShader("paint");
            painter.penTex = brush;
            painter.Init();
            // 200 stamps a frame: spacing 64 × 0.02 = 1.28 pixels, so a move of 256 pixels (a little
            // more where a row turns).
            float step = Brush * painter.drawLerpDamp * Stamps;

            // A stroke walks to and fro along rows, down the canvas and back up; the raw side stamps the same places.
            float sx = 100, sy = 100, dir = 1, down = 40;
            void Walk(ref float x, ref float y, ref float d, ref float dy)
            {
                x += d * step;
                if (x > Canvas - 100 || x < 100)
                {
                    d = -d;
                    x += 2 * d * step;
                    if (y + dy > Canvas - 100 || y + dy < 100)
                    {
                        dy = -dy;
                    }
                    y += dy;
                }
            }
            void NextMove(out Vector3 screen)
            {
                Walk(ref sx, ref sy, ref dir, ref down);
                screen = new Vector3(sx, Canvas - sy, 10);
            }

            var one = new Color32[1];
            var cpu = new List<double>(frames);
            var engine = new List<double>(frames);
            var raw = new List<double>(frames);
            painter.Drawing(new Vector3(sx, Canvas - sy, 10), camera);
            double EngineFrame(bool keep)
            {
                NextMove(out Vector3 screen);
                long t0 = Stopwatch.GetTimestamp();
                painter.Drawing(screen, camera);
                long t1 = Stopwatch.GetTimestamp();
                RenderTexture.Active = painter.renderTexture;
                device.ReadPixels(0, 0, 1, 1, one);
                RenderTexture.Active = null;
                if (keep)
                {
                    cpu.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMicroseconds);
                }
                return Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            }

            RenderTexture2D rawTarget = Raylib.LoadRenderTexture(Canvas, Canvas);
            // The same brush texture on the GPU, sampled the same way.
            var rawBrush = new Raylib_cs.Texture2D { Id = brush.NativeTextureId, Width = Brush, Height = Brush, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            float rx = 100, ry = 100, rdir = 1, rdown = 40;
            double RawFrame()
            {
                long t0 = Stopwatch.GetTimestamp();
                // raylib's own state: the engine's draws leave face culling on, which would drop raylib's quads.
                Rlgl.DisableBackfaceCulling();
                Raylib.BeginTextureMode(rawTarget);
                Raylib.BeginBlendMode(BlendMode.Alpha);
                float fromX = rx, fromY = ry;
                Walk(ref rx, ref ry, ref rdir, ref rdown);
                var src = new Rectangle(0, 0, Brush, Brush);
                for (int k = 0; k < Stamps; k++)
                {
                    float x = fromX + (rx - fromX) * k / Stamps, y = fromY + (ry - fromY) * k / Stamps;
                    Raylib.DrawTexturePro(rawBrush, src, new Rectangle(x - Brush / 2f, y - Brush / 2f, Brush, Brush), System.Numerics.Vector2.Zero, 0f, RColor.Red);
                }
                Raylib.EndBlendMode();
                Raylib.EndTextureMode();
                Rlgl.EnableFramebuffer(rawTarget.Id);
                device.ReadPixels(0, 0, 1, 1, one);
                Rlgl.DisableFramebuffer();
                return Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            }

            long allocated = 0;
            for (int round = 0; round < 4; round++)
            {
                for (int i = 0; i < warmup / 4; i++)
                {
                    EngineFrame(false);
                    RawFrame();
                }
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < frames / 4; i++)
                {
                    engine.Add(EngineFrame(true));
                }
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                for (int i = 0; i < frames / 4; i++)
                {
                    raw.Add(RawFrame());
                }
            }
            // Both sides really drew: the last stamp's centre is red on each.
            var last = new Color32[1];
            RenderTexture.Active = painter.renderTexture;
            device.ReadPixels((int)sx, (int)sy, 1, 1, last);
            RenderTexture.Active = null;
            Color32 engineLast = last[0];
            Rlgl.EnableFramebuffer(rawTarget.Id);
            device.ReadPixels((int)rx, Canvas - (int)ry, 1, 1, last);
            Rlgl.DisableFramebuffer();
            if (engineLast.R < 200 || last[0].R < 200)
            {
                Console.Error.WriteLine($"paint: a side drew nothing (painter {engineLast}, raw {last[0]})");
                return 1;
            }
            double em = Median(engine), rm = Median(raw), cm = Median(cpu);
            Console.WriteLine($"paint: a stamped stroke of {Stamps} {Brush}-pixel stamps a frame on a {Canvas}x{Canvas} canvas, {engine.Count} frames per side");
            Console.WriteLine($"{"",-40}{"median µs",12}{"p90 µs",12}");
            Console.WriteLine($"{"painter frame (Drawing + read-back)",-40}{em,12:F0}{P90(engine),12:F0}");
            Console.WriteLine($"{"raw raylib 200 DrawTexturePro",-40}{rm,12:F0}{P90(raw),12:F0}");
            Console.WriteLine($"{"painter CPU time (Drawing call alone)",-40}{cm,12:F0}{P90(cpu),12:F0}");
            Console.WriteLine($"ratio painter / raw: {em / rm:F2}   (target: at most 1.30 -> {(em / rm <= 1.3 ? "met" : "NOT met")})");
            Console.WriteLine($"allocated: {allocated / (double)engine.Count:F1} B/frame; device draw calls in the last frame: {device.Stats.DrawCalls}");
            Raylib.UnloadRenderTexture(rawTarget);
            return 0;
        }
        finally
        {
            device.Dispose();
        }
    }

    public static int RunProgress(string[] args)
    {
        int moves = args.Length > 0 ? int.Parse(args[0]) : 20_000;
        using var player = new Player(new PlayerOptions { Clock = new SimulatedClock(1.0 / 60.0), ScreenWidth = 1000, ScreenHeight = 1000 });
        Camera camera = PixelCamera(1000);
        var obj = new SceneObject("page");
        RenderTexturePainter painter = obj.AddComponent<RenderTexturePainter>();
        painter.canvasWidth = 1000;
        painter.canvasHeight = 1000;
        painter.penTex = new Texture2D(16, 16);
        PaintCompleteChecker checker = obj.AddComponent<PaintCompleteChecker>();
        checker.canResetData = true;
        // 10,000 points: a 100 × 100 grid every 10 pixels over the canvas.
        var points = new List<Vector2>(10_000);
        for (int y = 0; y < 100; y++)
        {
            for (int x = 0; x < 100; x++)
            {
                points.Add(new Vector2((x * 10 - 495) * 0.01f, (y * 10 - 495) * 0.01f));
            }
        }
        checker.checkData = new ScribbleCheckData { checkPoints = points };
        checker.Reset();

        // Moves of 12 pixels along rows, as a finger moves between frames; the full set again before each row.
        var times = new List<double>(moves);
        long allocated = 0;
        int done = 0;
        float row = 5;
        while (done < moves)
        {
            checker.Reset();
            checker.EndDraw();
            row = row + 37 > 995 ? 5 : row + 37;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (float x = 5; x < 995 && done < moves; x += 12, done++)
            {
                var screen = new Vector3(x, row, 10);
                long t0 = Stopwatch.GetTimestamp();
                checker.Drawing(screen, camera);
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
            }
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        double m = Median(times);
        Console.WriteLine($"progress: a checker of 10,000 points fed one position a move, {times.Count} moves");
        Console.WriteLine($"{"",-30}{"median µs",12}{"p90 µs",12}");
        Console.WriteLine($"{"PaintCompleteChecker.Drawing",-30}{m,12:F2}{P90(times),12:F2}");
        Console.WriteLine($"target: under 50 µs a move -> {(m < 50 ? "met" : "NOT met")}; allocated: {allocated / (double)times.Count:F2} B/move");
        return 0;
    }

    // An orthographic camera whose screen positions are canvas pixels (y up) of a canvas centred on the origin.
    private static Camera PixelCamera(int size = Canvas)
    {
        var obj = new SceneObject("camera");
        obj.Transform.Position = new Vector3(0, 0, -10);
        Camera cam = obj.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = size / 200f;
        cam.Enabled = false;
        return cam;
    }

    private static Shader ContentShader(string name)
    {
        string path = Path.Combine(RepoRoot(), "content", "packages", "colouring", "bundles", "colouring_book", name + ".shader");
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(path));
        string fragment = string.Join("\n", doc.RootElement.GetProperty("fragment").EnumerateArray().Select(l => l.GetString())) + "\n";
        return Shader.FromFragment(name, fragment);
    }

    private static string RepoRoot([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", ".."));

    private static double Median(List<double> v)
    {
        v.Sort();
        return v[v.Count / 2];
    }

    private static double P90(List<double> v)
    {
        v.Sort();
        return v[v.Count * 9 / 10];
    }
}
