using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;

namespace VornHost.Paint;

/// <summary>
/// What <see cref="Painter"/> and <see cref="Paint3D"/> share: the textures they make (and their
/// size and mip maps), the source picture, the materials the content prepares (the brush is the
/// main texture of <see cref="penMat"/>), the pen, the colourful line's cycle and the stroke state.
/// </summary>
public abstract class TexturePainter : Behaviour
{
    private readonly string _who;

    protected TexturePainter(string who) => _who = who;

    public bool useVectorGraphic = true;

    /// <summary>Mip maps on the textures the painter makes.</summary>
    public bool m_renderTexMipmap;

    [SerializeField] private protected Texture? m_sourceTex;

    /// <summary>Width of the textures the painter makes and of its pixel space.</summary>
    public int m_renderTexWidth = 256;

    /// <summary>Height of the textures the painter makes and of its pixel space.</summary>
    public int m_renderTexHeight = 256;

    [SerializeField] private protected Color m_penColor = Color.White;
    public float brushScale = 1f;
    public float drawLerpDamp = 0.02f;
    [SerializeField] private protected bool m_isEraser;
    public Color[]? paintColorful;
    public float colorChangeRate = 1f;
    public bool isAutoInit;

    /// <summary>Kept for scripts; nothing is released by these painters.</summary>
    public bool isAutoDestroy = true;

    public bool isShowSource;

    /// <summary>Pen material; its main texture is the brush.</summary>
    public Material? penMat;

    /// <summary>Material that shows the canvas texture.</summary>
    public Material? canvasMat;

    /// <summary>Second canvas material, for a revealing overlay.</summary>
    public Material? canvasMat2;

    private protected RenderTexture? m_rt;
    private protected RenderTexture? m_rt2;
    private protected bool m_inited;
    private protected readonly PenStroke m_stroke = new();
    private bool _toldNoBrush;

    /// <summary>The source picture; setting it also makes it the "_SourceTex" of <see cref="canvasMat2"/>, else of <see cref="canvasMat"/>.</summary>
    public Texture? sourceTex
    {
        get => m_sourceTex;
        set
        {
            m_sourceTex = value;
            (canvasMat2 ?? canvasMat)?.SetTexture("_SourceTex", value);
        }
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
                ApplyPenBlend(value);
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

    /// <summary>True for the two line types (their numbers differ between the painters).</summary>
    private protected abstract bool IsLineType { get; }

    /// <summary>True for the colourful line.</summary>
    private protected abstract bool IsColourful { get; }

    /// <summary>The pen blend of an eraser state, as the paint type has it.</summary>
    private protected abstract void ApplyPenBlend(bool erase);

    protected override void Start()
    {
        if (isAutoInit)
        {
            Init();
        }
    }

    public abstract void Init();

    /// <summary>Copies a texture over the whole canvas texture (when both exist).</summary>
    public void ShowTexture(Texture? texture)
    {
        if (texture != null && texture.IsAlive && m_rt != null)
        {
            PaintDrawing.Copy(texture, m_rt);
        }
    }

    /// <summary>Draws the whole of one texture into the same-sized corner of another with a material (default: the pen).</summary>
    public void DrawRT2OtherRT(Texture? source, RenderTexture? destination, Material? drawMat = null) =>
        PaintTextures.DrawInto(source, destination, drawMat ?? penMat);

    /// <summary>Ends the stroke.</summary>
    public void EndDraw() => m_stroke.Drawing = false;

    /// <summary>Clears a render texture (default: the canvas texture) to transparent black.</summary>
    public void ClearCanvas(RenderTexture? rt = null)
    {
        rt ??= m_rt;
        if (rt != null && rt.IsAlive)
        {
            PaintDrawing.Clear(rt, Color.Clear);
        }
    }

    /// <summary>The canvas textures and how the materials show them, for the overlay or the single canvas.</summary>
    private protected void MakeOverlay() =>
        PaintTextures.MakeOverlay(ref m_rt, ref m_rt2, m_renderTexWidth, m_renderTexHeight, m_renderTexMipmap, Name, penMat!, canvasMat!, canvasMat2!, m_sourceTex);

    private protected RenderTexture MakeCanvas() => m_rt ??= PaintTextures.MakeCanvas(m_renderTexWidth, m_renderTexHeight, m_renderTexMipmap, Name + " canvas");

    /// <summary>Applies the pen blend of the current eraser state by switching away and back.</summary>
    private protected void SettlePenBlend()
    {
        ApplyPenBlend(!m_isEraser);
        ApplyPenBlend(m_isEraser);
    }

    /// <summary>
    /// One move of a stroke to canvas pixel p of a target: starts the stroke if none is running, runs
    /// the colour cycle and gives the pen its colour for the line types, draws the segment.
    /// </summary>
    private protected void StrokeTo(Vector3 p, RenderTexture target, float canvasWidth, float canvasHeight, bool drawOutside)
    {
        Vector3 q = m_stroke.MoveTo(p, penMat!, ref m_penColor, IsColourful, IsLineType, paintColorful, colorChangeRate);
        PaintTextures.Segment(penMat!, m_penColor, q, p, useVectorGraphic, brushScale, drawLerpDamp, drawOutside, target, canvasWidth, canvasHeight, ref _toldNoBrush, _who, Name);
    }

    /// <summary>True for a brush that can be stamped; otherwise says so once.</summary>
    private protected bool BrushReady(Texture? brush) => PaintTextures.BrushReady(brush, ref _toldNoBrush, _who, Name);
}
