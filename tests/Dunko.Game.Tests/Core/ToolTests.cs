/*
 * Drives the controller's tools with simulated fingers and checks what they leave in the scene:
 * springs, placed copies, a shown object or a grown scale. Most tests start with InGame, choose a
 * tool with Use, for an item the game has, or Custom, for one appended by the test, then put
 * fingers down and run frames, because touches are acted on within a frame. Count finds copies by
 * name, and MarkLoop with LoopRan tells whether a frame's loop reached its end. The tests also
 * cover what holds a tool back: the menu, a button under the finger, running time in a level, the
 * budget and the cap on bodies.
 */
using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game.Tests.Core;

public class ToolTests
{
    /// <summary>
    /// Leaves the menu first, because no tool reacts to the playing field while it is in front. The
    /// caller owns the harness and must dispose it.
    /// </summary>
    private static GameHarness InGame(out Controller c)
    {
        var h = new GameHarness();
        c = h.Controller;
        h.LeaveMenu();
        return h;
    }

    /// <summary>Makes item <paramref name="index"/> the tool, owned.</summary>
    private static Item Use(Controller c, int index)
    {
        c.newStatus!.itemunlocks[index] = true;
        c.SelectItem(index);
        // Stops the test here if the selection did not take, rather than at a later and less
        // telling assert.
        Assert.Same(c.items[index], c.currentItem);
        return c.items[index];
    }

    /// <summary>
    /// Gives -1 when the game has no item of this type. The two UI theories test for that and fall
    /// back to Custom; the other callers pass the index straight to Use, where -1 would throw.
    /// </summary>
    private static int IndexOf(Controller c, ItemType type) => Array.FindIndex(c.items, i => i.itemType == type);

    /// <summary>
    /// Appends the item and its unlock flag together, so that the last index means the new item in
    /// both arrays, then selects it. With the default destroy = false its copies have no time
    /// limit.
    /// </summary>
    private static Item Custom(Controller c, ItemType type, Template prefab, bool destroy = false, float time = 0f, int price = 0)
    {
        var item = new Item { name = "Test", itemType = type, prefab = prefab, destroy = destroy, destroyTime = time, price = price };
        c.items = [.. c.items, item];
        c.newStatus!.itemunlocks = [.. c.newStatus.itemunlocks, true];
        c.SelectItem(c.items.Length - 1);
        return item;
    }

    /// <summary>
    /// A template for a bare object without body or collider; its name is what Count looks for
    /// later.
    /// </summary>
    private static Template Marker(string name, string tag = "Untagged") => new(name, s =>
    {
        var go = s.CreateObject(name);
        go.Tag = tag;
        return go;
    });

    // The vignette is rewritten at the end of every frame loop that is not cut short.
    private static void MarkLoop(GameHarness h) => h.Scene.Rendering.Vignette.Smoothness = -1f;
    /// <summary>
    /// The -1 is a sentinel: if it is still there, the loop returned early. MarkLoop has to come
    /// after the last full frame before the one under test, as that frame would overwrite the mark.
    /// </summary>
    private static bool LoopRan(GameHarness h) => h.Scene.Rendering.Vignette.Smoothness != -1f;

    /// <summary>
    /// Hidden objects count too, but one whose removal has begun does not, even if it is still in
    /// the list.
    /// </summary>
    private static int Count(GameHarness h, string name) => h.Scene.Objects.Count(o => o.IsAlive && !o.IsRemoving && o.Name == name);

