/*
 * Holds a ray's result by value; object, transform and body are read through the collider, which
 * must be non-null.
 */
using System.Numerics;

namespace Dunko.Platform;

/// <summary>The nearest collider a ray met.</summary>
public readonly record struct RaycastHit(Vector2 Point, Vector2 Normal, float Distance, Collider Collider)
{
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    /// <summary>
    /// Read on each call, not stored with the hit; may be null.
    /// </summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
