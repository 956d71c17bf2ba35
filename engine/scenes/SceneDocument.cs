/*
 * Turns scene and prefab JSON into live objects in two phases. Load and Instantiate parse the
 * text, take its root nodes and let BuildNode recurse through children, adding components and
 * plain field values while everything is inactive. References and active flags are only recorded
 * in a BuildContext, because their targets may come later in the document. Finish then resolves
 * the references and, after that, switches objects on, so it must run once after the last root is
 * built. Prepare walks the same node layout but creates no objects.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Vorn.Engine.Core;
using Vorn.Engine.Maths;

namespace Vorn.Engine.Scenes;

/// <summary>
/// Reads the JSON scene and prefab format into scene objects. A document is
/// <c>{"objects": [node, ...]}</c> (a prefab may also be a single node). A node is
/// <c>{"name", "active", "layer", "tag", "transform" (type of a special transform),
/// "position", "rotation" (Euler degrees), "scale", "components": [{"type", "enabled", "fields": {...}}],
/// "children": [...]}</c>. Field values are numbers, strings, booleans, enum names, arrays for vectors,
/// colours ([r,g,b,a] or "#RRGGBBAA") and lists, <c>{"ref": "Root/Child"}</c> for an object of the same
/// document (or a component of the field's type on it) and <c>{"asset": "name"}</c> for an asset.
/// Objects awake only after the whole document is built, so references are in place.
/// </summary>
public static class SceneDocument
{
    /// <summary>
    /// Working state of one build: BuildNode and its helpers fill the lists and Finish consumes
    /// them. A new one is made per call, so a build started while another is finishing cannot mix
    /// its roots or references with it.
    /// </summary>
    private sealed class BuildContext(Player player, string source)
    {
        public readonly Player Player = player;
        public readonly string Source = source;
        /// <summary>
        /// Root objects in document order. FindByPath starts its search here, and Finish uses the
        /// list to tell roots from children.
        /// </summary>
        public readonly List<SceneObject> Roots = [];
        /// <summary>
        /// Fields whose value holds a reference, with the object to set them on. Where is the
        /// readable location used in log messages.
        /// </summary>
        public readonly List<(object Target, MemberInfo Member, JsonElement Value, string Where)> Deferred = [];
        /// <summary>
        /// The wanted active flag of each built object, parents before their children because
        /// BuildNode records itself before it recurses.
        /// </summary>
        public readonly List<(SceneObject Obj, bool Active)> Activation = [];
    }

    /// <summary>Builds the objects of a scene document into <paramref name="scene"/>.</summary>
    public static void Load(string json, Scene scene, Player player)
    {
        using JsonDocument doc = Parse(json, scene.Name);
        // The scene supplies only its name here, for messages. Objects land in it because
        // SceneManager makes it the active scene before calling.
        var ctx = new BuildContext(player, scene.Name);
        foreach (JsonElement node in Nodes(doc.RootElement, scene.Name))
        {
            ctx.Roots.Add(BuildNode(node, null, ctx));
        }
        // Runs only after all roots exist, so a reference in the first root can point into the
        // last one.
        Finish(ctx);
    }

    /// <summary>Builds a copy of a prefab document under <paramref name="parent"/> and returns its root.</summary>
    public static SceneObject Instantiate(string json, Transform? parent, string source = "prefab")
    {
        // Unlike Load, no player is passed in, so one must be running; its asset resolvers are
        // needed for asset references.
        Player player = Player.Current ?? throw new InvalidOperationException("no running player");
        using JsonDocument doc = Parse(json, source);
        var ctx = new BuildContext(player, source);
        List<JsonElement> nodes = Nodes(doc.RootElement, source).ToList();
        // Checked before anything is built, so a document with zero or several roots leaves no
        // objects behind.
        if (nodes.Count != 1)
        {
            throw new SceneFormatException($"{source}: a prefab has exactly one root object, found {nodes.Count}");
        }
        SceneObject root = BuildNode(nodes[0], parent, ctx);
        // The root must be listed before Finish, or no reference inside the prefab could be found
        // and the root would be activated among the children.
        ctx.Roots.Add(root);
        Finish(ctx);
        return root;
    }

    /// <summary>
    /// Looks up, ahead of a load, the component types a document names and the members its fields
    /// set, so that the load finds them ready. Touches no scene and no player; any thread. A start-up
    /// runs it for its first scene while the window opens.
    /// </summary>
    public static void Prepare(string json)
    {
        try
        {
            using JsonDocument doc = Parse(json, "prepare");
            foreach (JsonElement node in Nodes(doc.RootElement, "prepare"))
            {
                PrepareNode(node);
            }
        }
        catch (SceneFormatException)
        {
            // The load itself reports what is wrong.
        }
    }

    /// <summary>
    /// Follows the same properties as BuildNode but passes over anything of the wrong kind in
    /// silence. Results are dropped; the lookups in ComponentTypes are the purpose. Fields of
    /// nested objects inside a field value are not visited.
    /// </summary>
    private static void PrepareNode(JsonElement node)
    {
        if (node.ValueKind != JsonValueKind.Object)
        {
            return;
        }
        if (node.TryGetProperty("transform", out JsonElement t) && t.ValueKind == JsonValueKind.String)
        {
            ComponentTypes.Resolve(t.GetString()!);
        }
        if (node.TryGetProperty("components", out JsonElement components) && components.ValueKind == JsonValueKind.Array)
        {
            foreach (JsonElement c in components.EnumerateArray())
            {
                // A component without a usable type name, or with a type that does not resolve,
                // has no members to look up.
                if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out JsonElement name) || name.ValueKind != JsonValueKind.String
                    || ComponentTypes.Resolve(name.GetString()!) is not Type type)
                {
                    continue;
                }
                if (c.TryGetProperty("fields", out JsonElement fields) && fields.ValueKind == JsonValueKind.Object)
                {
                    foreach (JsonProperty p in fields.EnumerateObject())
                    {
                        if (ComponentTypes.FindMember(type, p.Name) is MemberInfo member)
                        {
                            ComponentTypes.MemberType(member);
                        }
                    }
                }
            }
        }
        if (node.TryGetProperty("children", out JsonElement children) && children.ValueKind == JsonValueKind.Array)
        {
            foreach (JsonElement child in children.EnumerateArray())
            {
                PrepareNode(child);
            }
        }
    }

    /// <summary>
    /// Accepts comments and trailing commas, which strict JSON forbids. Syntax errors are rethrown
    /// as SceneFormatException with the source name in front, so callers handle one exception type
    /// for both bad JSON and bad structure.
    /// </summary>
    private static JsonDocument Parse(string json, string source)
    {
        try
        {
            return JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            throw new SceneFormatException($"{source}: {ex.Message}");
        }
    }

    /// <summary>
    /// Returns a finished list rather than yielding, so format errors surface at the call. The
    /// elements read from the parsed document and must be used before it is disposed.
    /// </summary>
    private static IEnumerable<JsonElement> Nodes(JsonElement root, string source)
    {
        if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("objects", out JsonElement objects))
        {
            if (objects.ValueKind != JsonValueKind.Array)
            {
                throw new SceneFormatException($"{source}: \"objects\" must be an array");
            }
            return objects.EnumerateArray().ToList();
        }
        // A lone node needs a "name" to be recognised as one. Inside "objects" the name may be
        // missing, and BuildNode then uses "Object".
        if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("name", out _))
        {
            return [root];
        }
        throw new SceneFormatException($"{source}: expected {{\"objects\": [...]}} or a single object");
    }

    /// <summary>
    /// Second phase of a build. References are set first, so that code run by activation finds them
    /// filled in; then children get their flags, and roots come last.
    /// </summary>
    private static void Finish(BuildContext ctx)
    {
        foreach (var (target, member, value, where) in ctx.Deferred)
        {
            // Each reference fails on its own: the error is logged, the member keeps the value it
            // had, and the rest are still resolved.
            try
            {
                object? resolved = ResolveReference(value, ComponentTypes.MemberType(member), ctx, where);
                ComponentTypes.SetMember(member, target, resolved);
            }
            catch (Exception ex) when (ex is ArgumentException or InvalidCastException or SceneFormatException)
            {
                Log.Error($"{ctx.Source}: {where}: {ex.Message}");
            }
        }
        // Children take their flags while their roots are still inactive; activating the roots
        // then awakens each tree top-down.
        foreach (var (obj, active) in ctx.Activation)
        {
            // A child set active here stays inactive in the hierarchy, since its root is still
            // off.
            if (!ctx.Roots.Contains(obj))
            {
                obj.SetActive(active);
            }
        }
        foreach (var (obj, active) in ctx.Activation)
        {
            // A root marked inactive in the document stays off, and its children with it, whatever
            // their own flags say.
            if (ctx.Roots.Contains(obj))
            {
                obj.SetActive(active);
            }
        }
    }

    /// <summary>
    /// Builds one node and, by recursion, its subtree, and returns the object. Children are
    /// attached through the parent argument, so only the callers at the top add the result to the
    /// context's roots.
    /// </summary>
    private static SceneObject BuildNode(JsonElement node, Transform? parent, BuildContext ctx)
    {
        string name = node.TryGetProperty("name", out JsonElement n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "Object";
        // Path for log messages. For a prefab under an existing parent it includes that parent's
        // path.
        string where = parent == null ? name : parent.GetPath() + "/" + name;

        // The plain transform is also the fallback when the named type is unknown or is not a
        // Transform; the error is logged and the object is still built.
        Transform transform = new();
        if (node.TryGetProperty("transform", out JsonElement tt) && tt.ValueKind == JsonValueKind.String)
        {
            Type? type = ComponentTypes.Resolve(tt.GetString()!);
            if (type == null || !typeof(Transform).IsAssignableFrom(type))
            {
                Log.Error($"{ctx.Source}: {where}: unknown transform type '{tt.GetString()}'");
            }
            else
            {
                transform = (Transform)Activator.CreateInstance(type)!;
            }
        }
        var obj = new SceneObject(name, transform);
        // Built inactive, so nothing awakes before the document is complete.
        obj.SetActive(false);
        // Parented before position, rotation and scale are read, as those are local values
        // relative to this parent.
        if (parent != null)
        {
            obj.Transform.SetParent(parent, false);
        }
        // Only a literal false makes the object inactive; a missing value, null or any other kind
        // counts as active.
        bool active = !node.TryGetProperty("active", out JsonElement a) || a.ValueKind != JsonValueKind.False;
        ctx.Activation.Add((obj, active));

        if (node.TryGetProperty("layer", out JsonElement layer))
        {
            // A layer may be a name or a number. If the name lookup gives a negative result, the
            // object falls back to layer 0.
            obj.Layer = layer.ValueKind == JsonValueKind.String ? Math.Max(0, LayerMask.NameToLayer(layer.GetString()!)) : layer.GetInt32();
        }
        if (node.TryGetProperty("tag", out JsonElement tag) && tag.ValueKind == JsonValueKind.String)
        {
            obj.Tag = tag.GetString()!;
        }
        if (node.TryGetProperty("position", out JsonElement pos))
        {
            // A value that is not an array of at least three entries throws SceneFormatException
            // out of the build, whereas a bad component field is only logged.
            obj.Transform.LocalPosition = (Vector3)ConvertValue(pos, typeof(Vector3), ctx, where + ".position")!;
        }
        if (node.TryGetProperty("rotation", out JsonElement rot))
        {
            // Four numbers are taken as the quaternion's own components; otherwise the value is
            // read as Euler degrees, so [0, 90, 0] is a quarter turn about the second axis.
            obj.Transform.LocalRotation = rot.GetArrayLength() == 4
                ? (Quaternion)ConvertValue(rot, typeof(Quaternion), ctx, where)!
                : Quaternion.Euler((Vector3)ConvertValue(rot, typeof(Vector3), ctx, where + ".rotation")!);
        }
        if (node.TryGetProperty("scale", out JsonElement scale))
        {
            obj.Transform.LocalScale = (Vector3)ConvertValue(scale, typeof(Vector3), ctx, where + ".scale")!;
        }
        if (node.TryGetProperty("components", out JsonElement comps) && comps.ValueKind == JsonValueKind.Array)
        {
            foreach (JsonElement c in comps.EnumerateArray())
            {
                // Components come before children, and in document order. They can refer to
                // children not built yet because references wait for Finish.
                AddComponent(obj, c, ctx, where);
            }
        }
        if (node.TryGetProperty("children", out JsonElement children) && children.ValueKind == JsonValueKind.Array)
        {
            foreach (JsonElement child in children.EnumerateArray())
            {
                BuildNode(child, obj.Transform, ctx);
            }
        }
        return obj;
    }

    /// <summary>
    /// Adds one component and applies its fields. An unknown type or a failed creation is logged
    /// and only that component is skipped, so the object and its other components remain.
    /// </summary>
    private static void AddComponent(SceneObject obj, JsonElement c, BuildContext ctx, string where)
    {
        string? typeName = c.TryGetProperty("type", out JsonElement t) ? t.GetString() : null;
        Type? type = typeName == null ? null : ComponentTypes.Resolve(typeName);
        if (type == null)
        {
            Log.Error($"{ctx.Source}: {where}: unknown component type '{typeName}'");
            return;
        }
        Component component;
        if (typeof(Transform).IsAssignableFrom(type))
        {
            // The object already has its transform, so an entry of a Transform type sets fields on
            // that one and adds nothing. The kind of transform is chosen by the node's "transform"
            // property.
            component = obj.Transform;
        }
        else
        {
            try
            {
                component = obj.AddComponent(type);
            }
            catch (Exception ex) when (ex is ArgumentException or MissingMethodException or TargetInvocationException)
            {
                Log.Error($"{ctx.Source}: {where}: cannot add {typeName}: {ex.Message}");
                return;
            }
        }
        if (c.TryGetProperty("fields", out JsonElement fields) && fields.ValueKind == JsonValueKind.Object)
        {
            ApplyFields(component, fields, ctx, where + ":" + type.Name);
        }
        // Applied after the fields, so an explicit "enabled": false has the last word over a field
        // that sets the same state.
        if (component is Behaviour b && c.TryGetProperty("enabled", out JsonElement e) && e.ValueKind == JsonValueKind.False)
        {
            b.Enabled = false;
        }
    }

    /// <summary>
    /// Sets members by name on a component or on a nested plain object, which ConvertValue passes
    /// back here. Each field stands alone: an unknown name gives a warning, a bad value gives an
    /// error, and the loop goes on.
    /// </summary>
    private static void ApplyFields(object target, JsonElement fields, BuildContext ctx, string where)
    {
        foreach (JsonProperty p in fields.EnumerateObject())
        {
            MemberInfo? member = ComponentTypes.FindMember(target.GetType(), p.Name);
            if (member == null)
            {
                Log.Warning($"{ctx.Source}: {where}: no field '{p.Name}'");
                continue;
            }
            if (IsReference(p.Value))
            {
                // The target may not exist yet, so the work is stored for Finish. The cloned
                // element does not depend on the parsed document staying open.
                ctx.Deferred.Add((target, member, p.Value.Clone(), where + "." + p.Name));
                continue;
            }
            try
            {
                ComponentTypes.SetMember(member, target, ConvertValue(p.Value, ComponentTypes.MemberType(member), ctx, where + "." + p.Name));
            }
            catch (Exception ex) when (ex is FormatException or InvalidOperationException or ArgumentException or InvalidCastException or OverflowException or SceneFormatException or TargetInvocationException)
            {
                // An exception thrown by a member called through reflection arrives wrapped; the
                // inner message is the one that tells what went wrong.
                Log.Error($"{ctx.Source}: {where}.{p.Name}: {(ex is TargetInvocationException tie ? tie.InnerException?.Message : ex.Message)}");
            }
        }
    }

    /// <summary>
    /// True for an object with "ref" or "asset", and for an array holding such a value at any depth
    /// of nested arrays. One reference therefore defers the whole array, while an empty array is
    /// converted at once.
    /// </summary>
    private static bool IsReference(JsonElement v) =>
        v.ValueKind == JsonValueKind.Object && (v.TryGetProperty("ref", out _) || v.TryGetProperty("asset", out _))
        || v.ValueKind == JsonValueKind.Array && v.GetArrayLength() > 0 && v.EnumerateArray().Any(IsReference);

    /// <summary>
    /// Turns a deferred value into the object, component or asset that fits the member's type.
    /// Failure throws, and Finish logs it; one bad entry in an array thus leaves the whole member
    /// unset.
    /// </summary>
    private static object? ResolveReference(JsonElement v, Type type, BuildContext ctx, string where)
    {
        if (v.ValueKind == JsonValueKind.Array)
        {
            // Arrays may mix references and plain values, so each element picks its own route.
            return ConvertList(v, type, ctx, where, (e, t) => IsReference(e) ? ResolveReference(e, t, ctx, where) : ConvertValue(e, t, ctx, where));
        }
        if (v.TryGetProperty("ref", out JsonElement r))
        {
            string path = r.GetString() ?? "";
            SceneObject? found = FindByPath(path, ctx);
            if (found == null)
            {
                throw new SceneFormatException($"no object at path '{path}'");
            }
            // These types can hold the scene object itself. For any other type, the reference
            // means a component of that type on the found object.
            if (type == typeof(SceneObject) || type == typeof(EngineObject) || type == typeof(object))
            {
                return found;
            }
            Component? comp = found.GetComponent(type);
            return comp ?? throw new SceneFormatException($"object '{path}' has no {type.Name}");
        }
        string assetName = v.GetProperty("asset").GetString() ?? "";
        // Resolvers are asked in order and the first result of the right type wins. A result of
        // another type is passed over, so a later resolver can still supply the name.
        foreach (Func<string, Type, object?> resolver in ctx.Player.AssetResolvers)
        {
            object? asset = resolver(assetName, type);
            if (asset != null && type.IsInstanceOfType(asset))
            {
                return asset;
            }
        }
        throw new SceneFormatException($"no {type.Name} asset named '{assetName}'");
    }

    /// <summary>
    /// Splits off the first segment only: "Root/Arm/Hand" picks the root "Root" and asks its
    /// transform for "Arm/Hand". Only this build's roots are searched, so each prefab copy refers
    /// to its own objects.
    /// </summary>
    private static SceneObject? FindByPath(string path, BuildContext ctx)
    {
        string[] parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
        {
            return null;
        }
        foreach (SceneObject root in ctx.Roots)
        {
            // With two roots of the same name, the first in the document decides the result, even
            // if the rest of the path is missing under it.
            if (root.Name == parts[0])
            {
                return parts.Length == 1 ? root : root.Transform.Find(parts[1])?.SceneObject;
            }
        }
        return null;
    }

    /// <summary>Converts a JSON value to a field type (no references).</summary>
    private static object? ConvertValue(JsonElement v, Type type, BuildContext ctx, string where)
    {
        // A nullable field keeps null as null; any other value is converted as the underlying
        // type.
        Type? nullable = Nullable.GetUnderlyingType(type);
        if (nullable != null)
        {
            return v.ValueKind == JsonValueKind.Null ? null : ConvertValue(v, nullable, ctx, where);
        }
        if (v.ValueKind == JsonValueKind.Null)
        {
            // Null resets a plain value type to its default, so an int becomes 0.
            return type.IsValueType ? Activator.CreateInstance(type) : null;
        }
        if (type == typeof(string))
        {
            // Other kinds are kept as their JSON text, so 12.50 gives "12.50".
            return v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText();
        }
        if (type == typeof(bool))
        {
            return v.GetBoolean();
        }
        if (type.IsEnum)
        {
            // Names ignore case, and "A|B" becomes "A,B", the form Enum.Parse combines into flags.
            // Numbers are used as the raw enum value.
            return v.ValueKind == JsonValueKind.String
                ? Enum.Parse(type, v.GetString()!.Replace('|', ','), true)
                : Enum.ToObject(type, v.GetInt64());
        }
        if (type.IsPrimitive || type == typeof(decimal))
        {
            // Numbers may be quoted. The invariant culture makes "1.5" read the same on every
            // machine.
            double d = v.ValueKind == JsonValueKind.String ? double.Parse(v.GetString()!, CultureInfo.InvariantCulture) : v.GetDouble();
            // Integer types get the rounded value, with halves going to the even neighbour: 2.5
            // becomes 2 and 3.5 becomes 4. A value outside the type's range, such as 300 for a
            // byte, throws OverflowException, which ApplyFields logs.
            return Convert.ChangeType(type == typeof(float) || type == typeof(double) ? d : Math.Round(d), type, CultureInfo.InvariantCulture);
        }
        if (type == typeof(Vector2))
        {
            float[] f = Floats(v, 2, where);
            return new Vector2(f[0], f[1]);
        }
        if (type == typeof(Vector3))
        {
            float[] f = Floats(v, 3, where);
            return new Vector3(f[0], f[1], f[2]);
        }
        if (type == typeof(Vector4))
        {
            float[] f = Floats(v, 4, where);
            return new Vector4(f[0], f[1], f[2], f[3]);
        }
        if (type == typeof(Quaternion))
        {
            float[] f = Floats(v, 4, where);
            // The array's own length decides, since Floats pads three entries to four: three are
            // Euler angles, four are the components.
            return v.GetArrayLength() == 3 ? Quaternion.Euler(f[0], f[1], f[2]) : new Quaternion(f[0], f[1], f[2], f[3]);
        }
        if (type == typeof(Rect))
        {
            float[] f = Floats(v, 4, where);
            return new Rect(f[0], f[1], f[2], f[3]);
        }
        if (type == typeof(Color) || type == typeof(Color32))
        {
            // Both colour types go through Color, from either a hex string or an array of three or
            // four numbers.
            Color c = v.ValueKind == JsonValueKind.String ? ParseHexColor(v.GetString()!, where) : ColorFromArray(Floats(v, 3, where));
            return type == typeof(Color) ? c : (Color32)c;
        }
        if (type == typeof(LayerMask))
        {
            if (v.ValueKind == JsonValueKind.Array)
            {
                // An array lists layer names to combine; a single number is used as the mask
                // value.
                return new LayerMask(LayerMask.GetMask(v.EnumerateArray().Select(e => e.GetString() ?? "").ToArray()));
            }
            return new LayerMask(v.GetInt32());
        }
        if (v.ValueKind == JsonValueKind.Array)
        {
            return ConvertList(v, type, ctx, where, (e, t) => ConvertValue(e, t, ctx, where));
        }
        // Plain data objects are created and filled field by field, and may nest. Engine objects
        // are refused because they have to come from a "ref" or "asset".
        if (v.ValueKind == JsonValueKind.Object && !typeof(EngineObject).IsAssignableFrom(type) && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) != null))
        {
            object instance = Activator.CreateInstance(type)!;
            ApplyFields(instance, v, ctx, where);
            return instance;
        }
        throw new SceneFormatException($"cannot convert {v.ValueKind} to {type.Name}");
    }

    /// <summary>
    /// Builds an array or generic list from a JSON array. The convert callback handles each
    /// element, which lets plain conversion and reference resolving share this code.
    /// </summary>
    private static object ConvertList(JsonElement v, Type type, BuildContext ctx, string where, Func<JsonElement, Type, object?> convert)
    {
        Type? element = type.IsArray ? type.GetElementType()
            : type.IsGenericType && typeof(IList).IsAssignableFrom(type) ? type.GetGenericArguments()[0] : null;
        if (element == null)
        {
            throw new SceneFormatException($"cannot convert an array to {type.Name}");
        }
        // The element type is known only at run time, so a List of it is made by reflection. An
        // array is filled from that list afterwards.
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
        foreach (JsonElement e in v.EnumerateArray())
        {
            list.Add(convert(e, element));
        }
        if (!type.IsArray)
        {
            return list;
        }
        Array array = Array.CreateInstance(element, list.Count);
        list.CopyTo(array, 0);
        return array;
    }

    private static float[] Floats(JsonElement v, int min, string where)
    {
        // Where four numbers are wanted, three are enough, as min(4, 3) is 3.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < Math.Min(min, 3))
        {
            throw new SceneFormatException($"expected an array of {min} numbers");
        }
        // Never shorter than min, so callers can index up to it. Extra entries are kept, which is
        // how a colour finds its optional alpha.
        var f = new float[Math.Max(min, v.GetArrayLength())];
        int i = 0;
        foreach (JsonElement e in v.EnumerateArray())
        {
            f[i++] = e.GetSingle();
        }
        if (v.GetArrayLength() == 3 && min == 4)
        {
            // The missing fourth value becomes 1: [1, 2, 3] yields 1, 2, 3, 1.
            f[3] = 1f;
        }
        return f;
    }

    private static Color ColorFromArray(float[] f) => new(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);

    private static Color ParseHexColor(string s, string where)
    {
        string hex = s.TrimStart('#');
        if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint value))
        {
            throw new SceneFormatException($"'{s}' is not a colour (#RRGGBB or #RRGGBBAA)");
        }
        if (hex.Length == 6)
        {
            // Without alpha, the digits move up one byte and full opacity fills the gap: "#FF8000"
            // becomes FF8000FF, which unpacks to 255, 128, 0, 255.
            value = value << 8 | 0xFF;
        }
        return new Color32((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
    }
}
