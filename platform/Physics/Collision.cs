using System.Numerics;

namespace FieldDay.Platform;

/// <summary>What a behaviour learns when a solid contact begins, seen from its own side.</summary>
public sealed class Collision
{
    internal Collision(Collider other, Rigidbody? otherBody, GameObject otherObject, Vector3 relativeVelocity, Vector3 point, Vector3 normal)
    {
        Collider = other;
        Rigidbody = otherBody;
        GameObject = otherObject;
        RelativeVelocity = relativeVelocity;
        Point = point;
        Normal = normal;
    }

    /// <summary>The other side's collider.</summary>
    public Collider Collider { get; }

    /// <summary>The other side's body, or null when it is static scenery.</summary>
    public Rigidbody? Rigidbody { get; }

    /// <summary>The other side's object: its body's object when it has a body (the vehicle, not
    /// the bumper collider under it), else the collider's own object.</summary>
    public GameObject GameObject { get; }

    public Transform Transform => GameObject.Transform;

    /// <summary>This side's velocity minus the other side's, at the moment of impact (before the
    /// contact removed the approaching part).</summary>
    public Vector3 RelativeVelocity { get; }

    /// <summary>Impact speed: the length of <see cref="RelativeVelocity"/>.</summary>
    public float RelativeSpeed => RelativeVelocity.Length();

    /// <summary>An approximate world point of the contact.</summary>
    public Vector3 Point { get; }

    /// <summary>Unit direction from the other side toward this side (the way this side was pushed).</summary>
    public Vector3 Normal { get; }

    public override string ToString() => $"Collision with {GameObject.Name} at {RelativeSpeed:F2} m/s";
}

/// <summary>The result of <see cref="PhysicsWorld.Raycast"/>: the nearest surface along the ray.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Vector3 point, Vector3 normal, float distance, Collider? collider)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Collider = collider;
    }

    public Vector3 Point { get; }

    /// <summary>Unit surface normal at the hit, facing the ray's origin side.</summary>
    public Vector3 Normal { get; }

    public float Distance { get; }

    /// <summary>The collider hit, or null when the ray met the ground.</summary>
    public Collider? Collider { get; }

    public bool IsGround => Collider == null;

    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    public GameObject? GameObject => Collider?.GameObject;
}
