using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;

namespace VornHost.Paint;

/// <summary>
/// Paints on a 3D object: a ray from the camera through the touched point hits the object's mesh
/// collider, and the hit's texture coordinate decides where the brush lands in the render texture
/// that <see cref="canvasMat"/> shows as "_RenderTex" beside the object's own picture ("_SourceTex").
/// The brush is the main texture of <see cref="penMat"/>; the pen colour changes only through the
/// colourful line's cycle (the other types paint in the pen material's own "_Color").
/// </summary>
public sealed class Paint3D : Behaviour
{
    /// <summary>How the pen blends (numbered as for <see cref="RenderTexturePainter"/>).</summary>
    public enum PaintType
    {
        Scribble = 0,
        DrawLine = 1,
        DrawColorfulLine = 2,
        None = 100,
    }

    private const string Who = "Paint3D";

    public PaintType paintType = PaintType.Scribble;
    public bool useVectorGraphic = true;

    /// <summary>Mip maps on the textures the painter makes.</summary>
    public bool m_renderTexMipmap;

    [SerializeField] private Texture? m_sourceTex;

    /// <summary>Width of the textures the painter makes.</summary>
    public int m_renderTexWidth = 256;

    /// <summary>Height of the textures the painter makes.</summary>
    public int m_renderTexHeight = 256;

    [SerializeField] private Color m_penColor = Color.White;
    public float brushScale = 1f;
    public float drawLerpDamp = 0.02f;
    [SerializeField] private bool m_isEraser;
    public Color[]? paintColorful;
    public float colorChangeRate = 1f;
    public bool isAutoInit;

    /// <summary>Kept for scripts; nothing is released by this painter.</summary>
    public bool isAutoDestroy = true;

    public bool isShowSource;
    public Material? penMat;
    public Material? canvasMat;
    public Material? canvasMat2;

    private RenderTexture? m_rt;
    private RenderTexture? m_rt2;
    private bool m_inited;
    private int m_colorfulIndex = 1;
    private Vector3 m_prevMousePosition;
    private float m_colorfulTime;
    private bool m_isDrawing;

    /// <summary>The mesh collider painted on (default: the object's own).</summary>
    public MeshCollider? m_Collider;

    private bool _toldNoBrush;

