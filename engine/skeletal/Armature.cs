using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;

namespace Vorn.Engine.Skeletal;

/// <summary>
/// One posed skeleton: bones in a tree with their world transforms, slots showing sprite
/// attachments, and the animation playing (with the one it fades from). Built by a
/// <see cref="SkeletonFactory"/>; a <see cref="WorldClock"/> moves it on every frame. Units are
/// pixels, angles degrees counter-clockwise. Advancing allocates nothing.
/// </summary>
public sealed class Armature
{
    private struct Track
    {
        public AnimationData? Animation;
        public float Time;
        public int PlayTimes;
        public int Loops;
        public float FadeTime;
        public float FadeElapsed;
    }

    private readonly SkeletonData _data;
    private readonly Sprite?[] _sprites;
    private readonly float[] _x, _y, _rotation, _scaleX, _scaleY;
    private readonly float[] _a, _b, _c, _d, _tx, _ty;
    private readonly int[] _slotAttachment;
    private readonly int[] _slotBase;
    private readonly Color[] _slotColor;
    private Track _current;
    private Track _previous;
    private bool _playing;

    internal Armature(SkeletonData data, Sprite?[] sprites)
    {
        _data = data;
        _sprites = sprites;
        int n = data.Bones.Count;
        _x = new float[n];
        _y = new float[n];
        _rotation = new float[n];
        _scaleX = new float[n];
        _scaleY = new float[n];
        _a = new float[n];
        _b = new float[n];
        _c = new float[n];
        _d = new float[n];
        _tx = new float[n];
        _ty = new float[n];
        _slotAttachment = new int[data.Slots.Count];
        _slotBase = new int[data.Slots.Count];
        for (int i = 0; i < _slotBase.Length; i++)
        {
            _slotBase[i] = data.Slots[i].Attachment;
        }
        _slotColor = new Color[data.Slots.Count];
        Name = data.Name;
        ResetPose();
    }

    public string Name { get; set; }

    public SkeletonData Data => _data;

    /// <summary>Speed of this armature's clock (1 normal).</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>True while an animation plays (a finished or stopped one holds its last pose).</summary>
    public bool IsPlaying => _playing;

    /// <summary>The animation playing or last played, or null.</summary>
    public string? CurrentAnimation => _current.Animation?.Name;

    /// <summary>Seconds into the current play of the animation.</summary>
    public float CurrentTime => _current.Time;

    /// <summary>Called with the animation's name when a play of a given number of times ends.</summary>
    public Action<string>? OnComplete;

    /// <summary>Called with the animation's name each time a looping play starts over.</summary>
    public Action<string>? OnLoopComplete;

    /// <summary>Bumped every time the pose is computed.</summary>
    public int PoseVersion { get; private set; }

    /// <summary>Displays that follow the pose.</summary>
    internal event Action? Posed;

    internal int SlotCount => _slotAttachment.Length;

    /// <summary>
    /// Plays an animation <paramref name="playTimes"/> times (0: without end), fading in over
    /// <paramref name="fadeInTime"/> seconds from the current pose (a mix with what played before).
    /// False, with a warning, when the skeleton has no such animation.
    /// </summary>
    public bool Play(string name, int playTimes = 0, float fadeInTime = 0f)
    {
        AnimationData? anim = _data.GetAnimation(name);
        if (anim == null)
        {
            Log.Warning($"Armature {Name}: no animation '{name}' (it has {string.Join(", ", _data.AnimationNames)})");
            return false;
        }
        bool fade = fadeInTime > 0f && _playing && _current.Animation != null;
        _previous = fade ? _current : default;
        _current = new Track { Animation = anim, PlayTimes = Math.Max(0, playTimes), FadeTime = fade ? fadeInTime : 0f };
        _playing = true;
        AdvanceTime(0f);
        return true;
    }

    /// <summary>Stops the animation where it is; the pose stays.</summary>
    public void Stop()
    {
        _playing = false;
        _previous = default;
    }

    /// <summary>Back to the setup pose, nothing playing.</summary>
    public void ResetPose()
    {
        _playing = false;
        _current = default;
        _previous = default;
        for (int i = 0; i < _slotBase.Length; i++)
        {
            _slotBase[i] = _data.Slots[i].Attachment;
        }
        SetupLocals();
        SetupSlots();
        ComputeWorld();
        PoseVersion++;
        Posed?.Invoke();
    }

