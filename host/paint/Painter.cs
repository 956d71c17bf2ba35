using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using Vorn.Engine.UI;

namespace VornHost.Paint;

/// <summary>
/// Paints into a render texture that materials prepared with the scene (or by scripts) show: on a
/// sprite-like quad (100 pixels a unit), on a UI raw image, or on meshes hit by a ray from the camera
/// (<see cref="m_colliders"/>). It makes no materials; the brush is the main texture of
/// <see cref="penMat"/>. <see cref="PaintType.ScribbleOverlay"/> adds a second render texture that
/// <see cref="canvasMat2"/> shows. Positions may also be given in the painter's own local space.
/// </summary>
public sealed class Painter : Behaviour
{
    /// <summary>How the canvas is shown and the pen blends (the lines are 2 and 3 here).</summary>
    public enum PaintType
    {
        Scribble = 0,
        ScribbleOverlay = 1,
        DrawLine = 2,
        DrawColorfulLine = 3,
        None = 100,
    }

    private const string Who = "Painter";

    public PaintType paintType = PaintType.Scribble;
    public bool useVectorGraphic = true;

    /// <summary>Mip maps on the textures the painter makes.</summary>
    public bool m_renderTexMipmap;

    [SerializeField] private Texture? m_sourceTex;

    /// <summary>Width of the textures the painter makes and of its pixel space.</summary>
    public int m_renderTexWidth = 256;

    /// <summary>Height of the textures the painter makes and of its pixel space.</summary>
    public int m_renderTexHeight = 256;

    [SerializeField] private Color m_penColor = Color.White;
    public float brushScale = 1f;
    public float drawLerpDamp = 0.02f;
    [SerializeField] private bool m_isEraser;

    /// <summary>The canvas is the raw image on the same object (its rectangle's units are canvas pixels).</summary>
    public bool m_isUGUI;

    public Color[]? paintColorful;
    public float colorChangeRate = 1f;
    public bool isAutoInit;

    /// <summary>Kept for scripts; nothing is released by this painter.</summary>
    public bool isAutoDestroy = true;

    public bool isShowSource;

    /// <summary>Pen material; its main texture is the brush.</summary>
    public Material? penMat;

    /// <summary>Material that shows the canvas texture.</summary>
    public Material? canvasMat;

    /// <summary>Second canvas material, needed by <see cref="PaintType.ScribbleOverlay"/>.</summary>
    public Material? canvasMat2;

    private RenderTexture? m_rt;
    private RenderTexture? m_rt2;
    private bool m_inited;
    private int m_colorfulIndex = 1;
    private Vector3 m_prevMousePosition;
    private float m_colorfulTime;
    private bool m_isDrawing;
    private Rect m_uv = new(0, 0, 1, 1);
    private Color m_canvasColor = new(1f, 1f, 1f, 0f);

    /// <summary>When not empty, positions are found by a ray from the camera hitting one of these.</summary>
    public MeshCollider[]? m_colliders;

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

    public int renderTexWidth => m_renderTexWidth;

    public int renderTexHeight => m_renderTexHeight;

