using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;

namespace VornHost.Paint;

/// <summary>
/// A 2D particle emitter. The pool and the mesh arrays are made once per capacity change;
/// particles are reused in place (dead ones are swapped to the end of the live ones) and the mesh
/// is rewritten every step without allocating.
/// </summary>
public sealed class Particle2D
{
    /// <summary>Motion models.</summary>
    public enum EmitterType
    {
        GRAVITY = 0,
        RADIAL = 1,
    }

    /// <summary>Where particles live: in the world (they stay behind when the host moves) or in the host's space.</summary>
    public enum SimulationSpace
    {
        World = 0,
        Local = 1,
    }

    /// <summary>Largest capacity.</summary>
    public const int MAX_NUM_PARTICLES = 16383;

    private Mesh? m_Mesh;
    private Vector3[] m_Vertices = [];
    private Vector2[] m_Uvs = [];
    private Color32[] m_Colors = [];
    private int[] m_Triangles = [];
    private readonly Vector2[] m_CellUvs = [new(0, 1), new(0, 0), new(1, 0), new(1, 1)];
    private PDParticle[] m_Particles = [];
    private float m_FrameTime;
    private int m_NumParticles;
    private int m_Capacity = -1;

    /// <summary>Particles spawned per second.</summary>
    public float emissionRate;

    /// <summary>Seconds of emission left; <see cref="float.MaxValue"/> means without end.</summary>
    public float emissionTime;

    /// <summary>Emitter point in the host's space.</summary>
    public float emitterX;

    public float emitterY;

    /// <summary>Tint multiplied into every particle's colour.</summary>
    public Color color = Color.White;

    public Material? material;

    public SimulationSpace simulationSpace;

    /// <summary>Box of what the mesh draws, centred on the host.</summary>
    public Bounds bounds;

    /// <summary>Called when the last particle died after emission ended.</summary>
    public Action? OnComplete;

    private Particle2DConfig? m_Config;
    private Transform? m_Host;
    private bool m_isOver;
    private bool m_IsPlayed;

    /// <summary>Vertex positions of the quads, four per pool slot (the array itself, rewritten each step).</summary>
    public Vector3[] vertices => m_Vertices;

    public Vector2[] uvs => m_Uvs;

    public Color32[] colors => m_Colors;

    public Particle2DConfig? config => m_Config;

    /// <summary>True when the last step found no live particle.</summary>
    public bool isOver => m_isOver;

    /// <summary>True once the emitter was played.</summary>
    public bool isPlaying => m_IsPlayed;

    public bool isEmitting => emissionTime > 0f && emissionRate > 0f;

    public int numParticles => m_NumParticles;

    public Mesh? mesh => m_Mesh;

    /// <summary>The pool's size, 0 to <see cref="MAX_NUM_PARTICLES"/>; setting it makes a fresh pool (live particles are dropped).</summary>
    public int capacity
    {
        get => Math.Max(0, m_Capacity);
        set
        {
            int c = Math.Clamp(value, 0, MAX_NUM_PARTICLES);
            if (c != m_Capacity)
            {
                m_Capacity = c;
                m_Particles = new PDParticle[c];
                for (int i = 0; i < c; i++)
                {
                    m_Particles[i] = new PDParticle();
                }
                m_NumParticles = 0;
                UpdateMesh();
            }
            UpdateEmissionRate();
        }
    }

    /// <summary>The sprite's rectangle width, else the texture's width, else 2.</summary>
    public float textureWidth
    {
        get
        {
            Particle2DConfig? c = m_Config;
            if (c?.sprite is { } s && s.IsAlive)
            {
                return s.Rect.Width;
            }
            return c?.texture is { } t && t.IsAlive ? t.Width : 2f;
        }
    }

    public float textureHeight
    {
        get
        {
            Particle2DConfig? c = m_Config;
            if (c?.sprite is { } s && s.IsAlive)
            {
                return s.Rect.Height;
            }
            return c?.texture is { } t && t.IsAlive ? t.Height : 2f;
        }
    }

