using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;

namespace VornHost.Paint;

/// <summary>
/// Measures how much of a picture a <see cref="Painter"/> on the same object has covered, as
/// <see cref="PaintCompleteChecker"/> does for the render-texture painter; the brush is the main
/// texture of the painter's pen material.
/// </summary>
public sealed class PainterProgressChecker : Behaviour
{
    private const string Who = "PainterProgressChecker";

    /// <summary>The check points (set ahead, or made by <see cref="SetDataByTexture"/>).</summary>
    public PainterCheckData? checkData;

    /// <summary>Work on a copy of the data's points (true) or consume the data's own list (false).</summary>
    public bool canResetData = true;

    private Painter? m_painter;
    private readonly PointCover _cover = new(Who);

    /// <summary>1 − (points not yet covered ÷ points at the last <see cref="Reset"/>); 0 without points.</summary>
    public float Progress => _cover.Progress;

    public Painter? painter => m_painter;

    protected override void Start()
    {
        m_painter = GetComponent<Painter>();
        Reset();
    }

    /// <summary>Makes check data from a picture's opaque pixels for a brush at a scale, then <see cref="Reset"/>.</summary>
    public void SetDataByTexture(Texture2D picture, Texture brush, float brushScale, byte minAlpha = 10)
    {
        List<Vector2>? points = PointCover.PointsOf(Who, picture, brush, brushScale, minAlpha, out Vector2 grid);
        if (points == null)
        {
            return;
        }
        checkData = new PainterCheckData { gridSize = grid, checkPoints = points, Name = picture.Name + " check points" };
        Reset();
    }

    /// <summary>Reloads the points from the data and the brush size from the painter's pen.</summary>
    public void Reset()
    {
        m_painter ??= GetComponent<Painter>();
        Painter? p = m_painter;
        // In a raw image the painter's units are pixels, not the points' units: no bounds to check there.
        Vector2 half = p != null && !p.m_isUGUI ? new Vector2(p.renderTexWidth * 0.005f, p.renderTexHeight * 0.005f) : default;
        _cover.Reset(checkData?.checkPoints, canResetData, p?.penMat?.MainTexture, p?.brushScale ?? 1f, half);
    }

    /// <summary>A tap: covers (reversed: restores) the points around the touched point.</summary>
    public void ClickDraw(Vector3 screenPos, Camera? camera = null, bool isReverse = false)
    {
        if (CheckerSpace.Local(Transform, screenPos, camera, out Vector2 c))
        {
            _cover.Click(c, isReverse);
        }
    }

    /// <summary>True when a tap there would change anything.</summary>
    public bool CheckPosValid(Vector3 screenPos, Camera? camera = null, bool isReverse = false) =>
        CheckerSpace.Local(Transform, screenPos, camera, out Vector2 c) && _cover.WouldChange(c, isReverse);

    /// <summary>Covers the points along the stroke segment (the first call of a stroke only starts it).</summary>
    public void Drawing(Vector3 screenPos, Camera? camera = null)
    {
        if (CheckerSpace.Local(Transform, screenPos, camera, out Vector2 c))
        {
            _cover.Drawing(new Vector3(c.X, c.Y, 0f));
        }
    }

    public void EndDraw() => _cover.EndDraw();
}
