/*
 * Checks the physics queries of a scene: ray casts and circle overlaps, filtered by layer mask, by
 * trigger setting and by whether a query may start inside a collider. Each test builds its own
 * Scene, places boxes and balls with the PhysicsFixture helpers and compares the answers with
 * distances worked out from their sizes. Most query straight after creation, without running a
 * frame, so new colliders and changed layers or settings must be visible to queries at once. Only
 * the explosion test steps the scene, to turn impulses into motion.
 */
using System.Numerics;
using static Dunko.Platform.Tests.Physics.PhysicsFixture;

namespace Dunko.Platform.Tests.Physics;

public class QueryTests
{
    [Fact]
    public void RayCastReturnsTheNearestHitOnTheMaskedLayers()
    {
        using var s = new Scene();
        var far = Box(s, new Vector2(8, 0), Vector2.One, dynamic: false, name: "far");
        var near = Box(s, new Vector2(4, 0), Vector2.One, dynamic: false, name: "near");
        near.Layer = 3;
        var body = Box(s, new Vector2(12, 0), Vector2.One, name: "body");

        // The direction has length 2 on purpose: the distance must still come back in world units.
        // The near box is centred at 4 and 1 wide, so its face is at 3.5.
        var hit = s.Physics.RayCast(Vector2.Zero, new Vector2(2, 0))!.Value;
        Assert.Same(near, hit.GameObject);
        Assert.Equal(3.5f, hit.Point.X, 4);
        Assert.Equal(0f, hit.Point.Y, 4);
        Assert.Equal(3.5f, hit.Distance, 3);
        Assert.Equal(new Vector2(-1, 0), hit.Normal);
        Assert.Null(hit.Rigidbody);

        // The mask has every bit set but bit 3, the near box's layer, so the ray passes through it
        // to the far one.
        Assert.Same(far, s.Physics.RayCast(Vector2.Zero, Vector2.UnitX, 100f, ~(1 << 3))?.GameObject);
        // A length of 3 ends half a unit short of the face at 3.5.
        Assert.Null(s.Physics.RayCast(Vector2.Zero, Vector2.UnitX, 3f));
        // A zero direction, a NaN origin and a NaN radius must give an empty answer, not an
        // exception or a chance hit.
        Assert.Null(s.Physics.RayCast(Vector2.Zero, Vector2.Zero));
        Assert.Null(s.Physics.RayCast(new Vector2(float.NaN, 0), Vector2.UnitX));
        Assert.Empty(s.Physics.Overlapping(new Vector2(4, 0), float.NaN));
        var bodyHit = s.Physics.RayCast(new Vector2(12, 5), -Vector2.UnitY)!.Value;
        Assert.Same(body.Body(), bodyHit.Rigidbody);
    }

    /// <summary>
    /// The ray starts at the centre of a box spanning -1 to 1. With the setting on, that box is hit
    /// at distance 0; with it off, the ray goes on to the wall's face at 5 - 0.5 = 4.5.
    /// </summary>
    [Theory]
    [InlineData(true, "inside", 0f)]
    [InlineData(false, "wall", 4.5f)]
    public void QueriesStartingInsideAColliderFollowTheSetting(bool startInColliders, string expected, float distance)
    {
        using var s = new Scene();
        Box(s, Vector2.Zero, new Vector2(2, 2), dynamic: false, name: "inside");
        Box(s, new Vector2(5, 0), Vector2.One, dynamic: false, name: "wall");
        s.Physics.QueriesStartInColliders = startInColliders;

        var hit = s.Physics.RayCast(Vector2.Zero, Vector2.UnitX, 10f)!.Value;
        Assert.Equal(expected, hit.GameObject.Name);
        Assert.Equal(distance, hit.Distance, 3);
    }

    [Fact]
    public void TriggersAreSeenOnlyWhileQueriesHitTriggers()
    {
        using var s = new Scene();
        var zone = Box(s, new Vector2(3, 0), Vector2.One, dynamic: false, name: "zone");
        zone.GetComponent<Collider>()!.IsTrigger = true;
        Assert.Same(zone, s.Physics.RayCast(Vector2.Zero, Vector2.UnitX)?.GameObject);
        s.Physics.QueriesHitTriggers = false;
        Assert.Null(s.Physics.RayCast(Vector2.Zero, Vector2.UnitX));
        Assert.Empty(s.Physics.Overlapping(new Vector2(3, 0), 1f));
    }