    /// <summary>Ties the emitter to its host and makes its mesh; plays at once unless told not to.</summary>
    public void Init(Transform host, bool isPlayOnAwake = true)
    {
        m_Host = host;
        if (m_Mesh == null || !m_Mesh.IsAlive)
        {
            m_Mesh = new Mesh { Name = "Particle2D" };
            m_Mesh.MarkDynamic();
        }
        m_FrameTime = 0f;
        emitterX = 0f;
        emitterY = 0f;
        if (isPlayOnAwake)
        {
            emissionTime = float.MaxValue;
            m_IsPlayed = true;
        }
        emissionRate = 10f;
        bounds = new Bounds(host != null ? host.Position : Vector3.Zero, new Vector3(10000f, 10000f, 0.1f));
        if (m_Capacity >= 0)
        {
            WriteLayout();
        }
    }

    /// <summary>
    /// Takes a config (values out of range are clamped in it, with one warning), sizes the pool and
    /// the emission rate, and with <paramref name="prewarm"/> on a looping config runs one life ahead.
    /// </summary>
    public void SetParticle2DConfigVO(Particle2DConfig config, bool prewarm = false)
    {
        ArgumentNullException.ThrowIfNull(config);
        string? clamped = config.Clamp();
        if (clamped != null)
        {
            Log.Warning("Particle2D: config values out of range were clamped: " + clamped);
        }
        m_Config = config;
        emissionTime = config.isLooop ? float.MaxValue : config.defaultDuration;
        capacity = config.maxParticles;
        WriteCellUvs();
        if (prewarm && config.isLooop && Application.IsPlaying)
        {
            AdvanceTime(Math.Max(config.lifespan + config.lifespanVariance * Random(), 0f));
        }
    }

    /// <summary>Starts emitting: for <paramref name="duration"/> seconds, else without end (looping) or the config's duration.</summary>
    public void Play(float duration = float.NaN)
    {
        m_IsPlayed = true;
        if (emissionRate != 0f)
        {
            emissionTime = !float.IsNaN(duration) ? duration : m_Config == null || m_Config.isLooop ? float.MaxValue : m_Config.defaultDuration;
        }
    }

    /// <summary>Ends emission; the particles alive live on unless cleared.</summary>
    public void Stop(bool clearParticles = false)
    {
        emissionTime = 0f;
        if (clearParticles)
        {
            Clear();
        }
    }

    /// <summary>Drops every particle: all quads collapse to the origin.</summary>
    public void Clear()
    {
        m_NumParticles = 0;
        for (int i = 0; i < m_Vertices.Length; i++)
        {
            m_Vertices[i].X = 0f;
            m_Vertices[i].Y = 0f;
        }
        m_Mesh?.SetVertices(m_Vertices.AsSpan(), false);
    }

    /// <summary>Spawns up to <paramref name="count"/> particles at once, each already a random part into its life.</summary>
    public void Populate(int count)
    {
        int n = Math.Min(count, capacity - m_NumParticles);
        for (int i = 0; i < n; i++)
        {
            PDParticle p = m_Particles[m_NumParticles];
            if (InitParticle(p))
            {
                AdvanceParticle(p, EngineRandom.Value * p.totalTime);
                m_NumParticles++;
            }
        }
    }

    /// <summary>Moves the effect on by <paramref name="passedTime"/> seconds and rewrites the mesh.</summary>
    public void AdvanceTime(float passedTime)
    {
        if (m_Config == null || !(passedTime >= 0f) || float.IsInfinity(passedTime))
        {
            return;
        }
        float dt = passedTime;
        int i = 0;
        while (i < m_NumParticles)
        {
            PDParticle p = m_Particles[i];
            if (p.currentTime < p.totalTime)
            {
                AdvanceParticle(p, dt);
                i++;
                continue;
            }
            int last = m_NumParticles - 1;
            if (i != last)
            {
                m_Particles[i] = m_Particles[last];
                m_Particles[last] = p;
            }
            Collapse(last);
            m_NumParticles--;
            if (m_NumParticles == 0 && emissionTime == 0f)
            {
                OnComplete?.Invoke();
            }
        }

        if (emissionTime > 0f && emissionRate > 0f)
        {
            float step = 1f / emissionRate;
            m_FrameTime += dt;
            // One spawn is due for each step of carry. At most a pool's worth is tried per step:
            // the rest would find no room (or, at an absurd rate, never end).
            for (int tries = 0; m_FrameTime > 0f && m_NumParticles < m_Capacity && tries <= m_Capacity; tries++)
            {
                PDParticle p = m_Particles[m_NumParticles];
                if (InitParticle(p))
                {
                    AdvanceParticle(p, m_FrameTime);
                    m_NumParticles++;
                }
                m_FrameTime -= step;
            }
            if (m_FrameTime > 0f)
            {
                // The spawns still due this step are skipped at once.
                m_FrameTime -= MathF.Ceiling(m_FrameTime / step) * step;
            }
            if (emissionTime != float.MaxValue)
            {
                emissionTime = Math.Max(emissionTime - dt, 0f);
                if (emissionTime == 0f && m_NumParticles == 0)
                {
                    OnComplete?.Invoke();
                }
            }
        }

        if (m_NumParticles == 0)
        {
            m_isOver = true;
            return;
        }
        WriteQuads();
        m_isOver = false;
    }