    /// <summary>Moves the animation on by <paramref name="seconds"/> (times this armature's time scale) and poses the bones.</summary>
    public void AdvanceTime(float seconds)
    {
        if (!_playing || _data.IsDisposed)
        {
            return;
        }
        float dt = seconds * TimeScale;
        if (!(dt >= 0f) || float.IsInfinity(dt))
        {
            dt = 0f;
        }
        bool fading = _previous.Animation != null;
        if (fading)
        {
            _previous.Time = Wrap(_previous.Time + dt, _previous.Animation!.Duration);
            _current.FadeElapsed += dt;
            if (_current.FadeElapsed >= _current.FadeTime)
            {
                _previous = default;
                fading = false;
            }
        }
        AnimationData anim = _current.Animation!;
        float duration = anim.Duration;
        _current.Time += dt;
        int loopsEnded = 0;
        bool completed = false;
        if (duration <= 0f)
        {
            _current.Time = 0f;
            completed = _current.PlayTimes > 0;
        }
        else if (_current.Time >= duration)
        {
            int whole = (int)Math.Min(_current.Time / duration, int.MaxValue);
            if (_current.PlayTimes > 0 && _current.Loops + whole >= _current.PlayTimes)
            {
                _current.Loops = _current.PlayTimes;
                _current.Time = duration;
                completed = true;
            }
            else
            {
                _current.Loops += whole;
                loopsEnded = whole;
                _current.Time -= whole * duration;
            }
        }

        SetupLocals();
        SetupSlots();
        if (fading)
        {
            Apply(_previous.Animation!, _previous.Time, 1f);
            Apply(anim, _current.Time, _current.FadeTime > 0f ? Math.Clamp(_current.FadeElapsed / _current.FadeTime, 0f, 1f) : 1f);
        }
        else
        {
            Apply(anim, _current.Time, 1f);
        }
        ComputeWorld();
        PoseVersion++;
        Posed?.Invoke();

        if (completed)
        {
            _playing = false;
            _previous = default;
            OnComplete?.Invoke(anim.Name);
        }
        else if (loopsEnded > 0)
        {
            OnLoopComplete?.Invoke(anim.Name);
        }
    }

    private static float Wrap(float t, float duration) => duration > 0f ? t % duration : 0f;

    private void SetupLocals()
    {
        IReadOnlyList<BoneData> bones = _data.Bones;
        for (int i = 0; i < bones.Count; i++)
        {
            BoneData b = bones[i];
            _x[i] = b.X;
            _y[i] = b.Y;
            _rotation[i] = b.Rotation;
            _scaleX[i] = b.ScaleX;
            _scaleY[i] = b.ScaleY;
        }
    }

    private void SetupSlots()
    {
        IReadOnlyList<SlotData> slots = _data.Slots;
        for (int i = 0; i < slots.Count; i++)
        {
            _slotAttachment[i] = _slotBase[i];
            _slotColor[i] = slots[i].Color;
        }
    }

    /// <summary>Poses the bones and slots an animation keys at time <paramref name="t"/>, blended in by <paramref name="weight"/>.</summary>
    private void Apply(AnimationData anim, float t, float weight)
    {
        IReadOnlyList<BoneData> bones = _data.Bones;
        BoneTimeline[] timelines = anim.Bones;
        for (int k = 0; k < timelines.Length; k++)
        {
            BoneTimeline tl = timelines[k];
            int i = tl.Bone;
            BoneData setup = bones[i];
            if (tl.Translate.Length > 0)
            {
                Sample(tl.Translate, t, out float dx, out float dy);
                _x[i] += (setup.X + dx - _x[i]) * weight;
                _y[i] += (setup.Y + dy - _y[i]) * weight;
            }
            if (tl.Rotate.Length > 0)
            {
                Sample(tl.Rotate, t, out float angle, out _);
                _rotation[i] += (setup.Rotation + angle - _rotation[i]) * weight;
            }
            if (tl.Scale.Length > 0)
            {
                Sample(tl.Scale, t, out float sx, out float sy);
                _scaleX[i] += (setup.ScaleX * sx - _scaleX[i]) * weight;
                _scaleY[i] += (setup.ScaleY * sy - _scaleY[i]) * weight;
            }
        }
        if (weight < 0.5f)
        {
            return;
        }
        SlotTimeline[] slots = anim.Slots;
        for (int k = 0; k < slots.Length; k++)
        {
            Key[] keys = slots[k].Attachments;
            int at = LastKeyAtOrBefore(keys, t);
            if (at >= 0)
            {
                _slotAttachment[slots[k].Slot] = (int)keys[at].A;
            }
        }
    }

