/*
 * Builds physics materials and animation clips from the entry's JSON fields alone, without reading
 * the bundle's data. Number supplies the scalar settings, and ReadClip checks each curve's
 * property and keys before adding it to the clip. Any curve that breaks the format throws
 * BundleFormatException, so a half-read clip is never returned. Slope serves the step that gives
 * tangents to curves written without them.
 */
using System.Globalization;
using System.Text.Json;
using Vorn.Engine.Animation;
using Vorn.Engine.Physics;

namespace Vorn.Engine.Bundles;

// How physics materials and animation clips become assets; all live in the entry's fields (FORMAT.md).
public sealed partial class AssetBundle
{
    private static void RegisterMotionKinds()
    {
        RegisterKind(BundleAssetKind.PhysicsMaterial2D, typeof(PhysicsMaterial2D), static (_, e) => new PhysicsMaterial2D(e.Name)
        {
            Friction = Number(e.Fields, "friction", 0.4f),
            Bounciness = Number(e.Fields, "bounciness", 0f),
        });
        RegisterKind(BundleAssetKind.PhysicMaterial, typeof(PhysicMaterial), static (_, e) => new PhysicMaterial(e.Name)
        {
            Friction = Number(e.Fields, "friction", 0.6f),
            Bounciness = Number(e.Fields, "bounciness", 0f),
        });
        RegisterKind(BundleAssetKind.AnimationClip, typeof(AnimationClip), static (_, e) => ReadClip(e));
    }

    /// <summary>
    /// Stricter than Str and Bool: only an absent key gives the fallback, while a present value of
    /// the wrong kind throws. The finite test catches numbers too large for a float, such as 1e60,
    /// which GetSingle reads as infinity.
    /// </summary>
    private static float Number(JsonElement fields, string key, float fallback)
    {
        if (fields.ValueKind != JsonValueKind.Object || !fields.TryGetProperty(key, out JsonElement v))
        {
            return fallback;
        }
        return v.ValueKind == JsonValueKind.Number && float.IsFinite(v.GetSingle())
            ? v.GetSingle()
            : throw new BundleFormatException($"\"{key}\" is not a number");
    }

    /// <summary>{"loop", "length", "curves": [{"path", "property", "keys": [[time, value(, in, out)], ...]}]}.</summary>
    private static AnimationClip ReadClip(BundleEntry e)
    {
        var clip = new AnimationClip(e.Name) { Loop = Bool(e.Fields, "loop", false) };
        // Length is assigned only when the entry has one; otherwise the clip keeps its own value.
        if (e.Fields.ValueKind == JsonValueKind.Object && e.Fields.TryGetProperty("length", out _))
        {
            clip.Length = Number(e.Fields, "length", 0f);
        }
        if (e.Fields.ValueKind != JsonValueKind.Object || !e.Fields.TryGetProperty("curves", out JsonElement curves) || curves.ValueKind != JsonValueKind.Array)
        {
            throw new BundleFormatException("an animation clip needs a \"curves\" array");
        }
        // Counts from 0 and serves only to point error messages at the faulty curve.
        int index = 0;
        foreach (JsonElement c in curves.EnumerateArray())
        {
            string where = "curve " + index.ToString(CultureInfo.InvariantCulture);
            string property = Str(c, "property", "");
            if (AnimationClip.ParseChannel(property) == null)
            {
                throw new BundleFormatException($"{where}: unknown property \"{property}\"");
            }
            if (!c.TryGetProperty("keys", out JsonElement keys) || keys.ValueKind != JsonValueKind.Array || keys.GetArrayLength() == 0)
            {
                throw new BundleFormatException($"{where}: \"keys\" must be a non-empty array");
            }
            var frames = new List<Keyframe>();
            foreach (JsonElement k in keys.EnumerateArray())
            {
                // Anything but an array counts as length 0, so the check below rejects it as well.
                int n = k.ValueKind == JsonValueKind.Array ? k.GetArrayLength() : 0;
                if (n is not (2 or 4))
                {
                    throw new BundleFormatException($"{where}: a key is [time, value] or [time, value, in, out]");
                }
                float[] f = Floats(k, n, where);
                frames.Add(n == 2 ? new Keyframe(f[0], f[1]) : new Keyframe(f[0], f[1], f[2], f[3]));
            }
            // Keys given as [time, value] join by straight lines.
            if (frames.All(k => k.InTangent == 0f && k.OutTangent == 0f) && keys.EnumerateArray().All(k => k.GetArrayLength() == 2))
            {
                // Reached only if every key has two numbers; a single four-number key leaves the
                // whole curve as read. Replacing frames during the loop is harmless because Slope
                // uses only time and value, which are kept.
                for (int i = 0; i < frames.Count; i++)
                {
                    float before = i > 0 ? Slope(frames[i - 1], frames[i]) : 0f;
                    float after = i + 1 < frames.Count ? Slope(frames[i], frames[i + 1]) : 0f;
                    // The first and last keys have one neighbour and use its slope on both sides.
                    // Keys [0,0], [1,2], [3,2] get in/out tangents 2/2, 2/0 and 0/0; a lone key
                    // gets 0/0.
                    frames[i] = new Keyframe(frames[i].Time, frames[i].Value, i > 0 ? before : after, i + 1 < frames.Count ? after : before);
                }
            }
            clip.SetCurve(Str(c, "path", ""), property, new AnimationCurve([.. frames]));
            index++;
        }
        return clip;
    }

    /// <summary>
    /// Keys with equal or decreasing times give 0, which avoids a division by zero. From [0,0] to
    /// [2,3] the slope is 1.5.
    /// </summary>
    private static float Slope(Keyframe a, Keyframe b) => b.Time > a.Time ? (b.Value - a.Value) / (b.Time - a.Time) : 0f;
}