    private static float Random() => EngineRandom.Range(-1f, 1f);

    private bool InWorldGravity => simulationSpace == SimulationSpace.World && m_Config!.emitterType == EmitterType.GRAVITY && m_Host != null && m_Host.IsAlive;

    /// <summary>Spawns a pool particle; false when its drawn life is 0 or less (it is not counted).</summary>
    private bool InitParticle(PDParticle p)
    {
        Particle2DConfig c = m_Config!;
        float life = c.lifespan + c.lifespanVariance * Random();
        p.currentTime = 0f;
        p.totalTime = Math.Max(life, 0f);
        if (life <= 0f)
        {
            return false;
        }
        float ex = emitterX, ey = emitterY;
        if (InWorldGravity)
        {
            Vector3 local = m_Host!.InverseTransformPoint(new Vector3(ex, ey, 0f));
            ex = -local.X;
            ey = -local.Y;
        }
        p.x = ex + c.emitterXVariance * Random();
        p.y = ey + c.emitterYVariance * Random();
        p.startX = ex;
        p.startY = ey;

        float angle = c.emitAngle + c.emitAngleVariance * Random();
        float speed = c.speed + c.speedVariance * Random();
        p.velocityX = speed * MathF.Cos(angle);
        p.velocityY = speed * MathF.Sin(angle);

        p.emitRadius = c.maxRadius + c.maxRadiusVariance * Random();
        p.emitRadiusDelta = (c.minRadius + c.minRadiusVariance * Random() - p.emitRadius) / life;
        p.emitRotation = c.emitAngle + c.emitAngleVariance * Random();
        p.emitRotationDelta = c.rotatePerSecond + c.rotatePerSecondVariance * Random();
        p.radialAcceleration = c.radialAcceleration + c.radialAccelerationVariance * Random();
        p.tangentialAcceleration = c.tangentialAcceleration + c.tangentialAccelerationVariance * Random();

        float startSize = c.startSize + c.startSizeVariance * Random();
        float endSize = c.endSize + c.endSizeVariance * Random();
        if (HasImage(c))
        {
            startSize = Math.Max(startSize, 0.1f);
            endSize = Math.Max(endSize, 0.1f);
            float w = textureWidth;
            p.scale = startSize / w;
            p.scaleDelta = (endSize - startSize) / life / w;
        }
        else
        {
            p.scale = 1f;
            p.scaleDelta = 0f;
        }

        Color start = Vary(c.startColor, c.startColorVariance);
        Color end = Vary(c.endColor, c.endColorVariance);
        p.colorArgb = start;
        p.color = start;
        p.colorArgbDelta = new Color((end.R - start.R) / life, (end.G - start.G) / life, (end.B - start.B) / life, (end.A - start.A) / life);

        p.rotation = c.startRotation + c.startRotationVariance * Random();
        p.rotationDelta = c.enableEndRotation ? (c.endRotation + c.endRotationVariance * Random() - p.rotation) / life : 0f;
        return true;
    }

    private static bool HasImage(Particle2DConfig c) => (c.sprite != null && c.sprite.IsAlive) || (c.texture != null && c.texture.IsAlive);

    private static Color Vary(Color value, Color variance)
    {
        if (variance.R != 0f)
        {
            value.R += variance.R * Random();
        }
        if (variance.G != 0f)
        {
            value.G += variance.G * Random();
        }
        if (variance.B != 0f)
        {
            value.B += variance.B * Random();
        }
        if (variance.A != 0f)
        {
            value.A += variance.A * Random();
        }
        return value;
    }

