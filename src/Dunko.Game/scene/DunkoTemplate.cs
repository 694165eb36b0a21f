using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game;

/// <summary>The colours of one Dunko; skins differ only in these.</summary>
public sealed record DunkoLook(Color Shirt, Color Trousers, Color Skin, Color Hair, Color Shoes)
{
    public static readonly DunkoLook Classic = new(
        Shirt: new Color(0.93f, 0.36f, 0.27f),
        Trousers: new Color(0.24f, 0.36f, 0.62f),
        Skin: new Color(1f, 0.84f, 0.68f),
        Hair: new Color(0.36f, 0.22f, 0.13f),
        Shoes: new Color(0.18f, 0.16f, 0.17f));
}

/// <summary>
/// The player's ragdoll: torso, head with three faces, two arms and two legs on hinges, about
/// 1.85 m tall with the feet at the spawn point. The art is drawn once per template.
/// </summary>
public static class DunkoTemplate
{
    private const float Ppu = 256f;
    private static readonly Color Outline = new(0.13f, 0.1f, 0.12f);

    // Proportions (metres). The root sits between the feet.
    private const float LegLength = 0.84f, LegWidth = 0.2f, HipX = 0.11f;
    private const float TorsoWidth = 0.46f, TorsoHeight = 0.74f;
    private const float ArmLength = 0.64f, ArmWidth = 0.15f, ShoulderX = 0.25f;
    private const float HeadRadius = 0.2f;
    private static float HipY => LegLength - 0.05f;
    private static float TorsoY => HipY - 0.04f + TorsoHeight / 2f;
    private static float ShoulderY => TorsoY + TorsoHeight / 2f - 0.09f;
    private static float HeadY => TorsoY + TorsoHeight / 2f + HeadRadius - 0.04f;

    public static Template Create(string name = "Dunko") => Create(name, DunkoLook.Classic);

    public static Template Create(string name, DunkoLook look)
    {
        Art? art = null;
        return new Template(name, scene =>
        {
            art ??= new Art(look);
            return Build(scene, name, art);
        });
    }

