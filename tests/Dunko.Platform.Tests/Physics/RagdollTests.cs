/*
 * Builds a figure from a torso and two legs, hinged at the hips under a root that has no body of
 * its own, and checks that it stands, falls and can be moved as a whole. Each bone carries a
 * Muscle that turns it towards upright in FixedUpdate, and Figure returns these so that a test can
 * switch them off. Both tests turn off collisions within BodyLayer before building the figure, so
 * its bones do not push each other apart at the hips.
 */
using System.Numerics;
using static Dunko.Platform.Tests.Physics.PhysicsFixture;

namespace Dunko.Platform.Tests.Physics;

/// <summary>A small jointed figure: the shape of use the ragdolls put the physics to.</summary>
public class RagdollTests
{
    private const int BodyLayer = 10;

    /// <summary>Turns its bone a fraction of the way back to upright every physics step.</summary>
    private sealed class Muscle : Behaviour
    {
        public float Strength = 0.5f;
        protected internal override void FixedUpdate()
        {
            var rb = GameObject.GetComponent<Rigidbody>()!;
            // Wraps the rotation to -180..180 and negates it, giving the shortest turn back to 0.
            // For 350: 890 % 360 = 170, less 180 is -10, so delta is +10. The inner % keeps the
            // sum positive for large negative rotations.
            var delta = -((rb.Rotation % 360f + 540f) % 360f - 180f);
            rb.MoveRotation(rb.Rotation + delta * Strength);
        }
    }

    private static (GameObject root, GameObject torso, List<Muscle> muscles) Figure(Scene s, Vector2 at)
    {
        var root = s.CreateObject("figure");
        root.Transform.Position2D = at;
        var muscles = new List<Muscle>();
        GameObject Bone(string name, Vector2 local, Vector2 size)
        {
            var bone = root.CreateChild(name, new Vector3(local, 0));
            bone.Layer = BodyLayer;
            var rb = bone.AddComponent<Rigidbody>();
            // A bone that fell asleep could stop responding to its muscle and hinge.
            rb.SleepingAllowed = false;
            bone.AddComponent<CapsuleCollider>().Size = size;
            muscles.Add(bone.AddComponent<Muscle>());
            return bone;
        }
        var torso = Bone("torso", new Vector2(0, 1.6f), new Vector2(0.5f, 1.2f));
        foreach (var x in new[] { -0.15f, 0.15f })
        {
            var leg = Bone("leg", new Vector2(x, 0.5f), new Vector2(0.25f, 1f));
            var hip = leg.AddComponent<HingeJoint>();
            hip.ConnectedBody = torso.GetComponent<Rigidbody>();
            // In the leg's own space this is its top end, 0.5 + 0.5 = 1 above the root, where the
            // torso's lower end also lies (1.6 - 0.6).
            hip.Anchor = new Vector2(0, 0.5f);
            hip.UseLimits = true;
            hip.LowerAngle = -60f;
            hip.UpperAngle = 60f;
        }
        return (root, torso, muscles);
    }

    [Theory]
    [InlineData(true, 1.4f, 1.8f)]
    [InlineData(false, -1f, 0.8f)]
    public void MusclesKeepTheFigureStandingAndItFallsWithoutThem(bool muscles, float low, float high)
    {
        using var s = new Scene();
        s.Physics.IgnoreLayerCollision(BodyLayer, BodyLayer);
        Floor(s);
        var (_, torso, all) = Figure(s, Vector2.Zero);
        all.ForEach(m => m.Enabled = muscles);
        torso.GetComponent<Rigidbody>()!.AddImpulse(new Vector2(0.5f, 0)); // a nudge
        s.Run(3f);
        // The torso starts at 1.6, so the first range means still standing and the second means it
        // has dropped to less than half that height.
        Assert.InRange(torso.Transform.Position.Y, low, high);
    }

    [Fact]
    public void MovingTheRootTeleportsEveryBoneAndKeepsTheJoints()
    {
        using var s = new Scene();
        s.Physics.IgnoreLayerCollision(BodyLayer, BodyLayer);
        Floor(s, 200f);
        var (root, torso, _) = Figure(s, Vector2.Zero);
        s.Run(1f);
        var before = torso.Transform.Position2D;

        // Only the root is moved; the bones have to follow through the hierarchy although each has
        // its own Rigidbody.
        root.Transform.Position2D += new Vector2(30, 0);
        s.Run(1f);

        Assert.InRange(torso.Transform.Position.X - before.X, 29.8f, 30.2f);
        Assert.InRange(torso.Transform.Position.Y, 1.4f, 1.8f);
        foreach (var leg in root.Transform.Children.Where(c => c.GameObject.Name == "leg"))
            Assert.InRange(Vector2.Distance(leg.Position2D, torso.Transform.Position2D), 1f, 1.25f);
    }
}
