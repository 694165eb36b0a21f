using System.Collections.Concurrent;
using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game;

/// <summary>
/// How one figure looks: clothes, skin and hair colours, and optionally its own face pictures.
/// Skins and the walking creatures differ only in this; the skeleton under it is always the same.
/// </summary>
public sealed record DunkoLook(Color Shirt, Color Trousers, Color Skin, Color Hair, Color Shoes)
{
    public static readonly DunkoLook Classic = new(
        Shirt: new Color(0.93f, 0.36f, 0.27f),
        Trousers: new Color(0.24f, 0.36f, 0.62f),
        Skin: new Color(1f, 0.84f, 0.68f),
        Hair: new Color(0.36f, 0.22f, 0.13f),
        Shoes: new Color(0.18f, 0.16f, 0.17f));

    /// <summary>The stripe across the chest; null draws none.</summary>
    public Color? Stripe { get; init; } = Color.White.WithAlpha(0.85f);

    /// <summary>Whether hair is drawn on the head.</summary>
    public bool HasHair { get; init; } = true;

    /// <summary>
    /// Face pictures (0 = content, 1 = in the air, 2 = hit), drawn in a head-sized square; null
    /// draws the standard three. Called once per look.
    /// </summary>
    public Func<Sprite[]>? Faces { get; init; }
}

/// <summary>The parts of one built figure, for the behaviour that drives it.</summary>
public sealed class Skeleton
{
    public required GameObject Root { get; init; }
    public required Rigidbody Torso { get; init; }
    public required Rigidbody Head { get; init; }
    public required Rigidbody UpperArmLeft { get; init; }
    public required Rigidbody ForearmLeft { get; init; }
    public required Rigidbody UpperArmRight { get; init; }
    public required Rigidbody ForearmRight { get; init; }
    public required Rigidbody ThighLeft { get; init; }
    public required Rigidbody ShinLeft { get; init; }
    public required Rigidbody ThighRight { get; init; }
    public required Rigidbody ShinRight { get; init; }

    /// <summary>Points at the hands (children of the forearms): gun tips, held things.</summary>
    public required Transform HandLeft { get; init; }
    public required Transform HandRight { get; init; }

    /// <summary>The face objects on the head; only the first is shown.</summary>
    public required GameObject[] Faces { get; init; }

    /// <summary>
    /// The standing posture: one muscle per bone, every rest angle the standing pose's. Torso,
    /// head, thighs and shins first, then upper arms and forearms, in the order of <see cref="Bones"/>.
    /// </summary>
    public required Muscle[] Muscles { get; init; }

    public Transform Body => Torso.Transform;

    /// <summary>Every bone: torso, head, thighs, shins, upper arms, forearms (left before right).</summary>
    public IReadOnlyList<Rigidbody> Bones =>
    [
        Torso, Head, ThighLeft, ThighRight, ShinLeft, ShinRight, UpperArmLeft, UpperArmRight, ForearmLeft, ForearmRight,
    ];
}

/// <summary>
/// The one jointed human figure that Dunko, every skin and the walking creatures are built on:
/// torso, head, upper and lower arms and legs on hinges with a human's limits, about 1.9 m tall
/// with the feet at the root. The figure faces +x: hips and shoulders swing the limb forward
/// counter-clockwise, knees fold the shin back, elbows fold the forearm forward.
/// </summary>
public static class DunkoSkeleton
{
    private const float Ppu = 256f;
    private static readonly Color Outline = new(0.13f, 0.1f, 0.12f);

    // Joint heights above the soles (metres) and segment widths.
    public const float KneeY = 0.47f, HipY = 0.92f, ShoulderY = 1.47f, ElbowY = 1.15f;
    public const float TorsoBottom = 0.84f, TorsoTop = 1.6f, TorsoWidth = 0.46f;
    public const float HeadRadius = 0.2f, HeadY = 1.75f;
    public const float ShinWidth = 0.19f, ThighWidth = 0.22f, UpperArmWidth = 0.16f, ForearmWidth = 0.14f;
    public const float HipX = 0.11f, ShoulderX = 0.24f;
    public const float HandY = 0.86f;
    public const float SoleLength = 0.28f, SoleHeight = 0.07f, SoleForward = 0.04f;
    public const float TorsoY = (TorsoBottom + TorsoTop) / 2f;
    public const float Height = HeadY + HeadRadius;

    /// <summary>Masses (kg): about 8 in all, most of it in the torso.</summary>
    public const float TorsoMass = 3f, HeadMass = 0.8f, ThighMass = 0.8f, ShinMass = 0.6f, UpperArmMass = 0.3f, ForearmMass = 0.25f;

    /// <summary>Standing rest angles (degrees, world): arms a little out from the body, elbows soft.</summary>
    public const float ArmOut = 6f, ElbowSoft = 8f;