    [Fact]
    public void Grab_drags_Dunko_on_one_spring_and_lets_go()
    {
        using var h = InGame(out var c);
        var body = c.dunko!;
        var start = body.Position2D;
        // Gripped a little above the body's position so that the two ends of the spring can be
        // told apart: the anchor must be at the finger, the connected anchor at the body's own
        // origin.
        var grip = start + new Vector2(0, 0.2f);

        h.Down(0, grip);
        h.Frame();
        var s = c.joint!;
        Assert.Same(body.GameObject.GetComponent<Rigidbody>(), s.ConnectedBody);
        // The spring is a component of the controller's object, not of Dunko, which is why
        // leftovers are looked for there at the end.
        Assert.Same(c.GameObject, s.GameObject);
        Assert.Equal(c.frequency, s.Frequency);
        Assert.Equal(c.damper, s.DampingRatio);
        Assert.Equal(grip.X, s.Anchor.X, 2);
        Assert.Equal(grip.Y, s.Anchor.Y, 2);
        Assert.Equal(Vector2.Zero, s.ConnectedAnchor);
        Assert.Equal(2, c.lr!.PointCount);
        Assert.Equal(-1, c.jointID); // the one-finger tool never takes an id

        // Lift him three metres: the spring pulls the body after the finger.
        var target = grip + new Vector2(1f, 3f);
        h.Move(0, target);
        h.Seconds(1.5f);
        Assert.Equal(target.X, c.joint!.Anchor.X, 2);
        Assert.Equal(target.Y, c.lr.GetPoint(0).Y, 2);
        // Asks for only half of the three-unit lift, which leaves room for the body to lag behind
        // the finger or swing under it.
        Assert.True(body.Position.Y > start.Y + 1.5f, $"body at {body.Position}");

        h.Up(0, target);
        h.Frame();
        Assert.Null(c.joint);
        Assert.Equal(0, c.lr.PointCount);
        // The controller's reference and the line are cleared in the frame of the release; the
        // component is looked for one frame later.
        h.Frame();
        Assert.Empty(c.GameObject.GetComponents<SpringJoint>());
    }

    [Fact]
    public void Absolute_sandbox_makes_the_springs_ten_times_stiffer_and_more_damped()
    {
        using var h = InGame(out var c);
        c.absoluteSandbox = true;
        h.Down(0, c.dunko!.Position2D);
        h.Frame();
        // The factor lies between the controller's fields and the spring: frequency and damper
        // themselves keep their base values.
        Assert.Equal(c.frequency * 10f, c.joint!.Frequency, 4);
        Assert.Equal(c.damper * 10f, c.joint.DampingRatio, 4);
    }

    [Fact]
    public void Grab_with_a_second_finger_drops_the_held_spring_and_makes_none()
    {
        using var h = InGame(out var c);
        var p = c.dunko!.Position2D;
        h.Down(0, p);
        h.Frame();
        Assert.NotNull(c.joint);

        // Finger 0 stays down throughout, so the spring is lost to the second touch and not to a
        // release.
        h.Down(1, p + Vector2.UnitX);
        h.Frame();
        Assert.Null(c.joint);
        Assert.Equal(0, c.lr!.PointCount);

        h.Up(1, p + Vector2.UnitX);
        h.Frames(2);
        Assert.Null(c.joint); // the remaining finger is no new touch
        // Lifted and put down again with no frame between; it must still count as a new touch and
        // get a spring.
        h.Up(0, p);
        h.Down(0, p);
        h.Frames(2);
        Assert.NotNull(c.joint);
    }

    [Fact]
    public void Multigrab_gives_each_of_two_fingers_its_own_spring()
    {
        using var h = InGame(out var c);
        Use(c, IndexOf(c, ItemType.multigrab));
        var p = c.dunko!.Position2D;

        // The ids 4, 7 and 9 are deliberately not 0, 1 and 2, so a slot that stored its own
        // position instead of the finger's id would be noticed.
        h.Down(4, p);
        h.Down(7, p + new Vector2(0.3f, 0));
        h.Down(9, p + new Vector2(-0.3f, 0)); // a third finger finds both slots taken
        h.Frame();
        Assert.Equal(4, c.jointID);
        Assert.Equal(7, c.joint2ID);
        Assert.Equal(p.X + 0.3f, c.joint2!.Anchor.X, 2);
        Assert.Equal(2, c.lr!.PointCount);
        Assert.Equal(2, c.lr2!.PointCount);
        h.Frame();
        // Exactly two springs on the object, so the third finger left no stray one behind.
        Assert.Equal(2, c.GameObject.GetComponents<SpringJoint>().Count);

        // Each spring follows only its own finger.
        h.Move(7, p + new Vector2(2f, 1f));
        h.Frame();
        Assert.Equal(p.X + 2f, c.joint2.Anchor.X, 2);
        Assert.Equal(p.X, c.joint!.Anchor.X, 2);

        h.Up(4, p);
        h.Frame();
        Assert.Null(c.joint);
        Assert.Equal(-1, c.jointID);
        Assert.NotNull(c.joint2);
        Assert.Equal(0, c.lr.PointCount);

        // A new finger takes the freed first slot, while finger 7 keeps the second.
        h.Down(5, p);
        h.Frame();
        Assert.Equal(5, c.jointID);
        Assert.NotNull(c.joint);
        Assert.Equal(7, c.joint2ID);
    }