    [Fact]
    public void ExplosionImpulseOverACircleOverlapPushesTheRightBodies()
    {
        using var s = new Scene();
        // Without gravity only the impulse can change a velocity, so the untouched balls can be
        // compared with exact zero.
        s.Physics.Gravity = Vector2.Zero;
        var left = Ball(s, new Vector2(-2, 0), 0.3f, name: "left");
        // Its lower edge is at 2.2 - 0.5 = 1.7, inside the radius of 2, while its centre is
        // outside.
        var up = Box(s, new Vector2(0, 2.2f), Vector2.One, name: "up"); // only its edge is in range
        var far = Ball(s, new Vector2(5, 0), 0.3f, name: "far");
        var shielded = Ball(s, new Vector2(2, 0), 0.3f, name: "other layer");
        shielded.Layer = 5;
        var wall = Box(s, new Vector2(0, -2), new Vector2(4, 0.2f), dynamic: false, name: "wall");

        var hits = s.Physics.Overlapping(Vector2.Zero, 2f, ~(1 << 5));
        // The comparison is ordered, and the expected names follow the order of creation.
        Assert.Equal(new[] { "left", "up", "wall" }, hits.Select(c => c.Name));
        foreach (var c in hits)
        {
            var rb = c.AttachedRigidbody;
            // The static wall is in the overlap too but has no rigidbody to push.
            if (rb == null) continue;
            var dir = Vector2.Normalize(rb.Position - Vector2.Zero);
            rb.AddImpulse(dir * 5f);
        }
        s.Run(0.2f);

        Assert.True(left.Body().Velocity.X < -4f);
        Assert.True(up.Body().Velocity.Y > 4f);
        Assert.Equal(Vector2.Zero, far.Body().Velocity);
        Assert.Equal(Vector2.Zero, shielded.Body().Velocity);
        Assert.Equal(new Vector2(0, -2), wall.Transform.Position2D);
    }

    [Fact]
    public void OverlapCircleFillsTheCallersListOnceEachAndMeetsEveryShapeKind()
    {
        using var s = new Scene();
        var kinds = new List<GameObject>();
        GameObject Make(string n, Func<GameObject, Collider> add, float x)
        {
            var go = s.CreateObject(n);
            go.Transform.Position2D = new Vector2(x, 0);
            add(go);
            kinds.Add(go);
            return go;
        }
        Make("box", g => g.AddComponent<BoxCollider>(), 0);
        Make("circle", g => g.AddComponent<CircleCollider>(), 3);
        Make("capsule", g => g.AddComponent<CapsuleCollider>(), 6);
        Make("polygon", g =>
        {
            var p = g.AddComponent<PolygonCollider>();
            // An L shape: concave, so it is split into pieces.
            p.SetPoints(new[] { new Vector2(0, 0), new Vector2(2, 0), new Vector2(2, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 2), new Vector2(0, 2) });
            return p;
        }, 9);
        Make("edge", g => { var e = g.AddComponent<EdgeCollider>(); e.SetPoints(new[] { new Vector2(-1, 0), new Vector2(0, 0.5f), new Vector2(1, 0) }); return e; }, 13);

        // A list that held something before: the query clears it.
        var found = new List<Collider> { kinds[0].GetComponent<Collider>()! };
        foreach (var go in kinds)
        {
            // The switch binds tighter than the plus, so it picks an offset from the object's
            // position: a point in the L's upright arm, the peak of the edge, or the centre for
            // the rest.
            var probe = go.Transform.Position2D + go.Name switch
            {
                "polygon" => new Vector2(0.25f, 1.5f),
                "edge" => new Vector2(0, 0.5f),
                _ => Vector2.Zero,
            };
            Assert.Equal(1, s.Physics.OverlapCircle(probe, 0.1f, found));
            Assert.Equal(go.Name, Assert.Single(found).Name);
        }
        // Over the L's corner the circle meets both of its pieces: still one collider.
        Assert.Equal("polygon", Assert.Single(s.Physics.Overlapping(new Vector2(9.25f, 0.25f), 0.4f)).Name);
        // The hollow of the L is empty, and the caller's list is emptied.
        Assert.Equal(0, s.Physics.OverlapCircle(new Vector2(10.5f, 1.5f), 0.2f, found));
        // The list still held the edge from the loop's last turn. The probe lies within the L's
        // bounding box but 1 unit from either arm, so bounds alone must not count as a hit.
        Assert.Empty(found);
        // Each caller keeps its own answer.
        var atBox = s.Physics.Overlapping(Vector2.Zero, 1f);
        var atCircle = s.Physics.Overlapping(new Vector2(3, 0), 1f);
        // Both results are read only after the second query, so a list shared between calls would
        // show here.
        Assert.Equal("box", Assert.Single(atBox).Name);
        Assert.Equal("circle", Assert.Single(atCircle).Name);
    }
}
