/*
 * Measures the cost of drawing sprites through the engine as a ratio to drawing the same quads
 * with raylib directly. Run builds one set of random positions and two checkered textures, then
 * sets up both sides from them inside the one window that the device opens. The local functions
 * EngineFrame and RawFrame each draw, read a pixel back and return the elapsed microseconds; they
 * share the frame counter that drives the movement and the one-pixel buffer. The device has to
 * exist before any raylib resource is loaded and is disposed last, after the player.
 */
using System.Diagnostics;
using Raylib_cs;
using Vorn.Engine.Backends;
using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using Color = Vorn.Engine.Maths.Color;
using RColor = Raylib_cs.Color;
using Texture2D = Vorn.Engine.Rendering.Texture2D;
using Transform = Vorn.Engine.Scenes.Transform;

namespace Vorn.Bench.Rendering;

/// <summary>
/// 10,000 sprites with two textures drawn per frame through the engine (sprite renderers seen by
/// an orthographic camera into its render texture) against the same quads issued straight to
/// raylib (DrawTexturePro into a render texture) in the same process and window. Each frame ends
/// with a one-pixel read-back so GPU work is counted on both sides. Needs a display (xvfb-run).
/// </summary>
public static class SpriteBench
{
    private const int ScreenW = 720;
    private const int ScreenH = 1280;
    private const float PixelsPerUnit = 100f;