    [Fact]
    public void With_the_menu_in_front_a_drag_is_released_one_spring_per_frame()
    {
        using var h = InGame(out var c);
        Use(c, IndexOf(c, ItemType.multigrab));
        var p = c.dunko!.Position2D;
        h.Down(0, p);
        h.Down(1, p);
        h.Frame();
        Assert.NotNull(c.joint);
        Assert.NotNull(c.joint2);

        // Only the flag changes and both fingers stay down, so the release is the menu's doing. It
        // goes first slot, then second, and here the ids return to -1 as well.
        c.mainMenuActive = true;
        h.Frame();
        Assert.Null(c.joint);
        Assert.NotNull(c.joint2);
        h.Frame();
        Assert.Null(c.joint2);
        Assert.Equal((-1, -1), (c.jointID, c.joint2ID));
    }

    [Fact]
    public void Switching_tools_mid_drag_removes_the_springs_one_per_frame_and_keeps_the_ids()
    {
        using var h = InGame(out var c);
        Use(c, IndexOf(c, ItemType.multigrab));
        var p = c.dunko!.Position2D;
        h.Down(2, p);
        h.Down(3, p);
        h.Frame();

        // Both fingers are still down when the tool changes. The springs go one per frame as with
        // the menu, but the ids 2 and 3 stay in their slots.
        Use(c, IndexOf(c, ItemType.ScaleUp));
        h.Frame();
        Assert.Null(c.joint);
        Assert.NotNull(c.joint2);
        Assert.Equal(2, c.jointID);
        h.Frame();
        Assert.Null(c.joint2);
        Assert.Equal(0, c.lr2!.PointCount);
        Assert.Equal(3, c.joint2ID);
    }

    public static TheoryData<ItemType> ToolsThatTestForUi =>
        [ItemType.grab, ItemType.multigrab, ItemType.prefab, ItemType.singleActivePrefab, ItemType.onClickPrefab, ItemType.ScaleUp];

    [Theory]
    [MemberData(nameof(ToolsThatTestForUi))]
    public void A_finger_on_a_button_ends_the_frame_before_any_tool_work_or_label_refresh(ItemType type)
    {
        using var h = InGame(out var c);
        var index = IndexOf(c, type);
        // Not every listed type needs an item in the game; a missing one is stood in for by an
        // item that places a bare marker.
        if (index < 0) Custom(c, type, Marker("Spawned"));
        else Use(c, index);
        // Two names, because the tool may be the test's own or one of the game's. Comparing with
        // the count from before the touch keeps copies already in the scene from mattering.
        var spawnsBefore = Count(h, "Spawned") + Count(h, "Crate");

        MarkLoop(h);
        h.DownScreen(0, h.ScreenCentreOf("Open Button"));
        h.Frame();

        Assert.False(LoopRan(h));
        Assert.Null(c.joint);
        Assert.Null(c.joint2);
        Assert.Equal(spawnsBefore, Count(h, "Spawned") + Count(h, "Crate"));
        // Only items that hold an on-click copy are looked at; the others have null there.
        Assert.All(c.items.Where(i => i.currentOnClickPrefab != null), i => Assert.False(i.currentOnClickPrefab!.ActiveSelf));
    }

