using System.Collections;
using Vorn.Engine.Assets;
using Vorn.Engine.Core;
using Vorn.Engine.Rendering;
using Vorn.Engine.Tasks;
using Vorn.Engine.UI;

namespace VornHost.Paint;

/// <summary>
/// Hosts a <see cref="Particle2D"/> as a UI graphic: its mesh is drawn in the graphic's space
/// (canvas units) with the graphic's material, tinted by the graphic's colour. It catches no
/// pointer rays unless told to.
/// </summary>
public sealed class Particle2DUGUI : Graphic
{
    public float speedScale = 1f;
    public bool playOnAwake = true;
    public float delayPlay;
    public bool prewarm;
    public bool autoRemove;
    public Particle2D.SimulationSpace simulationSpace;
    public TextAsset? effectConfig;
    public Particle2DConfig configValues = new();

    /// <summary>Kept for content that sets it; the rectangle is not sized from the effect.</summary>
    public bool rectTransAutosize = true;

    private Particle2D? m_Emitter;

    public Particle2DUGUI() => RaycastTarget = false;

    public Particle2D? Emitter => m_Emitter;

    /// <summary>The config sprite's texture, else the config texture, else the material's main texture.</summary>
    public override Texture? MainTexture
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
            Material m = MaterialForRendering;
            return m.IsAlive ? m.MainTexture : null;
        }
    }

    public void Play() => m_Emitter?.Play();

    public void Stop(bool clear = false) => m_Emitter?.Stop(clear);

    public void ResetParticle()
    {
        m_Emitter?.Stop(true);
        Init();
    }

    protected override void Start()
    {
        Material m = MaterialForRendering;
        if (configValues != null && configValues.texture == null && configValues.sprite == null && m.MainTexture != null)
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
        Texture? main = MainTexture;
        if (main == null || configValues == null)
        {
            return;
        }
        m_Emitter ??= new Particle2D();
        m_Emitter.simulationSpace = simulationSpace;
        m_Emitter.material = MaterialForRendering;
        m_Emitter.Init(Transform, playOnAwake && delayPlay <= 0f);
        m_Emitter.SetParticle2DConfigVO(configValues, prewarm);
    }

    protected override void LateUpdate()
    {
        Particle2D? e = m_Emitter;
        if (!Application.IsPlaying || e == null || !e.isPlaying || e.mesh == null)
        {
            return;
        }
        Texture? main = MainTexture;
        if (main == null)
        {
            return;
        }
        e.simulationSpace = simulationSpace;
        e.material = MaterialForRendering;
        e.color = Color;
        configValues.texture = main;
        e.AdvanceTime(Time.DeltaTime * speedScale);
        if (autoRemove && !configValues.isLooop && e.isOver)
        {
            Destroy(SceneObject);
        }
    }

    /// <summary>Hands the canvas the emitter's mesh (nothing while over or not played); no vertices of its own.</summary>
    protected override void OnBuild(GraphicBuilder builder)
    {
        Particle2D? e = m_Emitter;
        if (e == null || !e.isPlaying || e.isOver || e.mesh == null || e.numParticles == 0)
        {
            return;
        }
        builder.AddMesh(e.mesh, MaterialForRendering, MainTexture);
    }

    protected override void OnDestroy()
    {
        m_Emitter?.Release();
        m_Emitter = null;
    }
}
