using System.Runtime.InteropServices;
using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;

namespace VornHost.Paint;

/// <summary>
/// The counting both progress checkers share: the points not yet covered, the points covered by
/// taps (which a reversed tap restores), and the brush's half size. A point is covered by a brush
/// centre nearer than R = 0.75 × the smaller half side. Moves allocate nothing.
/// </summary>
internal sealed class PointCover
{
    private readonly string _who;
    private List<Vector2> m_checkPoints = [];
    private List<Vector2> m_removePoints = [];
    private Vector2 m_lerpSize;
    private int m_totalCount;
    private bool m_isDown;
    private Vector3 m_prevMousePosition;

    // A box holding every point that may still be covered (grown by R), so far strokes skip the rest.
    private float _minX, _minY, _maxX, _maxY;

    public PointCover(string who) => _who = who;

    public float Progress => m_totalCount <= 0 ? 0f : 1f - (float)m_checkPoints.Count / m_totalCount;

    public int TotalCount => m_totalCount;

    public int Remaining => m_checkPoints.Count;

    private float Radius => 0.75f * MathF.Min(m_lerpSize.X, m_lerpSize.Y);

    /// <summary>
    /// Reloads the lists from the points (a copy when <paramref name="copy"/>, else the list itself)
    /// and the half brush size from a brush. Points outside a canvas of the given half size (units;
    /// zero: unchecked) are left out with a warning, since no brush on the canvas could cover them.
    /// </summary>
    public void Reset(List<Vector2>? points, bool copy, Texture? brush, float brushScale, Vector2 canvasHalfSize)
    {
        if (points != null)
        {
            m_checkPoints = copy ? [.. points] : points;
            m_removePoints = [];
            int outside = canvasHalfSize.X > 0f && canvasHalfSize.Y > 0f
                ? m_checkPoints.RemoveAll(v => !(MathF.Abs(v.X) <= canvasHalfSize.X && MathF.Abs(v.Y) <= canvasHalfSize.Y))
                : 0;
            if (outside > 0)
            {
                Log.Warning($"{_who}: {outside} of {outside + m_checkPoints.Count} check points lie outside the {canvasHalfSize.X * 200:0}x{canvasHalfSize.Y * 200:0} canvas and are not counted (check data of another picture?)");
            }
            m_totalCount = m_checkPoints.Count;
            if (m_totalCount == 0)
            {
                Log.Warning($"{_who}: the check data has no points; progress stays 0");
            }
        }
        if (PaintDrawing.Usable(brush))
        {
            m_lerpSize = new Vector2(brushScale * brush!.Width * 0.005f, brushScale * brush.Height * 0.005f);
        }
        Bound();
    }

    private void Bound()
    {
        float r = Radius;
        _minX = _minY = float.PositiveInfinity;
        _maxX = _maxY = float.NegativeInfinity;
        foreach (Vector2 v in m_checkPoints)
        {
            Grow(v);
        }
        foreach (Vector2 v in m_removePoints)
        {
            Grow(v);
        }
        _minX -= r;
        _minY -= r;
        _maxX += r;
        _maxY += r;
    }

    private void Grow(Vector2 v)
    {
        _minX = MathF.Min(_minX, v.X);
        _minY = MathF.Min(_minY, v.Y);
        _maxX = MathF.Max(_maxX, v.X);
        _maxY = MathF.Max(_maxY, v.Y);
    }

    /// <summary>A tap: moves the points near c from the uncovered list to the covered one (reversed: back).</summary>
    public void Click(Vector2 c, bool reverse)
    {
        if (reverse)
        {
            Move(m_removePoints, m_checkPoints, c);
        }
        else
        {
            Move(m_checkPoints, m_removePoints, c);
        }
    }

