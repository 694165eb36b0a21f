using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game;

/// <summary>
/// The player's ragdoll: the shared skeleton in a given look, a hit sensor on every bone, the
/// <see cref="Dunko"/> behaviour on the root and the posture that makes him move like a body.
/// </summary>
public static class DunkoTemplate
{
    public static Template Create(string name = "Dunko") => Create(name, DunkoLook.Classic);

    public static Template Create(string name, DunkoLook look) => new(name, scene => Build(scene, name, look));

    private static GameObject Build(Scene scene, string name, DunkoLook look)
    {
        Layers.Configure(scene.Physics);
        var s = DunkoSkeleton.Build(scene, name, look);
        foreach (var bone in s.Bones)
        {
            bone.GameObject.AddComponent<DunkoCollision>();
            // Standing still he sleeps like any body, or the engine could never sleep a pile he touches
            // (it sleeps whole touching groups); his muscles leave a sleeping bone alone.
            bone.SleepingAllowed = true;
        }

        // Before the Dunko behaviour, so each physics step's muscles see its values.
        var posture = s.Root.AddComponent<Posture>();
        posture.crouch = DunkoSkeleton.Crouch;
        posture.supportLayers = Layers.Mask(Layers.Ground) | Layers.Mask(Layers.Props) | Layers.Mask(Layers.Default);

        var dunko = s.Root.AddComponent<Dunko>();
        posture.dunko = dunko;
        dunko.body = s.Body;
        dunko.faces = s.Faces;
        dunko.rbLeft = s.ShinLeft;
        dunko.rbRight = s.ShinRight;
        dunko.muscles = s.Muscles;
        // A fall from 1 m (4.4 m/s) is no hit; a drop from 2 m (6.3 m/s) is a hard one.
        dunko.maxPushForce = 4.5f;
        dunko.minshakeRelative = 5.5f;
        dunko.shakeDuration = 0.25f;
        dunko.shakeMagnitude = 0.009f;
        // Enough to lift him clear of the floor: his muscles only turn bones and cannot lift his weight.
        dunko.standUpForce = 32f;
        dunko.groundCheckRange = DunkoSkeleton.TorsoY + 0.25f;
        // Only the floor counts: props may carry trigger regions (a gravity well) that a ray would see.
        dunko.groundLayer = Layers.Mask(Layers.Ground);
        dunko.landingEffect = Props.LandingDust();
        dunko.shotEffect = Arsenal.ShotSpark;
        // The player's Dunko only walks when a template says so; the creatures reuse the cycle.
        dunko.goLeft = false;
        dunko.goRight = false;
        dunko.walkRightVector = new Vector2(2f, 1.2f);
        dunko.walkLeftVector = new Vector2(-2f, 1.2f);
        dunko.MoveDelay = 0.7f;
        return s.Root;
    }
}
