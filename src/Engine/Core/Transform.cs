using System.Numerics;

namespace Flipside.Engine.Core;

/// <summary>
/// Position, rotation (degrees about z) and scale of an object, relative to its parent.
/// </summary>
public sealed class Transform
{
    // Made with the first child: most things spawned in a run have none.
    private List<Transform>? _children;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => (IReadOnlyList<Transform>?)_children ?? Array.Empty<Transform>();

    public Vector3 LocalPosition { get; set; }
    public float LocalRotation { get; set; }
    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => Parent is null ? LocalPosition : Parent.TransformPoint(LocalPosition);
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation in degrees.</summary>
    public float Rotation => Parent is null ? LocalRotation : Parent.Rotation + LocalRotation;

    /// <summary>World scale, ignoring rotation (the game never rotates a scaled parent).</summary>
    public Vector3 LossyScale => Parent is null ? LocalScale : Parent.LossyScale * LocalScale;

    /// <summary>
    /// Scales, then rotates, then translates. With position (10,0,0), rotation 90 and scale 2,
    /// local (1,0,0) becomes (2,0,0), then (0,2,0), then about (10,2,0).
    /// </summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var scaled = local * LossyScale;
        float r = Rotation * (MathF.PI / 180f);
        if (r != 0f)
        {
            float c = MathF.Cos(r), s = MathF.Sin(r);
            scaled = new Vector3(scaled.X * c - scaled.Y * s, scaled.X * s + scaled.Y * c, scaled.Z);
        }
        return Position + scaled;
    }

    /// <summary>
    /// Undoes TransformPoint in reverse order: translation, rotation, scale.
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var d = world - Position;
        float r = -Rotation * (MathF.PI / 180f);
        if (r != 0f)
        {
            float c = MathF.Cos(r), s = MathF.Sin(r);
            d = new Vector3(d.X * c - d.Y * s, d.X * s + d.Y * c, d.Z);
        }
        var sc = LossyScale;
        // An axis with zero scale has no inverse, so it yields 0 rather than infinity or NaN.
        return new Vector3(sc.X == 0 ? 0 : d.X / sc.X, sc.Y == 0 ? 0 : d.Y / sc.Y, sc.Z == 0 ? 0 : d.Z / sc.Z);
    }

    /// <summary>Re-parents this transform; by default the world position is kept.</summary>
    public void SetParent(Transform? parent, bool keepWorldPosition = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("a transform cannot be its own ancestor");
        var world = Position;
        Parent?._children?.Remove(this);
        Parent = parent;
        if (parent is not null) (parent._children ??= new()).Add(this);
        if (keepWorldPosition) Position = world;
        GameObject.RefreshActiveInHierarchy();
    }

    /// <summary>The first child (depth-first) with that name, or null.</summary>
    public Transform? Find(string name)
    {
        if (_children is null) return null;
        foreach (var c in _children)
        {
            if (c.GameObject.Name == name) return c;
            var deeper = c.Find(name);
            if (deeper is not null) return deeper;
        }
        return null;
    }

    internal void DetachChild(Transform child) => _children?.Remove(child);
}
