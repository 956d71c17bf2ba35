using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;

namespace VornHost.Paint;

/// <summary>
/// Makes its object a paintable canvas: a quad of W/100 by H/100 units centred on the object, showing
/// a render texture of W by H pixels that taps (<see cref="ClickDraw"/>) and strokes
/// (<see cref="Drawing"/> per move, <see cref="EndDraw"/> at release) draw into. The paint type decides
/// how the canvas is shown and how the pen blends: revealing a source picture, plain lines, lines whose
/// colour cycles through a list, or plain stamping onto a transparent canvas. Scripts feed it screen
/// positions from their own touch handling; the shaders come from the content.
/// </summary>
public sealed class RenderTexturePainter : Behaviour
{
    /// <summary>How the canvas is shown and the pen blends (100 is plain stamping, not 3).</summary>
    public enum PaintType
    {
        Scribble = 0,
        DrawLine = 1,
        DrawColorfulLine = 2,
        None = 100,
    }

    private const string Who = "RenderTexturePainter";

    [SerializeField] private string m_SortingLayerName = "Default";
    [SerializeField] private int m_SortingOrder;

    /// <summary>At <see cref="Init"/>, take the canvas size from the source picture when there is one.</summary>
    public bool useSourceTexSize = true;

    [SerializeField] private int m_canvasWidth = 512;
    [SerializeField] private int m_canvasHeight = 512;
    [SerializeField] private Color m_canvasColor = new(1f, 1f, 1f, 0f);

    public PaintType paintType = PaintType.Scribble;

    /// <summary>Strokes are drawn as bands of geometry; false: rows of brush stamps.</summary>
    public bool useVectorGraphic = true;

    /// <summary>The brush texture.</summary>
    public Texture? penTex;

    [SerializeField] private Texture? m_sourceTex;
    [SerializeField] private Texture? m_maskTex;
    [SerializeField] private Shader? m_paintShader;
    [SerializeField] private Shader? m_scribbleShader;
    [SerializeField] private int m_cullMode = CullMode.Back;
    [SerializeField] private Color m_penColor = new(1f, 0f, 0f, 1f);

    /// <summary>Scale of the brush texture; for vector strokes the radius factor.</summary>
    public float brushScale = 1f;

    /// <summary>Spacing of stamped strokes as a fraction of the smaller brush side.</summary>
    public float drawLerpDamp = 0.02f;

    [SerializeField] private bool m_isEraser;

    /// <summary>The colours of <see cref="PaintType.DrawColorfulLine"/>.</summary>
    public Color[]? paintColorful;

    /// <summary>Speed of the colour cycle, in colour steps per second.</summary>
    public float colorChangeRate = 1f;

    public bool isAutoInit;
    public bool isAutoDestroy = true;

    /// <summary>At <see cref="Init"/>, copy the source picture into the canvas instead of clearing it.</summary>
    public bool isShowSource;

    private RenderTexture? m_rt;
    private bool m_inited;
    private Material? m_penMat;
    private Material? m_canvasMat;
    private readonly PenStroke m_stroke = new();
    private Rect m_uv = new(0, 0, 1, 1);
    private bool _toldNoBrush;

    public string sortingLayerName
    {
        get => m_SortingLayerName;
        set
        {
            m_SortingLayerName = value;
            if (GetComponent<MeshRenderer>() is { } r)
            {
                r.SortingLayerName = value;
            }
        }
    }

    public int sortingOrder
    {
        get => m_SortingOrder;
        set
        {
            m_SortingOrder = value;
            if (GetComponent<MeshRenderer>() is { } r)
            {
                r.SortingOrder = value;
            }
        }
    }

    /// <summary>Canvas width; values below 2 are ignored, and a made canvas texture takes the new width.</summary>
    public int canvasWidth
    {
        get => m_canvasWidth;
        set
        {
            if (value < 2 || !PaintDrawing.CheckCanvasSize(Who, value, m_canvasHeight))
            {
                return;
            }
            m_canvasWidth = value;
            if (m_rt != null)
            {
                m_rt.Width = value;
            }
        }
    }

    /// <summary>Canvas height; values below 2 are ignored, and a made canvas texture takes the new height.</summary>
    public int canvasHeight
    {
        get => m_canvasHeight;
        set
        {
            if (value < 2 || !PaintDrawing.CheckCanvasSize(Who, m_canvasWidth, value))
            {
                return;
            }
            m_canvasHeight = value;
            if (m_rt != null)
            {
                m_rt.Height = value;
            }
        }
    }