    [Theory]
    [MemberData(nameof(ToolsThatTestForUi))]
    public void With_the_menu_in_front_no_tool_reacts_to_the_playing_field(ItemType type)
    {
        // Built without InGame, so the menu is still in front.
        using var h = new GameHarness();
        var c = h.Controller;
        var index = IndexOf(c, type);
        if (index < 0) Custom(c, type, Marker("Spawned"));
        else Use(c, index);
        var spawnsBefore = Count(h, "Spawned") + Count(h, "Crate");
        var scale = c.dunko!.LocalScale;

        // Right of the menu panel: the world is visible there, and Dunko stands there.
        var at = c.dunko.Position2D;
        // Guards the test's premise: with the interface under the finger, the tools would stay
        // idle for that reason and the menu's own hold would go untested.
        Assert.False(h.Scene.Ui.IsPointerOverUi(h.ToScreen(at)));
        // Slowed time would show in the vignette if the menu did not hold it.
        h.Scene.Time.TimeScale = 0.5f;
        h.Down(0, at);
        h.Frames(3);

        Assert.Null(c.joint);
        Assert.Equal(spawnsBefore, Count(h, "Spawned") + Count(h, "Crate"));
        // The finger is on Dunko himself, so the scale tool would have something to grow if the
        // menu let it through.
        Assert.Equal(scale, c.dunko.LocalScale);
        Assert.All(c.items.Where(i => i.currentOnClickPrefab != null), i => Assert.False(i.currentOnClickPrefab!.ActiveSelf));
        Assert.Equal(0.26f, h.Scene.Rendering.Vignette.Smoothness, 3);
    }

    [Fact]
    public void Prefab_spawns_at_the_finger_and_times_out_unless_in_absolute_sandbox()
    {
        using var h = InGame(out var c);
        var item = Custom(c, ItemType.prefab, Marker("Spawned", "Prop"), destroy: true, time: 1f);
        var at = new Vector2(3f, 4f);

        h.Down(0, at);
        MarkLoop(h);
        h.Frame();
        // Keeps hold of the first copy, since a second of the same name follows and only the first
        // may time out.
        var copy = h.Scene.Find("Spawned")!;
        Assert.Equal(at.X, copy.Transform.Position.X, 2);
        Assert.Equal(at.Y, copy.Transform.Position.Y, 2);
        Assert.False(LoopRan(h)); // a spawn ends the frame
        h.Up(0, at);

        c.absoluteSandbox = true;
        h.Down(1, at + Vector2.UnitX);
        h.Frame();
        h.Up(1, at);
        Assert.Equal(2, Count(h, "Spawned"));

        // Just past the one-second lifetime of the first copy.
        h.Seconds(1.1f);
        Assert.False(copy.IsAlive);
        Assert.Equal(1, Count(h, "Spawned")); // the absolute-sandbox copy stays
        // Absolute sandbox skips the time limit when placing; it does not switch the item's
        // destroy flag off.
        Assert.True(item.destroy);
    }

    [Fact]
    public void A_full_absolute_sandbox_places_nothing_more_and_says_why()
    {
        using var h = InGame(out var c);
        var body = new Template("Placed", s =>
        {
            var go = s.CreateObject("Placed");
            // The cap counts bodies, so the placed object needs one to fill the last place.
            go.AddComponent<Rigidbody>();
            return go;
        });
        Custom(c, ItemType.prefab, body, destroy: true, time: 1f);
        c.absoluteSandbox = true;
        // Bodies without shapes: they fill the count without costing the test a heavy world.
        var filler = Controller.LiveBodyCap - h.Scene.Physics.BodyCount - 1;
        for (var i = 0; i < filler; i++) h.Scene.CreateObject("Filler").AddComponent<Rigidbody>().BodyType = RigidbodyType.Kinematic;
        h.Frame();
        Assert.Equal(Controller.LiveBodyCap - 1, h.Scene.Physics.BodyCount);

        // Down and up get a frame each, so every tap is a complete new touch. The finger's number
        // is also its x position, which keeps the copies apart.
        void Tap(int finger)
        {
            h.Down(finger, new Vector2(finger, 4f));
            h.Frame();
            h.Up(finger, new Vector2(finger, 4f));
            h.Frame();
        }
        Tap(0); // the last one that fits
        Assert.Equal(Controller.LiveBodyCap, h.Scene.Physics.BodyCount);
        Assert.Equal(1, Count(h, "Placed"));
        Assert.False(c.limitTxt!.GameObject.IsShown);

        Tap(1);
        Assert.Equal(1, Count(h, "Placed"));
        Assert.True(c.limitTxt.GameObject.IsShown);
        Assert.Contains("Reset", c.limitTxt.Text);
        h.Scene.Time.TimeScale = 0f; // the note goes on real time
        h.Seconds(Controller.LimitNoteSeconds + 0.2f);
        Assert.False(c.limitTxt.GameObject.IsShown);

        // Copies that time out clear themselves: the cap is the absolute sandbox's alone.
        h.Scene.Time.TimeScale = 1f;
        c.absoluteSandbox = false;
        // The world is still at its cap here, so this copy goes beyond it, and no note appears.
        Tap(2);
        Assert.Equal(2, Count(h, "Placed"));
        Assert.False(c.limitTxt.GameObject.IsShown);
    }