    /// <summary>True when a tap at c would move a point.</summary>
    public bool WouldChange(Vector2 c, bool reverse)
    {
        float r2 = Radius * Radius;
        foreach (Vector2 v in CollectionsMarshal.AsSpan(reverse ? m_removePoints : m_checkPoints))
        {
            if (Near(v, c, r2))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Continues the stroke to p: covers (for good) the points near every step of the segment.</summary>
    public void Drawing(Vector3 p)
    {
        if (!m_isDown)
        {
            m_isDown = true;
            m_prevMousePosition = p;
        }
        Vector3 q = m_prevMousePosition;
        m_prevMousePosition = p;
        float dx = p.X - q.X, dy = p.Y - q.Y;
        float d = MathF.Sqrt(dx * dx + dy * dy);
        float s = MathF.Min(m_lerpSize.X, m_lerpSize.Y);
        if (!(d > 0f) || !float.IsFinite(d) || !(s > 0f) || m_checkPoints.Count == 0)
        {
            return;
        }
        // Only the part of the segment inside the box of remaining points can cover any.
        if (!Span(q.X, dx / d, _minX, _maxX, out float ax, out float bx) || !Span(q.Y, dy / d, _minY, _maxY, out float ay, out float by))
        {
            return;
        }
        float from = MathF.Max(0f, MathF.Max(ax, ay)), to = MathF.Min(d, MathF.Min(bx, by) + s);
        float r2 = Radius * Radius;
        for (float k = MathF.Floor(from / s); ; k++)
        {
            float t = k * s;
            if (t >= d || t >= to)
            {
                break;
            }
            Cover(new Vector2(q.X + dx * (t / d), q.Y + dy * (t / d)), r2);
            if (m_checkPoints.Count == 0)
            {
                break;
            }
        }
    }

    public void EndDraw() => m_isDown = false;

    // Removes the uncovered points nearer than R to c, keeping the others' order.
    private void Cover(Vector2 c, float r2)
    {
        Span<Vector2> span = CollectionsMarshal.AsSpan(m_checkPoints);
        int write = 0;
        for (int i = 0; i < span.Length; i++)
        {
            Vector2 v = span[i];
            if (!Near(v, c, r2))
            {
                span[write++] = v;
            }
        }
        if (write < span.Length)
        {
            m_checkPoints.RemoveRange(write, span.Length - write);
        }
    }

    private void Move(List<Vector2> from, List<Vector2> to, Vector2 c)
    {
        float r2 = Radius * Radius;
        Span<Vector2> span = CollectionsMarshal.AsSpan(from);
        int write = 0;
        for (int i = 0; i < span.Length; i++)
        {
            Vector2 v = span[i];
            if (Near(v, c, r2))
            {
                to.Add(v);
            }
            else
            {
                span[write++] = v;
            }
        }
        if (write < span.Length)
        {
            from.RemoveRange(write, span.Length - write);
        }
    }

    private static bool Near(Vector2 v, Vector2 c, float r2)
    {
        float x = v.X - c.X, y = v.Y - c.Y;
        return x * x + y * y < r2;
    }

    private static bool Span(float start, float dir, float lo, float hi, out float t0, out float t1)
    {
        if (MathF.Abs(dir) < 1e-12f)
        {
            t0 = float.NegativeInfinity;
            t1 = float.PositiveInfinity;
            return start >= lo && start <= hi;
        }
        float a = (lo - start) / dir, b = (hi - start) / dir;
        t0 = MathF.Min(a, b);
        t1 = MathF.Max(a, b);
        return t1 >= 0f;
    }

    /// <summary>
    /// Grid points over the opaque part of a picture: every pixel whose alpha exceeds minAlpha and whose
    /// x and y are multiples of the grid steps, as ((x − W div 2), (y − H div 2)) × 0.01; null with an
    /// error logged when the picture or brush cannot give a grid.
    /// </summary>
    public static List<Vector2>? PointsOf(string who, Texture2D? picture, Texture? brush, float brushScale, byte minAlpha, out Vector2 grid)
    {
        grid = default;
        if (picture == null || !picture.IsAlive)
        {
            Log.Error($"{who}: SetDataByTexture needs a picture; the check data stays as it was");
            return null;
        }
        if (!picture.IsReadable)
        {
            Log.Error($"{who}: SetDataByTexture: the picture '{picture.Name}' is not readable (its pixels were dropped); the check data stays as it was");
            return null;
        }
        if (!PaintDrawing.Usable(brush))
        {
            Log.Error($"{who}: SetDataByTexture needs a brush texture; the check data stays as it was");
            return null;
        }
        int gx = (int)(brush!.Width * brushScale * 0.25f), gy = (int)(brush.Height * brushScale * 0.25f);
        if (gx <= 0 || gy <= 0)
        {
            Log.Error($"{who}: SetDataByTexture: a {brush.Width}x{brush.Height} brush at scale {brushScale} gives no grid step; the check data stays as it was");
            return null;
        }
        grid = new Vector2(gx, gy);
        int w = picture.Width, h = picture.Height;
        Color32[] pixels = picture.GetPixels32();
        var points = new List<Vector2>((w / gx + 1) * (h / gy + 1));
        for (int y = 0; y < h; y += gy)
        {
            for (int x = 0; x < w; x += gx)
            {
                if (pixels[y * w + x].A > minAlpha)
                {
                    points.Add(new Vector2((x - w / 2) * 0.01f, (y - h / 2) * 0.01f));
                }
            }
        }
        return points;
    }
}
