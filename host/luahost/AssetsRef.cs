using Vorn.Engine.Assets;
using Vorn.Engine.Audio;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;

namespace LuaFramework;

/// <summary>References set in a scene file and handed to a script when it starts.</summary>
[Serializable]
public sealed class AssetsRef
{
    public LuaComponent[] luaComps = [];
    public SceneObject[] gameObjects = [];
    public Texture2D[] textures = [];
    public Material[] materials = [];
    public Sprite[] sprites = [];
    public AudioClip[] audioClips = [];
    public TextAsset[] textAssets = [];
    public string[] values = [];
    public EngineObject[] uobjects = [];
}
