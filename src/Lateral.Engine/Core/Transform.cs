/*
 * Keeps the parent and child links of the hierarchy and converts between local and world space.
 * Only local values are stored; world position, rotation and scale are worked out through the
 * parents on each read, so moving a parent needs no update of its children. SetParent is the full
 * way to move a node, with a cycle check and activation callbacks, while SetParentRaw changes only
 * the links. Both keep the parent field and the parent's child list in step.
 */
using System.Numerics;

namespace Lateral.Engine;

/// <summary>Local position, scale and z rotation (degrees) under an optional parent, with ordered children.</summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Vector3 LocalPosition = Vector3.Zero;
    public Vector3 LocalScale = Vector3.One;
    /// <summary>Rotation about z in degrees, counter-clockwise.</summary>
    public float LocalRotation;

    public Transform? Parent => _parent;
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int i) => _children[i];

    public void SetParent(Transform? parent, bool worldPositionStays = false)
    {
        if (parent == _parent) return;
        // Walks up from the new parent. Meeting this transform would mean a loop, and the upward
        // walks such as Root and LossyScale would never end.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("a transform cannot become its own descendant");
        // World values must be read while the old parent is still linked.
        var world = worldPositionStays ? Position : Vector3.Zero;
        var worldScale = worldPositionStays ? LossyScale : Vector3.One;
        bool wasActive = GameObject.ActiveInHierarchy;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        if (worldPositionStays)
        {
            // The setter now converts through the new parent. With a parent at x = 10 and scale 2,
            // a world x of 14 is stored as local 2.
            Position = world;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        bool isActive = GameObject.ActiveInHierarchy;
        // A detached object has no world yet, so the parent's is asked. That world ignores objects
        // it does not own, which leaves the waking of a newly added tree to World.Add.
        var w = GameObject.world ?? parent?.GameObject.world;
        if (w != null && wasActive != isActive) w.OnActiveChanged(GameObject, isActive);
    }

    /// <summary>Detaches without activation callbacks, for destruction and screen building.</summary>
    internal void SetParentRaw(Transform? parent)
    {
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
    }

    /// <summary>
    /// A zero divisor returns the value undivided, so a parent flattened to scale 0 does not put
    /// infinity or NaN into local values.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>World position: parent scale and rotation applied, then the parent's position.</summary>
    public Vector3 Position
    {
        get => _parent == null ? LocalPosition : _parent.TransformPoint(LocalPosition);
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public float Rotation
    {
        get => _parent == null ? LocalRotation : _parent.Rotation + LocalRotation;
        set => LocalRotation = _parent == null ? value : value - _parent.Rotation;
    }

    /// <summary>
    /// Multiplies the scales axis by axis up to the root, without regard to rotation.
    /// </summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = LocalScale;
            for (var p = _parent; p != null; p = p._parent) s *= p.LocalScale;
            return s;
        }
    }

    /// <summary>
    /// Scale, then rotation, then translation, then the same for each ancestor. With position (5,
    /// 0), scale 2 and rotation 90, the point (1, 0) becomes (2, 0), then (0, 2), then (5, 2).
    /// </summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var p = local * LocalScale;
        if (LocalRotation != 0)
        {
            float r = LocalRotation * MathF.PI / 180f, c = MathF.Cos(r), s = MathF.Sin(r);
            p = new Vector3(p.X * c - p.Y * s, p.X * s + p.Y * c, p.Z);
        }
        p += LocalPosition;
        return _parent == null ? p : _parent.TransformPoint(p);
    }

    /// <summary>
    /// Undoes TransformPoint in reverse order: ancestors first, then translation, rotation and
    /// scale. Another order would not lead back to the same point.
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = _parent == null ? world : _parent.InverseTransformPoint(world);
        p -= LocalPosition;
        if (LocalRotation != 0)
        {
            float r = -LocalRotation * MathF.PI / 180f, c = MathF.Cos(r), s = MathF.Sin(r);
            p = new Vector3(p.X * c - p.Y * s, p.X * s + p.Y * c, p.Z);
        }
        return new Vector3(Div(p.X, LocalScale.X), Div(p.Y, LocalScale.Y), Div(p.Z, LocalScale.Z));
    }

    /// <summary>
    /// The path is relative to this transform, and each part must name a direct child. The first
    /// match is taken at each level, with no return to a later sibling of the same name if the rest
    /// of the path fails.
    /// </summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t._children)
                if (c.GameObject.Name == part && !c.GameObject.destroyed) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public string Path => _parent == null ? GameObject.Name : _parent.Path + "/" + GameObject.Name;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }
}
