namespace Vorn.Engine.Scenes;

/// <summary>A prefab: a scene document of one root object, instantiated as copies.</summary>
public sealed class Prefab : Asset
{
    public Prefab(string name, string json)
    {
        Name = name;
        Json = json;
    }

    /// <summary>The document text.</summary>
    public string Json { get; }

    /// <summary>Builds a copy under <paramref name="parent"/> (or at the scene root).</summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        SceneObject obj = SceneDocument.Instantiate(Json, parent, Name);
        return obj;
    }
}