    private static int LastKeyAtOrBefore(Key[] keys, float t)
    {
        int lo = 0, hi = keys.Length - 1, found = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= t)
            {
                found = mid;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return found;
    }

    private static void Sample(Key[] keys, float t, out float a, out float b)
    {
        int i = LastKeyAtOrBefore(keys, t);
        if (i < 0)
        {
            a = keys[0].A;
            b = keys[0].B;
            return;
        }
        Key k0 = keys[i];
        if (i == keys.Length - 1 || k0.Curve == KeyCurve.Stepped)
        {
            a = k0.A;
            b = k0.B;
            return;
        }
        Key k1 = keys[i + 1];
        float span = k1.Time - k0.Time;
        float f = span > 0f ? (t - k0.Time) / span : 1f;
        f = k0.Curve switch
        {
            KeyCurve.EaseIn => f * f,
            KeyCurve.EaseOut => 1f - (1f - f) * (1f - f),
            KeyCurve.EaseInOut => f < 0.5f ? 2f * f * f : 1f - 2f * (1f - f) * (1f - f),
            _ => f,
        };
        a = k0.A + (k1.A - k0.A) * f;
        b = k0.B + (k1.B - k0.B) * f;
    }

    private void ComputeWorld()
    {
        IReadOnlyList<BoneData> bones = _data.Bones;
        for (int i = 0; i < bones.Count; i++)
        {
            (float sin, float cos) = MathF.SinCos(_rotation[i] * (MathF.PI / 180f));
            float la = cos * _scaleX[i], lb = -sin * _scaleY[i], lc = sin * _scaleX[i], ld = cos * _scaleY[i];
            int p = bones[i].Parent;
            if (p < 0)
            {
                _a[i] = la;
                _b[i] = lb;
                _c[i] = lc;
                _d[i] = ld;
                _tx[i] = _x[i];
                _ty[i] = _y[i];
                continue;
            }
            float pa = _a[p], pb = _b[p], pc = _c[p], pd = _d[p];
            _a[i] = pa * la + pb * lc;
            _b[i] = pa * lb + pb * ld;
            _c[i] = pc * la + pd * lc;
            _d[i] = pc * lb + pd * ld;
            _tx[i] = pa * _x[i] + pb * _y[i] + _tx[p];
            _ty[i] = pc * _x[i] + pd * _y[i] + _ty[p];
        }
    }

    private int Bone(string name)
    {
        int i = _data.BoneIndex(name);
        return i >= 0 ? i : throw new ArgumentException($"armature {Name} has no bone '{name}'", nameof(name));
    }

    /// <summary>A bone's position in the armature's space.</summary>
    public Vector2 GetBonePosition(string bone)
    {
        int i = Bone(bone);
        return new Vector2(_tx[i], _ty[i]);
    }

    /// <summary>A bone's rotation in the armature's space, degrees.</summary>
    public float GetBoneRotation(string bone)
    {
        int i = Bone(bone);
        return MathF.Atan2(_c[i], _a[i]) * (180f / MathF.PI);
    }

    /// <summary>A bone's scale along its own axes in the armature's space.</summary>
    public Vector2 GetBoneScale(string bone)
    {
        int i = Bone(bone);
        return new Vector2(MathF.Sqrt(_a[i] * _a[i] + _c[i] * _c[i]), MathF.Sqrt(_b[i] * _b[i] + _d[i] * _d[i]));
    }

    /// <summary>The name of the attachment a slot shows, or null.</summary>
    public string? GetSlotAttachment(string slot)
    {
        int s = _data.SlotIndex(slot);
        if (s < 0)
        {
            throw new ArgumentException($"armature {Name} has no slot '{slot}'", nameof(slot));
        }
        int a = _slotAttachment[s];
        return a >= 0 ? _data.Attachments[a].Name : null;
    }

