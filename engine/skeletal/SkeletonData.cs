using Vorn.Engine.Maths;

// Skeletal animation: armatures of bones carrying sprite attachments, posed by keyframed
// animations (translation, rotation, scale, attachment swaps). A factory parses skeleton files
// (JSON, see docs/skeletons.md) into shared data and builds armatures from it; a world clock per
// player advances every armature it holds once per frame; display components draw an armature in
// the world (sprite renderers) or on a canvas (a UI graphic). Pure managed code, no backend.
namespace Vorn.Engine.Skeletal;

/// <summary>A skeleton file that cannot be used: malformed, naming what does not exist, or with a cycle of bones.</summary>
public sealed class SkeletonFormatException(string message) : Exception(message);

/// <summary>How a key eases into the next one.</summary>
public enum KeyCurve
{
    Linear = 0,

    /// <summary>The key's value holds until the next key.</summary>
    Stepped = 1,
    EaseIn = 2,
    EaseOut = 3,
    EaseInOut = 4,
}

/// <summary>
/// A bone of the setup pose: its parent's index (-1 for a root; parents come first in the
/// skeleton's list), position in the parent's space in pixels, rotation in degrees
/// counter-clockwise, scale and length.
/// </summary>
public sealed record BoneData(string Name, int Parent, float X, float Y, float Rotation, float ScaleX, float ScaleY, float Length);

/// <summary>A place in the draw order on a bone, showing one attachment (its index, -1 for none) in a colour.</summary>
public sealed record SlotData(string Name, int Bone, int Attachment, Color Color);

/// <summary>A sprite (by asset name) placed on a bone: its pivot at (x, y) of the bone's space, turned and scaled.</summary>
public sealed record AttachmentData(string Name, string Sprite, float X, float Y, float Rotation, float ScaleX, float ScaleY);

/// <summary>One key of a timeline: a time and up to two values.</summary>
internal readonly record struct Key(float Time, float A, float B, KeyCurve Curve);

/// <summary>The keys that move one bone.</summary>
internal sealed class BoneTimeline(int bone, Key[] translate, Key[] rotate, Key[] scale)
{
    public readonly int Bone = bone;
    public readonly Key[] Translate = translate;
    public readonly Key[] Rotate = rotate;
    public readonly Key[] Scale = scale;
}

/// <summary>The attachment swaps of one slot: A is the attachment index (-1 for none).</summary>
internal sealed class SlotTimeline(int slot, Key[] attachments)
{
    public readonly int Slot = slot;
    public readonly Key[] Attachments = attachments;
}

/// <summary>
/// A named animation: per bone, translation added to the setup position, rotation added to the
/// setup rotation and scale multiplied into the setup scale; per slot, attachment swaps.
/// </summary>
public sealed class AnimationData
{
    internal AnimationData(string name, float duration, BoneTimeline[] bones, SlotTimeline[] slots)
    {
        Name = name;
        Duration = duration;
        Bones = bones;
        Slots = slots;
    }

    public string Name { get; }

    /// <summary>Length of one play in seconds.</summary>
    public float Duration { get; }

    internal BoneTimeline[] Bones { get; }

    internal SlotTimeline[] Slots { get; }
}

/// <summary>A parsed skeleton file: bones (parents first), slots in draw order, attachments and animations. Shared by every armature built from it.</summary>
public sealed class SkeletonData
{
    private readonly Dictionary<string, AnimationData> _animations;

    internal SkeletonData(string name, BoneData[] bones, SlotData[] slots, AttachmentData[] attachments, Dictionary<string, AnimationData> animations)
    {
        Name = name;
        Bones = bones;
        Slots = slots;
        Attachments = attachments;
        _animations = animations;
    }

    public string Name { get; }

    public IReadOnlyList<BoneData> Bones { get; }

    public IReadOnlyList<SlotData> Slots { get; }

    public IReadOnlyList<AttachmentData> Attachments { get; }

    /// <summary>Names of the animations.</summary>
    public IReadOnlyCollection<string> AnimationNames => _animations.Keys;

    /// <summary>True once the factory disposed it; armatures built from it draw nothing more.</summary>
    public bool IsDisposed { get; private set; }

    public AnimationData? GetAnimation(string name) => name != null && _animations.TryGetValue(name, out AnimationData? a) ? a : null;

    /// <summary>Index of a bone by name, -1 when there is none.</summary>
    public int BoneIndex(string name)
    {
        for (int i = 0; i < Bones.Count; i++)
        {
            if (Bones[i].Name == name)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Index of a slot by name, -1 when there is none.</summary>
    public int SlotIndex(string name)
    {
        for (int i = 0; i < Slots.Count; i++)
        {
            if (Slots[i].Name == name)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Index of an attachment by name, -1 when there is none.</summary>
    public int AttachmentIndex(string name)
    {
        for (int i = 0; i < Attachments.Count; i++)
        {
            if (Attachments[i].Name == name)
            {
                return i;
            }
        }
        return -1;
    }

    internal void Dispose() => IsDisposed = true;
}
