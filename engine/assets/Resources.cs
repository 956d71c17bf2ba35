// Built-in resources: the app's own assets, loaded by name. They live in folders built into the
// player (by default "Resources" beside the program) as plain files named by their path without
// extension: images (.png, .jpg) as textures and sprites, sounds (.wav, .ogg, .mp3) as clips, fonts
// (.ttf, .otf), prefabs (.prefab, scene-format JSON), materials (.mat) and shaders (.shader) as JSON
// objects with a bundle entry's fields, and any other file as a text asset. An image may carry a
// "<file>.sprite.json" beside it with sprite settings and a list of sprites. Code can add assets
// by name too. Loaded assets are cached per player until unloaded.
using Vorn.Engine.Scenes;
using Vorn.Engine.Tasks;

namespace Vorn.Engine.Assets;

/// <summary>Loads built-in resources of the current player.</summary>
public static class Resources
{
    private static ResourceStore Store => ResourceStore.Current ?? throw new InvalidOperationException("no running player");

    /// <summary>The asset of that name and type, or null.</summary>
    public static Asset? Load(string name, Type type) => Store.Load(name, type);

    public static T? Load<T>(string name) where T : Asset => Store.Load(name, typeof(T)) as T;

    /// <summary>Loads as a request that is done at once (the files are local).</summary>
    public static ResourceRequest LoadAsync(string name, Type type) => new(Store.Load(name, type));

    public static ResourceRequest LoadAsync<T>(string name) where T : Asset => LoadAsync(name, typeof(T));

    /// <summary>All assets of the type under <paramref name="path"/>: the sprites of the image of that name, or everything in that folder.</summary>
    public static T[] LoadAll<T>(string path) where T : Asset => [.. Store.LoadAll(path, typeof(T)).Cast<T>()];

    public static Asset[] LoadAll(string path, Type type) => Store.LoadAll(path, type);

    /// <summary>Destroys one loaded asset and forgets it; the next load reads it again.</summary>
    public static void UnloadAsset(Asset asset) => Store.Unload(asset);

    /// <summary>Destroys every loaded built-in asset that no live scene object refers to.</summary>
    public static ResourceRequest UnloadUnusedAssets()
    {
        Store.UnloadUnused();
        return new ResourceRequest(null);
    }
}

/// <summary>A built-in resource load or unload, finished when made.</summary>
public sealed class ResourceRequest(Asset? asset) : WaitObject
{
    public Asset? Asset { get; } = asset;

    public bool IsDone => true;

    public override bool keepWaiting => false;
}
