using System.Diagnostics;
using System.Text.Json;
using LuaFramework;
using Raylib_cs;
using Vorn.Engine.Backends;
using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using Vorn.Lua;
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
/// texture of that size, alternated in blocks of ten frames in one process and window; each frame ends with a
/// one-pixel read-back so GPU work counts on both sides; the painter's own CPU time is its call
/// alone. "progress": a progress checker of 10,000 check points fed one position a move, called from
/// C# and, alternating by rows, from Lua through the registered binding as the colouring book calls
/// it: the median time of a move and what moves allocate. Both need a display (xvfb-run).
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
            for (int i = 0; i < warmup; i++)
            {
                EngineFrame(false);
                RawFrame();
            }
            // Blocks of a few frames, alternating, so both sides meet the same load on a busy machine.
            const int block = 10;
            for (int round = 0; round < frames / block; round++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < block; i++)
                {
                    engine.Add(EngineFrame(true));
                }
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                for (int i = 0; i < block; i++)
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
            Console.WriteLine($"allocated: {allocated / (double)engine.Count:F1} B/frame");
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

        // The book's path: the host calls a Lua function each frame, which hands the pointer to the
        // checker through the binding the host registers.
        _ = LuaFileLoader.Current ?? new LuaFileLoader();
        using var lua = new LuaState(LuaRuntime.Load(LuaRuntimeKind.LuaJit));
        lua.ScriptError += e => Console.Error.WriteLine(e);
        lua.Start();
        HostBindings.RegisterAll(lua);
        lua.SetGlobal("checker", checker);
        lua.SetGlobal("camera", camera);
        LuaFunction luaMove = lua.LoadString("local checker, camera, V = checker, camera, Vector3.New return function(x, y) checker:Drawing(V(x, y, 10), camera) end", "progress")!
            .Call()![0] as LuaFunction ?? throw new InvalidOperationException("no Lua move");

        // A row on each side first, so first-call costs (compilation, caches) stay out of the figures.
        for (float x = 5; x < 995; x += 12)
        {
            checker.Drawing(new Vector3(x, 500, 10), camera);
            luaMove.CallVoid(x, 500f);
        }

        // Moves of 12 pixels along rows, as a finger moves between frames; the full set again before
        // each row. Rows alternate between the sides, each walking the same rows.
        var times = new[] { new List<double>(moves), new List<double>(moves) };
        var allocated = new long[2];
        var done = new int[2];
        var rows = new float[] { 5, 5 };
        var remaining = new long[2];
        for (int side = 0; done[0] < moves || done[1] < moves; side = 1 - side)
        {
            if (done[side] >= moves)
            {
                continue;
            }
            checker.Reset();
            checker.EndDraw();
            rows[side] = rows[side] + 37 > 995 ? 5 : rows[side] + 37;
            float row = rows[side];
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (float x = 5; x < 995 && done[side] < moves; x += 12, done[side]++)
            {
                long t0 = Stopwatch.GetTimestamp();
                if (side == 0)
                {
                    checker.Drawing(new Vector3(x, row, 10), camera);
                }
                else
                {
                    luaMove.CallVoid(x, row);
                }
                times[side].Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
            }
            allocated[side] += GC.GetAllocatedBytesForCurrentThread() - before;
            remaining[side] += checker.checkData.checkPoints.Count;
        }
        if (remaining[0] != remaining[1])
        {
            Console.Error.WriteLine($"progress: the sides covered different points ({remaining[0]} and {remaining[1]} left in all)");
            return 1;
        }
        Console.WriteLine($"progress: a checker of 10,000 points fed one position a move, {moves} moves per side, alternating by rows");
        Console.WriteLine($"{"",-44}{"median µs",12}{"p90 µs",12}{"B/move",10}");
        string[] names = ["PaintCompleteChecker.Drawing from C#", "the same from Lua (the book's path)"];
        for (int side = 0; side < 2; side++)
        {
            Console.WriteLine($"{names[side],-44}{Median(times[side]),12:F2}{P90(times[side]),12:F2}{allocated[side] / (double)moves,10:F2}");
        }
        double worst = Math.Max(Median(times[0]), Median(times[1]));
        Console.WriteLine($"target: under 50 µs a move -> {(worst < 50 ? "met" : "NOT met")}");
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
