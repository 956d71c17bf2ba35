// Benchmarks: `dotnet run -c Release --project bench/Vorn.Bench -- <name> [args]`.
var benches = new Dictionary<string, Func<string[], int>>
{
    ["frameloop"] = Vorn.Bench.FrameLoop.FrameLoopBench.Run,
    ["destroy"] = Vorn.Bench.Scenes.DestroyBench.Run,
    ["store"] = Vorn.Bench.Store.StoreBench.Run,
    ["sprites"] = Vorn.Bench.Rendering.SpriteBench.Run,
    ["ui"] = Vorn.Bench.UI.UiBench.Run,
    ["web"] = Vorn.Bench.Web.WebBench.Run,
    ["lua"] = Vorn.Bench.Lua.LuaBench.Run,
    ["luahost"] = Vorn.Bench.LuaHost.LuaHostStartBench.Run,
    ["luahost-once"] = Vorn.Bench.LuaHost.LuaHostStartBench.Once,
    ["update"] = Vorn.Bench.Update.UpdateBench.Run,
    ["firstrun"] = Vorn.Bench.Update.FirstRunBench.Run,
    ["signature"] = Vorn.Bench.Signing.SignatureBench.Run,
    ["download"] = Vorn.Bench.Download.DownloadBench.Run,
    ["resume"] = Vorn.Bench.Download.ResumeBench.Run,
    ["physics"] = Vorn.Bench.Physics.PhysicsBench.Run,
    ["drag"] = Vorn.Bench.Input.DragBench.Run,
    ["particles"] = Vorn.Bench.Effects.ParticleBench.Run,
    ["skeletons"] = Vorn.Bench.Effects.SkeletonBench.Run,
    ["paint"] = Vorn.Bench.Paint.PaintBench.RunStroke,
    ["progress"] = Vorn.Bench.Paint.PaintBench.RunProgress,
    ["startup"] = a => Vorn.Bench.Startup.StartupBench.RunAsync(a).GetAwaiter().GetResult(),
};

// The lookup is case-sensitive, as the dictionary uses the default string comparer. When the name
// is found, run holds the benchmark's entry point for the last line.
if (args.Length == 0 || !benches.TryGetValue(args[0], out Func<string[], int>? run))
{
    Console.Error.WriteLine("usage: Vorn.Bench <" + string.Join('|', benches.Keys) + "> [args]");
    // Running with no name only asks for the usage text and counts as success; an unknown name
    // exits with 2 so a script can notice the typo.
    return args.Length == 0 ? 0 : 2;
}
// The name is cut off, so a benchmark reads its own arguments from index 0: "sprites 5000 300"
// passes ["5000", "300"]. Its return value becomes the exit code.
return run(args[1..]);