    private void AdvanceParticle(PDParticle p, float passedTime)
    {
        float dt = Math.Min(passedTime, p.totalTime - p.currentTime);
        p.currentTime += dt;
        if (m_Config!.emitterType == EmitterType.RADIAL)
        {
            p.emitRotation += p.emitRotationDelta * dt;
            p.emitRadius += p.emitRadiusDelta * dt;
            p.x = emitterX - MathF.Cos(p.emitRotation) * p.emitRadius;
            p.y = emitterY - MathF.Sin(p.emitRotation) * p.emitRadius;
        }
        else
        {
            float dx = p.x - p.startX, dy = p.y - p.startY;
            float d = MathF.Max(MathF.Sqrt(dx * dx + dy * dy), 0.01f);
            float rx = dx / d, ry = dy / d;
            p.velocityX += dt * (m_Config.gravityX + rx * p.radialAcceleration - ry * p.tangentialAcceleration);
            p.velocityY += dt * (m_Config.gravityY + ry * p.radialAcceleration + rx * p.tangentialAcceleration);
            p.x += p.velocityX * dt;
            p.y += p.velocityY * dt;
        }
        p.scale += p.scaleDelta * dt;
        p.rotation += p.rotationDelta * dt;
        Color d4 = p.colorArgbDelta;
        p.colorArgb.R += d4.R * dt;
        p.colorArgb.G += d4.G * dt;
        p.colorArgb.B += d4.B * dt;
        p.colorArgb.A += d4.A * dt;
        p.color = p.colorArgb;
    }

    /// <summary>Writes every live particle's quad and colour, collapses free quads once emission ended, and hands both to the mesh.</summary>
    private void WriteQuads()
    {
        Particle2DConfig c = m_Config!;
        bool lifeColor = c.enableLifeColor && c.lifeColors != null;
        float halfW = textureWidth * 0.5f, halfH = textureHeight * 0.5f;
        float offX = 0f, offY = 0f;
        if (InWorldGravity)
        {
            Vector3 origin = m_Host!.InverseTransformPoint(Vector3.Zero);
            offX = origin.X;
            offY = origin.Y;
        }
        Color tint = color;
        Vector3[] v = m_Vertices;
        Color32[] colours = m_Colors;
        for (int i = 0; i < m_NumParticles; i++)
        {
            PDParticle p = m_Particles[i];
            Color col = tint * p.color;
            if (lifeColor && p.totalTime > 0f)
            {
                col *= c.lifeColors!.Evaluate(p.currentTime / p.totalTime);
            }
            Color32 c32 = col;
            int k = i * 4;
            colours[k] = c32;
            colours[k + 1] = c32;
            colours[k + 2] = c32;
            colours[k + 3] = c32;

            float hw = halfW * p.scale, hh = halfH * p.scale;
            float cx = p.x + offX, cy = p.y + offY;
            if (p.rotation == 0f)
            {
                v[k].X = cx - hw;
                v[k].Y = cy + hh;
                v[k + 1].X = cx - hw;
                v[k + 1].Y = cy - hh;
                v[k + 2].X = cx + hw;
                v[k + 2].Y = cy - hh;
                v[k + 3].X = cx + hw;
                v[k + 3].Y = cy + hh;
            }
            else
            {
                (float sin, float cos) = MathF.SinCos(p.rotation);
                float ax = cos * hw, ay = sin * hw, bx = -sin * hh, by = cos * hh;
                // Corners (-hw, +hh), (-hw, -hh), (+hw, -hh), (+hw, +hh) rotated: ±a ± b.
                v[k].X = cx - ax + bx;
                v[k].Y = cy - ay + by;
                v[k + 1].X = cx - ax - bx;
                v[k + 1].Y = cy - ay - by;
                v[k + 2].X = cx + ax - bx;
                v[k + 2].Y = cy + ay - by;
                v[k + 3].X = cx + ax + bx;
                v[k + 3].Y = cy + ay + by;
            }
        }
        if (emissionTime <= 0f)
        {
            for (int i = m_NumParticles; i < m_Capacity; i++)
            {
                Collapse(i);
            }
        }
        if (m_Mesh != null && m_Mesh.IsAlive)
        {
            m_Mesh.SetVertices(v.AsSpan(), false);
            m_Mesh.SetColors(colours.AsSpan());
            Vector3 centre = m_Host != null && m_Host.IsAlive ? m_Host.Position : Vector3.Zero;
            bounds = new Bounds(centre, bounds.Size);
            m_Mesh.Bounds = bounds;
        }
    }

