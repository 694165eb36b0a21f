/*
 * Checks how the ragdoll is put together: its bones, sensors, muscles and faces, and how far its
 * joints bend. The structure tests inspect skins spawned from their templates and a skeleton built
 * directly, while the joint test spins one limb of a limp ragdoll against its hinge limit.
 */
using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game.Tests.Ragdoll;

public class SkeletonTests
{
    [Fact]
    public void EverySkinIsTheSameSkeletonWithASensorOnEveryBoneAndTheShinsAsLegs()
    {
        using var f = new RagdollFixture();
        string[]? names = null;
        foreach (var skin in Skins.Create())
        {
            var root = f.Scene.Spawn(skin.skin!, new Vector2(0, 5));
            f.Scene.FlushCreated();
            var d = root.GetComponent<Dunko>()!;
            var bones = root.Transform.Children.Where(c => c.GameObject.GetComponent<Rigidbody>() != null).ToList();
            var these = bones.Select(b => b.GameObject.Name).ToArray();
            // The first skin sets the list of names, and every later skin has to match it in order
            // as well as content.
            names ??= these;
            Assert.Equal(names, these);
            Assert.Equal(10, bones.Count);
            Assert.All(bones, b => Assert.NotNull(b.GameObject.GetComponent<DunkoCollision>()));
            Assert.Equal("ShinLeft", d.rbLeft!.GameObject.Name);
            Assert.Equal("ShinRight", d.rbRight!.GameObject.Name);
            // Muscles are sorted into the order of the bones before comparing, so their own order
            // is free, but a missing, doubled or foreign bone fails.
            Assert.Equal(bones.Select(b => b.GameObject.GetComponent<Rigidbody>()), d.muscles.Select(m => m.bone).OrderBy(b => bones.IndexOf(b!.Transform)));
            Assert.Equal(3, d.faces.Length);
        }
    }

    [Fact]
    public void ALookCanBringItsOwnFaces()
    {
        using var f = new RagdollFixture();
        var own = new Sprite(new Texture(8, 8));
        // The copy replaces only the faces, so two of them instead of three show that the look's
        // own were used.
        var look = DunkoLook.Classic with { Faces = () => [own, own] };
        var s = DunkoSkeleton.Build(f.Scene, "Robot", look, Layers.Dunko);
        Assert.Equal(2, s.Faces.Length);
        Assert.Same(own, s.Faces[1].GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Same(s.Head.Transform, s.Faces[0].Transform.Parent);
        Assert.Same(s.ForearmRight.Transform, s.HandRight.Parent);
    }

    // Spun hard each way, a joint stops at a human's limit: knees fold only back, elbows only forward.
    [Theory]
    [InlineData("ShinRight", -1f, -145f, -120f)]
    [InlineData("ShinRight", 1f, -1f, 6f)]
    [InlineData("ForearmRight", 1f, 125f, 155f)]
    [InlineData("ForearmRight", -1f, -8f, 1f)]
    [InlineData("ThighLeft", 1f, 100f, 120f)]
    [InlineData("ThighLeft", -1f, -30f, -20f)]
    [InlineData("Head", 1f, 30f, 40f)]
    public void JointsBendOnlyAsFarAsAHumansDo(string bone, float direction, float min, float max)
    {
        using var f = new RagdollFixture();
        // Without gravity the limb is driven by the spin alone.
        f.Scene.Physics.Gravity = Vector2.Zero;
        var d = f.SpawnTemplate(new Vector2(0, 5));
        f.Frames(1);
        d.Collide(5f); // limp: no muscle holds anything
        var limb = d.GameObject.Transform.Find(bone)!.GameObject;
        var rb = limb.GetComponent<Rigidbody>()!;
        var hinge = limb.GetComponent<HingeJoint>()!;
        for (var i = 0; i < 40; i++)
        {
            // Set again each frame because the joint takes the speed away at its limit.
            // Unhindered, 40 frames of 0.02 s at 400° a second would turn 320°, far beyond every
            // limit listed.
            rb.AngularVelocity = direction * 400f;
            f.Frames(1);
        }
        Assert.InRange(hinge.JointAngle, min, max);
    }
}
