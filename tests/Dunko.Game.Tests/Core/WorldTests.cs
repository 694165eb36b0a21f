/*
 * Tests how the controller puts up a map and how its resets clear the world. The map tests replace
 * the game's backgrounds with two small made-up ones before start-up, so that sizes, light levels
 * and decoration counts are known, then call SetMap and inspect the scene. The reset tests fill
 * the scene from the Kinds table through Populate, call ResetDunko or ResetItems, run a frame so
 * that removals finish, and count what is left by name. The remaining tests cover the physics
 * query setting and moving Dunko to a new place.
 */
using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game.Tests.Core;

public class WorldTests
{
    /// <summary>
    /// The template builds a bare object carrying its own name, which is how Count later finds what
    /// a map has put in the scene.
    /// </summary>
    private static Template Named(string name) => new(name, s => s.CreateObject(name));

    /// <summary>
    /// The name is given to the texture, and the sprite reports it as its own, so a test can tell
    /// from Sprite.Name which map is showing.
    /// </summary>
    private static Sprite Picture(string name) => new(new Texture(2, 2, name: name), pixelsPerUnit: 1);

    /// <summary>Two small maps: a solid park and a pond with a fluid floor, of different heights.</summary>
    private static Backgrounds[] TwoMaps() =>
    [
        new Backgrounds
        {
            // The two maps differ in height (22 and 30) and in light (0.7 and 0.4), so a value
            // left over from the wrong map shows up in the asserts.
            background = Picture("park"), floor = Picture("grass"), floorCol = Color.Green,
            backgroundwidth = 40f, backgroundheight = 22f, globalLight = 0.7f, lighting = Named("Park Light"),
            backgroundObjects =
            [
                new BackgroundObject { prefab = Named("Bush"), pos = new Vector3(-5, 0.5f, 0) },
                new BackgroundObject { prefab = Named("Bush"), pos = new Vector3(5, 0.5f, 0), rot = Transform.FromAngle(30) },
            ],
        },
        new Backgrounds
        {
            background = Picture("pond"), floor = Picture("water"), floorCol = Color.Blue, floorFloat = true,
            backgroundwidth = 50f, backgroundheight = 30f, globalLight = 0.4f, lighting = Named("Pond Light"),
            backgroundObjects = [new BackgroundObject { prefab = Named("Reed"), pos = new Vector3(2, 0, 0) }],
        },
    ];

    private static GameHarness WithTwoMaps()
    {
        // The swap happens before the controller starts, so start-up already works with these two
        // maps and index 0 is the park.
        var h = new GameHarness(beforeStart: c => c.backgrounds = TwoMaps());
        h.LeaveMenu();
        return h;
    }

    /// <summary>
    /// Objects already marked for removal are left out, so an object on its way out does not count
    /// as a duplicate. The name must match exactly.
    /// </summary>
    private static int Count(GameHarness h, string name) => h.Scene.Objects.Count(o => o.IsAlive && !o.IsRemoving && o.Name == name);

    [Fact]
    public void The_world_is_made_ignoring_rays_from_inside_before_any_Dunko_starts()
    {
        // Built, with no first frame run yet: no behaviour has started.
        var before = true;
        // The flag starts as true, so the test also fails if the callback never runs.
        using var h = new GameHarness(beforeStart: c => before = c.Scene.Physics.QueriesStartInColliders);
        Assert.False(before);
        Assert.False(h.Scene.Physics.QueriesStartInColliders);
    }

