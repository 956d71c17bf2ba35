using Vorn.Engine.Scenes;

namespace Vorn.Engine.Animation;

/// <summary>A transform channel a clip can animate.</summary>
public enum TransformChannel
{
    PositionX,
    PositionY,
    PositionZ,
    RotationX,
    RotationY,
    RotationZ,
    ScaleX,
    ScaleY,
    ScaleZ,
}

/// <summary>One animated channel: the object (a path below the animator, "" for its own) and its curve.</summary>
public sealed class AnimationBinding
{
    public AnimationBinding(string path, TransformChannel channel, AnimationCurve curve)
    {
        Path = path ?? "";
        Channel = channel;
        Curve = curve;
    }

    public string Path { get; }

    public TransformChannel Channel { get; }

    public AnimationCurve Curve { get; }
}

/// <summary>
/// Keyframe curves over the local position, Euler angles (degrees) and scale of a tree of objects.
/// Channels are named "localPosition.x", "localEulerAngles.y", "localScale.z" and so on.
/// </summary>
public sealed class AnimationClip : Asset
{
    private readonly List<AnimationBinding> _bindings = [];
    private float? _length;

    public AnimationClip()
    {
    }

    public AnimationClip(string name) => Name = name;

    /// <summary>Plays again from the start when it ends.</summary>
    public bool Loop { get; set; }

    /// <summary>Seconds; the last key of any curve unless set.</summary>
    public float Length
    {
        get => _length ?? (_bindings.Count == 0 ? 0f : _bindings.Max(b => b.Curve.Duration));
        set => _length = MathF.Max(0f, value);
    }

    public IReadOnlyList<AnimationBinding> Bindings => _bindings;

    /// <summary>Sets the curve of a channel of the object at <paramref name="path"/> ("" for the animator's own).</summary>
    public void SetCurve(string path, string channel, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        TransformChannel c = ParseChannel(channel) ?? throw new ArgumentException($"unknown channel {channel}; use localPosition, localEulerAngles or localScale with .x, .y or .z", nameof(channel));
        _bindings.RemoveAll(b => b.Path == (path ?? "") && b.Channel == c);
        _bindings.Add(new AnimationBinding(path ?? "", c, curve));
    }

    public static TransformChannel? ParseChannel(string? name) => name switch
    {
        "localPosition.x" => TransformChannel.PositionX,
        "localPosition.y" => TransformChannel.PositionY,
        "localPosition.z" => TransformChannel.PositionZ,
        "localEulerAngles.x" => TransformChannel.RotationX,
        "localEulerAngles.y" => TransformChannel.RotationY,
        "localEulerAngles.z" => TransformChannel.RotationZ,
        "localScale.x" => TransformChannel.ScaleX,
        "localScale.y" => TransformChannel.ScaleY,
        "localScale.z" => TransformChannel.ScaleZ,
        _ => null,
    };
}
