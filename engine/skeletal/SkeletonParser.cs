/*
 * Turns the JSON text of a skeleton into the index-based SkeletonData that armatures are built
 * from. Parse opens the JSON document and hands its root to a Reader, which resolves names to
 * array positions as it goes: bones and attachments first, then slots, then animations, since each
 * step looks names up in the earlier results. Bones are reordered so that a parent comes before
 * its children, and later indices refer to that new order. A broken rule throws at once, so a
 * caller gets complete data or a SkeletonFormatException. SkeletonFactory.ParseData catches that
 * exception and logs it.
 */
using System.Globalization;
using System.Text.Json;
using Vorn.Engine.Maths;

namespace Vorn.Engine.Skeletal;

/// <summary>
/// Reads a skeleton file (docs/skeletons.md) and checks it whole: every name it refers to exists,
/// bone parents form a tree, numbers are finite and key times go forward. Any fault is a
/// <see cref="SkeletonFormatException"/> naming the file and the place.
/// </summary>
public static class SkeletonParser
{
    /// <summary>
    /// The source is the label put in front of error messages, and it also becomes the skeleton's
    /// name when the file gives none. A null source is the caller's mistake and throws
    /// ArgumentNullException, while null or blank json counts as a bad file and throws
    /// SkeletonFormatException.
    /// </summary>
    public static SkeletonData Parse(string json, string source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (string.IsNullOrWhiteSpace(json))
        {
            throw new SkeletonFormatException(source + ": the file is empty");
        }
        JsonDocument doc;
        try
        {
            // Files may hold comments and trailing commas, which strict JSON would refuse.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            // Rethrown as the format exception because ParseData catches only that type; a raw
            // JsonException would escape it instead of being logged.
            throw new SkeletonFormatException($"{source}: not valid JSON ({ex.Message})");
        }
        // JsonElement values are views into the document and become unusable once it is disposed.
        // The Reader therefore copies what it keeps into strings, numbers and arrays before this
        // block ends.
        using (doc)
        {
            return new Reader(source).Read(doc.RootElement);
        }
    }

    private sealed class Reader(string source)
    {
        /// <summary>
        /// Builds the exception without throwing it, so that callers can write "throw Fail(...)"
        /// inside conditional and switch expressions as well as in statements.
        /// </summary>
        private SkeletonFormatException Fail(string where, string what) => new($"{source}: {where}: {what}");

        public SkeletonData Read(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw Fail("the file", "expected a JSON object");
            }
            // The fallback applies only when the name is missing or null. The factory keys its
            // skeletons by this name, so two files that share one replace each other there.
            string name = OptionalString(root, "name", "the file") ?? source;
            // The order of these three reads matters: slots store indices into the finished bone
            // and attachment arrays, and the animations below need all three.
            BoneData[] bones = ReadBones(Array(root, "bones", "the file", required: true));
            AttachmentData[] attachments = ReadAttachments(Array(root, "attachments", "the file", required: false));
            SlotData[] slots = ReadSlots(Array(root, "slots", "the file", required: false), bones, attachments);
            var animations = new Dictionary<string, AnimationData>(StringComparer.Ordinal);
            if (root.TryGetProperty("animations", out JsonElement anims) && anims.ValueKind != JsonValueKind.Null)
            {
                if (anims.ValueKind != JsonValueKind.Object)
                {
                    throw Fail("animations", "expected an object of animations by name");
                }
                foreach (JsonProperty p in anims.EnumerateObject())
                {
                    // Animations are keyed by property name, so if the object repeats a name, the
                    // later entry replaces the earlier one.
                    animations[p.Name] = ReadAnimation(p.Name, p.Value, bones, slots, attachments);
                }
            }
            return new SkeletonData(name, bones, slots, attachments, animations);
        }