    [Fact]
    public void Setting_a_map_twice_leaves_one_light_and_one_set_of_decorations()
    {
        using var h = WithTwoMaps();
        var c = h.Controller;
        // Set before the maps are put up, because SetMap adds this preference to the map's own
        // light level.
        h.Prefs.SetFloat("brightness", 0.3f);

        // The second call must take away the light and the reed that the first one made; otherwise
        // the counts below would be 2.
        c.SetMap(1);
        c.SetMap(1);
        h.Frame();
        Assert.Equal(1, Count(h, "Pond Light"));
        Assert.Equal(0, Count(h, "Park Light"));
        Assert.Equal(1, Count(h, "Reed"));
        Assert.Equal(0, Count(h, "Bush"));
        Assert.Same(h.Scene.Find("Pond Light"), c.currentLight);
        Assert.Equal(0, c.currentbackground); // only choosing a map changes it
        // The pond's 0.4 plus the brightness of 0.3.
        Assert.Equal(0.7f, h.Scene.Rendering.GlobalLight.Intensity, 4);

        c.SetMap(0);
        c.SetMap(0);
        h.Frame();
        var bushes = h.Scene.Objects.Where(o => o.IsAlive && o.Name == "Bush").ToList();
        // The objects come in the order of the map's list, so index 1 is the bush at x = 5 that is
        // turned by 30 degrees.
        Assert.Equal(2, bushes.Count);
        Assert.Equal(30f, bushes[1].Transform.Angle, 2);
        Assert.Equal(new Vector3(5, 0.5f, 0), bushes[1].Transform.Position);
        Assert.Equal(bushes, c.backgroundObjects);
        // The park's 0.7 plus the same 0.3: the sum starts from the map's own level each time and
        // does not build up over repeated calls.
        Assert.Equal(1.0f, h.Scene.Rendering.GlobalLight.Intensity, 4);
    }

    [Fact]
    public void Every_map_is_drawn_as_tall_as_the_first()
    {
        using var h = WithTwoMaps();
        var c = h.Controller;
        c.SetMap(1);
        Assert.Equal("pond", c.background!.Sprite!.Name);
        // The pond keeps its own width of 50, but its height of 30 gives way to the park's 22. No
        // frame has run, so SetMap applies this at once.
        Assert.Equal(new Vector2(50f, 22f), c.background.Size);
        Assert.Equal(Color.Blue, c.floor!.Color);
        Assert.Equal("water", c.floor.Sprite!.Name);
    }

    [Fact]
    public void A_fluid_floor_floats_bodies_and_a_solid_one_holds_them_again()
    {
        using var h = WithTwoMaps();
        var c = h.Controller;
        Rigidbody Drop(Vector2 at)
        {
            var go = h.Scene.CreateObject("Box");
            go.Transform.Position = new Vector3(at, 0);
            var rb = go.AddComponent<Rigidbody>();
            rb.Mass = 1f; // density 1 against the fluid's 3
            go.AddComponent<BoxCollider>().Size = Vector2.One;
            // Brings the new box into the scene before the caller runs any time.
            h.Scene.FlushCreated();
            return rb;
        }

        c.SetMap(1);
        Assert.True(c.floor!.GameObject.GetComponent<BuoyancyEffector>()!.Enabled);
        // Both flags are needed: as a trigger the floor no longer blocks bodies, and the effector
        // acts only through a collider marked for its use.
        Assert.True(c.floorMainCol!.IsTrigger && c.floorMainCol.UsedByEffector);
        var floating = Drop(new Vector2(8, 3));
        h.Seconds(6f);
        var y = floating.Transform.Position.Y;
        Assert.InRange(y, -1f, 0.5f); // sunk into the surface, not through the floor
        // A low speed after six seconds shows that the bobbing has died down and the box is not
        // still sinking or rising.
        Assert.InRange(floating.Velocity.Length(), 0f, 0.5f);

        c.SetMap(0);
        Assert.False(c.floor.GameObject.GetComponent<BuoyancyEffector>()!.Enabled);
        Assert.False(c.floorMainCol.IsTrigger || c.floorMainCol.UsedByEffector);
        // The floor's first child carries a second collider, which has to become solid again along
        // with the main one.
        var second = c.floor.Transform.GetChild(0).GameObject.GetComponent<BoxCollider>()!;
        Assert.False(second.IsTrigger || second.UsedByEffector);
        var resting = Drop(new Vector2(-8, 3));
        h.Seconds(3f);
        // The box is 1 unit high, so a centre at 0.5 means that it rests on a floor whose top is
        // at 0.
        Assert.Equal(0.5f, resting.Transform.Position.Y, 1);
    }