    [Fact]
    public void Only_one_spawn_per_frame_and_only_for_a_new_finger()
    {
        using var h = InGame(out var c);
        Custom(c, ItemType.prefab, Marker("Spawned"));
        h.Down(0, new Vector2(1, 1));
        h.Down(1, new Vector2(2, 2));
        // Both fingers are new in this one frame, yet only one copy is made. The other touch is
        // not saved up: by the next frame it is a held finger, which places nothing.
        h.Frame();
        h.Frames(3); // held fingers spawn nothing more
        Assert.Equal(1, Count(h, "Spawned"));
    }

    [Fact]
    public void Single_active_prefab_waits_while_a_ball_exists_and_always_times_out()
    {
        using var h = InGame(out var c);
        var ballTemplate = new Template("Ball", s =>
        {
            var go = s.CreateObject("Ball");
            go.AddComponent<Ball>();
            return go;
        });
        // The lifetime of 0.5 s has to outlast the few frames run before the menu check, and the
        // 0.6 s waited later is past it.
        Custom(c, ItemType.singleActivePrefab, ballTemplate, destroy: true, time: 0.5f);
        c.absoluteSandbox = true;

        h.Down(0, new Vector2(1, 2));
        h.Frame();
        h.Up(0, new Vector2(1, 2));
        h.Frame();
        Assert.Equal(1, Count(h, "Ball"));

        // While it exists no spawn happens and the loop stops at the tool, menu or not.
        MarkLoop(h);
        h.Down(1, new Vector2(2, 2));
        h.Frame();
        c.mainMenuActive = true;
        h.Frame();
        // Finger 1 was a new touch while the ball existed. It stays down afterwards but is no
        // longer new, so no second ball appears once the first is gone.
        Assert.Equal(1, Count(h, "Ball"));
        Assert.False(LoopRan(h));

        c.mainMenuActive = false;
        h.Seconds(0.6f); // gone despite absolute sandbox
        Assert.Equal(0, Count(h, "Ball"));
        h.Frame();
        // The mark set while the ball existed was still in place at the last check, so its
        // disappearance shows that the loop runs to its end again.
        Assert.True(LoopRan(h));
    }

    /// <summary>
    /// Runs once with ResetDunko (false) and once with ResetItems (true); either must remove the
    /// hidden ball.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_hidden_ball_blocks_the_ball_tool_only_until_a_reset_removes_it(bool items)
    {
        using var h = InGame(out var c);
        var ballTemplate = new Template("Ball", s =>
        {
            var go = s.CreateObject("Ball");
            go.AddComponent<Ball>();
            return go;
        });
        Custom(c, ItemType.singleActivePrefab, ballTemplate);
        var hidden = h.Scene.CreateObject("Ball");
        hidden.AddComponent<Ball>();
        hidden.Hide();
        h.Scene.FlushCreated();

        void Tap(int finger, Vector2 at)
        {
            h.Down(finger, at);
            h.Frame();
            h.Up(finger, at);
            h.Frame();
        }
        Tap(0, new Vector2(1, 2));
        // The one ball found is the hidden one, so the tap placed nothing.
        Assert.Equal(1, h.Scene.Objects.Count(o => o.IsAlive && o.Name == "Ball"));

        if (items) c.ResetItems();
        else c.ResetDunko();
        h.Frame();
        Assert.False(hidden.IsAlive);
        Tap(1, new Vector2(2, 2));
        Assert.Equal(1, Count(h, "Ball"));
    }