    /// <summary>
    /// The crouch he gets up through, one world rest angle per muscle in the order of
    /// <see cref="Skeleton.Muscles"/>: leaning forward, thighs raised, knees bent, hands reaching
    /// forward and down.
    /// </summary>
    public static readonly float[] Crouch = [-15f, -5f, 35f, 45f, -10f, -5f, 45f, 40f, 70f, 65f];

    private static readonly ConcurrentDictionary<DunkoLook, Lazy<Art>> Arts = new();

    /// <summary>
    /// Builds one figure under a new root object named <paramref name="name"/>, standing with its
    /// soles at the root. Every bone is on <paramref name="layer"/>, which must not collide with
    /// itself (the limbs overlap at the joints and beside the torso). The art of a look is drawn
    /// once per process.
    /// </summary>
    public static Skeleton Build(Scene scene, string name, DunkoLook look, int layer = Layers.Dunko)
    {
        var art = Arts.GetOrAdd(look, l => new Lazy<Art>(() => new Art(l))).Value;
        var root = scene.CreateObject(name);
        root.Layer = layer;

        // Sprites are drawn far arm and leg first, then the torso, then the near ones.
        var torso = Bone(root, "Body", new Vector2(0, TorsoY), TorsoMass, art.Torso, 11, layer);
        torso.GameObject.AddComponent<CapsuleCollider>().Size = new Vector2(TorsoWidth, TorsoTop - TorsoBottom);

        var head = Bone(root, "Head", new Vector2(0, HeadY), HeadMass, art.Head, 12, layer);
        head.GameObject.AddComponent<CircleCollider>().Radius = HeadRadius;
        Hinge(head, torso, new Vector2(0, -HeadRadius + 0.02f), -35f, 35f);
        var faces = new GameObject[art.Faces.Length];
        for (var i = 0; i < faces.Length; i++)
        {
            var face = head.GameObject.CreateChild("Face" + i, Vector3.Zero);
            face.Layer = layer;
            var sr = face.AddComponent<SpriteRenderer>();
            sr.Sprite = art.Faces[i];
            sr.SortingOrder = 13;
            if (i != 0) face.Hide();
            faces[i] = face;
        }

        (Rigidbody thigh, Rigidbody shin) Leg(string side, float x, int order)
        {
            var thigh = Segment(root, "Thigh" + side, x, HipY, KneeY, ThighWidth, ThighMass, art.Thigh, order, layer);
            Hinge(thigh, torso, new Vector2(0, (HipY - KneeY) / 2f), -25f, 115f);
            var shin = Segment(root, "Shin" + side, x, KneeY, ShinWidth / 2f, ShinWidth, ShinMass, art.Shin, order, layer);
            shin.GameObject.GetComponent<CapsuleCollider>()!.Friction = 0.9f;
            // A flat sole, a little longer toward the toes: he stands on it instead of rolling on a round end.
            var sole = shin.GameObject.AddComponent<BoxCollider>();
            sole.Size = new Vector2(SoleLength, SoleHeight);
            sole.Offset = new Vector2(SoleForward, -(KneeY - ShinWidth / 2f) / 2f - ShinWidth / 2f + SoleHeight / 2f);
            sole.Friction = 0.9f;
            Hinge(shin, thigh, new Vector2(0, (KneeY - ShinWidth / 2f) / 2f), -140f, 2f);
            return (thigh, shin);
        }
        var (thighL, shinL) = Leg("Left", -HipX, 8);
        var (thighR, shinR) = Leg("Right", HipX, 10);

        (Rigidbody upper, Rigidbody fore, Transform hand) Arm(string side, float x, int order)
        {
            var upper = Segment(root, "UpperArm" + side, x, ShoulderY, ElbowY, UpperArmWidth, UpperArmMass, art.UpperArm, order, layer);
            Hinge(upper, torso, new Vector2(0, (ShoulderY - ElbowY) / 2f), -70f, 170f);
            var fore = Segment(root, "Forearm" + side, x, ElbowY, HandY, ForearmWidth, ForearmMass, art.Forearm, order, layer);
            Hinge(fore, upper, new Vector2(0, (ElbowY - HandY) / 2f), -4f, 150f);
            var hand = fore.GameObject.CreateChild("Hand", new Vector3(0, -(ElbowY - HandY) / 2f, 0));
            hand.Layer = layer;
            return (upper, fore, hand.Transform);
        }
        var (upperL, foreL, handL) = Arm("Left", -ShoulderX, 7);
        var (upperR, foreR, handR) = Arm("Right", ShoulderX, 14);

        // Close 12-20 % of the gap per 0.02 s step: firm enough to stand still, soft enough that
        // getting up from the floor does not slam a limb into it hard enough to count as a hit.
        Muscle M(Rigidbody bone, float rest, float force) => new() { bone = bone, restRotation = rest, force = force };
        var muscles = new[]
        {
            M(torso, 0f, 10f), M(head, 0f, 6f),
            M(thighL, 0f, 9f), M(thighR, 0f, 9f), M(shinL, 0f, 9f), M(shinR, 0f, 9f),
            M(upperL, -ArmOut, 4f), M(upperR, ArmOut, 4f),
            M(foreL, -ArmOut + ElbowSoft, 3f), M(foreR, ArmOut + ElbowSoft, 3f),
        };

        return new Skeleton
        {
            Root = root,
            Torso = torso,
            Head = head,
            UpperArmLeft = upperL,
            ForearmLeft = foreL,
            UpperArmRight = upperR,
            ForearmRight = foreR,
            ThighLeft = thighL,
            ShinLeft = shinL,
            ThighRight = thighR,
            ShinRight = shinR,
            HandLeft = handL,
            HandRight = handR,
            Faces = faces,
            Muscles = muscles,
        };
    }

