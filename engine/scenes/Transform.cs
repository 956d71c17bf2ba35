using System.Runtime.CompilerServices;
using Vorn.Engine.Core;
using Vorn.Engine.Maths;

namespace Vorn.Engine.Scenes;

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent, with the world values
/// derived through the hierarchy. Every scene object has exactly one.
/// </summary>
public class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = [];
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private bool _worldDirty = true;
    private Matrix4x4 _worldToLocal;
    private bool _inverseValid;
    private bool _hasDetachedChildren;
    private int _version;

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t._parent != null)
            {
                t = t._parent;
            }
            return t;
        }
    }

    public int ChildCount => _children.Count;

    /// <summary>Changes whenever this transform or one of its parents moves; lets caches notice.</summary>
    public int Version => _version;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = value.Normalized;
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => _localRotation.EulerAngles;
        set => LocalRotation = Quaternion.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            // A root's world position is its local one: no matrix to build for it.
            if (_parent == null)
            {
                return _localPosition;
            }

            Matrix4x4 m = LocalToWorldMatrix;
            return new Vector3(m.M03, m.M13, m.M23);
        }
        set => LocalPosition = _parent == null ? value : _parent.WorldToLocalMatrix.MultiplyPoint3x4(value);
    }

    public Quaternion Rotation
    {
        get => _parent == null ? _localRotation : _parent.Rotation * _localRotation;
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Rotation.EulerAngles;
        set => Rotation = Quaternion.Euler(value);
    }

    /// <summary>World scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : Vector3.Scale(_parent.LossyScale, _localScale);

    public Vector3 Right => Rotation * Vector3.Right;
    public Vector3 Up => Rotation * Vector3.Up;
    public Vector3 Forward => Rotation * Vector3.Forward;

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                Matrix4x4 local = Matrix4x4.TRS(_localPosition, _localRotation, _localScale);
                _localToWorld = _parent == null ? local : _parent.LocalToWorldMatrix * local;
                _worldDirty = false;
                _inverseValid = false;
            }
            return _localToWorld;
        }
    }

    /// <summary>The inverse of <see cref="LocalToWorldMatrix"/>, worked out again only after a move.</summary>
    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Matrix4x4 m = LocalToWorldMatrix;
            if (!_inverseValid)
            {
                _worldToLocal = m.Inverse;
                _inverseValid = true;
            }
            return _worldToLocal;
        }
    }

    public Transform GetChild(int index) => _children[index];

    /// <summary>Children in sibling order; do not modify while iterating.</summary>
    public IReadOnlyList<Transform> Children => _children;

    public int GetSiblingIndex() => _parent == null ? SceneObject.RootIndex() : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null)
        {
            SceneObject.SetRootIndex(index);
            return;
        }
        List<Transform> siblings = _parent._children;
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
        OnHierarchyChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent)
        {
            return;
        }
        for (Transform? p = parent; p != null; p = p._parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException("a transform cannot become a child of itself or of its descendants");
            }
        }
        Vector3 worldPos = Position;
        Quaternion worldRot = Rotation;
        Vector3 worldScale = LossyScale;
        bool wasActive = SceneObject.ActiveInHierarchy;

        if (_parent != null)
        {
            _parent._children.Remove(this);
            _parent.OnHierarchyChanged();
        }
        else
        {
            SceneObject.DetachFromScene();
        }
        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            parent.OnHierarchyChanged();
        }
        else
        {
            SceneObject.AttachToScene(SceneObject.Scene ?? Player.Current?.Scenes.ActiveScene);
        }

        if (worldPositionStays)
        {
            _worldDirty = true;
            Position = worldPos;
            Rotation = worldRot;
            Vector3 parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.X, parentScale.X), Div(worldScale.Y, parentScale.Y), Div(worldScale.Z, parentScale.Z));
        }
        MarkDirty();
        OnParentChanged();
        SceneObject.HierarchyActivationChanged(wasActive);
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;

    /// <summary>Finds a descendant by a relative path of names separated by "/".</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (string part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == "..")
            {
                current = current?._parent;
            }
            else
            {
                current = current?.FindChild(part);
            }
            if (current == null)
            {
                return null;
            }
        }
        return current;
    }

    private Transform? FindChild(string name)
    {
        foreach (Transform child in _children)
        {
            if (child.SceneObject.Name == name)
            {
                return child;
            }
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t != null; t = t._parent)
        {
            if (t == other)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The path of names from the root to this transform, "/" separated.</summary>
    public string GetPath()
    {
        var names = new List<string>();
        for (Transform? t = this; t != null; t = t._parent)
        {
            names.Add(t.SceneObject.Name);
        }
        names.Reverse();
        return string.Join('/', names);
    }

    public Vector3 TransformPoint(Vector3 p) => LocalToWorldMatrix.MultiplyPoint3x4(p);
    public Vector3 InverseTransformPoint(Vector3 p) => WorldToLocalMatrix.MultiplyPoint3x4(p);
    public Vector3 TransformDirection(Vector3 d) => Rotation * d;
    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(Rotation) * d;
    public Vector3 TransformVector(Vector3 v) => LocalToWorldMatrix.MultiplyVector(v);
    public Vector3 InverseTransformVector(Vector3 v) => WorldToLocalMatrix.MultiplyVector(v);

    public void Translate(Vector3 translation) => LocalPosition += translation;

    public void Rotate(Vector3 eulerAngles) => LocalRotation = _localRotation * Quaternion.Euler(eulerAngles);

    /// <summary>Sets world position and rotation together (one change for the caches that follow it).</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) => SetPositionAndRotation(position, rotation, tellFollowers: true);

    /// <summary>As <see cref="SetPositionAndRotation(Vector3, Quaternion)"/>; without <paramref name="tellFollowers"/> the followers of this transform (not of its children) do not hear of it.</summary>
    internal void SetPositionAndRotation(Vector3 position, Quaternion rotation, bool tellFollowers)
    {
        if (_parent == null)
        {
            _localPosition = position;
            _localRotation = rotation.Normalized;
        }
        else
        {
            _localPosition = _parent.WorldToLocalMatrix.MultiplyPoint3x4(position);
            _localRotation = (Quaternion.Inverse(_parent.Rotation) * rotation).Normalized;
        }
        MarkDirty(tellFollowers);
    }

    public void LookAt(Vector3 worldPosition) => Rotation = Quaternion.LookRotation(worldPosition - Position);

    /// <summary>Called when this transform or a parent moved.</summary>
    protected virtual void OnTransformChanged()
    {
    }

    /// <summary>Called when the parent changed.</summary>
    protected virtual void OnParentChanged()
    {
    }

    /// <summary>Called when children were added, removed or reordered.</summary>
    protected virtual void OnHierarchyChanged()
    {
    }

    /// <summary>Engine systems that follow this transform (physics bodies) hear of every move here.</summary>
    internal Action? Moved;

    // Runs for every move of every transform, from the first frame: compiled optimized at once.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void MarkDirty(bool tellFollowers = true)
    {
        _worldDirty = true;
        _version++;
        OnTransformChanged();
        if (tellFollowers)
        {
            Moved?.Invoke();
        }
        foreach (Transform child in _children)
        {
            child.MarkDirty();
        }
    }

    /// <summary>As <see cref="DetachFromParentOnDestroy"/>, leaving this transform in the parent's list until the player compacts it.</summary>
    internal void DetachFromParentLater(Player player)
    {
        if (_parent != null)
        {
            if (!_parent._hasDetachedChildren)
            {
                _parent._hasDetachedChildren = true;
                player.CompactLater(_parent);
            }
            _parent = null;
        }
    }

    /// <summary>Drops the children detached by <see cref="DetachFromParentLater"/>.</summary>
    internal void RemoveDetachedChildren()
    {
        if (!_hasDetachedChildren)
        {
            return;
        }
        _hasDetachedChildren = false;
        _children.RemoveAll(c => c._parent != this);
        OnHierarchyChanged();
    }

    internal void DetachFromParentOnDestroy()
    {
        if (_parent != null)
        {
            _parent._children.Remove(this);
            _parent.OnHierarchyChanged();
            _parent = null;
        }
    }
}
