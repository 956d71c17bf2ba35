/*
 * Measures a full particle pool in two stages and prints medians, 90th percentiles and
 * allocations. The first stage steps a lone emitter; the second has a player simulate, upload and
 * draw a particle system through a camera into a render texture. That system is then frozen and
 * its quads are converted to raylib's terms, so that EngineFrame and RawFrame draw the same
 * picture. The order matters: the quads are copied only after a frame has run with the speed at
 * zero, and both frame functions share the one device and window.
 */
using System.Diagnostics;
using Raylib_cs;
using Vorn.Engine.Backends;
using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using VornHost.Paint;
using Color = Vorn.Engine.Maths.Color;
using Material = Vorn.Engine.Rendering.Material;
using Shader = Vorn.Engine.Rendering.Shader;
using RColor = Raylib_cs.Color;
using Texture2D = Vorn.Engine.Rendering.Texture2D;

namespace Vorn.Bench.Effects;

/// <summary>
/// 10,000 live particles in one <see cref="Particle2DSystem"/>. First the emitter's step alone
/// (simulation and mesh writing) per frame, with what it allocates. Then the drawing: the
/// product's frame (the system rewriting its quads and mesh, the camera uploading and drawing it
/// into a render texture) against raylib drawing the same 10,000 textured, turned and tinted
/// quads with DrawTexturePro into a render texture, in the same process and window, alternated in
/// blocks; each frame ends with a one-pixel read-back so GPU work counts on both sides. Needs a
/// display (xvfb-run).
/// </summary>
public static class ParticleBench
{
    private const int ScreenW = 720;
    private const int ScreenH = 1280;

    /// <summary>
    /// Shared by both stages so that they simulate the same load. Start and end size are both 16
    /// with no variance, which keeps the quads square and equal in size, as the conversion for
    /// raylib needs.
    /// </summary>
    private static Particle2DConfig Config(Texture2D texture, int count) => new()
    {
        texture = texture,
        maxParticles = count,
        isLooop = true,
        lifespan = 2f,
        lifespanVariance = 0f,
        emitterXVariance = 340f,
        emitterYVariance = 600f,
        startSize = 16f,
        startSizeVariance = 0f,
        endSize = 16f,
        endSizeVariance = 0f,
        speed = 20f,
        speedVariance = 10f,
        emitAngleVariance = MathF.PI,
        gravityY = -5f,
        radialAcceleration = 3f,
        tangentialAcceleration = 2f,
        startRotationVariance = MathF.PI,
        endRotationVariance = MathF.PI,
        startColor = new Color(0.8f, 0.6f, 0.4f, 1f),
        startColorVariance = new Color(0.2f, 0.3f, 0.4f, 0f),
        endColor = new Color(0.4f, 0.6f, 0.9f, 1f),
    };

