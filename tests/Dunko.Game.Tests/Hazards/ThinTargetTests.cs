using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game.Tests.Hazards;

/// <summary>Shots fired across the whole field at a plank thinner than any of them travels in a step.</summary>
public class ThinTargetTests
{
    public static TheoryData<string, float> Guns()
    {
        var data = new TheoryData<string, float>();
        foreach (var gun in new[] { "Pistol", "Shotgun", "DoubleBarrel", "BounceGun", "RocketLauncher" })
            foreach (var fps in new[] { 30f, 60f, 144f, 240f })
                data.Add(gun, fps);
        return data;
    }

    [Theory]
    [MemberData(nameof(Guns))]
    public void A_shot_from_across_the_field_strikes_a_thin_plank_and_never_passes_it(string gun, float fps)
    {
        using var h = new GameHarness();
        h.LeaveMenu();
        h.Seconds(0.5f);
        var scene = h.Scene;
        var frame = 1f / fps;

        // The gun's own shot and muzzle speed; the gun itself is put away, it would aim at Dunko.
        var armed = scene.Spawn(typeof(Arsenal).GetMethod(gun)!.Invoke(null, null) as Template ?? throw new InvalidOperationException(gun),
            new Vector2(0f, 40f));
        var weapon = armed.GetComponent<Weapon>()!;
        var (shot, speed) = (weapon.bullet!, weapon.bulletSpeed);
        scene.Remove(armed);

        // Above Dunko, from the left wall to near the right one, level: with gravity off every
        // kind keeps its muzzle speed all the way there (and the ceiling comes down to the view).
        scene.Physics.Gravity = Vector2.Zero;
        var view = scene.FindFirst<PlayField>()!.View;
        var left = view.X + 0.5f;
        var right = view.XMax - 1.5f;
        var height = view.YMax - 1.5f;
        var plank = scene.CreateObject("Plank");
        plank.Layer = Layers.Props;
        plank.Transform.Position2D = new Vector2(right, height);
        var body = plank.AddComponent<Rigidbody>();
        body.GravityScale = 0f;
        body.Mass = 4f;
        plank.AddComponent<BoxCollider>().Size = new Vector2(0.1f, 2f);
        var hits = plank.AddComponent<HitLog>();
        scene.RunFrame(frame);

        var bullet = scene.Spawn(shot, new Vector2(left, height));
        bullet.GetComponent<Rigidbody>()!.AddImpulse(new Vector2(speed, 0f));
        // How far the shot's centre gets past the plank's (which the hit pushes on).
        var beyond = float.MinValue;
        void Watch()
        {
            if (bullet.IsAlive) beyond = MathF.Max(beyond, bullet.Transform.Position2D.X - plank.Transform.Position2D.X);
        }
        for (var t = 0f; t < 6f && bullet.IsAlive && hits.Count == 0; t += frame)
        {
            scene.RunFrame(frame);
            Watch();
        }
        Assert.True(hits.Count > 0, $"{shot.Name} fired with {speed} N s never struck the plank");
        for (var i = 0; i < 30; i++)
        {
            scene.RunFrame(frame);
            Watch();
        }
        Assert.True(beyond < 0f, $"{shot.Name} got {beyond} past the plank");
    }

    private sealed class HitLog : Behaviour
    {
        public int Count;
        protected override void OnCollisionBegin(Collision collision)
        {
            if (collision.GameObject.Layer == Layers.Shots) Count++;
        }
    }
}
