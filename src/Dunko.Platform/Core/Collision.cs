using System.Numerics;

namespace Dunko.Platform;

/// <summary>What a behaviour is told when a collision of its object begins.</summary>
public readonly struct Collision
{
    public Collision(GameObject other, Collider? otherCollider, Collider? collider, Rigidbody? otherRigidbody,
        Vector2 relativeVelocity, Vector2 point, Vector2 normal)
    {
        GameObject = other;
        OtherCollider = otherCollider;
        Collider = collider;
        Rigidbody = otherRigidbody;
        RelativeVelocity = relativeVelocity;
        Point = point;
        Normal = normal;
    }

    /// <summary>The other object.</summary>
    public GameObject GameObject { get; }
    public string Tag => GameObject.Tag;
    public Transform Transform => GameObject.Transform;

    /// <summary>The other object's collider in this contact.</summary>
    public Collider? OtherCollider { get; }

    /// <summary>This object's collider in this contact.</summary>
    public Collider? Collider { get; }

    /// <summary>The other object's rigid body, if it has one.</summary>
    public Rigidbody? Rigidbody { get; }

    /// <summary>Velocity of the other body relative to this one at the contact, before the solver resolved it.</summary>
    public Vector2 RelativeVelocity { get; }

    public Vector2 Point { get; }

    /// <summary>Contact normal, pointing from this object towards the other.</summary>
    public Vector2 Normal { get; }
}