    // One object per kind that the resets clear, and whether a plain Dunko reset spares it.
    private static readonly (string name, Action<GameObject> make, bool survivesDunkoReset)[] Kinds =
    [
        ("Explosive", o => o.AddComponent<Explosive>(), true),
        ("Bullet", o => o.Tag = "Bullet", true),
        ("Sparks", o => o.AddComponent<ParticleEffect>(), true),
        ("Field", o => o.AddComponent<PointEffector>(), false),
        ("ExplosiveDunko", o => o.AddComponent<ExplosiveDunko>(), false),
        ("Weapon", o => { o.AddComponent<Weapon>(); o.Hide(); }, false),
        ("Bean", o => o.Tag = "BEAN", false),
        ("PelgrumRobot", o => o.AddComponent<PelgrumRobot>(), false),
        ("Ball", o => o.AddComponent<Ball>(), false),
        ("Jumppad", o => o.Tag = "Jumppad", false),
        ("Willy", o => o.AddComponent<Willy>(), false),
        ("Katana", o => { o.AddComponent<Katana>(); o.Hide(); }, false),
        ("Car", o => o.Tag = "Car", false),
        ("OrangeMilk", o => o.AddComponent<OrangeMilk>(), false),
        ("Tree", o => o.AddComponent<Tree>(), false),
        ("TreeGuy", o => o.AddComponent<TreeGuy>(), false),
        ("AppleJuice", o => o.AddComponent<AppleJuice>(), false),
        ("Crate", o => o.Tag = "Prop", false),
        ("AppleMilk", o => o.AddComponent<AppleMilk>(), false),
    ];

    // Names of their own, so scenery that happens to share a name is not counted.
    private static string Marked(string kind) => "Test " + kind;

    /// <summary>
    /// Makes one object for each row of Kinds, plus two controls that a reset should leave alone: a
    /// hidden tree, and scenery with no tag or component that a reset looks for. The flush makes
    /// them part of the scene before the reset is called.
    /// </summary>
    private static void Populate(GameHarness h)
    {
        foreach (var (name, make, _) in Kinds) make(h.Scene.CreateObject(Marked(name)));
        // Hidden objects of the other kinds are not found, so they stay (balls go hidden or not:
        // a hidden one would block the ball tool).
        h.Scene.CreateObject("Hidden Tree").AddComponent<Tree>();
        h.Scene.Find("Hidden Tree")!.Hide();
        h.Scene.CreateObject("Scenery");
        h.Scene.FlushCreated();
    }

    [Fact]
    public void A_Dunko_reset_clears_the_scene_but_spares_explosives_bullets_and_effects()
    {
        using var h = new GameHarness();
        var c = h.Controller;
        h.LeaveMenu();
        Populate(h);
        var oldRoot = c.dunkoController!.GameObject;
        // An item of this type holds a ready-made inactive copy of its prefab. The old copy is
        // kept here to show that the reset replaces it.
        var well = c.items.First(i => i.itemType == ItemType.onClickPrefab);
        var oldCopy = well.currentOnClickPrefab!;
        h.Scene.Time.TimeScale = 0.3f;
        // The map is put up again: a light or picture changed since is set back.
        h.Scene.Rendering.GlobalLight.Intensity = 5f;
        c.background!.Sprite = null;

        c.ResetDunko();
        h.Frame();

        Assert.Equal(c.backgrounds[c.currentbackground].globalLight, h.Scene.Rendering.GlobalLight.Intensity, 4);
        Assert.Same(c.backgrounds[c.currentbackground].background, c.background.Sprite);

        // One comparison covers both outcomes: a bullet must still be there once (true == true),
        // while a car must not (false == false).
        foreach (var (name, _, survives) in Kinds) Assert.True(survives == (Count(h, Marked(name)) == 1), name);
        Assert.Equal(1, Count(h, "Hidden Tree"));
        Assert.Equal(1, Count(h, "Scenery"));

        Assert.False(oldRoot.IsAlive);
        Assert.True(c.dunkoController.GameObject.IsAlive);
        Assert.NotSame(oldRoot, c.dunkoController.GameObject);
        // The controller's shortcuts must point into the new Dunko; one left on the old root would
        // refer to a removed object.
        Assert.Same(c.dunkoController.body, c.dunko);
        Assert.Same(c, c.dunkoController.controller);
        // Hidden ones are included, so an old Dunko that was merely hidden would fail this too.
        Assert.Single(h.Scene.FindAll<Dunko>(includeHidden: true));
        Assert.Equal(1f, h.Scene.Time.TimeScale);

        Assert.False(oldCopy.IsAlive);
        Assert.NotSame(oldCopy, well.currentOnClickPrefab);
        Assert.False(well.currentOnClickPrefab!.ActiveSelf);
    }

