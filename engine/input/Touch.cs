using Vorn.Engine.Maths;

namespace Vorn.Engine.Input;

/// <summary>Where a touch is in its life.</summary>
public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One touch in the current frame. Positions in screen pixels, origin at the lower-left corner.</summary>
public struct Touch
{
    public int FingerId { get; set; }
    public Vector2 Position { get; set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 DeltaPosition { get; set; }

    /// <summary>Seconds since the previous frame.</summary>
    public float DeltaTime { get; set; }

    public TouchPhase Phase { get; set; }
    public int TapCount { get; set; }

    /// <summary>Where the touch began.</summary>
    public Vector2 RawPosition { get; set; }
}