    /// <summary>Shows another attachment in a slot (null for none) where no playing animation keys it; <see cref="ResetPose"/> undoes it.</summary>
    public void SetSlotAttachment(string slot, string? attachment)
    {
        int s = _data.SlotIndex(slot);
        if (s < 0)
        {
            throw new ArgumentException($"armature {Name} has no slot '{slot}'", nameof(slot));
        }
        int a = attachment == null ? -1 : _data.AttachmentIndex(attachment);
        if (attachment != null && a < 0)
        {
            throw new ArgumentException($"armature {Name} has no attachment '{attachment}'", nameof(attachment));
        }
        _slotAttachment[s] = a;
        _slotBase[s] = a;
        PoseVersion++;
        Posed?.Invoke();
    }

    /// <summary>
    /// The quad of a slot's attachment in the armature's space (corners bottom left, top left,
    /// top right, bottom right, in pixels), its sprite and colour; false when the slot shows nothing.
    /// </summary>
    internal bool SlotQuad(int slot, Span<Vector2> corners, out Sprite sprite, out Color color)
    {
        sprite = null!;
        color = _slotColor[slot];
        int att = _slotAttachment[slot];
        if (att < 0 || _data.IsDisposed || _sprites[att] is not { } s || !s.IsAlive)
        {
            return false;
        }
        sprite = s;
        AttachmentData ad = _data.Attachments[att];
        int bone = _data.Slots[slot].Bone;
        (float sin, float cos) = MathF.SinCos(ad.Rotation * (MathF.PI / 180f));
        float la = cos * ad.ScaleX, lb = -sin * ad.ScaleY, lc = sin * ad.ScaleX, ld = cos * ad.ScaleY;
        float pa = _a[bone], pb = _b[bone], pc = _c[bone], pd = _d[bone];
        float a = pa * la + pb * lc, b = pa * lb + pb * ld, c = pc * la + pd * lc, d = pc * lb + pd * ld;
        float tx = pa * ad.X + pb * ad.Y + _tx[bone], ty = pc * ad.X + pd * ad.Y + _ty[bone];
        float w = s.Rect.Width, h = s.Rect.Height;
        float left = -s.NormalizedPivot.X * w, bottom = -s.NormalizedPivot.Y * h, right = left + w, top = bottom + h;
        corners[0] = new Vector2(a * left + b * bottom + tx, c * left + d * bottom + ty);
        corners[1] = new Vector2(a * left + b * top + tx, c * left + d * top + ty);
        corners[2] = new Vector2(a * right + b * top + tx, c * right + d * top + ty);
        corners[3] = new Vector2(a * right + b * bottom + tx, c * right + d * bottom + ty);
        return true;
    }

    /// <summary>A slot's attachment placement (position, rotation degrees, scale) in the armature's space; false when it shows nothing.</summary>
    internal bool SlotPlacement(int slot, out Vector2 position, out float rotation, out Vector2 scale, out Sprite sprite, out Color color)
    {
        Span<Vector2> q = stackalloc Vector2[4];
        position = default;
        rotation = 0f;
        scale = default;
        if (!SlotQuad(slot, q, out sprite, out color))
        {
            return false;
        }
        int att = _slotAttachment[slot];
        AttachmentData ad = _data.Attachments[att];
        int bone = _data.Slots[slot].Bone;
        (float sin, float cos) = MathF.SinCos(ad.Rotation * (MathF.PI / 180f));
        float pa = _a[bone], pb = _b[bone], pc = _c[bone], pd = _d[bone];
        float a = pa * cos * ad.ScaleX + pb * sin * ad.ScaleX, c = pc * cos * ad.ScaleX + pd * sin * ad.ScaleX;
        float b = -pa * sin * ad.ScaleY + pb * cos * ad.ScaleY, d = -pc * sin * ad.ScaleY + pd * cos * ad.ScaleY;
        position = new Vector2(pa * ad.X + pb * ad.Y + _tx[bone], pc * ad.X + pd * ad.Y + _ty[bone]);
        rotation = MathF.Atan2(c, a) * (180f / MathF.PI);
        float det = a * d - b * c;
        float sx = MathF.Sqrt(a * a + c * c);
        scale = new Vector2(sx, sx > 0f ? det / sx : 0f);
        return true;
    }
}
