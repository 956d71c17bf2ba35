using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;

namespace VornHost.Paint;

/// <summary>
/// Paints on a 3D object: a ray from the camera through the touched point hits the object's mesh
/// collider, and the hit's texture coordinate decides where the brush lands in the render texture
/// that <see cref="TexturePainter.canvasMat"/> shows as "_RenderTex" beside the object's own picture
/// ("_SourceTex"). The brush is the main texture of <see cref="TexturePainter.penMat"/>; the pen
/// colour changes only through the colourful line's cycle (the other types paint in the pen
/// material's own "_Color").
/// </summary>
public sealed class Paint3D : TexturePainter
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

    /// <summary>The mesh collider painted on (default: the object's own).</summary>
    public MeshCollider? m_Collider;

    public Paint3D()
        : base(Who)
    {
    }

    private protected override bool IsLineType => paintType is PaintType.DrawLine or PaintType.DrawColorfulLine;

    private protected override bool IsColourful => paintType == PaintType.DrawColorfulLine;

    private protected override void ApplyPenBlend(bool erase) => PaintDrawing.ApplyEraser(penMat, erase, IsLineType ? PaintDrawing.PenKind.Line
        : paintType == PaintType.None ? PaintDrawing.PenKind.Plain : PaintDrawing.PenKind.Scribble, setFactorA: false);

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
        base.Start();
    }

    /// <summary>Makes the canvas texture and gives it to the canvas material beside the source picture, once.</summary>
    public override void Init()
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
            MakeOverlay();
        }
        else
        {
            MakeCanvas();
            canvasMat.SetTexture("_SourceTex", m_sourceTex);
            canvasMat.SetTexture("_RenderTex", m_rt);
            SettlePenBlend();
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

    /// <summary>
    /// Continues the stroke where the ray through a screen position hits the collider, into the
    /// "_RenderTex" of a canvas material (default <see cref="TexturePainter.canvasMat"/>). Any other
    /// outcome ends the stroke.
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
            m_stroke.Drawing = false;
            return;
        }
        float w = target.Width, h = target.Height;
        StrokeTo(new Vector3(hit.TextureCoord.X * w, h - hit.TextureCoord.Y * h, 0f), target, w, h, drawOutside: true);
    }

    /// <summary>One stamp where the ray through a screen position hits any collider (not only this painter's).</summary>
    public void ClickDraw(Vector3 pos, Camera? camera = null, Texture? pen = null, float penScale = 1f, Material? drawMat = null, RenderTexture? targetRT = null)
    {
        camera ??= Camera.Main;
        pen ??= penMat?.MainTexture;
        drawMat ??= penMat;
        targetRT ??= m_rt;
        if (camera == null || targetRT == null || drawMat == null || !BrushReady(pen))
        {
            return;
        }
        if (Physics3D.Raycast(camera.ScreenPointToRay(pos), out RaycastHit hit))
        {
            PaintTextures.StampAt(pen!, penScale, drawMat, targetRT, hit.TextureCoord);
        }
    }

    /// <summary>Clears a render texture (default: the canvas texture): opaque black in eraser mode, else transparent black.</summary>
    public void ResetCanvas(RenderTexture? rt = null)
    {
        rt ??= m_rt;
        if (rt != null && rt.IsAlive)
        {
            PaintDrawing.Clear(rt, m_isEraser ? Color.Black : Color.Clear);
        }
    }
}