    /// <summary>The pen colour; the pen takes it at the next tap or line stroke.</summary>
    public Color penColor
    {
        get => m_penColor;
        set => m_penColor = value;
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
                PaintDrawing.ApplyEraser(penMat, value, Kind, setFactorA: true);
            }
        }
    }

    /// <summary>The canvas texture; setting it also makes it the "_RenderTex" of <see cref="canvasMat"/>.</summary>
    public RenderTexture? renderTexture
    {
        get => m_rt;
        set
        {
            m_rt = value;
            canvasMat?.SetTexture("_RenderTex", value);
        }
    }

    /// <summary>The second texture; setting it also makes it the "_RenderTex" of <see cref="canvasMat2"/>.</summary>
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
        if (isAutoInit)
        {
            Init();
        }
    }

    /// <summary>Makes the canvas texture(s) and gives them to the materials, once.</summary>
    public void Init()
    {
        if (m_inited)
        {
            return;
        }
        if (penMat == null || canvasMat == null)
        {
            Log.Error("Pen And CanvasMat is Null.");
            return;
        }
        if (!PaintDrawing.CheckCanvasSize(Who, m_renderTexWidth, m_renderTexHeight))
        {
            return;
        }
        m_inited = true;
        if (canvasMat.HasProperty("_Color"))
        {
            m_canvasColor = canvasMat.GetColor("_Color");
        }
        if (paintType == PaintType.ScribbleOverlay)
        {
            if (canvasMat2 == null)
            {
                Log.Error("canvasMat2 is Null.");
                return;
            }
            PaintTextures.MakeOverlay(ref m_rt, ref m_rt2, m_renderTexWidth, m_renderTexHeight, m_renderTexMipmap, Name, penMat, canvasMat, canvasMat2, m_sourceTex);
        }
        else
        {
            m_rt ??= PaintTextures.MakeCanvas(m_renderTexWidth, m_renderTexHeight, m_renderTexMipmap, Name + " canvas");
            if (paintType == PaintType.Scribble)
            {
                canvasMat.SetTexture("_SourceTex", m_sourceTex);
                canvasMat.SetTexture("_RenderTex", m_rt);
            }
            else
            {
                canvasMat.MainTexture = m_rt;
            }
            PaintDrawing.ApplyEraser(penMat, !m_isEraser, Kind, setFactorA: true);
            PaintDrawing.ApplyEraser(penMat, m_isEraser, Kind, setFactorA: true);
        }
        if (m_isUGUI && GetComponent<RawImage>() is { } image)
        {
            image.Texture = m_rt;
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

    /// <summary>Continues the stroke into a render texture; the first call of a stroke only starts it. Nothing before <see cref="Init"/>.</summary>
    public void Drawing(Vector3 pos, Camera camera, RenderTexture targetRT, bool drawOutside = false, bool posIsUV = false)
    {
        if (!m_inited || penMat == null || targetRT == null || !targetRT.IsAlive)
        {
            return;
        }
        if (!ToUV(pos, camera, posIsUV, endStrokeOnMiss: true, out Vector2 uv))
        {
            return;
        }
        float w = m_renderTexWidth, h = m_renderTexHeight;
        var p = new Vector3(uv.X * w, h - uv.Y * h, 0f);
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
        {
            return;
        }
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
        PaintTextures.Segment(penMat, m_penColor, m_prevMousePosition, p, useVectorGraphic, brushScale, drawLerpDamp, drawOutside, targetRT, w, h, ref _toldNoBrush, Who, Name);
        m_prevMousePosition = p;
    }

    /// <summary>One stamp of a brush (default: the pen's) at a position, into a render texture (default: the canvas texture).</summary>
    public void ClickDraw(Vector3 pos, Camera? camera = null, Texture? pen = null, float penScale = 1f, Material? drawMat = null, RenderTexture? targetRT = null, bool posIsUV = false)
    {
        camera ??= Camera.Main;
        pen ??= penMat?.MainTexture;
        drawMat ??= penMat;
        targetRT ??= m_rt;
        if (targetRT == null || drawMat == null || !PaintTextures.BrushReady(pen, ref _toldNoBrush, Who, Name))
        {
            return;
        }
        if (!ToUV(pos, camera, posIsUV, endStrokeOnMiss: false, out Vector2 uv) || !m_uv.Contains(uv))
        {
            return;
        }
        penMat?.SetColor("_Color", m_penColor);
        PaintTextures.StampAt(pen!, penScale, drawMat, targetRT, uv);
    }

    /// <summary>Draws the whole of one texture into the same-sized corner of another with a material (default: the pen).</summary>
    public void DrawRT2OtherRT(Texture? source, RenderTexture? destination, Material? drawMat = null) =>
        PaintTextures.DrawInto(source, destination, drawMat ?? penMat);

    /// <summary>Ends the stroke.</summary>
    public void EndDraw() => m_isDrawing = false;

    /// <summary>Clears the canvas texture to the reset colour of the paint type and eraser state.</summary>
    public void ResetCanvas() => ResetCanvas(m_rt);

    /// <summary>Clears a render texture to the reset colour of the paint type and eraser state.</summary>
    public void ResetCanvas(RenderTexture? rt)
    {
        if (rt == null || !rt.IsAlive)
        {
            return;
        }
        Color c = m_canvasColor;
        if (m_isEraser)
        {
            c.A = 1f;
        }
        else if (IsLineType)
        {
            c = Color.Clear;
        }
        else
        {
            c.A = 0f;
        }
        PaintDrawing.Clear(rt, c);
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

    /// <summary>Shows the finished result for the revealing and plain types.</summary>
    public void ShowScribbleComplete()
    {
        if (paintType is not (PaintType.Scribble or PaintType.ScribbleOverlay or PaintType.None) || m_rt == null)
        {
            return;
        }
        if (m_isEraser)
        {
            Color c = m_canvasColor;
            c.A = 0f;
            PaintDrawing.Clear(m_rt, c);
        }
        else
        {
            ShowTexture(m_sourceTex);
        }
    }

    // Texture coordinates of a position: through a ray on the colliders, or the painter's local space.
    private bool ToUV(Vector3 pos, Camera? camera, bool posIsUV, bool endStrokeOnMiss, out Vector2 uv)
    {
        uv = default;
        float w = m_renderTexWidth, h = m_renderTexHeight;
        if (m_colliders is { Length: > 0 })
        {
            if (camera == null)
            {
                return false;
            }
            if (!Physics3D.Raycast(camera.ScreenPointToRay(pos), out RaycastHit hit))
            {
                if (endStrokeOnMiss)
                {
                    m_isDrawing = false;
                }
                return false;
            }
            if (Array.IndexOf(m_colliders, hit.Collider as MeshCollider) < 0)
            {
                return false;
            }
            uv = hit.TextureCoord;
            return true;
        }
        Vector3 local = pos;
        if (!posIsUV)
        {
            if (m_isUGUI && Transform is RectTransform rect)
            {
                // On an overlay canvas the world is the screen itself; the camera only serves the others.
                Canvas? canvas = GetComponentInParent<Canvas>();
                Camera? eventCamera = canvas != null && canvas.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay ? null : camera ?? canvas?.WorldCamera;
                if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(pos.X, pos.Y), eventCamera, out Vector2 point))
                {
                    return false;
                }
                local = new Vector3(point.X, point.Y, 0f);
            }
            else
            {
                if (camera == null)
                {
                    return false;
                }
                local = Transform.InverseTransformPoint(camera.ScreenToWorldPoint(pos));
            }
        }
        if (m_isUGUI && Transform is RectTransform r)
        {
            uv = new Vector2((local.X + r.Pivot.X * w) / w, (local.Y + r.Pivot.Y * h) / h);
        }
        else
        {
            uv = new Vector2((local.X * 100f + w * 0.5f) / w, (local.Y * 100f + h * 0.5f) / h);
        }
        return true;
    }
}
