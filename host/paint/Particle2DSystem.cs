using System.Collections;
using Vorn.Engine.Assets;
using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using Vorn.Engine.Tasks;

namespace VornHost.Paint;

/// <summary>
/// Hosts a <see cref="Particle2D"/> on a scene object and draws its mesh with the object's mesh
/// renderer (added with a mesh filter when missing), in the material's sorting layer and order.
/// The emitter advances after the frame's updates while it plays.
/// </summary>
public sealed class Particle2DSystem : Behaviour
{
    /// <summary>Tint of every particle.</summary>
    public Color color = Color.White;

    /// <summary>Speed of the effect's clock.</summary>
    public float speedScale = 1f;

    public bool playOnAwake = true;

    /// <summary>Seconds before playing on awake.</summary>
    public float delayPlay;

    /// <summary>Start a looping effect one life in.</summary>
    public bool prewarm;

    /// <summary>Destroy the object once a non-looping effect is over.</summary>
    public bool autoRemove;

    public Particle2D.SimulationSpace simulationSpace;

    /// <summary>The effect's description as content shipped it (not read here).</summary>
    public TextAsset? effectConfig;

    /// <summary>The effect's look.</summary>
    public Particle2DConfig configValues = new();

    [SerializeField]
    private Material? m_Material;
    [SerializeField]
    private string m_SortingLayerName = "Default";
    [SerializeField]
    private int m_SortingOrder;

    private Particle2D? m_Emitter;
    private MeshFilter? m_MeshFilter;
    private MeshRenderer? m_MeshRenderer;
    private MaterialPropertyBlock? m_Block;

    /// <summary>The emitter, once the host is initialised with a material and a texture.</summary>
    public Particle2D? Emitter => m_Emitter;

    public Material? material
    {
        get => m_Material;
        set => m_Material = value;
    }

    /// <summary>The config sprite's texture, else the config texture, else the material's main texture.</summary>
    public Texture? mainTexture
    {
        get
        {
            if (configValues?.sprite is { } s && s.IsAlive)
            {
                return s.Texture;
            }
            if (configValues?.texture is { } t && t.IsAlive)
            {
                return t;
            }
            return m_Material != null && m_Material.IsAlive ? m_Material.MainTexture : null;
        }
    }

    public MeshFilter meshFilter => m_MeshFilter ??= GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();

    public MeshRenderer meshRenderer => m_MeshRenderer ??= GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();

    public string sortingLayerName
    {
        get => m_SortingLayerName;
        set
        {
            m_SortingLayerName = value ?? "Default";
            meshRenderer.SortingLayerName = m_SortingLayerName;
        }
    }

    public int sortingOrder
    {
        get => m_SortingOrder;
        set
        {
            m_SortingOrder = value;
            meshRenderer.SortingOrder = value;
        }
    }

    /// <summary>Starts emitting (without end for a looping config, else for its duration).</summary>
    public void Play() => m_Emitter?.Play();

    public void Stop(bool clear = false) => m_Emitter?.Stop(clear);

    /// <summary>Stops, clears and sets the emitter up again from the config.</summary>
    public void ResetParticle()
    {
        if (m_Emitter != null)
        {
            m_Emitter.Stop(true);
        }
        Init();
    }

    protected override void Start()
    {
        Material? m = m_Material ?? meshRenderer.SharedMaterial;
        if (configValues != null && configValues.texture == null && configValues.sprite == null && m != null && m.MainTexture != null)
        {
            configValues.texture = m.MainTexture;
        }
        Init();
        if (playOnAwake && delayPlay > 0f)
        {
            StartTask(PlayLater(delayPlay));
        }
    }

    private IEnumerator PlayLater(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        Play();
    }

    private void Init()
    {
        MeshRenderer r = meshRenderer;
        r.SortingLayerName = m_SortingLayerName;
        r.SortingOrder = m_SortingOrder;
        m_Material ??= r.SharedMaterial;
        Texture? main = mainTexture;
        if (m_Material == null || main == null || configValues == null)
        {
            return;
        }
        m_Emitter ??= new Particle2D();
        m_Emitter.simulationSpace = simulationSpace;
        m_Emitter.material = m_Material;
        m_Emitter.Init(Transform, playOnAwake && delayPlay <= 0f);
        m_Emitter.SetParticle2DConfigVO(configValues, prewarm);
        r.SharedMaterial = m_Material;
        meshFilter.SharedMesh = m_Emitter.mesh;
        m_Block ??= new MaterialPropertyBlock();
        m_Block.SetTexture(Material.MainTextureName, main);
        r.SetPropertyBlock(m_Block);
    }

    protected override void LateUpdate()
    {
        Particle2D? e = m_Emitter;
        if (!Application.IsPlaying || e == null || !e.isPlaying || m_Material == null || e.mesh == null)
        {
            return;
        }
        Texture? main = mainTexture;
        if (main == null)
        {
            return;
        }
        e.simulationSpace = simulationSpace;
        e.material = m_Material;
        e.color = color;
        configValues.texture = main;
        e.AdvanceTime(Time.DeltaTime * speedScale);
        // Shown only while particles live (a finished effect draws nothing, not its last frame).
        meshRenderer.Enabled = !e.isOver && IsActiveAndEnabled;
        if (autoRemove && !configValues.isLooop && e.isOver)
        {
            Destroy(SceneObject);
        }
    }

    protected override void OnEnable()
    {
        if (m_MeshRenderer != null && m_MeshRenderer.IsAlive)
        {
            m_MeshRenderer.Enabled = m_Emitter == null || !m_Emitter.isOver;
        }
    }

    protected override void OnDisable()
    {
        if (m_MeshRenderer != null && m_MeshRenderer.IsAlive)
        {
            m_MeshRenderer.Enabled = false;
        }
    }

    protected override void OnDestroy()
    {
        m_Emitter?.Release();
        m_Emitter = null;
        m_Material = null;
    }
}
