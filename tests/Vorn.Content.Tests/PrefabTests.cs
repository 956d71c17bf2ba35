using Vorn.Engine.Bundles;
using Vorn.Engine.Core;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using Vorn.Engine.UI;

namespace Vorn.Content.Tests;

[Collection(DemoCollection.Name)]
public sealed class PrefabTests(DemoBuild demo)
{
    // Instantiates a prefab of a built bundle in a headless player and returns its root and every warning or error logged meanwhile.
    private (SceneObject Root, List<string> Problems) Instantiate(string bundlePath, string prefabName, Player player)
    {
        List<string> problems = [];
        void OnLog(string text, string stack, LogLevel level)
        {
            if (level is LogLevel.Warning or LogLevel.Error or LogLevel.Exception)
            {
                lock (problems)
                {
                    problems.Add(level + ": " + text);
                }
            }
        }
        AssetBundle bundle = AssetBundle.LoadFromMemory(File.ReadAllBytes(Path.Combine(demo.Server, "ios/production/2", bundlePath)), bundlePath)!;
        Log.MessageLogged += OnLog;
        try
        {
            Prefab prefab = bundle.LoadAsset<Prefab>(prefabName)!;
            return (prefab.Instantiate(), problems);
        }
        finally
        {
            Log.MessageLogged -= OnLog;
            bundle.Unload(false);
        }
    }

    // Guards the loading canvas template as the engine builds it: canvas and scaler on the root, "Block" active, "Script" inactive
    // with the host's Lua behaviour running the loading page's script, nothing unknown.
    [Fact]
    public void LoadingCanvasBuildsInTheEngine()
    {
        // The host's behaviour is not part of the engine: a stand-in of the same name takes its fields.
        ComponentTypes.Register(typeof(LuaBehaviourStandIn), "LuaFramework.LuaBehaviour");
        using Player player = new();
        (SceneObject root, List<string> problems) = Instantiate("mainapp/mainapp_loadingpage_assets.vorn3d", "LoadingCanvas.prefab", player);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.NotNull(root.GetComponent<Canvas>());
        Assert.NotNull(root.GetComponent<CanvasScaler>());
        Assert.True(root.Transform.Find("Block")!.SceneObject.ActiveSelf);
        SceneObject script = root.Transform.Find("Script")!.SceneObject;
        Assert.False(script.ActiveSelf);
        Assert.Equal("Comm/LoadingPage", script.GetComponent<LuaBehaviourStandIn>()!.luaPath);
    }

    /// <summary>Stands in for the host's Lua behaviour, which the engine does not know.</summary>
    public sealed class LuaBehaviourStandIn : Behaviour
    {
        public string luaPath = "";
    }

    // Guards the sparkle template: sprites resolved from its own bundle, nothing unknown.
    [Fact]
    public void LoadingParticleBuildsInTheEngine()
    {
        using Player player = new();
        (SceneObject root, List<string> problems) = Instantiate("mainapp/mainapp_comm.vorn3d", "LoadingParticle", player);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Image[] images = root.GetComponentsInChildren<Image>();
        Assert.Equal(6, images.Length);
        Assert.All(images, i => Assert.NotNull(i.Sprite));
        Assert.Equal(7, root.GetComponentsInChildren<Vorn.Engine.Tweens.Twinkle>().Length);
    }
}