        /// <summary>
        /// Works in passes: collect names and parent names in file order, check that the parents
        /// exist, find an order with parents first, then build the records in that order. The lists
        /// names, parents and raw share the file index; the result uses the new one.
        /// </summary>
        private BoneData[] ReadBones(JsonElement list)
        {
            if (list.GetArrayLength() == 0)
            {
                throw Fail("bones", "a skeleton needs at least one bone");
            }
            var names = new List<string>();
            var parents = new List<string?>();
            var raw = new List<JsonElement>();
            foreach (JsonElement b in list.EnumerateArray())
            {
                string where = "bone " + (names.Count + 1);
                if (b.ValueKind != JsonValueKind.Object)
                {
                    throw Fail(where, "expected an object");
                }
                string n = RequiredString(b, "name", where);
                if (names.Contains(n))
                {
                    throw Fail("bone '" + n + "'", "the name is used twice");
                }
                names.Add(n);
                parents.Add(OptionalString(b, "parent", "bone '" + n + "'"));
                raw.Add(b);
            }
            // Checked only after all names are collected, because a bone may be listed before its
            // parent. The ordering below relies on it: an unknown parent would give IndexOf -1 and
            // an index out of range.
            for (int i = 0; i < names.Count; i++)
            {
                if (parents[i] is string p && !names.Contains(p))
                {
                    throw Fail("bone '" + names[i] + "'", "its parent '" + p + "' is not a bone");
                }
            }
            // Parents first: a bone is placed once its parent is; what cannot be placed lies on a cycle.
            var order = new List<int>();
            var placed = new bool[names.Count];
            bool progress = true;
            // Sweeps the list until all bones are placed or a whole sweep places none. With hand
            // (parent arm), arm (parent root) and root in the file, the sweeps place root, then
            // arm, then hand, so order becomes 2, 1, 0. A file that already lists parents first
            // needs one sweep.
            while (order.Count < names.Count && progress)
            {
                progress = false;
                for (int i = 0; i < names.Count; i++)
                {
                    if (!placed[i] && (parents[i] == null || placed[names.IndexOf(parents[i]!)]))
                    {
                        placed[i] = true;
                        order.Add(i);
                        progress = true;
                    }
                }
            }
            if (order.Count < names.Count)
            {
                // An unplaced bone has a parent, and that parent is unplaced too, so the walk up
                // never meets a null parent and must come back to a name it has seen. For a with
                // parent b and b with parent a, it collects a, b and stops.
                int start = System.Array.IndexOf(placed, false);
                var cycle = new List<string> { names[start] };
                for (int j = names.IndexOf(parents[start]!); !cycle.Contains(names[j]); j = names.IndexOf(parents[j]!))
                {
                    cycle.Add(names[j]);
                }
                throw Fail("bones", "the parents form a cycle (" + string.Join(" -> ", cycle) + " -> " + cycle[0] + "...)");
            }
            var bones = new BoneData[names.Count];
            var indexOf = new Dictionary<string, int>(StringComparer.Ordinal);
            // Maps each name to its new index, k, where order[k] is the old file index. For the
            // hand, arm, root file this gives root 0, arm 1, hand 2, so hand gets Parent 1.
            for (int k = 0; k < order.Count; k++)
            {
                indexOf[names[order[k]]] = k;
            }
            for (int k = 0; k < order.Count; k++)
            {
                int i = order[k];
                JsonElement b = raw[i];
                string where = "bone '" + names[i] + "'";
                // Because of the ordering, a Parent index is smaller than the bone's own index, or
                // -1 for a root. Omitted offsets, rotation and length are 0 and omitted scales are
                // 1, so a bone with only a name leaves its parent's space unchanged.
                bones[k] = new BoneData(names[i], parents[i] == null ? -1 : indexOf[parents[i]!],
                    Number(b, "x", 0f, where), Number(b, "y", 0f, where), Number(b, "rotation", 0f, where),
                    Number(b, "scaleX", 1f, where), Number(b, "scaleY", 1f, where), Number(b, "length", 0f, where));
            }
            return bones;
        }

        private AttachmentData[] ReadAttachments(JsonElement list)
        {
            var result = new List<AttachmentData>();
            // A missing list arrives as a default JsonElement, whose kind is Undefined;
            // enumerating it would throw, so it becomes an empty array here.
            if (list.ValueKind != JsonValueKind.Array)
            {
                return [];
            }
            foreach (JsonElement a in list.EnumerateArray())
            {
                string where = "attachment " + (result.Count + 1);
                if (a.ValueKind != JsonValueKind.Object)
                {
                    throw Fail(where, "expected an object");
                }
                string n = RequiredString(a, "name", where);
                where = "attachment '" + n + "'";
                if (result.Any(x => x.Name == n))
                {
                    throw Fail(where, "the name is used twice");
                }
                // The sprite name must be present but is not looked up here;
                // SkeletonFactory.BuildArmature resolves it and refuses to build when a sprite is
                // missing.
                result.Add(new AttachmentData(n, RequiredString(a, "sprite", where), Number(a, "x", 0f, where), Number(a, "y", 0f, where),
                    Number(a, "rotation", 0f, where), Number(a, "scaleX", 1f, where), Number(a, "scaleY", 1f, where)));
            }
            return [.. result];
        }

