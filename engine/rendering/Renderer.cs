using Vorn.Engine.Maths;
using Vorn.Engine.Scenes;

namespace Vorn.Engine.Rendering;

/// <summary>
/// Base of components that draw: an enabled flag, materials, a sorting layer (by name, from the
/// player's ordered list; unknown names draw in "Default") and an order within the layer.
/// Enabled renderers on active objects are drawn by every camera whose culling mask has their
/// object's layer.
/// </summary>
public abstract class Renderer : Component
{
    [SerializeField]
    private bool _enabled = true;
    private bool _registered;
    // The registry of the player the renderer was enabled in, so disabling it reaches the same one.
    private RenderRegistry? _registry;
    [SerializeField]
    private string _sortingLayerName = "Default";
    [SerializeField]
    private int _sortingOrder;
    [SerializeField]
    private Material?[] _materials = [];
    private MaterialPropertyBlock? _block;

    /// <summary>Index in the registry of live renderers (-1 when not drawn).</summary>
    internal int RegistryIndex = -1;

    /// <summary>Frame in which a camera last saw the renderer.</summary>
    internal long SeenFrame = -1;

    /// <summary>Scratch mark used while the registry is reordered.</summary>
    internal int SortMark;

    private int _handlerCheckCount = -1;
    private bool _hasHandlers;

    /// <summary>True when a component on the object wants visibility notifications (checked when the component count changes).</summary>
    internal bool HasVisibilityHandlers
    {
        get
        {
            IReadOnlyList<Component> components = SceneObject.Components;
            if (components.Count != _handlerCheckCount)
            {
                _handlerCheckCount = components.Count;
                _hasHandlers = false;
                for (int i = 0; i < components.Count; i++)
                {
                    _hasHandlers |= components[i] is IRendererVisibilityHandler;
                }
            }
            return _hasHandlers;
        }
    }

    /// <summary>Sequence number that keeps the order of equal renderers stable.</summary>
    internal readonly int Sequence = Interlocked.Increment(ref s_sequence);

    private static int s_sequence;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            EnabledFlagChanged(value);
        }
    }

    /// <summary>True while some camera sees the renderer.</summary>
    public bool IsVisible { get; internal set; }

    public string SortingLayerName
    {
        get => _sortingLayerName;
        set
        {
            _sortingLayerName = value ?? "Default";
            _layerGeneration = -1;
        }
    }

    private int _layerGeneration = -1;
    private int _layerIndex;

    /// <summary>Position of the sorting layer in the player's list (that of "Default" when the name is unknown).</summary>
    public int SortingLayerIndex
    {
        get
        {
            int generation = SortingLayers.Generation;
            if (generation != _layerGeneration)
            {
                _layerIndex = SortingLayers.IndexOf(_sortingLayerName);
                _layerGeneration = generation;
            }
            return _layerIndex;
        }
    }

    public int SortingOrder
    {
        get => _sortingOrder;
        set => _sortingOrder = value;
    }

    /// <summary>The first material, shared with whoever else uses it.</summary>
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0)
            {
                _materials = [value];
            }
            else
            {
                _materials[0] = value;
            }
        }
    }

    /// <summary>The first material, copied for this renderer on first access so changes stay local.</summary>
    public Material? Material
    {
        get
        {
            Material? m = SharedMaterial;
            if (m != null && !OwnsMaterial)
            {
                m = new Material(m) { Name = m.Name + " (Instance)" };
                SharedMaterial = m;
                OwnsMaterial = true;
            }
            return m;
        }
        set
        {
            SharedMaterial = value;
            OwnsMaterial = true;
        }
    }

    private bool OwnsMaterial { get; set; }

    public Material?[] SharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set => _materials = (Material?[])(value ?? []).Clone();
    }

    /// <summary>World-space box around what the renderer draws.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Overrides of material properties for this renderer (a copy is kept).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block == null || block.IsEmpty)
        {
            _block = null;
            return;
        }
        _block ??= new MaterialPropertyBlock();
        _block.CopyFrom(block);
    }

    /// <summary>Copies this renderer's overrides into <paramref name="block"/>.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock block)
    {
        ArgumentNullException.ThrowIfNull(block);
        if (_block == null)
        {
            block.Clear();
        }
        else
        {
            block.CopyFrom(_block);
        }
    }

    /// <summary>True when the renderer has property overrides.</summary>
    public bool HasPropertyBlock => _block != null;

    internal MaterialPropertyBlock? PropertyBlock => _block;

    /// <summary>Material that draws, falling back to a default when none is set.</summary>
    internal virtual Material DrawMaterial => SharedMaterial ?? Material.DefaultSprite;

    /// <summary>Texture drawn as "_MainTex" in place of the material's, or null.</summary>
    internal virtual Texture? DrawTexture => null;

    /// <summary>True when the renderer has something to draw this frame.</summary>
    internal abstract bool CanDraw { get; }

    /// <summary>Queues the renderer's geometry into a batch whose state the caller set.</summary>
    internal abstract void Draw(RenderContext context);

    internal override bool IsEnabledForLifecycle => _enabled;

    internal override void InternalEnable()
    {
        if (!_registered && _enabled && IsAlive)
        {
            _registered = true;
            _registry = RenderState.Current.Registry;
            _registry.Add(this);
        }
    }

    internal override void InternalDisable()
    {
        if (_registered)
        {
            _registered = false;
            _registry?.Remove(this);
            _registry = null;
            if (IsVisible)
            {
                IsVisible = false;
                RenderRegistry.NotifyVisibility(this, false);
            }
        }
    }

    internal override void InternalDestroy() => InternalDisable();
}