    [Fact]
    public void In_a_level_prefab_places_only_while_time_is_stopped_and_pays_from_the_budget()
    {
        using var h = InGame(out var c);
        var lm = h.Levels;
        // Showing the health bar is all this test does to bring in the level's rules; no level is
        // started.
        c.dunkoHealthbar!.Show();
        Custom(c, ItemType.prefab, Marker("Spawned"), price: 30);
        // Enough for two copies at 30 each: 60, 30, 0. The third tap is refused, so the budget
        // does not go below zero.
        lm.money = 60;

        void Tap(int finger)
        {
            h.Down(finger, new Vector2(finger, 3));
            h.Frame();
            h.Up(finger, new Vector2(finger, 3));
            h.Frame();
        }

        // Running: no placing at all, and the frame ends while a finger is down.
        MarkLoop(h);
        h.Down(0, new Vector2(0, 3));
        h.Frame();
        Assert.False(LoopRan(h));
        // Lifted before time is stopped, so that the taps below are new touches and this one
        // cannot place anything late.
        h.Up(0, new Vector2(0, 3));
        h.Frame();
        Assert.Equal(0, Count(h, "Spawned"));
        Assert.Equal(60, lm.money);

        h.Scene.Time.TimeScale = 0f;
        Tap(1);
        Tap(2); // exactly the price left: allowed, leaves 0
        Assert.Equal(2, Count(h, "Spawned"));
        Assert.Equal(0, lm.money);
        Tap(3);
        Assert.Equal(2, Count(h, "Spawned"));
        Assert.Equal(0, lm.money);
    }

    [Fact]
    public void On_click_prefab_shows_its_copy_under_a_held_finger_only()
    {
        using var h = InGame(out var c);
        var item = Use(c, IndexOf(c, ItemType.onClickPrefab));
        // The item keeps one copy, which is shown, moved and hidden again, so the same reference
        // serves the whole test.
        var held = item.currentOnClickPrefab!;

        MarkLoop(h);
        h.Down(0, new Vector2(2, 3));
        h.Frame();
        Assert.True(held.IsShown);
        Assert.Equal(new Vector3(2, 3, 0), Round(held.Transform.Position));
        Assert.True(LoopRan(h)); // showing it does not end the frame

        h.Move(0, new Vector2(-4, 5));
        h.Frame();
        Assert.Equal(new Vector3(-4, 5, 0), Round(held.Transform.Position));
        // No touch event reaches this frame; a finger that merely rests must still keep the copy
        // shown.
        h.Frame(); // stationary
        Assert.True(held.IsShown);

        h.Up(0, new Vector2(-4, 5));
        h.Frame();
        Assert.False(held.ActiveSelf);

        // Choosing another tool puts it away too.
        h.Down(0, new Vector2(0, 3));
        h.Frame();
        c.SelectItem(0);
        Assert.False(held.ActiveSelf);
    }

    /// <summary>
    /// Vector3 equality is exact, and a point that went through screen coordinates and back carries
    /// small float errors, so positions are compared at two decimals.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2), MathF.Round(v.Z, 2));

    [Fact]
    public void Scale_up_grows_what_is_under_the_finger_on_real_time()
    {
        using var h = InGame(out var c);
        Use(c, IndexOf(c, ItemType.ScaleUp));
        GameObject Block(string name, Vector2 at, string tag = "Untagged")
        {
            var go = h.Scene.CreateObject(name);
            go.Tag = tag;
            go.Transform.Position = new Vector3(at, 0);
            // The depth of 2 differs from the other axes, so the test can see that growth leaves Z
            // alone.
            go.Transform.LocalScale = new Vector3(1, 1, 2);
            go.AddComponent<BoxCollider>().Size = Vector2.One;
            return go;
        }
        var plain = Block("Plain", new Vector2(6, 8));
        // The same block but for its tag and place, so the tag is what exempts it from growing.
        var guarded = Block("Guarded", new Vector2(-6, 8), "NonS");
        h.Scene.FlushCreated();
        h.Scene.Time.TimeScale = 0f; // real time still runs

        h.Down(0, new Vector2(6, 8));
        h.Down(1, new Vector2(-6, 8));
        h.Down(2, new Vector2(0, 12)); // empty space
        h.Frames(30);

        // Growth is added per second of real time, not multiplied per frame. Were the speed 0.5
        // and a frame 1/60 s, 30 frames would give 1 + 0.25 = 1.25.
        var grown = 1f + c.upScaleSpeed * 30 * GameHarness.FrameTime;
        Assert.Equal(grown, plain.Transform.LocalScale.X, 3);
        Assert.Equal(grown, plain.Transform.LocalScale.Y, 3);
        Assert.Equal(2f, plain.Transform.LocalScale.Z);
        Assert.Equal(new Vector3(1, 1, 2), guarded.Transform.LocalScale);
    }

