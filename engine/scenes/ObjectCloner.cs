/*
 * Copies an object tree in two passes. CloneNode recreates the objects and components depth first,
 * with each object inactive, and records every original with its copy in a shared map; Clone then
 * copies the fields through Remap. The map must be complete before any field is copied, or a
 * reference to an object further down the tree would still point at the original. Active flags are
 * restored last, once the fields are filled in.
 */
using System.Collections;
using System.Reflection;

namespace Vorn.Engine.Scenes;

/// <summary>Copies a live object tree: public and [SerializeField] fields, with references inside the tree remapped.</summary>
internal static class ObjectCloner
{
    public static SceneObject Clone(SceneObject original, Transform? parent, bool worldPositionStays)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var activation = new List<(SceneObject Obj, bool Active)>();
        SceneObject copy = CloneNode(original, map, pairs, activation);
        if (parent != null)
        {
            copy.Transform.SetParent(parent, worldPositionStays);
        }
        foreach (var (from, to) in pairs)
        {
            foreach (MemberInfo m in ComponentTypes.SettableMembers(from.GetType()))
            {
                if (m is FieldInfo f)
                {
                    f.SetValue(to, Remap(f.GetValue(from), map));
                }
            }
        }
        copy.Name = original.Name + "(Clone)";
        // Entry 0 is the copied root, added before its children, so the loop stops at 1 and the
        // root gets its flag last, after everything below it.
        for (int i = activation.Count - 1; i >= 1; i--)
        {
            activation[i].Obj.SetActive(activation[i].Active);
        }
        copy.SetActive(original.ActiveSelf);
        return copy;
    }

    private static SceneObject CloneNode(SceneObject src, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs, List<(SceneObject, bool)> activation)
    {
        var transform = (Transform)Activator.CreateInstance(src.Transform.GetType())!;
        var dst = new SceneObject(src.Name, transform) { Layer = src.Layer, Tag = src.Tag };
        dst.SetActive(false);
        activation.Add((dst, src.ActiveSelf));
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        pairs.Add((src.Transform, dst.Transform));
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        foreach (Component c in src.Components)
        {
            if (c is Transform || !c.IsAlive)
            {
                continue;
            }
            // CreateInstance calls the public parameterless constructor and throws when the type
            // has none.
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            dst.AddComponent(copy);
            if (c is Behaviour b)
            {
                ((Behaviour)copy).Enabled = b.Enabled;
            }
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (Transform child in src.Transform.Children)
        {
            SceneObject childCopy = CloneNode(child.SceneObject, map, pairs, activation);
            // False keeps the local position, rotation and scale already copied from the source.
            childCopy.Transform.SetParent(dst.Transform, false);
        }
        return dst;
    }

    private static object? Remap(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case EngineObject eo:
                // An object outside the tree is not in the map, so the copy refers to the same one
                // as the original. An array holding one inside and one outside object thus becomes
                // a new array with the inside one's copy and the same outside one.
                return map.TryGetValue(eo, out EngineObject? mapped) ? mapped : eo;
            case Array array when array.GetType().GetElementType() is Type et && typeof(EngineObject).IsAssignableFrom(et):
                Array copy = Array.CreateInstance(et, array.Length);
                for (int i = 0; i < array.Length; i++)
                {
                    copy.SetValue(Remap(array.GetValue(i), map), i);
                }
                return copy;
            // Arrays implement IList too but are not generic types, so they fall through to the
            // next case. A new list keeps the two trees from sharing one.
            case IList list when list.GetType().IsGenericType:
                var newList = (IList)Activator.CreateInstance(list.GetType())!;
                foreach (object? item in list)
                {
                    newList.Add(Remap(item, map));
                }
                return newList;
            case Array array:
                return array.Clone();
            default:
                // Value types arrive boxed and are copied on assignment; any other class instance
                // is shared by both trees.
                return value;
        }
    }
}
