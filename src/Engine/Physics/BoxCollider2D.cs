using System.Numerics;
using Flipside.Engine.Core;

namespace Flipside.Engine.Physics;

/// <summary>
/// A box collider. A trigger reports entries and lets everything pass; a non-trigger without a
/// dynamic body on its object is a solid that stops dynamic bodies.
/// </summary>
public sealed class BoxCollider2D : Component
{
    private static int _nextId;

    public BoxCollider2D() => Id = Interlocked.Increment(ref _nextId);

    /// <summary>Unique across the process; pair keys are built from it.</summary>
    internal int Id { get; }

    /// <summary>Size in local units (scaled by the object's scale).</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    public Vector2 Offset { get; set; }
    public bool IsTrigger { get; set; }

    /// <summary>The box in world units.</summary>
    public Aabb Bounds
    {
        get
        {
            var t = Transform;
            var p = t.Position;
            var s = t.LossyScale;
            var size = new Vector2(MathF.Abs(Size.X * s.X), MathF.Abs(Size.Y * s.Y));
            return Aabb.FromCenter(new Vector2(p.X + Offset.X * s.X, p.Y + Offset.Y * s.Y), size);
        }
    }

    // What the last physics step saw of it, so a collider that has not changed keeps its
    // contacts without being looked at again; and the colliders it overlaps now.
    internal Aabb LastBox;
    internal bool LastTrigger, WasIn, Moved;
    internal int Slot;
    internal readonly List<BoxCollider2D> Partners = new();

    /// <summary>Takes part in contacts: enabled, shown and not about to be destroyed.</summary>
    internal bool Participates => Enabled && GameObject is { ActiveInHierarchy: true, IsDestroyRequested: false };

    internal override void Register(GameEngine engine) => engine.Physics.AddCollider(this);
    internal override void Unregister(GameEngine engine) => engine.Physics.RemoveCollider(this);
}