    [Fact]
    public void Growing_touches_nothing_of_the_world_on_any_map()
    {
        using var h = InGame(out var c);
        Use(c, IndexOf(c, ItemType.ScaleUp));
        for (var map = 0; map < c.backgrounds.Length; map++)
        {
            c.SetMap(map);
            h.Frame();
            // The world is every collider that no body carries: floor, its base, walls, decorations.
            var world = h.Scene.FindAll<Collider>().Where(col => col.AttachedRigidbody == null).ToList();
            // Proves that the query finds the floor, as an empty list would let the loops below
            // pass without testing anything.
            Assert.Contains(world, col => col.GameObject == c.floor!.GameObject);
            foreach (var col in world)
                Assert.True(col.GameObject.CompareTag("NonS"), $"{col.GameObject.Name} on map {map} can be grown");

            // Keyed by object, so an object carrying two colliders would throw here as a duplicate
            // key.
            var scales = world.ToDictionary(col => col.GameObject, col => col.Transform.LocalScale);
            foreach (var col in world)
            {
                // The point of the shape nearest the middle of the view: the visible floor strip, the walls' inner faces.
                var b = col.Bounds;
                // The inset of 0.05 puts the finger inside the shape instead of on its border. For
                // a wall from x 9 to 29 and y -5 to 15 the point is (9.05, 6). Clamping needs a
                // shape at least 0.1 wide and high.
                var at = Vector2.Clamp(new Vector2(0, 6), b.Min + new Vector2(0.05f), b.Max - new Vector2(0.05f));
                h.Down(0, at);
                h.Frames(20);
                h.Up(0, at);
                h.Frame();
            }
            // Checked after all the touches of a map, so growth caused by a finger aimed at a
            // neighbouring shape is caught too. The comparison is exact.
            foreach (var (go, scale) in scales)
                Assert.True(scale == go.Transform.LocalScale, $"{go.Name} on map {map} grew to {go.Transform.LocalScale}");
        }
    }

    [Fact]
    public void A_first_child_used_as_prop_joins_the_map_decoration_and_goes_with_the_next_map()
    {
        using var h = InGame(out var c);
        var prefab = new Template("Stand", s =>
        {
            // Each branch tests one part of the rule: Lamp and Bulb are nested and must be taken
            // along, Off is hidden and must be left out, Second is a sibling and no part of the
            // prop.
            var root = s.CreateObject("Stand");
            var first = root.CreateChild("Post");
            first.CreateChild("Lamp").CreateChild("Bulb");
            first.CreateChild("Off").Hide();
            root.CreateChild("Second");
            return root;
        });
        var item = Custom(c, ItemType.prefab, prefab);
        item.UseFirstChildAsProp = true;
        // The map has decorations of its own, so the count from before lets Skip pick out only the
        // new ones.
        var decorations = c.backgroundObjects.Count;

        h.Down(0, new Vector2(2, 2));
        h.Frame();
        Assert.Equal(["Post", "Lamp", "Bulb"], c.backgroundObjects.Skip(decorations).Select(o => o.Name));

        c.SetMap(0);
        h.Frame();
        Assert.Equal(0, Count(h, "Post"));
        Assert.Equal(1, Count(h, "Second"));

        // The same rule for the spawn operation, which times out whatever the sandbox says.
        c.absoluteSandbox = true;
        item.destroy = true;
        item.destroyTime = 0.5f;
        // Called directly with an index and a position, without a finger. The first Stand is still
        // in the scene, so the check below takes the last one found.
        c.SpawnItem(c.items.Length - 1, new Vector3(-3, 2, 0));
        Assert.Equal(new Vector3(-3, 2, 0), Round(h.Scene.Objects.Last(o => o.IsAlive && o.Name == "Stand").Transform.Position));
        Assert.Contains(c.backgroundObjects, o => o.Name == "Bulb");
        h.Seconds(0.6f);
        // The one that remains is the first Stand, placed while destroy was still off; the second
        // has timed out despite the absolute sandbox.
        Assert.Equal(1, Count(h, "Stand"));
    }
}
