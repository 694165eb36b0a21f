/*
 * Turns touches into the effect of the selected tool. ToolStep looks at the current item's type
 * and either hands the frame to Grab or MultiGrab, or first drops a drag left over from them and
 * otherwise places, moves or grows things under the touches. Both drag tools share two slots, each
 * made of a spring joint, its rope line and the id of the finger that owns it. SpringSetup fills a
 * slot, SpringFollow moves its touch end and Release empties it. Placed items go through
 * SpawnAtTouch, which applies the body cap and the timed removal.
 */
using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game;

public sealed partial class Controller
{
    // Level mode is the health bar's own flag: hiding the game screen above it does not end a level.
    // What the growing tool's touch lies on, refilled every frame.
    private readonly List<Collider> scaleUpFound = new();

    private bool InLevel => dunkoHealthbar is { ActiveSelf: true, IsAlive: true };

    /// <summary>
    /// Multiplies both the frequency and the damping of a drag spring, so drags are stiffer in
    /// absolute sandbox.
    /// </summary>
    private float SandboxFactor => absoluteSandbox ? 10f : 1f;

    // A finger never leaves the screen: a mouse dragged past the window's edge (the window keeps it
    // while a button is held) is held at the edge, so a rope's end never reaches into a wall.
    private Vector2 TouchWorld(in Touch t)
    {
        var p = Vector2.Clamp(t.Position, Vector2.Zero, Vector2.Max(Scene.ScreenSize, Vector2.Zero));
        // Without a camera the clamped screen point itself serves as the world point.
        return cam?.ScreenToWorld(p) ?? p;
    }

    private bool OverUi(in Touch t) => Scene.Ui.IsTouchOverUi(t.FingerId);

    /// <summary>The tool step; true ends the frame's work.</summary>
    private bool ToolStep()
    {
        var input = Input;
        var type = currentItem?.itemType;
        switch (type)
        {
            // The drag tools return here, ahead of the clean-up below, which would otherwise
            // remove the joints they are still using.
            case ItemType.grab:
                return Grab(input);
            case ItemType.multigrab:
                return MultiGrab(input);
        }

        // Another tool while a drag is still held, e.g. after switching tools mid-drag.
        if (joint != null)
        {
            // Only one leftover drag goes per step: this one now, joint2 on a later step that
            // finds joint null. The selected tool does nothing in a step that drops a drag.
            lr?.SetPointCount(0);
            Remove(joint);
            joint = null;
            return false;
        }
        if (joint2 != null)
        {
            lr2?.SetPointCount(0);
            Remove(joint2);
            joint2 = null;
            return false;
        }

        var item = currentItem;
        if (item == null) return false;
        switch (item.itemType)
        {
            case ItemType.prefab:
                if (mainMenuActive || input.TouchCount == 0) return false;
                // In a level, props are placed only while time is stopped.
                if (InLevel && Time.TimeScale != 0f) return true;
                for (var i = 0; i < input.TouchCount; i++)
                {
                    var t = input.GetTouch(i);
                    if (t.Phase != TouchPhase.Began) continue;
                    if (OverUi(t)) return true;
                    if (InLevel && LevelManager.instance is { } lm)
                    {
                        // The price is taken before the spawn, and only if the balance stays at
                        // zero or above: 300 less a price of 250 stores 50, while a price of 350
                        // gives -50, so nothing is placed and the money stays as it was.
                        var b = lm.money - item.price;
                        if (b < 0) return true;
                        lm.money = b;
                    }
                    // Returning after the first new touch limits placing to one prop per frame,
                    // even when two fingers land together.
                    SpawnAtTouch(item, TouchWorld(t), timed: !absoluteSandbox);
                    return true;
                }
                return false;

            case ItemType.singleActivePrefab:
                // Hidden balls count too, so a new one can be placed only once the old one has
                // left the scene.
                if (Scene.FindFirst<Ball>(includeHidden: true) != null) return true;
                if (mainMenuActive || input.TouchCount == 0) return false;
                for (var i = 0; i < input.TouchCount; i++)
                {
                    var t = input.GetTouch(i);
                    if (t.Phase != TouchPhase.Began) continue;
                    if (OverUi(t)) return true;
                    SpawnAtTouch(item, TouchWorld(t), timed: true);
                    return true;
                }
                return false;

            case ItemType.onClickPrefab:
                if (mainMenuActive || input.TouchCount == 0) return false;
                for (var i = 0; i < input.TouchCount; i++)
                {
                    var t = input.GetTouch(i);
                    // This tool spawns nothing on a touch: it shows, moves and hides the copy that
                    // FreshToolCopies prepared. All touches drive that one copy, so with two
                    // fingers down the later one in the list sets its position, and lifting either
                    // hides it.
                    var held = item.currentOnClickPrefab;
                    switch (t.Phase)
                    {
                        case TouchPhase.Began:
                            if (OverUi(t)) return true;
                            if (held != null)
                            {
                                held.Show();
                                held.Transform.Position = new Vector3(TouchWorld(t), 0f);
                            }
                            break;
                        case TouchPhase.Moved:
                        case TouchPhase.Stationary:
                            if (held != null) held.Transform.Position = new Vector3(TouchWorld(t), 0f);
                            break;
                        case TouchPhase.Ended:
                            held?.Hide();
                            break;
                    }
                }
                return false;

            case ItemType.ScaleUp:
                if (mainMenuActive || input.TouchCount == 0) return false;
                for (var i = 0; i < input.TouchCount; i++)
                {
                    var t = input.GetTouch(i);
                    if (OverUi(t)) return true;
                    var hits = scaleUpFound;
                    // The zero count must be tested first, since hits[0] exists only after a hit.
                    // Just the first collider found is considered; if it carries the NonS tag, the
                    // touch grows nothing, even with others beneath it.
                    if (Scene.Physics.OverlapCircle(TouchWorld(t), 0.01f, hits) == 0 || hits[0].GameObject.CompareTag(Tags.NonS)) continue;
                    var tr = hits[0].Transform;
                    // Real time: growing works in slow motion and while time is stopped.
                    var grow = upScaleSpeed * Time.UnscaledDeltaTime;
                    var s = tr.LocalScale;
                    // Adds the same amount to both axes instead of scaling by a factor, so
                    // proportions drift towards square: 1 by 2 grown by 0.5 becomes 1.5 by 2.5.
                    tr.LocalScale = new Vector3(s.X + grow, s.Y + grow, s.Z);
                }
                return false;
        }
        return false;
    }

