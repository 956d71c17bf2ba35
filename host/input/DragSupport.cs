using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Physics;
using Vorn.Engine.Scenes;

namespace VornHost.Input;

/// <summary>
/// What the sprite and UI drags share: the drop query under the trigger (point, circle or a turned
/// box), its results as a reused array, the drop-target messages, and raising handlers so that a
/// failing one is logged and the drag goes on. Bad settings are logged once per drag component.
/// </summary>
internal sealed class DropFinder(string kind)
{
    private const int CachedLengths = 16;
    private readonly List<Collider2D> _found = [];
    private readonly Collider2D[]?[] _arrays = new Collider2D[]?[CachedLengths + 1];
    private bool _warnedMask;
    private bool _warnedShape;

    /// <summary>The colliders of the last query, lowest z first.</summary>
    public List<Collider2D> Found => _found;

    /// <summary>
    /// Every 2D collider on <paramref name="mask"/> with z in ±<paramref name="depth"/> under the
    /// trigger's world x, y: at the point (shape 0), in a circle (1), or in a box of twice
    /// <paramref name="halfSize"/> turned by the trigger's world z rotation (2); any other shape finds nothing.
    /// </summary>
    public int Query(Component owner, Transform trigger, int shape, float radius, Vector2 halfSize, int mask, float depth)
    {
        _found.Clear();
        if (mask == 0)
        {
            if (!_warnedMask)
            {
                _warnedMask = true;
                Log.Warning($"{kind} on {owner.Name}: the drop mask names no layer, so no drop target can be found");
            }
            return 0;
        }
        if (Player.Current is not Player player || !EngineObject.Alive(trigger))
        {
            return 0;
        }
        Vector3 p = trigger.Position;
        var center = new Vector2(p.X, p.Y);
        PhysicsWorld2D world = player.Physics2D;
        switch (shape)
        {
            case 0:
                world.OverlapPoint(center, _found, mask, -depth, depth);
                break;
            case 1:
                if (!(radius > 0f && float.IsFinite(radius)))
                {
                    WarnShape(owner, $"the trigger radius {radius} is not above 0");
                    return 0;
                }
                world.OverlapCircle(center, radius, _found, mask, -depth, depth);
                break;
            case 2:
                if (!(halfSize.X > 0f && halfSize.Y > 0f && float.IsFinite(halfSize.X) && float.IsFinite(halfSize.Y)))
                {
                    WarnShape(owner, $"the trigger box {halfSize} is not above 0 on both sides");
                    return 0;
                }
                world.OverlapBox(center, halfSize * 2f, trigger.EulerAngles.Z, _found, mask, -depth, depth);
                break;
        }
        return _found.Count;
    }

    private void WarnShape(Component owner, string what)
    {
        if (!_warnedShape)
        {
            _warnedShape = true;
            Log.Warning($"{kind} on {owner.Name}: {what}, so no drop target can be found");
        }
    }

    /// <summary>
    /// The found colliders as an array. Arrays of up to 16 are reused from query to query, so a
    /// handler that keeps one must copy it.
    /// </summary>
    public Collider2D[] ToArray()
    {
        int n = _found.Count;
        Collider2D[] array = n <= CachedLengths ? _arrays[n] ??= new Collider2D[n] : new Collider2D[n];
        _found.CopyTo(array);
        return array;
    }

    /// <summary>
    /// Sends <paramref name="method"/> with <paramref name="dragged"/> to the object of each found
    /// collider other than <paramref name="self"/> (the first found only when <paramref name="firstOnly"/>),
    /// then to <paramref name="self"/> with the array of colliders found.
    /// </summary>
    public void SendToTargets(SceneObject self, string method, SceneObject? dragged, bool firstOnly)
    {
        if (string.IsNullOrEmpty(method))
        {
            return;
        }
        int n = firstOnly ? Math.Min(1, _found.Count) : _found.Count;
        for (int i = 0; i < n; i++)
        {
            Collider2D c = _found[i];
            if (c.IsAlive && c.SceneObject != self)
            {
                c.SceneObject.SendMessage(method, dragged, SendMessageOptions.DontRequireReceiver);
            }
        }
        if (self.IsAlive)
        {
            self.SendMessage(method, ToArray(), SendMessageOptions.DontRequireReceiver);
        }
    }

    /// <summary>Sends <paramref name="method"/> without a value to <paramref name="self"/>.</summary>
    public static void SendToSelf(SceneObject self, string method)
    {
        if (!string.IsNullOrEmpty(method) && self.IsAlive)
        {
            self.SendMessage(method, null, SendMessageOptions.DontRequireReceiver);
        }
    }

    /// <summary>
    /// Tells what the last query found: the event <paramref name="found"/> when it has handlers, else
    /// <paramref name="method"/> by message (<see cref="SendToTargets"/>).
    /// </summary>
    public void ReportFound<T>(T drag, Action<T, Collider2D[]>? found, string eventName, string method, SceneObject? dragged, bool firstOnly)
        where T : Component
    {
        if (found != null)
        {
            DragEvents.Raise(found, drag, ToArray(), kind, drag, eventName);
        }
        else
        {
            SendToTargets(drag.SceneObject, method, dragged, firstOnly);
        }
    }

    /// <summary>Hover of a drag step: what is found, or the event or message saying nothing is.</summary>
    public void ReportHover<T>(T drag, int found, Action<T, Collider2D[]>? hover, Action<T>? hoverOut, string hoverMethod, string outMethod, SceneObject? dragged, bool firstOnly)
        where T : Component
    {
        if (found > 0)
        {
            ReportFound(drag, hover, "OnHoverColliderAction", hoverMethod, dragged, firstOnly);
        }
        else if (hoverOut != null)
        {
            DragEvents.Raise(hoverOut, drag, kind, drag, "OnHoverColliderOutAction");
        }
        else
        {
            SendToSelf(drag.SceneObject, outMethod);
        }
    }
}

/// <summary>Raises drag events; a handler that throws is logged with the event's name and the drag goes on.</summary>
internal static class DragEvents
{
    public static void Raise<T>(Action<T>? handler, T arg, string kind, Component owner, string name)
    {
        if (handler == null)
        {
            return;
        }
        try
        {
            handler(arg);
        }
        catch (Exception ex)
        {
            Failed(kind, owner, name, ex);
        }
    }

    public static void Raise<T1, T2>(Action<T1, T2>? handler, T1 a, T2 b, string kind, Component owner, string name)
    {
        if (handler == null)
        {
            return;
        }
        try
        {
            handler(a, b);
        }
        catch (Exception ex)
        {
            Failed(kind, owner, name, ex);
        }
    }

    /// <summary>The answer of a validity check: true without one; false when it throws.</summary>
    public static bool Check<T>(Func<T, bool>? check, T arg, string kind, Component owner, string name)
    {
        if (check == null)
        {
            return true;
        }
        try
        {
            return check(arg);
        }
        catch (Exception ex)
        {
            Failed(kind, owner, name, ex);
            return false;
        }
    }

    public static bool Check(Func<bool>? check, string kind, Component owner, string name)
    {
        if (check == null)
        {
            return true;
        }
        try
        {
            return check();
        }
        catch (Exception ex)
        {
            Failed(kind, owner, name, ex);
            return false;
        }
    }

    private static void Failed(string kind, Component owner, string name, Exception ex) =>
        Log.Error($"{kind} on {owner.Name}: a {name} handler failed: {ex.GetType().Name}: {ex.Message}");
}
