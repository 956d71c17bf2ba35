using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Scenes;

namespace Vorn.Engine.Animation;

/// <summary>Hears the animator of its object: root motion to apply, and the inverse-kinematics pass of each layer.</summary>
public interface IAnimatorHandler
{
    /// <summary>Whether this handler moves the object by the root motion (else the animator does).</summary>
    bool TakesRootMotion => true;

    /// <summary>Root motion was computed (<see cref="Animator.DeltaPosition"/>, <see cref="Animator.DeltaRotation"/>); the handler moves the object.</summary>
    void OnAnimatorMove()
    {
    }

    /// <summary>A layer with <see cref="AnimatorLayer.IkPass"/> finished posing; the handler may adjust it.</summary>
    void OnAnimatorIK(int layerIndex)
    {
    }
}

/// <summary>One layer of an animator: it plays one clip (fading from the previous) over the layers below it.</summary>
public sealed class AnimatorLayer
{
    internal AnimationClip? Clip;
    internal float Time;
    internal AnimationClip? FadingFrom;
    internal float FadingFromTime;
    internal float FadeElapsed;
    internal float FadeDuration;

    public string Name { get; set; } = "Base Layer";

    /// <summary>How much this layer overrides those below it, 0 to 1.</summary>
    public float Weight { get; set; } = 1f;

    /// <summary>Calls <see cref="IAnimatorHandler.OnAnimatorIK"/> with this layer's index after it posed.</summary>
    public bool IkPass { get; set; }

    public string? ClipName => Clip?.Name;
}

/// <summary>
/// Plays keyframe clips on its object and the objects below it: play, loop, cross-fade, layers.
/// With <see cref="ApplyRootMotion"/> the clip's own position and rotation curves move the object by
/// their change each frame; an <see cref="IAnimatorHandler"/> on the object then takes that motion
/// (and moves the object itself), else the animator applies it.
/// </summary>
public sealed class Animator : Behaviour
{
    [SerializeField]
    private AnimationClip[] _clips = [];
    [SerializeField]
    private string _defaultClip = "";
    [SerializeField]
    private bool _applyRootMotion;
    [SerializeField]
    private float _speed = 1f;

    private readonly List<AnimatorLayer> _layers = [new AnimatorLayer()];
    private readonly Dictionary<string, Transform?> _targets = [];
    private readonly Dictionary<Transform, Pose> _poses = new(ReferenceEqualityComparer.Instance);
    private readonly List<Transform> _posed = [];

    private sealed class Pose
    {
        public readonly float[] Values = new float[9];
        public int Mask;
    }

    public AnimationClip[] Clips
    {
        get => _clips;
        set => _clips = value ?? [];
    }

    /// <summary>The clip played when the animator starts.</summary>
    public string DefaultClip
    {
        get => _defaultClip;
        set => _defaultClip = value ?? "";
    }

    public bool ApplyRootMotion
    {
        get => _applyRootMotion;
        set => _applyRootMotion = value;
    }