    public static int Run(string[] args)
    {
        int count = args.Length > 0 ? int.Parse(args[0]) : 10_000;
        int frames = args.Length > 1 ? int.Parse(args[1]) : 600;
        if (!GraphicsDevices.DisplayAvailable)
        {
            // Without a display nothing is measured, and exit code 3 sets this apart from a
            // completed run, which returns 0 even when a target is not met.
            Console.Error.WriteLine("particles: needs a display; run under xvfb-run");
            return 3;
        }
        // Vertical sync is off because waiting for the display would otherwise be counted in the
        // frame times.
        IGraphicsDevice device = GraphicsDevices.CreateRaylib(ScreenW, ScreenH, "particle bench", hidden: true, vsync: false);
        try
        {
            using var player = new Player(new PlayerOptions { Clock = new SimulatedClock(1.0 / 60.0), ScreenWidth = ScreenW, ScreenHeight = ScreenH });
            RenderPipeline.Install(player, device);
            Texture2D texture = Checker();

            // The step alone: a full pool simulated and written to its mesh each frame.
            var stepHost = new SceneObject("step");
            var stepper = new Particle2D();
            stepper.Init(stepHost.Transform);
            stepper.SetParticle2DConfigVO(Config(texture, count), prewarm: true);
            // 120 steps of 1/60 s make 2 s, one whole particle lifespan, so the timed steps start
            // from a pool that has already been through a full cycle.
            for (int i = 0; i < 120; i++)
            {
                stepper.AdvanceTime(1f / 60f);
            }
            var step = new double[frames];
            // The sample array is allocated before this reading, so the difference covers the
            // timed loop only. The counter is for the current thread.
            long stepBefore = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                stepper.AdvanceTime(1f / 60f);
                step[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            }
            double stepAllocated = (GC.GetAllocatedBytesForCurrentThread() - stepBefore) / (double)frames;
            int live = stepper.numParticles;
            Array.Sort(step);
            stepHost.SetActive(false);

            // The drawing: one world unit is one pixel, the origin at the screen's centre.
            var target = new RenderTexture(ScreenW, ScreenH);
            var camObj = new SceneObject("camera");
            camObj.Transform.Position = new Vector3(0, 0, -10);
            Camera cam = camObj.AddComponent<Camera>();
            cam.Orthographic = true;
            // The orthographic size is half the visible height: 640 units up and 640 down cover
            // the 1280 pixels, one unit each.
            cam.OrthographicSize = ScreenH / 2f;
            cam.TargetTexture = target;
            cam.BackgroundColor = new Color(0.1f, 0.1f, 0.1f, 1f);
            var obj = new SceneObject("particles");
            obj.AddComponent<MeshFilter>();
            obj.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Sprites/Default")!) { MainTexture = texture };
            var ps = new Particle2DSystem { configValues = Config(texture, count), prewarm = true };
            obj.AddComponent(ps);
            player.RunFrames(2);
            // Frozen from here on: each frame still rewrites every quad and the mesh, and the camera uploads and draws it.
            ps.speedScale = 0f;
            // One more frame with the speed at zero leaves the emitter's arrays holding the
            // geometry that all later frames redraw. Copying before it could give raylib an older
            // state.
            player.RunFrames(1);
            Particle2D emitter = ps.Emitter!;

            // The same quads for raylib: centre (pixels, y down), size, rotation and tint of each.
            int n = emitter.numParticles;
            var quads = new (float X, float Y, float Size, float Degrees, RColor Tint)[n];
            Vector3[] v = emitter.vertices;
            Color32[] c = emitter.colors;
            for (int i = 0; i < n; i++)
            {
                // Each particle owns four consecutive vertices; three corners are enough. The
                // midpoint of the top-left to bottom-right diagonal is the centre, and the bottom
                // edge gives both side length and angle.
                Vector3 tl = v[i * 4], bl = v[i * 4 + 1], br = v[i * 4 + 2];
                float cx = (tl.X + br.X) / 2f, cy = (tl.Y + br.Y) / 2f;
                float side = MathF.Sqrt((br.X - bl.X) * (br.X - bl.X) + (br.Y - bl.Y) * (br.Y - bl.Y));
                // The angle changes sign because y points up in the mesh and down in raylib: a
                // bottom edge running along (1, 1) is 45 degrees here and -45 there.
                float degrees = -MathF.Atan2(br.Y - bl.Y, br.X - bl.X) * 180f / MathF.PI;
                Color32 k = c[i * 4];
                // Moves the origin from the screen's centre to its top-left corner: a particle at
                // (0, 0) lands on (360, 640), and one at (100, 200) on (460, 440).
                quads[i] = (ScreenW / 2f + cx, ScreenH / 2f - cy, side, degrees, new RColor(k.R, k.G, k.B, k.A));
            }
            RenderTexture2D rawTarget = Raylib.LoadRenderTexture(ScreenW, ScreenH);
            Image img = Raylib.GenImageChecked(16, 16, 4, 4, new RColor(255, 255, 255, 255), new RColor(200, 200, 200, 255));
            Raylib_cs.Texture2D rawTex = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);

            // Allocated once and reused by both frame functions, so the read-back adds no array to
            // the allocation count.
            var one = new Color32[1];
            double EngineFrame()
            {
                long t0 = Stopwatch.GetTimestamp();
                player.Step();
                RenderTexture.Active = target;
                // Reading a pixel forces the CPU to wait until the GPU has drawn the target.
                // Without it the timing would cover little more than submitting the commands.
                device.ReadPixels(0, 0, 1, 1, one);
                RenderTexture.Active = null;
                return Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            }

            double RawFrame()
            {
                long t0 = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                Raylib.BeginTextureMode(rawTarget);
                // Matches the engine camera's background, since 0.1 of 255 is about 25.
                Raylib.ClearBackground(new RColor(25, 25, 25, 255));
                var src = new Rectangle(0, 0, 16, 16);
                for (int i = 0; i < quads.Length; i++)
                {
                    (float x, float y, float size, float degrees, RColor tint) = quads[i];
                    // The origin is half the size, so (x, y) is the quad's centre and the rotation
                    // turns about it. With an origin of zero, (x, y) would be the top-left corner.
                    Raylib.DrawTexturePro(rawTex, src, new Rectangle(x, y, size, size), new System.Numerics.Vector2(size / 2f, size / 2f), degrees, tint);
                }
                Raylib.EndTextureMode();
                Raylib.EndDrawing();
                // EndTextureMode has unbound the target, so it is bound again for the read-back
                // and released afterwards.
                Rlgl.EnableFramebuffer(rawTarget.Id);
                device.ReadPixels(0, 0, 1, 1, one);
                Rlgl.DisableFramebuffer();
                return Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            }

            var engine = new List<double>(frames);
            var raw = new List<double>(frames);
            long allocated = 0;
            // Short alternating blocks, so the machine's changing load hits both sides alike.
            const int rounds = 10;
            for (int round = 0; round < rounds; round++)
            {
                // Ten untimed pairs open each round, so that the switch from the previous block
                // does not fall into the samples.
                for (int i = 0; i < 10; i++)
                {
                    EngineFrame();
                    RawFrame();
                }
                long before = GC.GetAllocatedBytesForCurrentThread();
                // Integer division: 600 frames give 60 per round, and 605 still give 600 in total.
                // Fewer than 10 frames would leave the lists empty and make the median lookup
                // throw.
                for (int i = 0; i < frames / rounds; i++)
                {
                    engine.Add(EngineFrame());
                }
                // Only the engine's block lies between the two readings. The lists were created
                // with room for every sample, so Add does not grow them and adds nothing here.
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                for (int i = 0; i < frames / rounds; i++)
                {
                    raw.Add(RawFrame());
                }
            }
            engine.Sort();
            raw.Sort();
            // Each array is sorted by now, so an index is a rank: with 600 samples the median is
            // at 300 and the 90th percentile at 540.
            double em = engine[engine.Count / 2], rm = raw[raw.Count / 2], sm = step[step.Length / 2];
            Console.WriteLine($"particles: {live} live particles in one system, 16x16 texture, {ScreenW}x{ScreenH} render texture, {frames} frames per row");
            Console.WriteLine($"{"",-46}{"median µs",12}{"p90 µs",12}{"alloc B/frame",15}");
            Console.WriteLine($"{"emitter step (simulation + mesh writing)",-46}{sm,12:F0}{step[step.Length * 9 / 10],12:F0}{stepAllocated,15:F1}");
            Console.WriteLine($"{"frame: system rewrites mesh, camera draws it",-46}{em,12:F0}{engine[engine.Count * 9 / 10],12:F0}{allocated / (double)engine.Count,15:F1}");
            Console.WriteLine($"{"raw raylib DrawTexturePro, same quads",-46}{rm,12:F0}{raw[raw.Count * 9 / 10],12:F0}{"",15}");
            // Times are in microseconds, so 2000 is 2 ms. Under one byte per frame counts as no
            // allocation. An engine median of 1200 against 1000 for raylib gives 1.20, which still
            // meets the target.
            Console.WriteLine($"step under 2 ms with no allocation: {(sm < 2000 && stepAllocated < 1 ? "met" : "NOT met")}; draw ratio engine / raw: {em / rm:F2} (target at most 1.20 -> {(em / rm <= 1.2 ? "met" : "NOT met")})");
            Raylib.UnloadTexture(rawTex);
            Raylib.UnloadRenderTexture(rawTarget);
            return 0;
        }
        finally
        {
            // The player is declared inside the try block, so it is disposed before the device it
            // draws with.
            device.Dispose();
        }
    }

    private static Texture2D Checker()
    {
        var t = new Texture2D(16, 16);
        var px = new Color32[256];
        for (int i = 0; i < 256; i++)
        {
            int x = i % 16, y = i / 16;
            // Squares of 4 pixels alternate by the parity of their column plus row: pixel (5, 2)
            // is in square (1, 0), an odd sum, so it is grey. Size, squares and colours match the
            // checked image made for raylib, so both sides sample the same texture.
            px[i] = ((x / 4) + (y / 4)) % 2 == 0 ? new Color32(255, 255, 255, 255) : new Color32(200, 200, 200, 255);
        }
        t.SetPixels32(px);
        t.Apply();
        return t;
    }
}