    private static GameObject Build(Scene scene, string name, Art art)
    {
        Layers.Configure(scene.Physics);
        var root = scene.CreateObject(name);
        root.Layer = Layers.Dunko;

        var torso = Bone(root, "Body", new Vector2(0, TorsoY), 0f, 3f, art.Torso, 11);
        torso.AddComponent<CapsuleCollider>().Size = new Vector2(TorsoWidth, TorsoHeight);
        var torsoRb = torso.GetComponent<Rigidbody>()!;

        var head = Bone(root, "Head", new Vector2(0, HeadY), 0f, 0.9f, art.Head, 12);
        head.AddComponent<CircleCollider>().Radius = HeadRadius;
        Hinge(head, torsoRb, new Vector2(0, -HeadRadius + 0.02f), -35f, 35f);
        var faces = new GameObject[art.Faces.Length];
        for (var i = 0; i < faces.Length; i++)
        {
            var face = head.CreateChild("Face" + i, new Vector3(0, 0, 0));
            face.Layer = Layers.Dunko;
            var sr = face.AddComponent<SpriteRenderer>();
            sr.Sprite = art.Faces[i];
            sr.SortingOrder = 13;
            if (i != 0) face.Hide();
            faces[i] = face;
        }

        // The far arm hangs behind the torso, the near one in front.
        GameObject Arm(string n, float side, float rest, int order)
        {
            // Built already turned to its rest angle about the shoulder, so the limits centre on it.
            var shoulder = new Vector2(side * ShoulderX, ShoulderY);
            var dir = new Vector2(MathF.Sin(rest * MathF.PI / 180f), -MathF.Cos(rest * MathF.PI / 180f));
            var arm = Bone(root, n, shoulder + dir * (ArmLength / 2f - ArmWidth / 2f), rest, 0.5f, art.Arm, order);
            arm.AddComponent<CapsuleCollider>().Size = new Vector2(ArmWidth, ArmLength);
            Hinge(arm, torsoRb, new Vector2(0, ArmLength / 2f - ArmWidth / 2f), -150f, 150f);
            return arm;
        }
        var armLeft = Arm("ArmLeft", -1f, -8f, 9);
        var armRight = Arm("ArmRight", 1f, 8f, 14);

        GameObject Leg(string n, float side)
        {
            var leg = Bone(root, n, new Vector2(side * HipX, LegLength / 2f), 0f, 1.2f, art.Leg, 10);
            var col = leg.AddComponent<CapsuleCollider>();
            col.Size = new Vector2(LegWidth, LegLength);
            col.Friction = 0.9f;
            Hinge(leg, torsoRb, new Vector2(0, HipY - LegLength / 2f), -80f, 80f);
            return leg;
        }
        var legLeft = Leg("LegLeft", -1f);
        var legRight = Leg("LegRight", 1f);

        var dunko = root.AddComponent<Dunko>();
        dunko.body = torso.Transform;
        dunko.faces = faces;
        dunko.rbLeft = legLeft.GetComponent<Rigidbody>();
        dunko.rbRight = legRight.GetComponent<Rigidbody>();
        // Muscles close 12-18 % of the gap per 0.02 s step: firm enough to stand still, soft
        // enough that standing up from the floor does not slam the limbs into it hard enough to
        // count as a new hit.
        dunko.muscles = new[]
        {
            new Muscle { bone = torsoRb, restRotation = 0f, force = 9f },
            new Muscle { bone = head.GetComponent<Rigidbody>(), restRotation = 0f, force = 6f },
            new Muscle { bone = legLeft.GetComponent<Rigidbody>(), restRotation = 0f, force = 7.5f },
            new Muscle { bone = legRight.GetComponent<Rigidbody>(), restRotation = 0f, force = 7.5f },
            new Muscle { bone = armLeft.GetComponent<Rigidbody>(), restRotation = -8f, force = 3f },
            new Muscle { bone = armRight.GetComponent<Rigidbody>(), restRotation = 8f, force = 3f },
        };
        // A fall from 1 m (4.4 m/s) is no hit; a drop from 2 m (6.3 m/s) is a hard one.
        dunko.maxPushForce = 4.5f;
        dunko.minshakeRelative = 5.5f;
        dunko.shakeDuration = 0.25f;
        dunko.shakeMagnitude = 0.015f;
        dunko.standUpForce = 10f;
        dunko.groundCheckRange = TorsoY + 0.25f;
        // Only the floor counts: props may carry trigger regions (a gravity well) that a ray would see.
        dunko.groundLayer = Layers.Mask(Layers.Ground);
        dunko.landingEffect = Props.LandingDust();
        // The player's Dunko only walks when a template says so; the creatures reuse the cycle.
        dunko.goLeft = false;
        dunko.goRight = false;
        dunko.walkRightVector = new Vector2(2f, 1.2f);
        dunko.walkLeftVector = new Vector2(-2f, 1.2f);
        dunko.MoveDelay = 0.7f;
        return root;
    }

    private static GameObject Bone(GameObject root, string name, Vector2 at, float angle, float mass, Sprite sprite, int order)
    {
        var bone = root.CreateChild(name, new Vector3(at, 0));
        bone.Transform.LocalAngle = angle;
        bone.Layer = Layers.Dunko;
        var rb = bone.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.SleepingAllowed = false; // a sleeping bone drops the velocity its muscle just set
        rb.AngularDrag = 0.5f;
        var sr = bone.AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.SortingOrder = order;
        bone.AddComponent<DunkoCollision>();
        return bone;
    }

    private static void Hinge(GameObject limb, Rigidbody torso, Vector2 anchor, float lower, float upper)
    {
        var h = limb.AddComponent<HingeJoint>();
        h.ConnectedBody = torso;
        h.Anchor = anchor;
        h.UseLimits = true;
        h.LowerAngle = lower;
        h.UpperAngle = upper;
    }

    /// <summary>The pictures of one look, drawn in code with soft edges and dark outlines.</summary>
    private sealed class Art
    {
        public readonly Sprite Torso, Head, Arm, Leg;
        public readonly Sprite[] Faces;

        public Art(DunkoLook look)
        {
            Torso = DrawTorso(look);
            Head = DrawHead(look);
            Arm = DrawArm(look);
            Leg = DrawLeg(look);
            Faces = new[] { DrawFace(0), DrawFace(1), DrawFace(2) };
        }

        private const float Line = 5f; // outline width in pixels
        private const int Pad = 4;

