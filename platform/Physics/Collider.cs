using System.Numerics;

namespace FieldDay.Platform;

/// <summary>A shape that takes part in physics while it is enabled and its object active: solid
/// colliders push dynamic bodies out and report collisions, triggers report what enters, stays
/// in and leaves them. A collider belongs to the nearest enabled <see cref="Rigidbody"/> on its
/// own object or an ancestor (a vehicle's child colliders move with the vehicle's body); one
/// without a body is static scenery, which may still be moved by scripts.</summary>
public abstract class Collider : Behaviour
{
    private bool _isTrigger;

    // World bookkeeping. Reset on copy and filled again when the copy registers, so a copied
    // template never shares the template's place in the world.
    internal PhysicsWorld? World;
    internal int Id;
    internal int WorldIndex = -1;
    internal Transform? CachedTransform;
    internal int CachedVersion = -1;
    internal Obb WorldObb;
    internal Quaternion WorldRotation = Quaternion.Identity;
    internal Bounds WorldBounds;
    internal Rigidbody? Body;
    internal int QueryStamp;
    internal int PairCount;

    // Uniform grid placement.
    internal bool InGrid;
    internal bool Oversized;
    internal int GridSlot = -1;
    internal int CellX0, CellZ0, CellX1, CellZ1;

    // Per-step scratch of a dynamic body's solid colliders: the box relative to the body origin.
    internal Obb StepShape;

    /// <summary>A trigger reports overlaps but never pushes anything. Switching it takes effect
    /// at the next physics step (the solid contact ends, trigger overlaps begin, or the reverse).</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set => _isTrigger = value;
    }

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => IsRegistered ? Body : PhysicsWorld.FindBody(this);

    /// <summary>World-space axis-aligned extent of the collider as its transform stands now.</summary>
    public Bounds Bounds => ComputeWorldObb(out _).ToBounds();

    internal bool IsRegistered => WorldIndex >= 0;

    /// <summary>A size or centre changed: a registered collider is re-filed at once.</summary>
    private protected void ShapeChanged() => World?.OnShapeChanged(this);

    /// <summary>The collider as an oriented box in world space, with its world rotation.</summary>
    internal abstract Obb ComputeWorldObb(out Quaternion rotation);

    public sealed override void OnEnable() => PhysicsWorld.Of(Engine).AddCollider(this);

    public sealed override void OnDisable() => World?.RemoveCollider(this);

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        World = null;
        Id = 0;
        WorldIndex = -1;
        CachedTransform = null;
        CachedVersion = -1;
        Body = null;
        QueryStamp = 0;
        PairCount = 0;
        InGrid = Oversized = false;
        GridSlot = -1;
    }
}

/// <summary>A box collider: <see cref="Size"/> and <see cref="Center"/> in the object's local
/// space, turned and scaled with the object (its rotation and lossy scale apply).</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;
    private Vector3 _center;

    /// <summary>Edge lengths in local space. Every component must be positive and finite: a flat
    /// or inverted box is a content mistake, so the setter throws an
    /// <see cref="ArgumentOutOfRangeException"/> naming the object and keeps the old size (inside
    /// a script handler the engine contains the exception and play goes on).</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            if (!(value.X > 0) || !(value.Y > 0) || !(value.Z > 0) || !MathX.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(Size), value,
                    $"BoxCollider on '{Name}': size {value} must be positive and finite on every axis");
            _size = value;
            ShapeChanged();
        }
    }

    /// <summary>Centre of the box in local space, relative to the object's origin.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (!MathX.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(Center), value, $"BoxCollider on '{Name}': centre {value} must be finite");
            _center = value;
            ShapeChanged();
        }
    }

    internal override Obb ComputeWorldObb(out Quaternion rotation)
    {
        var t = Transform;
        rotation = t.Rotation;
        var center = Vector3.Transform(_center, t.WorldMatrix);
        var half = Vector3.Abs(_size * t.LossyScale) * 0.5f;
        return Obb.Create(center, rotation, half);
    }
}