    /// <summary>
    /// Works with exactly one finger: a second touch drops the drag. The UI test applies only to
    /// the press, so a drag already begun may pass over buttons.
    /// </summary>
    private bool Grab(Input input)
    {
        if (mainMenuActive || input.TouchCount != 1)
        {
            ReleaseOne();
            return false;
        }
        var t = input.GetTouch(0);
        if (t.Phase == TouchPhase.Began && joint == null)
        {
            if (OverUi(t)) return true;
            joint = SpringSetup(t, lr);
        }
        else if (t.Phase != TouchPhase.Began && t.Phase != TouchPhase.Ended && joint != null)
        {
            SpringFollow(joint, lr, t);
        }
        else if (t.Phase == TouchPhase.Ended && joint != null)
        {
            Release(ref joint, lr, ref jointID);
        }
        return false;
    }

    private bool MultiGrab(Input input)
    {
        if (mainMenuActive || input.TouchCount == 0)
        {
            ReleaseOne();
            return false;
        }
        for (var i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            var began = t.Phase == TouchPhase.Began;
            var ended = t.Phase == TouchPhase.Ended;
            var id = t.FingerId;

            // The id tests keep one finger from taking both slots. When finger 0 lands with both
            // slots free, jointID becomes 0 here, so the matching test for joint2 below fails for
            // it; finger 1 then finds joint taken and gets joint2.
            if (began && joint == null && id != joint2ID)
            {
                if (OverUi(t)) return true;
                jointID = id;
                joint = SpringSetup(t, lr);
            }
            if (!began && !ended && joint != null && id == jointID) SpringFollow(joint, lr, t);
            if (ended && joint != null && id == jointID) Release(ref joint, lr, ref jointID);

            if (began && joint2 == null && id != jointID)
            {
                if (OverUi(t)) return true;
                joint2ID = id;
                joint2 = SpringSetup(t, lr2);
            }
            if (!began && !ended && joint2 != null && id == joint2ID) SpringFollow(joint2, lr2, t);
            if (ended && joint2 != null && id == joint2ID) Release(ref joint2, lr2, ref joint2ID);
        }
        return false;
    }

