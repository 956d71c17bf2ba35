using System.Collections;
using System.Reflection;
using Vorn.Engine.Core;
using Vorn.Engine.Scenes;

namespace Vorn.Engine.Assets;

/// <summary>
/// What a player's live objects reach: the components of every loaded scene and of the kept scene,
/// plus extra roots (the objects scripts hold, running tasks), followed through their fields and
/// collections a few levels deep (an asset starts the count again). The unused-asset sweeps keep
/// exactly what this reaches.
/// </summary>
internal static class AssetReferences
{
    // How far the walk follows plain objects from a component, a root or an asset.
    private const int MaxDepth = 6;

    public static HashSet<object> Reachable(Player player, IEnumerable<object> extraRoots)
    {
        var used = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var pending = new Stack<(object Obj, int Depth)>();
        foreach (Scene scene in player.Scenes.LoadedScenes.Append(player.Scenes.KeptScene).Distinct())
        {
            foreach (SceneObject root in scene.RootObjects)
            {
                Walk(root, pending);
            }
        }
        foreach (object root in extraRoots)
        {
            pending.Push((root, 0));
        }
        while (pending.Count > 0)
        {
            var (obj, depth) = pending.Pop();
            if (!used.Add(obj) || depth > MaxDepth)
            {
                continue;
            }
            ScanFields(obj, depth, pending);
        }
        return used;
    }

    private static bool IsCollection(object obj) =>
        obj is ICollection || obj.GetType().GetInterfaces().Any(i => i.IsGenericType
            && (i.GetGenericTypeDefinition() == typeof(ICollection<>) || i.GetGenericTypeDefinition() == typeof(IReadOnlyCollection<>)));

    private static void Walk(SceneObject obj, Stack<(object, int)> pending)
    {
        foreach (Component c in obj.Components)
        {
            pending.Push((c, 0));
        }
        foreach (Transform child in obj.Transform.Children)
        {
            Walk(child.SceneObject, pending);
        }
    }

    // References held in fields, collections included, a few levels deep (a material's property store).
    private static void ScanFields(object obj, int depth, Stack<(object, int)> pending)
    {
        if (obj is string || obj.GetType().IsPrimitive)
        {
            return;
        }
        if (obj is Array array && array.GetType().GetElementType()!.IsValueType)
        {
            // Pixels, samples, vectors: no references inside.
            return;
        }
        if (obj is Delegate d)
        {
            // What a callback captured (its closure, or the object of its method).
            foreach (Delegate one in d.GetInvocationList())
            {
                if (one.Target != null)
                {
                    pending.Push((one.Target, depth + 1));
                }
            }
            return;
        }
        if (obj is Player or RuntimeAssets or ResourceStore)
        {
            // Bookkeeping that holds every asset: reaching it would keep them all.
            return;
        }
        if (obj is IEnumerable items && obj is not Asset && IsCollection(obj))
        {
            // Collections only: enumerating any other sequence could run code (an iterator, a query).
            int seen = 0;
            foreach (object? item in items)
            {
                if (++seen > 100_000)
                {
                    break;
                }
                if (item != null && item is not string && (!item.GetType().IsValueType || item.GetType().IsGenericType))
                {
                    pending.Push((item, depth + 1));
                }
            }
            return;
        }
        for (Type? t = obj.GetType(); t != null && t != typeof(object) && t != typeof(EngineObject); t = t.BaseType)
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.FieldType.IsPrimitive || f.FieldType == typeof(string) || f.FieldType.IsPointer)
                {
                    continue;
                }
                object? value;
                try
                {
                    value = f.GetValue(obj);
                }
                catch (Exception ex) when (ex is FieldAccessException or NotSupportedException)
                {
                    continue;
                }
                if (value != null && value is not SceneObject && value is not Transform)
                {
                    pending.Push((value, value is Asset ? 0 : depth + 1));
                }
            }
        }
    }
}