    public static int Run(string[] args)
    {
        // Arguments are positional: sprite count, frames per side, then "moving". To ask for
        // movement the first two must be given as well, as in "10000 600 moving".
        int count = args.Length > 0 ? int.Parse(args[0]) : 10_000;
        int frames = args.Length > 1 ? int.Parse(args[1]) : 600;
        // "moving": every sprite moves every frame, on both sides.
        bool moving = args.Length > 2 && args[2] == "moving";
        const int warmup = 120;
        // Checked before the window is created, so a machine without a display gets a message and
        // exit code 3.
        if (!GraphicsDevices.DisplayAvailable)
        {
            Console.Error.WriteLine("sprites: needs a display; run under xvfb-run");
            return 3;
        }
        // Vsync is off because waiting for the screen's refresh would hide the drawing cost being
        // measured.
        IGraphicsDevice device = GraphicsDevices.CreateRaylib(ScreenW, ScreenH, "sprite bench", hidden: true, vsync: false);
        try
        {
            // Declared inside the try, so the player is disposed before the finally block disposes
            // the device it renders with.
            using var player = new Player(new PlayerOptions { Clock = new SimulatedClock(1.0 / 60.0), ScreenWidth = ScreenW, ScreenHeight = ScreenH });
            RenderPipeline.Install(player, device);
            Texture2D[] textures = [Checker(new Color32(230, 80, 60, 255)), Checker(new Color32(60, 160, 230, 255))];
            var sprites = new Sprite[2];
            for (int t = 0; t < 2; t++)
            {
                textures[t].FilterMode = FilterMode.Point;
                textures[t].Apply();
                // The pivot (0.5, 0.5) centres the sprite on its position, matching the (8, 8)
                // origin of the raw quads. At 100 pixels per unit, 16 texels cover 0.16 units,
                // which is 16 pixels on the target.
                sprites[t] = Sprite.Create(textures[t], new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), PixelsPerUnit);
            }

            // Positions in pixels (y down, as raylib draws), the same for both sides.
            var rng = new Random(7);
            // The fixed seed gives the same layout in repeated runs. X falls in 8..711 and Y in
            // 8..1271, so a still 16-pixel sprite lies wholly inside the target. Textures
            // alternate by index.
            var pos = new (float X, float Y, int Tex)[count];
            for (int i = 0; i < count; i++)
            {
                pos[i] = (rng.Next(8, ScreenW - 8), rng.Next(8, ScreenH - 8), i % 2);
            }

            var target = new RenderTexture(ScreenW, ScreenH);
            var camObj = new SceneObject("camera");
            camObj.Transform.Position = new Vector3(0, 0, -10);
            Camera cam = camObj.AddComponent<Camera>();
            cam.Orthographic = true;
            // Half the view height in world units: 1280 / 2 / 100 = 6.4. With this size one world
            // pixel maps to one target pixel, so both sides fill the same area.
            cam.OrthographicSize = ScreenH / 2f / PixelsPerUnit;
            cam.TargetTexture = target;
            // 0.1 of full intensity is about 25 of 255, the clear colour used on the raw side.
            cam.BackgroundColor = new Color(0.1f, 0.1f, 0.1f, 1f);
            var transforms = new Transform[count];
            for (int i = 0; i < count; i++)
            {
                var obj = new SceneObject("s");
                // Kept so that the moving case can write positions without looking up the objects
                // in the timed part. Pixel (0, 0) becomes (-3.6, 6.4) and the centre (360, 640)
                // becomes (0, 0).
                transforms[i] = obj.Transform;
                // Pixel (x, y down) to world units with the origin at the screen centre.
                obj.Transform.Position = new Vector3((pos[i].X - ScreenW / 2f) / PixelsPerUnit, (ScreenH / 2f - pos[i].Y) / PixelsPerUnit, 0);
                SpriteRenderer sr = obj.AddComponent<SpriteRenderer>();
                sr.Sprite = sprites[pos[i].Tex];
            }

            // The raw side draws in the order the engine sends them: grouped by texture.
            int[] rawOrder = [.. Enumerable.Range(0, count).OrderBy(i => pos[i].Tex)];
            int frame = 0;
            // Horizontal offset in pixels, between -4 and 4, with the index as phase so neighbours
            // differ. It reads the captured frame counter, which both frame functions advance, so
            // it must be called after the increment. Gives 0 in the still case.
            float Wobble(int i) => moving ? MathF.Sin(frame * 0.05f + i) * 4f : 0f;
            RenderTexture2D rawTarget = Raylib.LoadRenderTexture(ScreenW, ScreenH);
            var rawTex = new Raylib_cs.Texture2D[2];
            for (int t = 0; t < 2; t++)
            {
                // Same size, cell size and colours as Checker produces for the engine side.
                Image img = Raylib.GenImageChecked(16, 16, 4, 4, t == 0 ? new RColor(230, 80, 60, 255) : new RColor(60, 160, 230, 255), RColor.White);
                rawTex[t] = Raylib.LoadTextureFromImage(img);
                // The pixels are on the GPU after the load, so the copy in main memory is freed
                // here.
                Raylib.UnloadImage(img);
            }

            var one = new Color32[1];
            // Times one engine frame. Moving the transforms is inside the timed span, as the raw
            // side also computes its wobble there. The objects have no parent, so LocalPosition is
            // also the world position.
            double EngineFrame()
            {
                long t0 = Stopwatch.GetTimestamp();
                frame++;
                if (moving)
                {
                    for (int i = 0; i < count; i++)
                    {
                        transforms[i].LocalPosition = new Vector3((pos[i].X + Wobble(i) - ScreenW / 2f) / PixelsPerUnit, (ScreenH / 2f - pos[i].Y) / PixelsPerUnit, 0);
                    }
                }
                player.Step();
                // ReadPixels takes its pixel from the active target, so the camera's texture is
                // made active first and released afterwards. The read makes the CPU wait until the
                // drawing is finished, and so must come before the time is taken.
                RenderTexture.Active = target;
                device.ReadPixels(0, 0, 1, 1, one);
                RenderTexture.Active = null;
                return Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            }

            // Times one raw frame: the same clear, quads and pixel read without scene, camera or
            // renderers. The texture mode is closed before the drawing ends, so the quads go to
            // rawTarget and not to the window.
            double RawFrame()
            {
                long t0 = Stopwatch.GetTimestamp();
                frame++;
                Raylib.BeginDrawing();
                Raylib.BeginTextureMode(rawTarget);
                Raylib.ClearBackground(new RColor(25, 25, 25, 255));
                var src = new Rectangle(0, 0, 16, 16);
                // Half the quad size, so x and y name the centre of the quad and not its corner.
                var origin = new System.Numerics.Vector2(8, 8);
                for (int k = 0; k < rawOrder.Length; k++)
                {
                    int i = rawOrder[k];
                    (float x, float y, int tex) = pos[i];
                    Raylib.DrawTexturePro(rawTex[tex], src, new Rectangle(x + Wobble(i), y, 16, 16), origin, 0f, RColor.White);
                }
                Raylib.EndTextureMode();
                Raylib.EndDrawing();
                ReadRawPixel();
                return Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            }

            void ReadRawPixel()
            {
                // Through the device, so both sides read back the same way.
                Rlgl.EnableFramebuffer(rawTarget.Id);
                device.ReadPixels(0, 0, 1, 1, one);
                Rlgl.DisableFramebuffer();
            }

            // Sized up front so that adding a result does not grow the list, which would otherwise
            // be counted in the engine's allocated bytes.
            var engine = new List<double>(frames);
            var raw = new List<double>(frames);
            long allocated = 0;
            // Alternate blocks so drift of the machine's load hits both sides alike.
            for (int round = 0; round < 4; round++)
            {
                // 30 unrecorded frames of each side per round, 120 in all, let compilation and
                // caches settle before measuring.
                for (int i = 0; i < warmup / 4; i++)
                {
                    EngineFrame();
                    RawFrame();
                }
                long before = GC.GetAllocatedBytesForCurrentThread();
                // 600 frames give 150 per round and 600 over the four rounds. The byte counter is
                // read around the engine block alone and covers this thread only.
                for (int i = 0; i < frames / 4; i++)
                {
                    engine.Add(EngineFrame());
                }
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                for (int i = 0; i < frames / 4; i++)
                {
                    raw.Add(RawFrame());
                }
            }
            engine.Sort();
            raw.Sort();
            // The upper middle of the sorted times: index 300 of 600. The 90th percentile below is
            // index 540.
            double em = engine[engine.Count / 2], rm = raw[raw.Count / 2];
            int calls = device.Stats.DrawCalls;
            Console.WriteLine($"sprites: {count} {(moving ? "moving" : "still")} sprites, 2 textures, {ScreenW}x{ScreenH} render texture, {engine.Count} frames per side");
            Console.WriteLine($"{"",-34}{"median µs",12}{"p90 µs",12}");
            Console.WriteLine($"{"engine (camera + sprite renderers)",-34}{em,12:F0}{engine[engine.Count * 9 / 10],12:F0}");
            Console.WriteLine($"{"raw raylib DrawTexturePro",-34}{rm,12:F0}{raw[raw.Count * 9 / 10],12:F0}");
            Console.WriteLine($"ratio engine / raw: {em / rm:F2}   (target: within 1.30 -> {(em / rm <= 1.3 ? "met" : "NOT met")})");
            Console.WriteLine($"engine draw calls per frame: {calls}; allocated: {allocated / (double)engine.Count:F1} B/frame");
            // The raw textures and target belong to this method, not to the engine, and must be
            // released while the device's window still exists.
            for (int t = 0; t < 2; t++)
            {
                Raylib.UnloadTexture(rawTex[t]);
            }
            Raylib.UnloadRenderTexture(rawTarget);
            return 0;
        }
        finally
        {
            device.Dispose();
        }
    }

    /// <summary>
    /// Makes a 16x16 checker of 4-pixel cells in c and white. Pixel (5, 0) gives (1 + 0) % 2 = 1
    /// and is white; (5, 4) gives 2 % 2 = 0 and takes c. The caller must still call Apply after
    /// setting the filter mode.
    /// </summary>
    private static Texture2D Checker(Color32 c)
    {
        var t = new Texture2D(16, 16);
        var px = new Color32[256];
        for (int i = 0; i < 256; i++)
        {
            int x = i % 16, y = i / 16;
            px[i] = ((x / 4) + (y / 4)) % 2 == 0 ? c : new Color32(255, 255, 255, 255);
        }
        t.SetPixels32(px);
        return t;
    }
}