    /// <summary>Playback speed of every layer (1 normal, 0 frozen).</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) ? value : _speed;
    }

    public IReadOnlyList<AnimatorLayer> Layers => _layers;

    public int LayerCount => _layers.Count;

    /// <summary>Root movement of the last frame, in the parent's space.</summary>
    public Vector3 DeltaPosition { get; private set; }

    /// <summary>Root turn of the last frame.</summary>
    public Quaternion DeltaRotation { get; private set; } = Quaternion.Identity;

    /// <summary>Adds a layer above the others; returns its index.</summary>
    public int AddLayer(string name, float weight = 1f, bool ikPass = false)
    {
        _layers.Add(new AnimatorLayer { Name = name, Weight = weight, IkPass = ikPass });
        return _layers.Count - 1;
    }

    public AnimatorLayer GetLayer(int index) => _layers[index];

    /// <summary>Turns the inverse-kinematics pass of a layer on or off.</summary>
    public void SetIkPass(int layer, bool enabled)
    {
        if ((uint)layer < (uint)_layers.Count)
        {
            _layers[layer].IkPass = enabled;
        }
    }

    public void AddClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (Array.IndexOf(_clips, clip) < 0)
        {
            _clips = [.. _clips, clip];
        }
    }

    public AnimationClip? GetClip(string name) => Array.Find(_clips, c => c != null && c.Name == name);

    /// <summary>Plays a clip from <paramref name="normalizedTime"/> (0 start, 1 end) on a layer, at once.</summary>
    public bool Play(string clip, int layer = 0, float normalizedTime = 0f)
    {
        if (!Find(clip, layer, out AnimationClip? c))
        {
            return false;
        }
        AnimatorLayer l = _layers[layer];
        l.Clip = c;
        l.Time = Math.Clamp(normalizedTime, 0f, 1f) * c!.Length;
        l.FadingFrom = null;
        return true;
    }

    /// <summary>Fades from what a layer plays to <paramref name="clip"/> over <paramref name="duration"/> seconds.</summary>
    public bool CrossFade(string clip, float duration, int layer = 0)
    {
        if (!Find(clip, layer, out AnimationClip? c))
        {
            return false;
        }
        AnimatorLayer l = _layers[layer];
        if (l.Clip == null || duration <= 0f)
        {
            return Play(clip, layer);
        }
        l.FadingFrom = l.Clip;
        l.FadingFromTime = l.Time;
        l.FadeElapsed = 0f;
        l.FadeDuration = duration;
        l.Clip = c;
        l.Time = 0f;
        return true;
    }

    /// <summary>Stops every layer where it is.</summary>
    public void Stop()
    {
        foreach (AnimatorLayer l in _layers)
        {
            l.Clip = null;
            l.FadingFrom = null;
        }
    }

    public bool IsPlaying(int layer = 0) => (uint)layer < (uint)_layers.Count && _layers[layer].Clip is AnimationClip c && (c.Loop || _layers[layer].Time < c.Length);

    /// <summary>How far the layer's clip has played, 0 to 1 per loop.</summary>
    public float GetNormalizedTime(int layer = 0)
    {
        AnimatorLayer l = _layers[layer];
        return l.Clip is AnimationClip c && c.Length > 0f ? l.Time / c.Length : 0f;
    }

    private bool Find(string clip, int layer, out AnimationClip? found)
    {
        found = GetClip(clip);
        if (found == null)
        {
            Log.Warning($"Animator on {Name}: no clip named {clip}");
            return false;
        }
        if ((uint)layer >= (uint)_layers.Count)
        {
            Log.Warning($"Animator on {Name}: no layer {layer}");
            return false;
        }
        return true;
    }

    protected internal override void Start()
    {
        if (_defaultClip.Length > 0 && _layers[0].Clip == null)
        {
            Play(_defaultClip);
        }
    }

    protected internal override void Update() => Advance(Vorn.Engine.Core.Time.DeltaTime * _speed);

    /// <summary>Moves every layer on by <paramref name="delta"/> seconds and poses the objects.</summary>
    public void Advance(float delta)
    {
        foreach (Transform t in _posed)
        {
            _poses[t].Mask = 0;
        }
        _posed.Clear();
        Vector3 rootMove = Vector3.Zero, rootTurn = Vector3.Zero;
        for (int i = 0; i < _layers.Count; i++)
        {
            AnimatorLayer l = _layers[i];
            if (l.Clip == null)
            {
                continue;
            }
            float weight = Math.Clamp(l.Weight, 0f, 1f);
            float fade = 1f;
            if (l.FadingFrom != null)
            {
                l.FadeElapsed += delta;
                fade = Math.Clamp(l.FadeElapsed / l.FadeDuration, 0f, 1f);
                float fromBefore = l.FadingFromTime;
                l.FadingFromTime = Step(l.FadingFrom, l.FadingFromTime, delta);
                Sample(l.FadingFrom, fromBefore, l.FadingFromTime, weight * (1f - fade), i == 0, ref rootMove, ref rootTurn);
            }
            float before = l.Time;
            l.Time = Step(l.Clip, l.Time, delta);
            Sample(l.Clip, before, l.Time, l.FadingFrom != null ? weight * fade : weight, i == 0 && l.FadingFrom == null, ref rootMove, ref rootTurn);
            if (fade >= 1f)
            {
                l.FadingFrom = null;
            }
        }
        Apply();
        DeltaPosition = rootMove;
        DeltaRotation = Quaternion.Euler(rootTurn);
        if (_applyRootMotion)
        {
            MoveRoot();
        }
        for (int i = 0; i < _layers.Count; i++)
        {
            if (_layers[i].IkPass)
            {
                Notify(i);
            }
        }
    }

    private static float Step(AnimationClip clip, float time, float delta)
    {
        float length = clip.Length;
        float t = time + delta;
        if (length <= 0f)
        {
            return 0f;
        }
        return clip.Loop ? ((t % length) + length) % length : Math.Clamp(t, 0f, length);
    }

    /// <summary>Blends a clip's values at <paramref name="now"/> into the pose with a weight; root curves become motion when it is taken.</summary>
    private void Sample(AnimationClip clip, float before, float now, float weight, bool first, ref Vector3 rootMove, ref Vector3 rootTurn)
    {
        IReadOnlyList<AnimationBinding> bindings = clip.Bindings;
        for (int b = 0; b < bindings.Count; b++)
        {
            AnimationBinding binding = bindings[b];
            int channel = (int)binding.Channel;
            if (_applyRootMotion && binding.Path.Length == 0 && binding.Channel is not (TransformChannel.ScaleX or TransformChannel.ScaleY or TransformChannel.ScaleZ))
            {
                // The change since the last frame, across the loop's seam when it wrapped.
                float change = binding.Curve.Evaluate(now) - binding.Curve.Evaluate(before);
                if (clip.Loop && now < before)
                {
                    change += binding.Curve.Evaluate(clip.Length) - binding.Curve.Evaluate(0f);
                }
                change *= weight;
                if (channel < 3)
                {
                    rootMove[channel] += change;
                }
                else
                {
                    rootTurn[channel - 3] += change;
                }
                continue;
            }
            Transform? target = Target(binding.Path);
            if (target == null)
            {
                continue;
            }
            Pose pose = PoseOf(target);
            float value = binding.Curve.Evaluate(now);
            int bit = 1 << channel;
            if ((pose.Mask & bit) == 0)
            {
                pose.Values[channel] = first || weight >= 1f ? value : Lerp(Current(target, channel), value, weight);
                pose.Mask |= bit;
            }
            else
            {
                pose.Values[channel] = Lerp(pose.Values[channel], value, weight);
            }
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static float Current(Transform t, int channel) => channel switch
    {
        < 3 => t.LocalPosition[channel],
        < 6 => t.LocalEulerAngles[channel - 3],
        _ => t.LocalScale[channel - 6],
    };

    private Pose PoseOf(Transform t)
    {
        if (!_poses.TryGetValue(t, out Pose? pose))
        {
            pose = new Pose();
            _poses.Add(t, pose);
        }
        if (pose.Mask == 0)
        {
            _posed.Add(t);
        }
        return pose;
    }

    private Transform? Target(string path)
    {
        if (path.Length == 0)
        {
            return Transform;
        }
        if (!_targets.TryGetValue(path, out Transform? t) || (t != null && !t.IsAlive))
        {
            t = Transform.Find(path);
            _targets[path] = t;
        }
        return t;
    }

    private void Apply()
    {
        foreach (Transform t in _posed)
        {
            Pose pose = _poses[t];
            int m = pose.Mask;
            float[] v = pose.Values;
            if ((m & 0b111) != 0)
            {
                Vector3 p = t.LocalPosition;
                t.LocalPosition = new Vector3((m & 1) != 0 ? v[0] : p.X, (m & 2) != 0 ? v[1] : p.Y, (m & 4) != 0 ? v[2] : p.Z);
            }
            if ((m & 0b111000) != 0)
            {
                Vector3 e = t.LocalEulerAngles;
                t.LocalEulerAngles = new Vector3((m & 8) != 0 ? v[3] : e.X, (m & 16) != 0 ? v[4] : e.Y, (m & 32) != 0 ? v[5] : e.Z);
            }
            if ((m & 0b111000000) != 0)
            {
                Vector3 s = t.LocalScale;
                t.LocalScale = new Vector3((m & 64) != 0 ? v[6] : s.X, (m & 128) != 0 ? v[7] : s.Y, (m & 256) != 0 ? v[8] : s.Z);
            }
        }
    }

    /// <summary>Root motion goes to a handler on the object when there is one, else moves the object.</summary>
    private void MoveRoot()
    {
        bool handled = false;
        IReadOnlyList<Component> components = SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is IAnimatorHandler h && components[i] is Behaviour { IsActiveAndEnabled: true } && h.TakesRootMotion)
            {
                handled = true;
                try
                {
                    h.OnAnimatorMove();
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
            }
        }
        if (!handled && (DeltaPosition.SqrMagnitude > 0f || DeltaRotation != Quaternion.Identity))
        {
            Transform.LocalPosition += DeltaPosition;
            Transform.LocalRotation = DeltaRotation * Transform.LocalRotation;
        }
    }

    private void Notify(int layer) => HandlerCalls.Notify<IAnimatorHandler, int>(SceneObject, layer, static (h, l) => h.OnAnimatorIK(l));
}
