using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;

namespace VornHost.Paint;

/// <summary>
/// Measures how much of a picture a <see cref="RenderTexturePainter"/> on the same object has covered,
/// without reading the canvas back: check points on a grid over the picture are removed as the brush
/// passes near them, and <see cref="Progress"/> is the share removed. Fed the same screen positions
/// as the painter; scripts poll <see cref="Progress"/>.
/// </summary>
public sealed class PaintCompleteChecker : Behaviour
{
    private const string Who = "PaintCompleteChecker";

    /// <summary>The check points (set ahead, or made by <see cref="SetDataByTexture"/>).</summary>
    public ScribbleCheckData? checkData;

    /// <summary>Work on a copy of the data's points (true) or consume the data's own list (false).</summary>
    public bool canResetData;

    private RenderTexturePainter? m_painter;
    private readonly PointCover _cover = new(Who);

    /// <summary>1 − (points not yet covered ÷ points at the last <see cref="Reset"/>); 0 without points.</summary>
    public float Progress => _cover.Progress;

    public RenderTexturePainter? painter => m_painter;

    protected override void Start()
    {
        m_painter = GetComponent<RenderTexturePainter>();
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
        checkData = new ScribbleCheckData { gridSize = grid, checkPoints = points, Name = picture.Name + " check points" };
        Reset();
    }

    /// <summary>Reloads the points from the data and the brush size from the painter.</summary>
    public void Reset()
    {
        m_painter ??= GetComponent<RenderTexturePainter>();
        RenderTexturePainter? p = m_painter;
        Vector2 half = p != null ? new Vector2(p.canvasWidth * 0.005f, p.canvasHeight * 0.005f) : default;
        _cover.Reset(checkData?.checkPoints, canResetData, p?.penTex, p?.brushScale ?? 1f, half);
    }

    /// <summary>A tap: covers (reversed: restores) the points around the touched point.</summary>
    public void ClickDraw(Vector3 screenPos, Camera? camera = null, bool isReverse = false)
    {
        if (Local(screenPos, camera, out Vector2 c))
        {
            _cover.Click(c, isReverse);
        }
    }

    /// <summary>True when a tap there would change anything.</summary>
    public bool CheckPosValid(Vector3 screenPos, Camera? camera = null, bool isReverse = false) =>
        Local(screenPos, camera, out Vector2 c) && _cover.WouldChange(c, isReverse);

    /// <summary>Covers the points along the stroke segment (the first call of a stroke only starts it).</summary>
    public void Drawing(Vector3 screenPos, Camera? camera = null)
    {
        if (Local(screenPos, camera, out Vector2 c))
        {
            _cover.Drawing(new Vector3(c.X, c.Y, 0f));
        }
    }

    public void EndDraw() => _cover.EndDraw();

    private bool Local(Vector3 screenPos, Camera? camera, out Vector2 local) => CheckerSpace.Local(Transform, screenPos, camera, out local);
}