    /// <summary>The canvas colour; also the canvas material's "_Color".</summary>
    public Color canvasColor
    {
        get => m_canvasColor;
        set
        {
            m_canvasColor = value;
            m_canvasMat?.SetColor("_Color", value);
        }
    }

    /// <summary>The canvas colour's alpha; also the canvas material's "_Alpha" (not the alpha of its "_Color").</summary>
    public float canvasAlpha
    {
        get => m_canvasColor.A;
        set
        {
            m_canvasColor.A = value;
            m_canvasMat?.SetFloat("_Alpha", value);
        }
    }

    public Texture? sourceTexture
    {
        get => m_sourceTex;
        set
        {
            m_sourceTex = value;
            m_canvasMat?.SetTexture("_SourceTex", value);
        }
    }

    public Texture? maskTexture
    {
        get => m_maskTex;
        set
        {
            m_maskTex = value;
            m_canvasMat?.SetTexture("_MaskTex", value);
        }
    }

    /// <summary>Shader of the pen and (except for revealing) of the canvas; taken at the next <see cref="Init"/>.</summary>
    public Shader? paintShader
    {
        get => m_paintShader;
        set => m_paintShader = value;
    }

    /// <summary>Shader of the canvas when revealing a picture; taken at the next <see cref="Init"/>.</summary>
    public Shader? scribbleShader
    {
        get => m_scribbleShader;
        set => m_scribbleShader = value;
    }

    /// <summary>Eraser mode: the pen removes what was painted.</summary>
    public bool isErase
    {
        get => m_isEraser;
        set
        {
            if (value == m_isEraser)
            {
                return;
            }
            m_isEraser = value;
            if (m_inited)
            {
                PaintDrawing.ApplyEraser(m_penMat, value, Kind, setFactorA: true);
            }
        }
    }

    /// <summary>The pen colour; the pen takes it at the next tap or line stroke.</summary>
    public Color penColor
    {
        get => m_penColor;
        set => m_penColor = value;
    }

    public RenderTexture? renderTexture => m_rt;

    public bool isInited => m_inited;

    public Material? penMat => m_penMat;

    public Material? canvasMat => m_canvasMat;

    private bool IsLineType => paintType is PaintType.DrawLine or PaintType.DrawColorfulLine;

    private PaintDrawing.PenKind Kind => IsLineType ? PaintDrawing.PenKind.Line
        : paintType == PaintType.Scribble ? PaintDrawing.PenKind.Scribble : PaintDrawing.PenKind.Plain;

    protected override void Start()
    {
        if (isAutoInit)
        {
            Init();
        }
    }

    protected override void OnDestroy()
    {
        if (isAutoDestroy)
        {
            Dispose();
        }
    }

