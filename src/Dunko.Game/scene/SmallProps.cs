using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game;

/// <summary>
/// Templates of the small scripted props: fruit, ball, crab, car, sword, tree, juice and the two
/// drinks. Values here are the toys' tuning.
/// </summary>
public static class SmallProps
{
    /// <summary>A prop object on the props layer showing <paramref name="sprite"/>.</summary>
    internal static GameObject Sprite(Scene scene, string name, string tag, Sprite sprite, Transform? parent = null)
    {
        var go = scene.CreateObject(name, parent);
        go.Tag = tag;
        go.Layer = Layers.Props;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.SortingOrder = Art.Order.Prop;
        return go;
    }

    /// <summary>
    /// Gives a prop that scores under a tag of its own a "Prop" handle, so that the resets, which
    /// clear "Prop" objects, clear it too. Its collider stays on its body's own object, where
    /// blasts and the juice look for the body.
    /// </summary>
    internal static void ClearedByResets(GameObject prop)
    {
        var handle = prop.CreateChild("Prop Handle");
        handle.Tag = "Prop";
        handle.AddComponent<PropHandle>();
    }

    /// <summary>A banana thrown at Dunko the moment it appears.</summary>
    public static Template Banana() => new("Banana", scene =>
    {
        var go = Sprite(scene, "Banana", "Banana", PropArt.Banana.Value);
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 0.4f;
        var c = go.AddComponent<CapsuleCollider>();
        c.Size = new Vector2(0.62f, 0.22f);
        c.Direction = CapsuleDirection.Horizontal;
        c.Offset = new Vector2(0f, 0.04f);
        c.Bounciness = 0.3f;
        go.AddComponent<Banana>().force = 0.5f;
        go.AddComponent(new HitValue { points = 10 });
        go.AddComponent<StayInField>();
        ClearedByResets(go);
        return go;
    });

    /// <summary>A beach ball that every lifted finger yanks toward Dunko while "Balls?" is the tool.</summary>
    public static Template Ball() => new("Ball", scene =>
    {
        var go = Sprite(scene, "Ball", "Ball", PropArt.Ball.Value);
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 1f;
        rb.AngularDrag = 0.3f;
        var c = go.AddComponent<CircleCollider>();
        c.Radius = 0.41f;
        c.Bounciness = 0.65f;
        c.Friction = 0.4f;
        go.AddComponent<Ball>().force = 1.6f;
        go.AddComponent(new HitValue { points = 10 });
        return go;
    });

    /// <summary>Radius of the crab's landing pulse.</summary>
    public const float CrabPulseRadius = 3f;

    /// <summary>A crab that hops and, on landing, knocks everything near it away with a pulse.</summary>
    public static Template Crab() => new("Crab", scene =>
    {
        var go = Sprite(scene, "Crab", "Prop", PropArt.Crab.Value);
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 1.2f;
        rb.FreezeRotation = true;
        var shell = go.AddComponent<CapsuleCollider>();
        shell.Size = new Vector2(0.84f, 0.46f);
        shell.Direction = CapsuleDirection.Horizontal;
        shell.Offset = new Vector2(0f, -0.04f);
        shell.Friction = 0.8f;
        var area = go.AddComponent<CircleCollider>();
        area.Radius = CrabPulseRadius;
        area.IsTrigger = true;
        area.UsedByEffector = true;
        go.AddComponent<PointEffector>().ForceMagnitude = 45f;
        var crab = go.AddComponent<Crab>();
        crab.jumpForce = 9f;
        crab.rayLength = 0.45f;

        var ringObj = go.CreateChild("Pulse Ring");
        ringObj.Layer = Layers.Props;
        var ring = ringObj.AddComponent<SpriteRenderer>();
        ring.Sprite = PropArt.Ring.Value;
        ring.Color = new Color(1f, 0.85f, 0.55f, 0.8f);
        ring.SortingOrder = Art.Order.Effect;
        ring.Shown = false;
        var pulse = ringObj.AddComponent<PulseRing>();
        pulse.crab = crab;
        pulse.ring = ring;
        pulse.radius = CrabPulseRadius;
        return go;
    });

    // The body and both wheels pay alike.
    private const int CarPoints = 13;

