using System.Numerics;

namespace Vantix.Platform;

/// <summary>
/// Placement of an object: local position with depth (z, away from the viewer), rotation in degrees
/// about z, scale, a parent and ordered children. World values compose parent first.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private float _localRotation;
    private Vector2 _localScale = Vector2.One;

    internal Transform(GameObject gameObject) => GameObject = gameObject;

    public GameObject GameObject { get; }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => _children;

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    /// <summary>Raised after any change of position, rotation, scale or parent; physics uses it to move bodies.</summary>
    internal int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Version++; }
    }

    /// <summary>Degrees, counter-clockwise.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; Version++; }
    }

    public Vector2 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Version++; }
    }

    public Vector3 Position
    {
        get => Parent == null ? _localPosition : Parent.TransformPoint(_localPosition);
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    public float Rotation
    {
        get => Parent == null ? _localRotation : Parent.Rotation + _localRotation;
        set => LocalRotation = Parent == null ? value : value - Parent.Rotation;
    }

    public Vector2 LossyScale => Parent == null ? _localScale : Parent.LossyScale * _localScale;

    /// <summary>Moves the object by a world offset.</summary>
    public void Translate(float dx, float dy, float dz = 0f) => Position += new Vector3(dx, dy, dz);

    /// <summary>Local point to world point (depth adds).</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var p = new Vector2(local.X * _localScale.X, local.Y * _localScale.Y);
        p = Rotate(p, _localRotation);
        var world = new Vector3(p.X + _localPosition.X, p.Y + _localPosition.Y, local.Z + _localPosition.Z);
        return Parent == null ? world : Parent.TransformPoint(world);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var inParent = Parent == null ? world : Parent.InverseTransformPoint(world);
        var p = new Vector2(inParent.X - _localPosition.X, inParent.Y - _localPosition.Y);
        p = Rotate(p, -_localRotation);
        var sx = _localScale.X == 0 ? 0 : p.X / _localScale.X;
        var sy = _localScale.Y == 0 ? 0 : p.Y / _localScale.Y;
        return new Vector3(sx, sy, inParent.Z - _localPosition.Z);
    }

    /// <summary>
    /// Re-parents this transform (null makes it a root), appended as the last child. With
    /// <paramref name="keepWorldPosition"/> the world placement is kept; otherwise the local values are.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPosition = true)
    {
        if (parent == Parent)
        {
            return;
        }
        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"{GameObject.Name} cannot become a child of its own descendant");
            }
        }
        var worldPos = Position;
        var worldRot = Rotation;
        var wasActive = GameObject.ActiveInHierarchy;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        if (keepWorldPosition)
        {
            Position = worldPos;
            Rotation = worldRot;
        }
        Version++;
        var isActive = GameObject.ActiveInHierarchy;
        if (wasActive != isActive && GameObject.Created)
        {
            GameObject.Engine.PropagateActiveChange(GameObject, isActive);
        }
    }

    internal void DetachFromParentForRemoval()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }

    /// <summary>Finds a descendant by name ("Line") or by path ("Panel/Row/Line"), active or not.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (child.GameObject.Name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next == null)
            {
                return null;
            }
            current = next;
        }
        return current;
    }

    /// <summary>The first child of that name anywhere below, depth first.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var child in _children)
        {
            if (child.GameObject.Name == name)
            {
                return child;
            }
            var deeper = child.FindDeep(name);
            if (deeper != null)
            {
                return deeper;
            }
        }
        return null;
    }

    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? -1;

    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0f)
        {
            return v;
        }
        var r = degrees * (MathF.PI / 180f);
        var (s, c) = MathF.SinCos(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}