    // A limb segment between two joint heights, its round ends centred on the joints.
    private static Rigidbody Segment(GameObject root, string name, float x, float top, float bottom, float width,
        float mass, Sprite sprite, int order, int layer)
    {
        var rb = Bone(root, name, new Vector2(x, (top + bottom) / 2f), mass, sprite, order, layer);
        rb.GameObject.AddComponent<CapsuleCollider>().Size = new Vector2(width, top - bottom + width);
        return rb;
    }

    private static Rigidbody Bone(GameObject root, string name, Vector2 at, float mass, Sprite sprite, int order, int layer)
    {
        var bone = root.CreateChild(name, new Vector3(at, 0));
        bone.Layer = layer;
        var rb = bone.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.SleepingAllowed = false; // a sleeping bone drops the velocity its muscle just set
        rb.AngularDrag = 0.5f;
        var sr = bone.AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.SortingOrder = order;
        return rb;
    }

    // The figure is built straight, so the limits are relative to standing straight.
    private static void Hinge(Rigidbody limb, Rigidbody parent, Vector2 anchor, float lower, float upper)
    {
        var h = limb.GameObject.AddComponent<HingeJoint>();
        h.ConnectedBody = parent;
        h.Anchor = anchor;
        h.UseLimits = true;
        h.LowerAngle = lower;
        h.UpperAngle = upper;
    }

    /// <summary>The pictures of one look, drawn in code with soft edges and dark outlines.</summary>
    private sealed class Art
    {
        public readonly Sprite Torso, Head, UpperArm, Forearm, Thigh, Shin;
        public readonly Sprite[] Faces;

        public Art(DunkoLook look)
        {
            Torso = DrawTorso(look);
            Head = DrawHead(look);
            UpperArm = DrawLimb("dunko-upper-arm", UpperArmWidth, ShoulderY - ElbowY, look.Shirt, look.Skin, 0.55f, null);
            Forearm = DrawLimb("dunko-forearm", ForearmWidth, ElbowY - HandY, look.Skin, look.Skin, 0f, look.Skin);
            Thigh = DrawLimb("dunko-thigh", ThighWidth, HipY - KneeY, look.Trousers, look.Trousers, 1f, null);
            Shin = DrawShin(look);
            Faces = look.Faces?.Invoke() ?? new[] { DrawFace(0), DrawFace(1), DrawFace(2) };
        }

        private const float Line = 5f; // outline width in pixels
        private const int Pad = 4;

        // Painted on a spare core from the moment the look is first built, before other waiting
        // art: the first frame shows him. The painter touches nothing but its picture.
        private static Sprite Painted(float wm, float hm, string name, Action<Texture, float, float> paint)
        {
            var w = (int)MathF.Ceiling(wm * Ppu) + Pad * 2;
            var h = (int)MathF.Ceiling(hm * Ppu) + Pad * 2;
            return ToSprite(Texture.Deferred(w, h, t => paint(t, w, h), name, anyThread: true, soon: true));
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
            return Painted(TorsoWidth, TorsoTop - TorsoBottom, "dunko-torso", (t, w, h) =>
            {
                var r = TorsoWidth * Ppu / 2f;
                var top = new Vector2(w / 2f, Pad + r);
                var bottom = new Vector2(w / 2f, h - Pad - r);
                OutlinedCapsule(t, top, bottom, r, look.Shirt);
                // Light from the upper left, a stripe across the chest and a belt.
                t.FillCapsule(top + new Vector2(-r * 0.5f, -r * 0.1f), top + new Vector2(-r * 0.5f, r * 0.5f), r * 0.12f,
                    Color.White.WithAlpha(0.3f));
                if (look.Stripe is { } stripe)
                    t.FillRoundedRect(new RectF(Pad + Line, h * 0.38f, w - 2 * (Pad + Line), h * 0.07f), 3f, stripe);
                var beltY = h - Pad - r * 1.05f;
                t.FillRoundedRect(new RectF(Pad + Line, beltY, w - 2 * (Pad + Line), h * 0.06f), 3f, Shade(look.Trousers, 0.7f));
                // Collar
                t.FillCircle(new Vector2(w / 2f, Pad + 2f), r * 0.42f, Outline);
                t.FillCircle(new Vector2(w / 2f, Pad + 2f), r * 0.42f - Line, look.Skin);
            });
        }