    /// <summary>A little car on two motor wheels that always drives at Dunko.</summary>
    public static Template JellyCar() => new("JellyCar", scene =>
    {
        var go = Sprite(scene, "Jelly Car", "Car", PropArt.CarBody.Value);
        var rb = go.AddComponent<Rigidbody>();
        // Heavy against its motors' torque, or it stands on its tail the moment it starts.
        rb.Mass = 14f;
        rb.AngularDrag = 1.5f;
        var hull = go.AddComponent<PolygonCollider>();
        hull.SetPoints([new(-1.1f, -0.32f), new(1.1f, -0.32f), new(1.1f, 0.05f), new(0.65f, 0.38f), new(-0.7f, 0.38f), new(-1.1f, 0.05f)]);
        hull.Friction = 0.4f;
        go.AddComponent(new HitValue { points = CarPoints });

        WheelJoint Wheel(string name, float x)
        {
            var w = Sprite(scene, name, "Car", PropArt.Wheel.Value, go.Transform);
            w.Transform.LocalPosition = new Vector3(x, -0.38f, 0f);
            w.GetComponent<SpriteRenderer>()!.SortingOrder = Art.Order.Prop + 1;
            var wrb = w.AddComponent<Rigidbody>();
            wrb.Mass = 0.8f;
            var tyre = w.AddComponent<CircleCollider>();
            tyre.Radius = 0.34f;
            tyre.Friction = 1.2f;
            w.AddComponent(new HitValue { points = CarPoints });
            var j = go.AddComponent<WheelJoint>();
            j.ConnectedBody = wrb;
            j.ConnectedAnchor = Vector2.Zero;
            j.SuspensionFrequency = 5f;
            j.SuspensionDamping = 0.7f;
            // The behaviour only sets speed and torque; the motor itself is on from the start.
            j.UseMotor = true;
            j.MaxMotorTorque = 0f;
            return j;
        }
        var car = go.AddComponent<JellyCar>();
        car.frontWheel = Wheel("Front Wheel", 0.74f);
        car.rearWheel = Wheel("Rear Wheel", -0.76f);
        return go;
    });

    /// <summary>A sword hanging in the air, spinning like a blade of a fan.</summary>
    public static Template Katana() => new("Katana", scene =>
    {
        var go = scene.CreateObject("Katana");
        go.Tag = "Katana";
        go.Layer = Layers.Props;
        // It stays where it was put and only turns, whatever it strikes.
        go.AddComponent<Rigidbody>().BodyType = RigidbodyType.Kinematic;
        go.AddComponent<Katana>().rotateSpeed = 360f;
        // The blade starts at a slant, which is also how the shop shows it.
        var blade = Sprite(scene, "Blade", "Katana", PropArt.Katana.Value, go.Transform);
        blade.Transform.LocalAngle = 40f;
        blade.AddComponent<BoxCollider>().Size = new Vector2(2.1f, 0.14f);
        blade.AddComponent(new HitValue { points = 15 });
        return go;
    });

    /// <summary>
    /// The most trees standing in one scene, planted or bought; a new one past it removes the
    /// oldest (four tree guys in the absolute sandbox plant eight a second, each for 45 s).
    /// </summary>
    public const int MaxTrees = 30;

    public const string TreeKind = "Trees";

    /// <summary>A tree that keeps growing from its roots.</summary>
    public static Template Tree() => new("Tree", scene =>
    {
        var go = Sprite(scene, "Tree", "Tree", PropArt.Tree.Value);
        go.Layer = Layers.Trees;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 5f;
        rb.FreezeRotation = true;
        var trunk = go.AddComponent<BoxCollider>();
        trunk.Size = new Vector2(0.2f, 0.8f);
        trunk.Offset = new Vector2(0.01f, 0.4f);
        var crown = go.AddComponent<CircleCollider>();
        crown.Radius = 0.45f;
        crown.Offset = new Vector2(0f, 1.05f);
        go.AddComponent<Tree>().growSpeed = 0.06f;
        go.AddComponent(new HitValue { points = 3 });
        var crowd = go.AddComponent<Crowd>();
        crowd.kind = TreeKind;
        crowd.limit = MaxTrees;
        return go;
    });

    /// <summary>A juice box that glues itself to everything near it with springs.</summary>
    public static Template AppleJuice() => new("AppleJuice", scene =>
    {
        var go = Sprite(scene, "Apple Juice", "Untagged", PropArt.Juice.Value);
        go.GetComponent<SpriteRenderer>()!.SortingOrder = Art.Order.Glue + 1;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 0.8f;
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector2(0.52f, 0.7f);
        box.Offset = new Vector2(0f, -0.05f);
        var juice = go.AddComponent<AppleJuice>();
        juice.connectRadius = 2.6f;
        juice.jointFrequency = 2.5f;
        juice.jointDamper = 0.3f;
        juice.lineMaterial = new Color(1f, 0.78f, 0.25f, 0.9f);
        juice.lineThickness = 0.06f;
        return go;
    });

    /// <summary>Speeds time up while it exists.</summary>
    public static Template AppleMilk() => new("AppleMilk", scene =>
    {
        var go = Carton(scene, "Apple Milk", PropArt.AppleMilk.Value);
        go.AddComponent<AppleMilk>().fastMotion = 0.5f;
        return go;
    });

    /// <summary>The largest slow-down a drink may have: 1.3 times it must stay below the normal time scale.</summary>
    public const float MaxSlowMotion = 0.7f;

    /// <summary>Slows time down while it exists.</summary>
    public static Template OrangeMilk() => new("OrangeMilk", scene =>
    {
        var go = Carton(scene, "Orange Milk", PropArt.OrangeMilk.Value);
        go.AddComponent<OrangeMilk>().slowMotion = 0.4f;
        return go;
    });

    private static GameObject Carton(Scene scene, string name, Sprite sprite)
    {
        var go = Sprite(scene, name, "Untagged", sprite);
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 1f;
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector2(0.48f, 0.9f);
        return go;
    }
}