    private SpringJoint SpringSetup(in Touch t, LineStrip? line)
    {
        var m = SandboxFactor;
        var w = TouchWorld(t);
        // The controller's own body is static at the world origin, so this anchor is a world point.
        var s = GameObject.AddComponent<SpringJoint>();
        s.Frequency = frequency * m;
        s.DampingRatio = damper * m;
        s.ConnectedBody = dunko?.GameObject.GetComponent<Rigidbody>();
        s.Anchor = w;
        s.ConnectedAnchor = Vector2.Zero;
        if (line != null && dunko != null)
        {
            line.SetPointCount(2);
            line.SetPoint(0, w);
            line.SetPoint(1, dunko.Position2D);
        }
        var p = dunko?.LocalPosition ?? Vector3.Zero;
        // The rest length is fixed at the grab: a touch at (3, 4) with Dunko at (0, 0) gives 5.
        // SpringFollow later moves only the anchor, so it is the change in distance that loads the
        // spring.
        s.Distance = MathF.Sqrt((w.Y - p.Y) * (w.Y - p.Y) + (w.X - p.X) * (w.X - p.X));
        return s;
    }

    private void SpringFollow(SpringJoint s, LineStrip? line, in Touch t)
    {
        var w = TouchWorld(t);
        // The line has two points only if SpringSetup found Dunko, so the count is checked before
        // they are set.
        if (line != null && dunko != null && line.PointCount >= 2)
        {
            line.SetPoint(0, w);
            line.SetPoint(1, dunko.Position2D);
        }
        s.Anchor = w;
    }

    /// <summary>
    /// Takes the joint and finger id by reference so that the caller's slot is emptied; -1 marks it
    /// as having no finger.
    /// </summary>
    private void Release(ref SpringJoint? s, LineStrip? line, ref int finger)
    {
        line?.SetPointCount(0);
        if (s != null) Remove(s);
        s = null;
        finger = -1;
    }

    /// <summary>Drops one drag per frame when the touches no longer allow it.</summary>
    private void ReleaseOne()
    {
        if (joint != null) Release(ref joint, lr, ref jointID);
        else if (joint2 != null) Release(ref joint2, lr2, ref joint2ID);
    }

    private GameObject? SpawnAtTouch(Item item, Vector2 at, bool timed)
    {
        // The prefab is tested first because AtLiveCap also puts up the limit note, which an item
        // with nothing to spawn should not trigger.
        if (item.prefab == null || AtLiveCap()) return null;
        var copy = Spawn(item.prefab, new Vector3(at, 0f), Quaternion.Identity);
        if (item.destroy && timed) Remove(copy, item.destroyTime);
        if (item.UseFirstChildAsProp) RegisterFirstChildAsProp(copy);
        return copy;
    }

    /// <summary>
    /// Lists the copy's first child and its shown descendants among the background objects, so the
    /// next SetMap removes them with the scenery. A hidden descendant is skipped together with
    /// everything below it; the first child itself is added whether shown or not.
    /// </summary>
    private void RegisterFirstChildAsProp(GameObject copy)
    {
        if (copy.Transform.ChildCount == 0) return;
        var first = copy.Transform.GetChild(0);
        backgroundObjects.Add(first.GameObject);
        void Walk(Transform t)
        {
            foreach (var c in t.Children)
            {
                if (!c.GameObject.IsShown) continue;
                backgroundObjects.Add(c.GameObject);
                Walk(c);
            }
        }
        Walk(first);
    }

    /// <summary>Spawns item <paramref name="i"/> at a world point (no sandbox test on its timed removal).</summary>
    public void SpawnItem(int i, Vector3 position)
    {
        // The index must lie within items, as it is not checked. Unlike SpawnAtTouch, this path
        // does not consult the body cap.
        var item = items[i];
        if (item.prefab == null) return;
        var copy = Spawn(item.prefab, position, Quaternion.Identity);
        if (item.destroy) Remove(copy, item.destroyTime);
        if (item.UseFirstChildAsProp) RegisterFirstChildAsProp(copy);
    }
}