    [Fact]
    public void The_item_reset_clears_every_kind_and_leaves_Dunko()
    {
        using var h = new GameHarness();
        var c = h.Controller;
        h.LeaveMenu();
        Populate(h);
        var root = c.dunkoController!.GameObject;
        // ToList fixes the old copies now. A lazy query would run after the reset and return the
        // new ones.
        var held = c.items.Where(i => i.itemType == ItemType.onClickPrefab).Select(i => i.currentOnClickPrefab!).ToList();
        // Assert.All passes on an empty list, so this makes sure there is something to check.
        Assert.NotEmpty(held);

        c.ResetItems();
        h.Frame();

        // Fresh held copies: one a tool has moved or spent is not handed out again.
        Assert.All(held, old => Assert.False(old.IsAlive, old.Name));
        Assert.All(c.items.Where(i => i.itemType == ItemType.onClickPrefab), i => Assert.False(i.currentOnClickPrefab!.ActiveSelf));

        // The table's survival flag is ignored on purpose: this reset also clears the explosives,
        // bullets and effects that a Dunko reset spares.
        foreach (var (name, _, _) in Kinds) Assert.True(Count(h, Marked(name)) == 0, name);
        Assert.Equal(1, Count(h, "Scenery"));
        Assert.True(root.IsAlive);
        // Exactly one object bears the name of each held copy, so the replaced copies have not
        // piled up beside the new ones.
        Assert.All(c.items.Where(i => i.itemType == ItemType.onClickPrefab),
            i => Assert.Equal(1, h.Scene.Objects.Count(o => o.IsAlive && !o.IsRemoving && o.Name == i.currentOnClickPrefab!.Name)));
    }

    [Fact]
    public void In_a_level_placing_phase_the_reset_clears_the_placed_items_and_restores_the_budget()
    {
        using var h = new GameHarness();
        var c = h.Controller;
        var lm = h.Levels;
        lm.levels = [new Level { money = 100 }, new Level { money = 250 }];
        // An index into the list above, so the budget to restore is 250; the 20 set next stands
        // for what is left after spending.
        lm.currentLevel = 1;
        lm.money = 20;
        h.LeaveMenu();
        c.dunkoHealthbar!.Show();
        // Stopped time, together with the visible health bar, sets up the placing phase, in which
        // ResetDunko takes a different path from the sandbox one.
        h.Scene.Time.TimeScale = 0f;
        Populate(h);
        var root = c.dunkoController!.GameObject;

        c.ResetDunko();
        h.Frame();

        Assert.Equal(250, lm.money);
        Assert.Equal(0, Count(h, Marked("Crate")));
        // Explosives go as well here, although the same call spares them outside a level.
        Assert.Equal(0, Count(h, Marked("Explosive")));
        Assert.True(root.IsAlive); // Dunko stays where the level put him
        // Time must stay stopped: the sandbox path sets the scale to 1, which would start the
        // level while items are still being placed.
        Assert.Equal(0f, h.Scene.Time.TimeScale);
    }

    [Fact]
    public void Set_Dunko_pos_puts_a_fresh_Dunko_there()
    {
        using var h = new GameHarness();
        var c = h.Controller;
        // Kept because SetDunkoPos builds a new Dunko instead of moving this one, and the
        // controller's reference changes with it.
        var old = c.dunko!;
        c.SetDunkoPos(new Vector3(7, 3, 0));
        h.Frame();
        Assert.NotSame(old, c.dunko);
        Assert.Equal(7f, c.dunkoController!.Transform.Position.X, 3);
        Assert.Single(h.Scene.FindAll<Dunko>(includeHidden: true));
        h.Seconds(1f);
        // A unit of play either side leaves room for the ragdoll to topple during the second that
        // has passed.
        Assert.InRange(c.dunko!.Position.X, 6f, 8f); // the bodies went along, not just the root
    }
}
