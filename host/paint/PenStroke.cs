using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;

namespace VornHost.Paint;

/// <summary>A painter's running stroke: whether one runs, its last canvas point and the colourful line's cycle.</summary>
internal sealed class PenStroke
{
    public bool Drawing;
    public Vector3 Last;
    private int _colourIndex = 1;
    private float _colourTime;

    /// <summary>
    /// One move to canvas point p: starts the stroke there if none runs, steps the colour cycle for
    /// the colourful line and gives the pen its colour for the line types. Returns the segment's start.
    /// </summary>
    public Vector3 MoveTo(Vector3 p, Material pen, ref Color colour, bool colourful, bool line, Color[]? colours, float rate)
    {
        if (!Drawing)
        {
            Drawing = true;
            Last = p;
        }
        if (colourful)
        {
            PaintDrawing.CycleColour(ref colour, colours, ref _colourIndex, ref _colourTime, rate);
        }
        if (line)
        {
            pen.SetColor("_Color", colour);
        }
        Vector3 q = Last;
        Last = p;
        return q;
    }
}
