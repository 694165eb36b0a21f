/*
 * Builds boxes, balls and floors in a physics scene, steps the scene in fixed 0.02 s frames and
 * records collisions, so that physics tests share one setup. Box and Ball each create an object,
 * place it, and add an optional Rigidbody and then a collider; Body reads that Rigidbody back.
 */
using System.Numerics;

namespace Dunko.Platform.Tests.Physics;

/// <summary>Small builders for physics scenes: one step per frame of 0.02 s.</summary>
internal static class PhysicsFixture
{
    public const float Step = 0.02f;

    public static void Run(this Scene scene, float seconds) => scene.RunFor(seconds, Step);

    /// <summary>
    /// With dynamic false no Rigidbody is added, so the object is a bare collider and mass is
    /// ignored.
    /// </summary>
    public static GameObject Box(Scene s, Vector2 pos, Vector2 size, bool dynamic = true, float mass = 1f, string name = "box")
    {
        var go = s.CreateObject(name);
        go.Transform.Position2D = pos;
        if (dynamic) go.AddComponent<Rigidbody>().Mass = mass;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    public static GameObject Ball(Scene s, Vector2 pos, float radius, bool dynamic = true, float mass = 1f, string name = "ball")
    {
        var go = s.CreateObject(name);
        go.Transform.Position2D = pos;
        if (dynamic) go.AddComponent<Rigidbody>().Mass = mass;
        go.AddComponent<CircleCollider>().Radius = radius;
        return go;
    }

    /// <summary>A static floor whose top is at y = 0.</summary>
    public static GameObject Floor(Scene s, float width = 100f) => Box(s, new Vector2(0, -0.5f), new Vector2(width, 1f), dynamic: false, name: "floor");

    /// <summary>
    /// The ! only quiets the compiler; nothing here checks that the object has a Rigidbody.
    /// </summary>
    public static Rigidbody Body(this GameObject go) => go.GetComponent<Rigidbody>()!;
}

/// <summary>Records every collision-begin report its object gets.</summary>
internal sealed class HitRecorder : Behaviour
{
    public readonly List<Collision> Hits = new();
    public Action<Collision>? OnHit;

    protected internal override void OnCollisionBegin(Collision collision)
    {
        // Stored before the callback runs, so an OnHit handler already finds this collision in
        // Hits.
        Hits.Add(collision);
        OnHit?.Invoke(collision);
    }
}
