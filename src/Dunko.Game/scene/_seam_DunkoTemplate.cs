/*
 * Builds the template for the Dunko character: a root object that holds the Dunko behaviour, with
 * one child that carries the physics body, the collider and the sprite.
 */
using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game;

// Local stand-in until the ragdoll branch merges: one box body.
public static class DunkoTemplate
{
    public static Template Create(string name = "Dunko") => new(name, scene =>
    {
        var root = scene.CreateObject(name);
        root.Transform.Position = new Vector3(0f, 1.2f, 0f);
        var body = root.CreateChild("Body");
        body.Layer = Layers.Dunko;
        body.AddComponent<Rigidbody>().Mass = 5f;
        body.AddComponent<BoxCollider>().Size = new Vector2(0.6f, 1.8f);
        var tex = new Texture(4, 4, name: "seam-dunko");
        tex.Clear(Color.FromHex("#f2b880"));
        var sr = body.AddComponent<SpriteRenderer>();
        sr.Sprite = new Sprite(tex, pixelsPerUnit: 4);
        // Equal to the collider's size, so the drawn box matches the one that collides; change
        // both together.
        sr.Size = new Vector2(0.6f, 1.8f);
        var d = root.AddComponent<Dunko>();
        d.body = body.Transform;
        return root;
    });
}
