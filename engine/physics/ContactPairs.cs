using System.Diagnostics.CodeAnalysis;
using Vorn.Engine.Scenes;

namespace Vorn.Engine.Physics;

internal enum ContactPhase
{
    Enter,
    Stay,
    Exit,
}

/// <summary>Two colliders in contact, the lower instance id first, and whether they have been told yet.</summary>
internal abstract class ContactPair<TCollider>
    where TCollider : EngineObject
{
    public TCollider A = null!;
    public TCollider B = null!;
    public bool IsTrigger;
    public bool New;

    public void Start(TCollider a, TCollider b, bool trigger)
    {
        bool swap = a.InstanceId > b.InstanceId;
        A = swap ? b : a;
        B = swap ? a : b;
        IsTrigger = trigger;
        New = true;
    }

    public virtual void Clear()
    {
        A = null!;
        B = null!;
    }
}

/// <summary>The pairs of a world in contact, found by their two colliders; ended pairs are pooled for reuse.</summary>
internal sealed class ContactPairs<TCollider, TPair>
    where TCollider : EngineObject
    where TPair : ContactPair<TCollider>, new()
{
    private readonly Dictionary<(int, int), TPair> _byKey = [];
    private readonly List<TPair> _list = [];
    private readonly Stack<TPair> _pool = new();

    public int Count => _list.Count;

    public bool TryGet(TCollider a, TCollider b, [MaybeNullWhen(false)] out TPair pair) =>
        _byKey.TryGetValue(Key(a, b), out pair);

    /// <summary>The pair of these two, started now if they were not in contact.</summary>
    public TPair Meet(TCollider a, TCollider b, bool trigger)
    {
        (int, int) key = Key(a, b);
        if (!_byKey.TryGetValue(key, out TPair? pair))
        {
            pair = _pool.Count > 0 ? _pool.Pop() : new TPair();
            pair.Start(a, b, trigger);
            _byKey.Add(key, pair);
            _list.Add(pair);
        }
        return pair;
    }

    /// <summary>Hands every pair to <paramref name="deliver"/>, which says whether it stays in contact; the others end.</summary>
    public void Dispatch(Func<TPair, bool> deliver)
    {
        int write = 0;
        int count = _list.Count;
        for (int i = 0; i < count; i++)
        {
            TPair pair = _list[i];
            if (deliver(pair))
            {
                _list[write++] = pair;
            }
            else
            {
                _byKey.Remove(Key(pair.A, pair.B));
                pair.Clear();
                _pool.Push(pair);
            }
        }
        // Pairs that began while handlers ran wait for the next step.
        for (int i = count; i < _list.Count; i++)
        {
            _list[write++] = _list[i];
        }
        _list.RemoveRange(write, _list.Count - write);
    }

    private static (int, int) Key(TCollider a, TCollider b) =>
        a.InstanceId < b.InstanceId ? (a.InstanceId, b.InstanceId) : (b.InstanceId, a.InstanceId);
}
