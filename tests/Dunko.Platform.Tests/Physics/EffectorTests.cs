/*
 * Checks that buoyancy and point effectors push bodies overlapping their region, and stop when
 * switched off or when the region is not marked for effector use. Each test puts a collider and an
 * effector on one object, flags the collider as a trigger used by the effector, then runs the
 * scene and reads positions or velocities.
 */
using System.Numerics;
using static Dunko.Platform.Tests.Physics.PhysicsFixture;

namespace Dunko.Platform.Tests.Physics;

public class EffectorTests
{
    /// <summary>A pool 4 m deep whose top is at y = 0, as a trigger used by a buoyancy effector.</summary>
    private static (BoxCollider region, BuoyancyEffector fluid) Pool(Scene s)
    {
        var pool = Box(s, new Vector2(0, -2), new Vector2(20, 4), dynamic: false, name: "water");
        var region = pool.GetComponent<BoxCollider>()!;
        region.IsTrigger = true;
        region.UsedByEffector = true;
        return (region, pool.AddComponent<BuoyancyEffector>());
    }

    [Fact]
    public void BoxFloatsInABuoyantFloorAndRestsOnItWhenSolid()
    {
        using var s = new Scene();
        var (region, fluid) = Pool(s);
        fluid.Density = 2f;
        var box = Box(s, new Vector2(0, 2), Vector2.One, mass: 0.5f); // a quarter of the fluid's density

        s.Run(8f);
        // A quarter of it under water: centre 0.25 m above the surface.
        Assert.InRange(box.Transform.Position.Y, 0.1f, 0.4f);

        // The box is partly inside the region when it turns solid, so it has to be pushed out
        // until its centre rests 0.5 m above the surface.
        region.IsTrigger = false;
        s.Run(2f);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Theory]
    [InlineData("effector off")]
    [InlineData("region not used")]
    [InlineData("too heavy")]
    public void BoxSinksWhenTheFluidCannotHoldIt(string setup)
    {
        using var s = new Scene();
        var (region, fluid) = Pool(s);
        var mass = 0.5f;
        switch (setup)
        {
            case "effector off": fluid.Enabled = false; break;
            case "region not used": region.UsedByEffector = false; break;
            case "too heavy": mass = 3f; break;
        }
        // Built after the switch because one case changes the mass. Density keeps its default, so
        // "too heavy" needs that default to be below 3 (mass 3 over 1 square metre).
        var box = Box(s, new Vector2(0, 2), Vector2.One, mass: mass);
        s.Run(4f);
        Assert.True(box.Transform.Position.Y < -0.6f, $"{setup}: box at {box.Transform.Position.Y}");
    }

    [Theory]
    [InlineData(50f, 1)]
    [InlineData(-50f, -1)]
    public void PointEffectorPushesBodiesInItsRegionRadially(float magnitude, int sign)
    {
        using var s = new Scene();
        s.Physics.Gravity = Vector2.Zero;
        var field = Ball(s, Vector2.Zero, 3f, dynamic: false, name: "field");
        var region = field.GetComponent<Collider>()!;
        region.IsTrigger = true;
        region.UsedByEffector = true;
        field.AddComponent<PointEffector>().ForceMagnitude = magnitude;
        // Lying on the X axis makes a radial push purely horizontal, hence the zero Y velocity
        // expected below. The other ball is 6 m out, well beyond the 3 m radius.
        var inside = Ball(s, new Vector2(2, 0), 0.2f);
        var outside = Ball(s, new Vector2(0, 6), 0.2f);

        s.Run(0.2f);

        Assert.Equal(sign, MathF.Sign(inside.Body().Velocity.X));
        Assert.Equal(0f, inside.Body().Velocity.Y, 3);
        Assert.Equal(Vector2.Zero, outside.Body().Velocity);
        // A = F/m for 0.2 s, give or take the first step before the contact exists.
        Assert.InRange(MathF.Abs(inside.Body().Velocity.X), 0.8f * 10f, 10.01f);

        // The ball still overlaps the field here, so an unchanged velocity shows that the effector
        // stopped, not that the ball got away.
        field.GetComponent<PointEffector>()!.Enabled = false;
        var v = inside.Body().Velocity;
        s.Run(0.1f);
        Assert.Equal(v, inside.Body().Velocity);
    }
}
