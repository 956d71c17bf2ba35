using Vorn.Engine.Core;
using Vorn.Engine.Maths;

namespace Vorn.Engine.Rendering;

/// <summary>
/// The rendering state of one player: its enabled renderers and cameras, the camera drawing now,
/// immediate-mode drawing state, the camera renderer's per-frame scratch, the sorting-layer index,
/// its shaders by name and its default materials. Held by <see cref="Player.Rendering"/>, so two
/// players, even on one thread, never see each other's cameras or shaders. The static conveniences
/// (<see cref="Camera.Current"/>, <see cref="GL"/>, <see cref="Shader.Find(string)"/>) read the
/// state of <see cref="Player.Current"/>; code with no player (tools, CPU-side tests) gets one per thread.
/// </summary>
public sealed class RenderState
{
    [ThreadStatic]
    private static RenderState? t_detached;

    private Material? _defaultSprite;
    private Material? _defaultUI;
    private Material? _drawTexture;
    private Material? _blit;
    private Texture2D? _white;
    private Texture2D? _black;

    internal RenderState(Player? player)
    {
        Player = player;
        Shaders = new ShaderLibrary();
    }

    /// <summary>The state of the current player, or of the calling thread when no player runs on it.</summary>
    internal static RenderState Current => Player.Current?.Rendering ?? (t_detached ??= new RenderState(null));

    /// <summary>The player this state belongs to (null for a thread's detached state).</summary>
    public Player? Player { get; }

    /// <summary>The camera drawing right now, or null.</summary>
    public Camera? CurrentCamera { get; internal set; }

    /// <summary>Shaders by name: code-made, taken from bundles, and built in.</summary>
    public ShaderLibrary Shaders { get; }

    internal RenderRegistry Registry { get; } = new();

    internal GL.State Immediate { get; } = new();

    internal CameraRenderer.FrameState CameraFrame { get; } = new();

    internal SortingLayers.Index SortingLayerIndex { get; } = new();

    /// <summary>"Sprites/Default" as a material, shared by sprite renderers that set none.</summary>
    internal Material DefaultSpriteMaterial => _defaultSprite ??= Make("Sprites/Default", "Sprites-Default");

    /// <summary>"UI/Default" as a material, shared by graphics that set none.</summary>
    internal Material DefaultUIMaterial => _defaultUI ??= Make("UI/Default", "UI-Default");

    internal Material DrawTextureMaterial => _drawTexture ??= Make("UI/Default", "DrawTexture");

    internal Material BlitMaterial => _blit ??= Make("Hidden/BlitCopy", "Blit");

    internal Texture2D WhiteTexture => _white is { IsAlive: true } w ? w : _white = Texture2D.MakeSolid("White", new Color32(255, 255, 255, 255));

    internal Texture2D BlackTexture => _black is { IsAlive: true } b ? b : _black = Texture2D.MakeSolid("Black", new Color32(0, 0, 0, 255));

    private Material Make(string shader, string name) => new(Shaders.Find(shader)!) { Name = name };
}