    /// <summary>Builds the canvas texture, the materials and the quad, once.</summary>
    public void Init()
    {
        if (m_inited)
        {
            return;
        }
        int w = m_canvasWidth, h = m_canvasHeight;
        if (useSourceTexSize && m_sourceTex != null && m_sourceTex.IsAlive)
        {
            w = m_sourceTex.Width;
            h = m_sourceTex.Height;
        }
        Shader? canvasShader = paintType == PaintType.Scribble ? m_scribbleShader : m_paintShader;
        if (m_paintShader == null || !m_paintShader.IsAlive || canvasShader == null || !canvasShader.IsAlive)
        {
            Log.Error($"{Who}: Init needs {(m_paintShader == null ? "a paint shader" : "a scribble shader")}; the canvas is not made");
            return;
        }
        if (!PaintDrawing.CheckCanvasSize(Who, w, h))
        {
            return;
        }
        m_inited = true;
        m_canvasWidth = w;
        m_canvasHeight = h;

        m_rt = new RenderTexture(w, h, 0, RenderTextureFormat.ARGB32) { Name = Name + " canvas", FilterMode = FilterMode.Trilinear, UseMipMap = false };

        if (IsLineType)
        {
            m_canvasColor = Color.White;
        }
        m_canvasMat = paintType switch
        {
            PaintType.Scribble => PaintDrawing.CreateMat(canvasShader, m_canvasColor, PaintDrawing.SrcAlpha, PaintDrawing.OneMinusSrcAlpha, 1f, 0.02f, m_cullMode),
            PaintType.DrawLine or PaintType.DrawColorfulLine => PaintDrawing.CreateMat(canvasShader, Color.White, PaintDrawing.One, PaintDrawing.OneMinusSrcAlpha, 1f, 0f, m_cullMode),
            _ => PaintDrawing.CreateMat(canvasShader, m_canvasColor, PaintDrawing.SrcAlpha, PaintDrawing.OneMinusSrcAlpha, 1f, 0.02f, m_cullMode),
        };
        BuildQuad(w, h);
        if (paintType == PaintType.Scribble)
        {
            m_canvasMat.SetTexture("_SourceTex", m_sourceTex);
            m_canvasMat.SetTexture("_RenderTex", m_rt);
        }
        else
        {
            m_canvasMat.SetTexture("_MainTex", m_rt);
        }
        if (m_maskTex != null)
        {
            m_canvasMat.SetTexture("_MaskTex", m_maskTex);
        }

        if (m_isEraser)
        {
            m_penMat = PaintDrawing.CreateMat(m_paintShader, m_penColor, PaintDrawing.Zero, PaintDrawing.OneMinusSrcAlpha, 1f, 0.01f, m_cullMode);
        }
        else
        {
            m_penMat = paintType switch
            {
                PaintType.Scribble => PaintDrawing.CreateMat(m_paintShader, m_penColor, PaintDrawing.SrcAlpha, PaintDrawing.One, 1f, 0.01f, m_cullMode),
                PaintType.DrawLine or PaintType.DrawColorfulLine => PaintDrawing.CreateMat(m_paintShader, m_penColor, PaintDrawing.SrcAlpha, PaintDrawing.OneMinusSrcAlpha, m_penColor.A, 0f, m_cullMode),
                PaintType.None => PaintDrawing.CreateMat(m_paintShader, m_penColor, PaintDrawing.SrcAlpha, PaintDrawing.OneMinusSrcAlpha, 1f, 0.01f, m_cullMode),
                _ => null,
            };
        }
        if (paintType == PaintType.Scribble)
        {
            canvasAlpha = 0f;
        }
        if (m_isEraser)
        {
            canvasAlpha = 1f;
        }

        if (!isShowSource)
        {
            ResetCanvas();
        }
        else if (m_rt != null && m_sourceTex != null && m_sourceTex.IsAlive)
        {
            PaintDrawing.Copy(m_sourceTex, m_rt);
        }
    }

    private void BuildQuad(int w, int h)
    {
        MeshFilter filter = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        MeshRenderer renderer = GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        filter.SharedMesh = PainterQuad.Build(w, h, Name + " quad");
        renderer.SharedMaterial = m_canvasMat;
        renderer.SortingLayerName = m_SortingLayerName;
        renderer.SortingOrder = m_SortingOrder;
    }

    /// <summary>
    /// One brush stamp at a screen position. Missing arguments fall back to the main camera, the brush
    /// texture, the pen material and the canvas texture. A point off the canvas draws nothing.
    /// </summary>
    public void ClickDraw(Vector3 screenPos, Camera? camera = null, Texture? pen = null, float penScale = 1f, Material? drawMat = null, RenderTexture? targetRT = null)
    {
        camera ??= Camera.Main;
        pen ??= penTex;
        drawMat ??= m_penMat;
        targetRT ??= m_rt;
        if (camera == null || targetRT == null || drawMat == null || !PaintTextures.BrushReady(pen, ref _toldNoBrush, Who, Name))
        {
            return;
        }
        Vector2 uv = ScreenToUV(camera, screenPos);
        if (!m_uv.Contains(uv))
        {
            return;
        }
        float w = m_canvasWidth, h = m_canvasHeight;
        float cx = uv.X * w, cy = h - uv.Y * h;
        float pw = pen!.Width * penScale, ph = pen.Height * penScale;
        var rect = new Rect(cx - pw * 0.5f, cy - ph * 0.5f, pw, ph);
        if (!PaintDrawing.Overlaps(rect, new Rect(0, 0, w, h)))
        {
            return;
        }
        m_penMat?.SetColor("_Color", m_penColor);
        PaintDrawing.Begin(targetRT, w, h);
        PaintDrawing.Stamp(pen, drawMat, rect);
        PaintDrawing.End();
    }