        private static (Texture tex, float w, float h) Canvas(float wm, float hm, string name)
        {
            var w = (int)MathF.Ceiling(wm * Ppu) + Pad * 2;
            var h = (int)MathF.Ceiling(hm * Ppu) + Pad * 2;
            return (new Texture(w, h, name: name), w, h);
        }

        private static Sprite ToSprite(Texture t) => new(t, pixelsPerUnit: Ppu);

        private static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

        private static void OutlinedCapsule(Texture t, Vector2 a, Vector2 b, float r, Color fill)
        {
            t.FillCapsule(a, b, r, Outline);
            t.FillCapsule(a, b, r - Line, fill);
        }

        private static Sprite DrawTorso(DunkoLook look)
        {
            var (t, w, h) = Canvas(TorsoWidth, TorsoHeight, "dunko-torso");
            var r = TorsoWidth * Ppu / 2f;
            var top = new Vector2(w / 2f, Pad + r);
            var bottom = new Vector2(w / 2f, h - Pad - r);
            OutlinedCapsule(t, top, bottom, r, look.Shirt);
            // Light from the upper left, a stripe across the chest and a belt.
            t.FillCapsule(top + new Vector2(-r * 0.5f, -r * 0.1f), top + new Vector2(-r * 0.5f, r * 0.5f), r * 0.12f,
                Color.White.WithAlpha(0.3f));
            var stripeY = h * 0.38f;
            t.FillRoundedRect(new RectF(Pad + Line, stripeY, w - 2 * (Pad + Line), h * 0.07f), 3f, Color.White.WithAlpha(0.85f));
            var beltY = h - Pad - r * 1.05f;
            t.FillRoundedRect(new RectF(Pad + Line, beltY, w - 2 * (Pad + Line), h * 0.06f), 3f, Shade(look.Trousers, 0.7f));
            // Collar
            t.FillCircle(new Vector2(w / 2f, Pad + 2f), r * 0.42f, Outline);
            t.FillCircle(new Vector2(w / 2f, Pad + 2f), r * 0.42f - Line, look.Skin);
            return ToSprite(t);
        }

        private static Sprite DrawHead(DunkoLook look)
        {
            var d = HeadRadius * 2f;
            var (t, w, h) = Canvas(d, d, "dunko-head");
            var c = new Vector2(w / 2f, h / 2f);
            var r = HeadRadius * Ppu;
            t.FillCircle(c, r, Outline);
            t.FillCircle(c, r - Line, look.Skin);
            // Cheek blush and a tuft of hair on top.
            t.FillCircle(c + new Vector2(-r * 0.55f, r * 0.28f), r * 0.16f, new Color(0.95f, 0.5f, 0.5f, 0.35f));
            t.FillCircle(c + new Vector2(r * 0.55f, r * 0.28f), r * 0.16f, new Color(0.95f, 0.5f, 0.5f, 0.35f));
            var hair = new[]
            {
                c + new Vector2(-r * 0.95f, -r * 0.15f), c + new Vector2(-r * 0.8f, -r * 0.75f),
                c + new Vector2(-r * 0.3f, -r * 1.02f), c + new Vector2(r * 0.35f, -r * 1.0f),
                c + new Vector2(r * 0.85f, -r * 0.7f), c + new Vector2(r * 0.97f, -r * 0.2f),
                c + new Vector2(r * 0.55f, -r * 0.5f), c + new Vector2(r * 0.1f, -r * 0.4f),
                c + new Vector2(-r * 0.4f, -r * 0.55f),
            };
            t.FillPolygon(hair, look.Hair);
            return ToSprite(t);
        }

        private static Sprite DrawArm(DunkoLook look)
        {
            var (t, w, h) = Canvas(ArmWidth, ArmLength, "dunko-arm");
            var r = ArmWidth * Ppu / 2f;
            var top = new Vector2(w / 2f, Pad + r);
            var bottom = new Vector2(w / 2f, h - Pad - r);
            OutlinedCapsule(t, top, bottom, r, look.Skin);
            // Short sleeve over the upper arm.
            var sleeveEnd = top + (bottom - top) * 0.4f;
            t.FillCapsule(top, sleeveEnd, r - Line, look.Shirt);
            t.FillCircle(bottom, r * 0.95f, Outline);
            t.FillCircle(bottom, r * 0.95f - Line, look.Skin);
            return ToSprite(t);
        }