        private static Sprite DrawHead(DunkoLook look)
        {
            var d = HeadRadius * 2f;
            return Painted(d, d, "dunko-head", (t, w, h) =>
            {
                var c = new Vector2(w / 2f, h / 2f);
                var r = HeadRadius * Ppu;
                t.FillCircle(c, r, Outline);
                t.FillCircle(c, r - Line, look.Skin);
                // Cheek blush and a tuft of hair on top.
                t.FillCircle(c + new Vector2(-r * 0.55f, r * 0.28f), r * 0.16f, new Color(0.95f, 0.5f, 0.5f, 0.35f));
                t.FillCircle(c + new Vector2(r * 0.55f, r * 0.28f), r * 0.16f, new Color(0.95f, 0.5f, 0.5f, 0.35f));
                if (!look.HasHair) return;
                var hair = new[]
                {
                    c + new Vector2(-r * 0.95f, -r * 0.15f), c + new Vector2(-r * 0.8f, -r * 0.75f),
                    c + new Vector2(-r * 0.3f, -r * 1.02f), c + new Vector2(r * 0.35f, -r * 1.0f),
                    c + new Vector2(r * 0.85f, -r * 0.7f), c + new Vector2(r * 0.97f, -r * 0.2f),
                    c + new Vector2(r * 0.55f, -r * 0.5f), c + new Vector2(r * 0.1f, -r * 0.4f),
                    c + new Vector2(-r * 0.4f, -r * 0.55f),
                };
                t.FillPolygon(hair, look.Hair);
            });
        }

        /// <summary>
        /// One limb segment: a capsule in <paramref name="lower"/> with its top share
        /// <paramref name="cover"/> in <paramref name="upper"/> (a sleeve, trousers), and a
        /// round hand at the bottom when <paramref name="hand"/> is given.
        /// </summary>
        private static Sprite DrawLimb(string name, float width, float jointSpan, Color upper, Color lower, float cover, Color? hand)
        {
            return Painted(width, jointSpan + width, name, (t, w, h) =>
            {
                var r = width * Ppu / 2f;
                var top = new Vector2(w / 2f, Pad + r);
                var bottom = new Vector2(w / 2f, h - Pad - r);
                OutlinedCapsule(t, top, bottom, r, lower);
                if (cover > 0f) t.FillCapsule(top, top + (bottom - top) * cover, r - Line, upper);
                // A soft highlight down the front.
                t.FillCapsule(top + new Vector2(-r * 0.35f, 0), bottom + new Vector2(-r * 0.35f, 0), r * 0.16f,
                    Color.White.WithAlpha(0.18f));
                if (hand is { } skin)
                {
                    t.FillCircle(bottom, r * 1.05f, Outline);
                    t.FillCircle(bottom, r * 1.05f - Line, skin);
                }
            });
        }

        private static Sprite DrawShin(DunkoLook look)
        {
            var span = KneeY - ShinWidth / 2f;
            return Painted(ShinWidth, span + ShinWidth, "dunko-shin", (t, w, h) =>
            {
                var r = ShinWidth * Ppu / 2f;
                var top = new Vector2(w / 2f, Pad + r);
                var bottom = new Vector2(w / 2f, h - Pad - r);
                OutlinedCapsule(t, top, bottom, r, look.Trousers);
                t.FillCapsule(top + new Vector2(-r * 0.35f, 0), bottom + new Vector2(-r * 0.35f, -r * 1.5f), r * 0.18f,
                    Shade(look.Trousers, 1.25f).WithAlpha(0.5f));
                // Shoe
                var shoe = new RectF(Pad + Line * 0.5f, h - Pad - r * 1.4f, w - 2 * Pad - Line, r * 1.4f - Line * 0.5f);
                t.FillRoundedRect(shoe, r * 0.6f, look.Shoes);
                t.FillRoundedRect(new RectF(shoe.X + 4, shoe.Y + 4, shoe.Width * 0.4f, 5), 2.5f, Color.White.WithAlpha(0.35f));
            });
        }

        /// <summary>0 = content on the ground, 1 = surprised in the air, 2 = dazed by a hit.</summary>
        private static Sprite DrawFace(int kind)
        {
            var d = HeadRadius * 2f;
            return Painted(d, d, "dunko-face" + kind, (t, w, h) =>
            {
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
            });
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
