using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using Vorn.Engine.UI;

namespace VornHost.Paint;

/// <summary>
/// Paints into a render texture that materials prepared with the scene (or by scripts) show: on a
/// sprite-like quad (100 pixels a unit), on a UI raw image, or on meshes hit by a ray from the camera
/// (<see cref="m_colliders"/>). It makes no materials; the brush is the main texture of
/// <see cref="TexturePainter.penMat"/>. <see cref="PaintType.ScribbleOverlay"/> adds a second render
/// texture that <see cref="TexturePainter.canvasMat2"/> shows. Positions may also be given in the
/// painter's own local space.
/// </summary>
public sealed class Painter : TexturePainter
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

    /// <summary>The canvas is the raw image on the same object (its rectangle's units are canvas pixels).</summary>
    public bool m_isUGUI;

    /// <summary>When not empty, positions are found by a ray from the camera hitting one of these.</summary>
    public MeshCollider[]? m_colliders;

    private Rect m_uv = new(0, 0, 1, 1);
    private Color m_canvasColor = new(1f, 1f, 1f, 0f);

    public Painter()
        : base(Who)
    {
    }

    public int renderTexWidth => m_renderTexWidth;

    public int renderTexHeight => m_renderTexHeight;

    /// <summary>The pen colour; the pen takes it at the next tap or line stroke.</summary>
    public Color penColor
    {
        get => m_penColor;
        set => m_penColor = value;
    }

    private protected override bool IsLineType => paintType is PaintType.DrawLine or PaintType.DrawColorfulLine;

    private protected override bool IsColourful => paintType == PaintType.DrawColorfulLine;

    private protected override void ApplyPenBlend(bool erase) => PaintDrawing.ApplyEraser(penMat, erase, Kind, setFactorA: true);

    private PaintDrawing.PenKind Kind => IsLineType ? PaintDrawing.PenKind.Line
        : paintType == PaintType.None ? PaintDrawing.PenKind.Plain : PaintDrawing.PenKind.Scribble;

    /// <summary>Makes the canvas texture(s) and gives them to the materials, once.</summary>
    public override void Init()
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
            MakeOverlay();
        }
        else
        {
            MakeCanvas();
            if (paintType == PaintType.Scribble)
            {
                canvasMat.SetTexture("_SourceTex", m_sourceTex);
                canvasMat.SetTexture("_RenderTex", m_rt);
            }
            else
            {
                canvasMat.MainTexture = m_rt;
            }
            SettlePenBlend();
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
        if (float.IsFinite(p.X) && float.IsFinite(p.Y))
        {
            StrokeTo(p, targetRT, w, h, drawOutside);
        }
    }

    /// <summary>One stamp of a brush (default: the pen's) at a position, into a render texture (default: the canvas texture).</summary>
    public void ClickDraw(Vector3 pos, Camera? camera = null, Texture? pen = null, float penScale = 1f, Material? drawMat = null, RenderTexture? targetRT = null, bool posIsUV = false)
    {
        camera ??= Camera.Main;
        pen ??= penMat?.MainTexture;
        drawMat ??= penMat;
        targetRT ??= m_rt;
        if (targetRT == null || drawMat == null || !BrushReady(pen))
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

    /// <summary>Clears the canvas texture to the reset colour of the paint type and eraser state.</summary>
    public void ResetCanvas() => ResetCanvas(m_rt);

    /// <summary>Clears a render texture to the reset colour of the paint type and eraser state.</summary>
    public void ResetCanvas(RenderTexture? rt)
    {
        if (rt == null || !rt.IsAlive)
        {
            return;
        }
        PaintDrawing.Clear(rt, PaintDrawing.ResetColour(m_canvasColor, m_isEraser, IsLineType));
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
                    m_stroke.Drawing = false;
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