        private static Sprite DrawLeg(DunkoLook look)
        {
            var (t, w, h) = Canvas(LegWidth, LegLength, "dunko-leg");
            var r = LegWidth * Ppu / 2f;
            var top = new Vector2(w / 2f, Pad + r);
            var bottom = new Vector2(w / 2f, h - Pad - r);
            OutlinedCapsule(t, top, bottom, r, look.Trousers);
            t.FillCapsule(top + new Vector2(-r * 0.35f, 0), bottom + new Vector2(-r * 0.35f, -r * 1.5f), r * 0.18f,
                Shade(look.Trousers, 1.25f).WithAlpha(0.5f));
            // Shoe
            var shoe = new RectF(Pad + Line * 0.5f, h - Pad - r * 1.4f, w - 2 * Pad - Line, r * 1.4f - Line * 0.5f);
            t.FillRoundedRect(shoe, r * 0.6f, look.Shoes);
            t.FillRoundedRect(new RectF(shoe.X + 4, shoe.Y + 4, shoe.Width * 0.4f, 5), 2.5f, Color.White.WithAlpha(0.35f));
            return ToSprite(t);
        }

        /// <summary>0 = content on the ground, 1 = surprised in the air, 2 = dazed by a hit.</summary>
        private static Sprite DrawFace(int kind)
        {
            var d = HeadRadius * 2f;
            var (t, w, h) = Canvas(d, d, "dunko-face" + kind);
            var c = new Vector2(w / 2f, h / 2f);
            var r = HeadRadius * Ppu;
            var eyeL = c + new Vector2(-r * 0.36f, -r * 0.05f);
            var eyeR = c + new Vector2(r * 0.36f, -r * 0.05f);
            switch (kind)
            {
                case 0:
                    foreach (var e in new[] { eyeL, eyeR })
                    {
                        t.FillCircle(e, r * 0.11f, Outline);
                        t.FillCircle(e + new Vector2(-r * 0.03f, -r * 0.04f), r * 0.035f, Color.White);
                    }
                    Arc(t, c + new Vector2(0, r * 0.2f), r * 0.38f, 20f, 160f, 6f);
                    break;
                case 1:
                    foreach (var e in new[] { eyeL, eyeR })
                    {
                        t.FillCircle(e, r * 0.2f, Outline);
                        t.FillCircle(e, r * 0.2f - 4f, Color.White);
                        t.FillCircle(e + new Vector2(0, -r * 0.03f), r * 0.08f, Outline);
                    }
                    t.FillCircle(c + new Vector2(0, r * 0.5f), r * 0.16f, Outline);
                    t.FillCircle(c + new Vector2(0, r * 0.52f), r * 0.09f, new Color(0.75f, 0.25f, 0.3f));
                    break;
                default:
                    foreach (var e in new[] { eyeL, eyeR })
                    {
                        var k = r * 0.13f;
                        t.DrawLine(e + new Vector2(-k, -k), e + new Vector2(k, k), 6f, Outline);
                        t.DrawLine(e + new Vector2(-k, k), e + new Vector2(k, -k), 6f, Outline);
                    }
                    // A wobbly open mouth.
                    var m = c + new Vector2(0, r * 0.5f);
                    t.FillRoundedRect(new RectF(m.X - r * 0.3f, m.Y - r * 0.12f, r * 0.6f, r * 0.26f), r * 0.12f, Outline);
                    t.FillRoundedRect(new RectF(m.X - r * 0.2f, m.Y - r * 0.02f, r * 0.4f, r * 0.12f), r * 0.06f,
                        new Color(0.8f, 0.3f, 0.35f));
                    break;
            }
            return ToSprite(t);
        }

        // Angles in degrees, 0 = right, 90 = down (texture y runs down).
        private static void Arc(Texture t, Vector2 centre, float radius, float from, float to, float width)
        {
            const int n = 12;
            var prev = Point(from);
            for (var i = 1; i <= n; i++)
            {
                var p = Point(from + (to - from) * i / n);
                t.DrawLine(prev, p, width, Outline);
                prev = p;
            }
            Vector2 Point(float deg) =>
                centre + new Vector2(MathF.Cos(deg * MathF.PI / 180f), MathF.Sin(deg * MathF.PI / 180f)) * radius * 0.6f;
        }
    }
}
