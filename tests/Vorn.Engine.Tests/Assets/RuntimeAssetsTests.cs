using System.Collections;
using Vorn.Engine.Assets;
using Vorn.Engine.Bundles;
using Vorn.Engine.Core;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;

namespace Vorn.Engine.Tests.Assets;

public sealed class RuntimeAssetsTests
{
    private const string EmptyScene = """{ "objects": [] }""";

    private static Player PlayerWithScenes()
    {
        Player player = TestPlayers.Create();
        player.Scenes.Register("A", () => EmptyScene);
        player.Scenes.Register("B", () => EmptyScene);
        player.Scenes.LoadScene("A");
        player.Step();
        return player;
    }

    private static IEnumerator Holding(Asset asset)
    {
        while (asset.IsAlive)
        {
            yield return null;
        }
    }

    // Guards run-time assets released with their owner: when the scene they were made in unloads,
    // what nothing reaches any more is destroyed after the next scene started; what a kept object,
    // a running task, a root (the objects scripts hold), a bundle or DontDestroyOnLoad keeps lives on.
    [Fact]
    public void RunTimeAssetsGoWithTheirSceneUnlessStillReached()
    {
        using Player player = PlayerWithScenes();
        Scene a = player.Scenes.ActiveScene;
        var loose = new Texture2D(2, 2) { Name = "loose" };
        var looseMesh = new Mesh { Name = "looseMesh" };
        var looseTarget = new RenderTexture(4, 4) { Name = "looseTarget" };
        var inSceneObject = new Texture2D(2, 2) { Name = "inSceneObject" };
        new SceneObject("holder in A").AddComponent<AssetHolder>().more.Add(inSceneObject);
        var heldByKept = new Texture2D(2, 2) { Name = "heldByKept" };
        var keeper = new SceneObject("keeper");
        EngineObject.DontDestroyOnLoad(keeper);
        AssetHolder keeperHolder = keeper.AddComponent<AssetHolder>();
        keeperHolder.more.Add(heldByKept);
        var inTask = new Texture2D(2, 2) { Name = "inTask" };
        keeperHolder.StartTask(Holding(inTask));
        var rooted = new Texture2D(2, 2) { Name = "rooted" };
        player.RuntimeAssets.AddRoot(() => [rooted]);
        var kept = new Texture2D(2, 2) { Name = "kept" };
        EngineObject.DontDestroyOnLoad(kept);
        AssetBundle bundle = AssetBundle.LoadFromMemory(new AssetBundleWriter().AddTexture("t", new Texture2D(2, 2).EncodeToPNG()).ToArray(), "p/t.vorn3d")!;
        Texture2D fromBundle = bundle.LoadAsset<Texture2D>("t")!;

        Assert.Same(a, player.RuntimeAssets.OwnerOf(loose));
        Assert.Same(bundle, player.RuntimeAssets.OwnerOf(fromBundle));
        Assert.Null(player.RuntimeAssets.OwnerOf(kept));

        player.Scenes.LoadScene("B");
        player.Step(); // loads B
        player.Step(); // B has run a frame: the sweep of A's assets ran at its end

        (Asset Asset, bool Alive)[] expected =
        [
            (loose, false), (looseMesh, false), (looseTarget, false), (inSceneObject, false),
            (heldByKept, true), (inTask, true), (rooted, true), (kept, true), (fromBundle, true),
        ];
        Assert.Equal(expected.Select(e => (e.Asset.Name, e.Alive)), expected.Select(e => (e.Asset.Name, e.Asset.IsAlive)));
        Assert.Same(player.Scenes.ActiveScene, player.RuntimeAssets.OwnerOf(heldByKept));
        bundle.Unload(true);
        Assert.False(fromBundle.IsAlive);
    }

    // Guards the unused-asset sweep over run-time assets of the running scene: unreached ones go, reached ones stay.
    [Fact]
    public void UnloadUnusedAssetsSweepsRunTimeAssetsOfTheRunningScene()
    {
        using Player player = PlayerWithScenes();
        var loose = new Texture2D(2, 2) { Name = "loose" };
        var used = new Texture2D(2, 2) { Name = "used" };
        new SceneObject("holder").AddComponent<AssetHolder>().more.Add(used);
        Resources.UnloadUnusedAssets();
        Assert.False(loose.IsAlive);
        Assert.True(used.IsAlive);
        Assert.True(Texture2D.WhiteTexture.IsAlive);
    }
}
