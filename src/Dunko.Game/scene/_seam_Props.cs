/*
 * Makes templates for the objects that appear in a scene. Crate, bean and jump pad share one
 * recipe, a square physics body in a flat colour, and differ in name, tag, size and colour. The
 * gravity well and the dust are built separately, with neither a rigid body nor a sprite.
 */
using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game;

// Local stand-in until the art branch merges: plain boxes with the right tags.
public static class Props
{
    /// <summary>
    /// The tag is passed apart from the name because the two can differ: the bean is named "Bean"
    /// but tagged "BEAN".
    /// </summary>
    private static Template Box(string name, string tag, float size, string hex) => new(name, scene =>
    {
        var go = scene.CreateObject(name);
        go.Tag = tag;
        go.Layer = Layers.Props;
        go.AddComponent<Rigidbody>();
        go.AddComponent<BoxCollider>().Size = new Vector2(size, size);
        var tex = new Texture(2, 2, name: name);
        tex.Clear(Color.FromHex(hex));
        var sr = go.AddComponent<SpriteRenderer>();
        // Two pixels at two per unit give a sprite one unit wide, which Size then sets to the
        // collider's size.
        sr.Sprite = new Sprite(tex, pixelsPerUnit: 2);
        sr.Size = new Vector2(size, size);
        return go;
    });

    public static Template Crate() => Box("Crate", "Prop", 1f, "#b07a44");
    public static Template Bean() => Box("Bean", "BEAN", 0.3f, "#7a3b1e");
    public static Template JumpPad() => Box("Jumppad", "Jumppad", 1f, "#3aa0ff");

    public static Template GravityWell() => new("Gravity well", scene =>
    {
        var go = scene.CreateObject("Gravity well");
        var c = go.AddComponent<CircleCollider>();
        c.Radius = 4f;
        c.IsTrigger = true;
        c.UsedByEffector = true;
        go.AddComponent<PointEffector>().ForceMagnitude = -30f;
        return go;
    });

    public static Template LandingDust() => new("Dust", scene =>
    {
        var go = scene.CreateObject("Dust");
        go.AddComponent<ParticleEffect>().PlayOnStart = true;
        return go;
    });
}