        /// <summary>
        /// Keeps the slots in file order, because a slot's position in this array is its draw
        /// order: ArmatureDisplay adds the index to its sorting order.
        /// </summary>
        private SlotData[] ReadSlots(JsonElement list, BoneData[] bones, AttachmentData[] attachments)
        {
            var result = new List<SlotData>();
            if (list.ValueKind != JsonValueKind.Array)
            {
                return [];
            }
            foreach (JsonElement s in list.EnumerateArray())
            {
                string where = "slot " + (result.Count + 1);
                if (s.ValueKind != JsonValueKind.Object)
                {
                    throw Fail(where, "expected an object");
                }
                string n = RequiredString(s, "name", where);
                where = "slot '" + n + "'";
                if (result.Any(x => x.Name == n))
                {
                    throw Fail(where, "the name is used twice");
                }
                string bone = RequiredString(s, "bone", where);
                // Searches the reordered bone array, so the stored index is the one that matches
                // SkeletonData.Bones, not the bone's place in the file.
                int b = System.Array.FindIndex(bones, x => x.Name == bone);
                if (b < 0)
                {
                    throw Fail(where, "its bone '" + bone + "' is not a bone");
                }
                int attachment = AttachmentIndex(OptionalString(s, "attachment", where), attachments, where);
                Color color = OptionalString(s, "color", where) is string hex ? Hex(hex, where) : Color.White;
                result.Add(new SlotData(n, b, attachment, color));
            }
            return [.. result];
        }

        /// <summary>
        /// Null means "show nothing" and gives -1, whereas a name that matches no attachment is
        /// refused. Both a slot's setup attachment and the keys of slot timelines go through here,
        /// so -1 has the same meaning in both.
        /// </summary>
        private int AttachmentIndex(string? name, AttachmentData[] attachments, string where)
        {
            if (name == null)
            {
                return -1;
            }
            int i = System.Array.FindIndex(attachments, a => a.Name == name);
            return i >= 0 ? i : throw Fail(where, "the attachment '" + name + "' is not an attachment");
        }