    /// <summary>Continues the stroke to a screen position (the first call of a stroke only starts it).</summary>
    public void Drawing(Vector3 screenPos, Camera? camera = null, bool drawOutside = false)
    {
        camera ??= Camera.Main;
        if (!m_inited || m_rt == null || m_penMat == null || camera == null)
        {
            return;
        }
        Vector2 uv = ScreenToUV(camera, screenPos);
        float w = m_canvasWidth, h = m_canvasHeight;
        var p = new Vector3(uv.X * w, h - uv.Y * h, 0f);
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
        {
            return;
        }
        Vector3 q = m_stroke.MoveTo(p, m_penMat, ref m_penColor, paintType == PaintType.DrawColorfulLine, IsLineType, paintColorful, colorChangeRate);
        if (useVectorGraphic || PaintTextures.BrushReady(penTex, ref _toldNoBrush, Who, Name))
        {
            PaintDrawing.Begin(m_rt, w, h);
            if (useVectorGraphic)
            {
                if (PaintDrawing.Usable(penTex) && m_penMat.MainTexture != penTex)
                {
                    m_penMat.MainTexture = penTex;
                }
                PaintDrawing.VectorStroke(m_penMat, m_penColor, penTex, q, p, brushScale, drawOutside, w, h);
            }
            else
            {
                PaintDrawing.StampedStroke(penTex!, m_penMat, q, p, brushScale, drawLerpDamp, drawOutside, w, h);
            }
            PaintDrawing.End();
        }
    }

    /// <summary>Ends the stroke.</summary>
    public void EndDraw() => m_stroke.Drawing = false;

    /// <summary>Clears the canvas to the reset colour of the paint type and eraser state.</summary>
    public void ResetCanvas()
    {
        if (m_rt == null)
        {
            return;
        }
        PaintDrawing.Clear(m_rt, PaintDrawing.ResetColour(m_canvasColor, m_isEraser, IsLineType));
    }

    /// <summary>Clears the canvas to transparent black.</summary>
    public void ClearCanvas()
    {
        if (m_rt != null)
        {
            PaintDrawing.Clear(m_rt, Color.Clear);
        }
    }

    /// <summary>Shows the finished result: the whole source picture (in eraser mode, the canvas colour made transparent).</summary>
    public void ShowScribbleComplete()
    {
        if (paintType is not (PaintType.Scribble or PaintType.None) || m_rt == null)
        {
            return;
        }
        if (m_isEraser)
        {
            Color c = m_canvasColor;
            c.A = 0f;
            PaintDrawing.Clear(m_rt, c);
        }
        else if (m_sourceTex != null && m_sourceTex.IsAlive)
        {
            PaintDrawing.Copy(m_sourceTex, m_rt);
        }
    }

    /// <summary>A material with the painting properties ("_BlendSrc", "_BlendDst", "_Color", "_Cutoff", "_Alpha", "_CullMode").</summary>
    public Material CreateMat(Shader shader, Color color, int srcFactor, int dstFactor, float alpha = 1f, float cutoff = 0f) =>
        PaintDrawing.CreateMat(shader, color, srcFactor, dstFactor, alpha, cutoff, m_cullMode);

    /// <summary>Releases the canvas texture, the quad and the materials; <see cref="Init"/> may run again.</summary>
    public void Dispose()
    {
        m_inited = false;
        m_stroke.Drawing = false;
        if (m_rt != null)
        {
            ResetCanvas();
            RenderTexture.Active = null;
            m_rt.Release();
            DestroyImmediate(m_rt);
            m_rt = null;
        }
        if (GetComponent<MeshFilter>() is { } filter)
        {
            DestroyImmediate(filter.SharedMesh);
            DestroyImmediate(filter);
        }
        DestroyImmediate(GetComponent<MeshRenderer>());
        DestroyImmediate(m_canvasMat);
        DestroyImmediate(m_penMat);
        m_canvasMat = null;
        m_penMat = null;
    }

    // Texture coordinates of a screen point on the quad (100 canvas pixels a unit).
    private Vector2 ScreenToUV(Camera camera, Vector3 screenPos)
    {
        Vector3 local = Transform.InverseTransformPoint(camera.ScreenToWorldPoint(screenPos)) * 100f;
        return new Vector2((local.X + m_canvasWidth * 0.5f) / m_canvasWidth, (local.Y + m_canvasHeight * 0.5f) / m_canvasHeight);
    }
}