    private void Collapse(int slot)
    {
        int k = slot * 4;
        for (int j = 0; j < 4; j++)
        {
            m_Vertices[k + j].X = 0f;
            m_Vertices[k + j].Y = 0f;
        }
    }

    private void UpdateEmissionRate()
    {
        if (m_Config != null && m_Config.lifespan > 0f)
        {
            emissionRate = capacity / m_Config.lifespan;
        }
    }

    /// <summary>Makes the mesh arrays for the capacity: quads at the origin, each a little deeper than the one before.</summary>
    private void UpdateMesh()
    {
        int c = capacity;
        m_Vertices = new Vector3[c * 4];
        m_Uvs = new Vector2[c * 4];
        m_Colors = new Color32[c * 4];
        m_Triangles = new int[c * 6];
        for (int i = 0; i < c; i++)
        {
            int k = i * 4;
            float z = -4 * i * 0.00001f;
            for (int j = 0; j < 4; j++)
            {
                m_Vertices[k + j] = new Vector3(0f, 0f, z);
                m_Colors[k + j] = new Color32(255, 255, 255, 255);
            }
            int t = i * 6;
            m_Triangles[t] = k + 2;
            m_Triangles[t + 1] = k + 1;
            m_Triangles[t + 2] = k;
            m_Triangles[t + 3] = k;
            m_Triangles[t + 4] = k + 3;
            m_Triangles[t + 5] = k + 2;
        }
        WriteCellUvs();
        WriteLayout();
    }

    /// <summary>The cell's texture coordinates (top left, bottom left, bottom right, top right) on every quad.</summary>
    private void WriteCellUvs()
    {
        Sprite? s = m_Config?.sprite;
        if (s != null && s.IsAlive && s.Texture != null && s.Texture.Width > 0 && s.Texture.Height > 0)
        {
            Rect r = s.Rect;
            float tw = s.Texture.Width, th = s.Texture.Height;
            m_CellUvs[0] = new Vector2(r.XMin / tw, r.YMax / th);
            m_CellUvs[1] = new Vector2(r.XMin / tw, r.YMin / th);
            m_CellUvs[2] = new Vector2(r.XMax / tw, r.YMin / th);
            m_CellUvs[3] = new Vector2(r.XMax / tw, r.YMax / th);
        }
        else
        {
            m_CellUvs[0] = new Vector2(0, 1);
            m_CellUvs[1] = new Vector2(0, 0);
            m_CellUvs[2] = new Vector2(1, 0);
            m_CellUvs[3] = new Vector2(1, 1);
        }
        for (int k = 0; k < m_Uvs.Length; k++)
        {
            m_Uvs[k] = m_CellUvs[k & 3];
        }
        m_Mesh?.SetUVs(0, m_Uvs.AsSpan());
    }

    /// <summary>Hands the whole layout (vertices, texture coordinates, colours, triangles) to the mesh.</summary>
    private void WriteLayout()
    {
        if (m_Mesh == null || !m_Mesh.IsAlive)
        {
            return;
        }
        m_Mesh.SetVertices(m_Vertices.AsSpan(), false);
        m_Mesh.SetUVs(0, m_Uvs.AsSpan());
        m_Mesh.SetColors(m_Colors.AsSpan());
        m_Mesh.SetTriangles(m_Triangles.AsSpan(), 0);
        m_Mesh.Bounds = bounds;
    }

    /// <summary>Drops the arrays and the mesh (the host is going away).</summary>
    internal void Release()
    {
        if (m_Mesh != null && m_Mesh.IsAlive)
        {
            EngineObject.Destroy(m_Mesh);
        }
        m_Mesh = null;
        m_Vertices = [];
        m_Uvs = [];
        m_Colors = [];
        m_Triangles = [];
        m_Particles = [];
        m_NumParticles = 0;
        m_Capacity = -1;
        material = null;
    }
}