        private AnimationData ReadAnimation(string name, JsonElement a, BoneData[] bones, SlotData[] slots, AttachmentData[] attachments)
        {
            string where = "animation '" + name + "'";
            if (a.ValueKind != JsonValueKind.Object)
            {
                throw Fail(where, "expected an object");
            }
            // Latest key time seen in any timeline of this animation. Keys raises it through the
            // ref parameter and the slot loop raises it directly; it then serves as the default
            // duration.
            float last = 0f;
            var boneTimelines = new List<BoneTimeline>();
            if (a.TryGetProperty("bones", out JsonElement bs) && bs.ValueKind != JsonValueKind.Null)
            {
                if (bs.ValueKind != JsonValueKind.Object)
                {
                    throw Fail(where, "'bones' must be an object of timelines by bone name");
                }
                foreach (JsonProperty p in bs.EnumerateObject())
                {
                    string w = where + ", bone '" + p.Name + "'";
                    int b = System.Array.FindIndex(bones, x => x.Name == p.Name);
                    if (b < 0)
                    {
                        throw Fail(w, "is not a bone");
                    }
                    if (p.Value.ValueKind != JsonValueKind.Object)
                    {
                        throw Fail(w, "expected an object with 'translate', 'rotate' or 'scale'");
                    }
                    Key[] translate = Keys(p.Value, "translate", 2, w, ref last);
                    Key[] rotate = Keys(p.Value, "rotate", 1, w, ref last);
                    Key[] scale = Keys(p.Value, "scale", 2, w, ref last);
                    boneTimelines.Add(new BoneTimeline(b, translate, rotate, scale));
                }
            }
            var slotTimelines = new List<SlotTimeline>();
            if (a.TryGetProperty("slots", out JsonElement ss) && ss.ValueKind != JsonValueKind.Null)
            {
                if (ss.ValueKind != JsonValueKind.Object)
                {
                    throw Fail(where, "'slots' must be an object of attachment keys by slot name");
                }
                foreach (JsonProperty p in ss.EnumerateObject())
                {
                    string w = where + ", slot '" + p.Name + "'";
                    int s = System.Array.FindIndex(slots, x => x.Name == p.Name);
                    if (s < 0)
                    {
                        throw Fail(w, "is not a slot");
                    }
                    if (p.Value.ValueKind != JsonValueKind.Array)
                    {
                        throw Fail(w, "expected an array of [time, attachment] keys");
                    }
                    var keys = new List<Key>();
                    foreach (JsonElement k in p.Value.EnumerateArray())
                    {
                        string kw = w + ", key " + (keys.Count + 1);
                        if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() != 2)
                        {
                            throw Fail(kw, "expected [time, attachment name or null]");
                        }
                        // The first key is compared with 0 and each later one with the key before
                        // it. Equal times are accepted.
                        float t = Time(k[0], kw, keys.Count > 0 ? keys[^1].Time : 0f);
                        JsonElement n = k[1];
                        string? attachment = n.ValueKind == JsonValueKind.Null ? null
                            : n.ValueKind == JsonValueKind.String ? n.GetString() : throw Fail(kw, "the attachment must be a name or null");
                        // The attachment index travels in the float field A, which holds whole
                        // numbers exactly up to 16,777,216. The curve is Stepped because an index
                        // cannot be blended: halfway between attachments 1 and 3 is not a mix of
                        // them but attachment 2.
                        keys.Add(new Key(t, AttachmentIndex(attachment, attachments, kw), 0f, KeyCurve.Stepped));
                        last = Math.Max(last, t);
                    }
                    slotTimelines.Add(new SlotTimeline(s, [.. keys]));
                }
            }
            // With keys ending at 0.5 and 1.2 and no duration given, the animation lasts 1.2
            // seconds; without any keys it lasts 0. A given duration is taken as it is, even when
            // it is shorter than the last key time.
            float duration = Number(a, "duration", last, where);
            if (duration < 0f)
            {
                throw Fail(where, "the duration must not be negative");
            }
            return new AnimationData(name, duration, [.. boneTimelines], [.. slotTimelines]);
        }

        /// <summary>
        /// Reads one kind of bone timeline, where values is the count of numbers after the time: 2
        /// for translate and scale, 1 for rotate. A missing or null kind gives an empty array, so
        /// the timeline's arrays are never null.
        /// </summary>
        private Key[] Keys(JsonElement timelines, string kind, int values, string where, ref float last)
        {
            if (!timelines.TryGetProperty(kind, out JsonElement list) || list.ValueKind == JsonValueKind.Null)
            {
                return [];
            }
            where += ", " + kind;
            if (list.ValueKind != JsonValueKind.Array)
            {
                throw Fail(where, "expected an array of keys");
            }
            var keys = new List<Key>();
            foreach (JsonElement k in list.EnumerateArray())
            {
                string kw = where + " key " + (keys.Count + 1);
                // A key that is not an array gets length -1, which matches neither allowed length
                // and so fails the same check. Rotate allows 2 or 3 elements, translate and scale
                // 3 or 4.
                int n = k.ValueKind == JsonValueKind.Array ? k.GetArrayLength() : -1;
                if (n != values + 1 && n != values + 2)
                {
                    throw Fail(kw, values == 1 ? "expected [time, angle] or [time, angle, curve]" : "expected [time, x, y] or [time, x, y, curve]");
                }
                float t = Time(k[0], kw, keys.Count > 0 ? keys[^1].Time : 0f);
                float av = Finite(k[1], kw);
                float bv = values == 2 ? Finite(k[2], kw) : 0f;
                // The optional curve comes right after the values: index 2 for rotate, index 3 for
                // translate and scale. Without it the key is linear.
                KeyCurve curve = n == values + 2 ? Curve(k[values + 1], kw) : KeyCurve.Linear;
                keys.Add(new Key(t, av, bv, curve));
                last = Math.Max(last, t);
            }
            return [.. keys];
        }

        /// <summary>
        /// Rejects negative times and times before the previous key, so a finished timeline is
        /// sorted by time, possibly with several keys at the same moment.
        /// </summary>
        private float Time(JsonElement e, string where, float previous)
        {
            float t = Finite(e, where);
            if (t < 0f)
            {
                throw Fail(where, "a key time must not be negative");
            }
            if (t < previous)
            {
                throw Fail(where, "key times must not go back (" + t.ToString(CultureInfo.InvariantCulture) + " after " + previous.ToString(CultureInfo.InvariantCulture) + ")");
            }
            return t;
        }

        /// <summary>
        /// Curve names are matched exactly, including case. The null arm is there for the nullable
        /// return type of GetString; a JSON null has another kind and is refused by the last
        /// branch.
        /// </summary>
        private KeyCurve Curve(JsonElement e, string where) => e.ValueKind == JsonValueKind.String ? e.GetString() switch
        {
            "linear" => KeyCurve.Linear,
            "stepped" => KeyCurve.Stepped,
            "easeIn" => KeyCurve.EaseIn,
            "easeOut" => KeyCurve.EaseOut,
            "easeInOut" => KeyCurve.EaseInOut,
            string other => throw Fail(where, "unknown curve '" + other + "' (linear, stepped, easeIn, easeOut, easeInOut)"),
            null => KeyCurve.Linear,
        } : throw Fail(where, "a curve is a name");

        /// <summary>
        /// The kind is tested first because TryGetSingle throws on anything but a number. The
        /// finiteness test catches values too large for a float, such as 1e39, which can parse as
        /// infinity.
        /// </summary>
        private float Finite(JsonElement e, string where)
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out float v) || !float.IsFinite(v))
            {
                throw Fail(where, "expected a finite number, found " + e.GetRawText());
            }
            return v;
        }

        /// <summary>
        /// Only a missing or null property takes the fallback. One that is present but not a finite
        /// number is an error, so a typing mistake in a value is reported rather than replaced by
        /// the default.
        /// </summary>
        private float Number(JsonElement o, string name, float fallback, string where) =>
            o.TryGetProperty(name, out JsonElement e) && e.ValueKind != JsonValueKind.Null ? Finite(e, where + ", '" + name + "'") : fallback;

        /// <summary>
        /// The length pattern refuses a missing, null or empty string with one message. Names read
        /// this way are therefore never empty.
        /// </summary>
        private string RequiredString(JsonElement o, string name, string where) =>
            OptionalString(o, name, where) is { Length: > 0 } s ? s : throw Fail(where, "needs a '" + name + "'");

        private string? OptionalString(JsonElement o, string name, string where)
        {
            if (!o.TryGetProperty(name, out JsonElement e) || e.ValueKind == JsonValueKind.Null)
            {
                return null;
            }
            return e.ValueKind == JsonValueKind.String ? e.GetString() : throw Fail(where, "'" + name + "' must be a string");
        }

        /// <summary>
        /// Returns a default element, of kind Undefined, for an absent optional list, which the
        /// callers must test before enumerating. Inside Reader this method hides the System.Array
        /// type, which is why the searches write System.Array in full.
        /// </summary>
        private JsonElement Array(JsonElement o, string name, string where, bool required)
        {
            if (!o.TryGetProperty(name, out JsonElement e) || e.ValueKind == JsonValueKind.Null)
            {
                return required ? throw Fail(where, "needs '" + name + "'") : default;
            }
            return e.ValueKind == JsonValueKind.Array ? e : throw Fail(where, "'" + name + "' must be an array");
        }

        /// <summary>
        /// Reads the digits as one number with red in the highest byte and alpha in the lowest,
        /// then divides each byte by 255 to get channels from 0 to 1.
        /// </summary>
        private Color Hex(string hex, string where)
        {
            string h = hex.StartsWith('#') ? hex[1..] : hex;
            if ((h.Length != 6 && h.Length != 8) || !uint.TryParse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            {
                throw Fail(where, "the colour '" + hex + "' is not #rrggbb or #rrggbbaa");
            }
            if (h.Length == 6)
            {
                // Six digits carry no alpha, so the colour moves up one byte and alpha is set to
                // full. "#ff8000" becomes 0xff8000ff, which gives red 1, green about 0.502, blue 0
                // and alpha 1.
                v = (v << 8) | 0xff;
            }
            return new Color(((v >> 24) & 0xff) / 255f, ((v >> 16) & 0xff) / 255f, ((v >> 8) & 0xff) / 255f, (v & 0xff) / 255f);
        }
    }
}