    public Texture? sourceTex
    {
        get => m_sourceTex;
        set
        {
            m_sourceTex = value;
            (canvasMat2 ?? canvasMat)?.SetTexture("_SourceTex", value);
        }
    }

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
                PaintDrawing.ApplyEraser(penMat, value, Kind, setFactorA: false);
            }
        }
    }

    public RenderTexture? renderTexture
    {
        get => m_rt;
        set
        {
            m_rt = value;
            canvasMat?.SetTexture("_RenderTex", value);
        }
    }

    public RenderTexture? renderTexture2
    {
        get => m_rt2;
        set
        {
            m_rt2 = value;
            canvasMat2?.SetTexture("_RenderTex", value);
        }
    }

    public bool isInited => m_inited;

    private bool IsLineType => paintType is PaintType.DrawLine or PaintType.DrawColorfulLine;

    private PaintDrawing.PenKind Kind => IsLineType ? PaintDrawing.PenKind.Line
        : paintType == PaintType.None ? PaintDrawing.PenKind.Plain : PaintDrawing.PenKind.Scribble;

    protected override void Start()
    {
        if (m_Collider == null)
        {
            m_Collider = GetComponent<MeshCollider>();
        }
        if (m_Collider == null)
        {
            Log.Error("MeshCollider 不能为null!");
            return;
        }
        if (isAutoInit)
        {
            Init();
        }
    }

    /// <summary>Makes the canvas texture and gives it to the canvas material beside the source picture, once.</summary>
    public void Init()
    {
        if (m_inited)
        {
            return;
        }
        if (m_sourceTex == null)
        {
            Log.Error("m_sourceTex 不能为null!");
            return;
        }
        if (penMat == null || canvasMat == null)
        {
            Log.Error($"{Who}: Init needs penMat and canvasMat; the canvas is not made");
            return;
        }
        if (!PaintDrawing.CheckCanvasSize(Who, m_renderTexWidth, m_renderTexHeight))
        {
            return;
        }
        m_inited = true;
        if (canvasMat2 != null)
        {
            PaintTextures.MakeOverlay(ref m_rt, ref m_rt2, m_renderTexWidth, m_renderTexHeight, m_renderTexMipmap, Name, penMat, canvasMat, canvasMat2, m_sourceTex);
        }
        else
        {
            m_rt ??= PaintTextures.MakeCanvas(m_renderTexWidth, m_renderTexHeight, m_renderTexMipmap, Name + " canvas");
            canvasMat.SetTexture("_SourceTex", m_sourceTex);
            canvasMat.SetTexture("_RenderTex", m_rt);
            PaintDrawing.ApplyEraser(penMat, !m_isEraser, Kind, setFactorA: false);
            PaintDrawing.ApplyEraser(penMat, m_isEraser, Kind, setFactorA: false);
        }
        if (isShowSource)
        {
            ShowTexture(m_sourceTex);
        }
        else
        {
            ResetCanvas();
        }
    }

    /// <summary>Copies a texture over the whole canvas texture (when both exist).</summary>
    public void ShowTexture(Texture? texture)
    {
        if (texture != null && texture.IsAlive && m_rt != null)
        {
            PaintDrawing.Copy(texture, m_rt);
        }
    }

    /// <summary>
    /// Continues the stroke where the ray through a screen position hits the collider, into the
    /// "_RenderTex" of a canvas material (default <see cref="canvasMat"/>). Any other outcome ends the stroke.
    /// </summary>
    public void Drawing(Vector3 pos, Camera camera, Material? canvasMaterial = null)
    {
        canvasMaterial ??= canvasMat;
        if (!m_inited || penMat == null || canvasMaterial == null || camera == null)
        {
            return;
        }
        if (canvasMaterial.GetTexture("_RenderTex") is not RenderTexture target || !target.IsAlive)
        {
            return;
        }
        if (m_Collider == null || !Physics3D.Raycast(camera.ScreenPointToRay(pos), out RaycastHit hit) || hit.Collider != m_Collider)
        {
            m_isDrawing = false;
            return;
        }
        float w = target.Width, h = target.Height;
        var p = new Vector3(hit.TextureCoord.X * w, h - hit.TextureCoord.Y * h, 0f);
        if (!m_isDrawing)
        {
            m_isDrawing = true;
            m_prevMousePosition = p;
        }
        if (paintType == PaintType.DrawColorfulLine)
        {
            PaintDrawing.CycleColour(ref m_penColor, paintColorful, ref m_colorfulIndex, ref m_colorfulTime, colorChangeRate);
        }
        if (IsLineType)
        {
            penMat.SetColor("_Color", m_penColor);
        }
        PaintTextures.Segment(penMat, m_penColor, m_prevMousePosition, p, useVectorGraphic, brushScale, drawLerpDamp, drawOutside: true, target, w, h, ref _toldNoBrush, Who, Name);
        m_prevMousePosition = p;
    }

    /// <summary>One stamp where the ray through a screen position hits any collider (not only this painter's).</summary>
    public void ClickDraw(Vector3 pos, Camera? camera = null, Texture? pen = null, float penScale = 1f, Material? drawMat = null, RenderTexture? targetRT = null)
    {
        camera ??= Camera.Main;
        pen ??= penMat?.MainTexture;
        drawMat ??= penMat;
        targetRT ??= m_rt;
        if (camera == null || targetRT == null || drawMat == null || !PaintTextures.BrushReady(pen, ref _toldNoBrush, Who, Name))
        {
            return;
        }
        if (!Physics3D.Raycast(camera.ScreenPointToRay(pos), out RaycastHit hit))
        {
            return;
        }
        PaintTextures.StampAt(pen!, penScale, drawMat, targetRT, hit.TextureCoord);
    }

    /// <summary>Draws the whole of one texture into the same-sized corner of another with a material (default: the pen).</summary>
    public void DrawRT2OtherRT(Texture? source, RenderTexture? destination, Material? drawMat = null) =>
        PaintTextures.DrawInto(source, destination, drawMat ?? penMat);

    /// <summary>Ends the stroke.</summary>
    public void EndDraw() => m_isDrawing = false;

    /// <summary>Clears a render texture (default: the canvas texture): opaque black in eraser mode, else transparent black.</summary>
    public void ResetCanvas(RenderTexture? rt = null)
    {
        rt ??= m_rt;
        if (rt != null && rt.IsAlive)
        {
            PaintDrawing.Clear(rt, m_isEraser ? Color.Black : Color.Clear);
        }
    }

    /// <summary>Clears a render texture (default: the canvas texture) to transparent black.</summary>
    public void ClearCanvas(RenderTexture? rt = null)
    {
        rt ??= m_rt;
        if (rt != null && rt.IsAlive)
        {
            PaintDrawing.Clear(rt, Color.Clear);
        }
    }
}
