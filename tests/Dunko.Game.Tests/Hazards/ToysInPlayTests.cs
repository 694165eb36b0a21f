/*
 * Plays the real game through GameHarness and checks that tools, creatures and the shop work
 * together there. Sandbox leaves the menu and waits until Dunko stands; a test then spawns
 * templates or acts through the controller, steps frames, and reads the result from positions, the
 * score and the played sounds. The physics decides the exact course, so the checks on moving toys
 * are bounds rather than exact values. The shop order test needs no running game and reads the
 * item list alone.
 */
using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game.Tests.Hazards;

/// <summary>The real templates in the real sandbox, next to the real Dunko.</summary>
public class ToysInPlayTests
{
    /// <summary>
    /// The caller owns the harness and has to dispose it.
    /// </summary>
    private static GameHarness Sandbox()
    {
        var h = new GameHarness();
        h.LeaveMenu();
        h.Seconds(1f); // Dunko has landed and stands
        return h;
    }

    private static int Shots(GameHarness h) => h.Audio.Played.Count(p => p.Clip == "Shoot");

    // What the player's spawning added: not Dunko or the dust of a hit on him (it goes by itself),
    // not the map's scenery, not the hidden tool copies.
    private static List<string> Spawned(GameHarness h, HashSet<GameObject> before)
    {
        var c = h.Controller;
        // Read afresh on each call, so scenery that was replaced after the before set was taken is
        // still left out.
        var scenery = c.backgroundObjects.Concat(c.items.Select(i => i.currentOnClickPrefab)).Append(c.currentLight).ToHashSet();
        // Only objects without a parent count, and Distinct folds copies together, so the result
        // is a list of kinds and not a number of objects.
        return h.Scene.Objects.Where(o => o.IsAlive && o.Transform.Parent == null && !before.Contains(o) && !scenery.Contains(o))
            .Select(o => o.Name).Where(n => n != "Dunko" && n != "LandingDust" && !n.EndsWith("source", StringComparison.Ordinal)).Distinct().ToList();
    }

    [Fact]
    public void Every_spawned_tool_goes_at_the_item_reset_and_all_but_the_explosives_at_the_dunko_reset()
    {
        using var h = Sandbox();
        var c = h.Controller;
        var before = h.Scene.Objects.Where(o => o.IsAlive).ToHashSet();
        // A row across the view, inside its walls.
        var x = -8.5f;
        foreach (var item in c.items.Where(i => i.prefab != null && i.itemType != ItemType.onClickPrefab))
        {
            // SpawnItem takes the position in the full items array, which the filter above loses,
            // so it is looked up again.
            c.SpawnItem(Array.IndexOf(c.items, item), new Vector3(x, 2f, 0f));
            x += 0.7f;
        }
        // Blast pictures of explosions from before the resets.
        h.Scene.Spawn(Arsenal.Explosion, new Vector2(x, 6f));
        h.Scene.Spawn(Arsenal.SmokeCloud, new Vector2(x + 2f, 6f));
        h.Frames(30);
        // Without this check the later ones could pass on an empty scene.
        Assert.True(Spawned(h, before).Count >= 20);

        // The Dunko reset comes first because it spares the explosives; after the item reset there
        // would be nothing left to tell the two apart.
        c.ResetDunko();
        h.Frames(2);
        // Explosives, bullets and blasts survive a Dunko reset; nothing else the player spawned does.
        // The toys knock him about, and the dust of a hard landing is a particle effect, which only
        // the item reset clears.
        var kept = new[] { "Bomb", "Dynamite Pallet", "Smoke Bomb", "Bullet", "Blast", "Rocket", "SmokeCloud", "LandingDust" };
        // This holds only that nothing outside the list is left; it does not ask that each name on
        // it is still there.
        Assert.All(Spawned(h, before), n => Assert.Contains(n, kept));

        c.ResetItems();
        h.Frames(2);
        Assert.Empty(Spawned(h, before));
    }

    [Fact]
    public void The_kaboom_walks_up_to_dunko_and_blows_up_paying_its_score()
    {
        using var h = Sandbox();
        var c = h.Controller;
        var start = c.dunko!.Position2D;
        var kaboom = h.Scene.Spawn(Creatures.ExplosiveDunko(), new Vector3(start.X + 6f, 0f, 0f), Quaternion.Identity);
        var money = c.newStatus!.scorePoints;
        // The limit of 1200 frames turns a kaboom that gets stuck into a failure instead of an
        // endless loop.
        var frames = 0;
        while (kaboom.IsAlive && frames++ < 60 * 20) h.Frame();
        Assert.False(kaboom.IsAlive, "it never got there");
        Assert.True(c.newStatus.scorePoints >= money + 20);
        Assert.Contains(h.Audio.Played, p => p.Clip == "Explosion");
    }

    [Theory]
    [InlineData("PelgrumRobot")]
    [InlineData("Willy")]
    [InlineData("TreeGuy")]
    public void A_creature_stays_on_its_feet_and_does_its_job(string kind)
    {
        using var h = Sandbox();
        var c = h.Controller;
        var template = kind switch
        {
            "PelgrumRobot" => Creatures.PelgrumRobot(),
            "Willy" => Creatures.Willy(),
            _ => Creatures.TreeGuy(),
        };
        var x = c.dunko!.Position.X + 6f;
        var money = c.newStatus!.scorePoints;
        var root = h.Scene.Spawn(template, new Vector3(x, 0f, 0f), Quaternion.Identity);
        var torso = root.Transform.Find("Body")!;
        var worst = 0f;
        for (var i = 0; i < 60 * 8; i++)
        {
            h.Frame();
            // The first 61 frames are left out, so the wobble of landing does not count as
            // leaning; after that the largest tilt to either side is kept.
            if (i > 60) worst = MathF.Max(worst, MathF.Abs(torso.Angle));
        }
        Assert.True(worst < 35f, $"{kind} leant {worst} degrees");
        Assert.True(torso.Position.Y > 0.8f, $"{kind} is on the floor");
        // TreeGuy is judged by walking alone, in either direction; the other two must fire at
        // least five times and earn at least 10.
        if (kind == "TreeGuy")
            Assert.True(MathF.Abs(torso.Position.X - x) > 0.3f, "it stood still");
        else
        {
            Assert.True(Shots(h) >= 5, $"{kind} fired {Shots(h)} times");
            Assert.True(c.newStatus.scorePoints >= money + 10, $"{kind} hit Dunko for {c.newStatus.scorePoints - money}");
        }
        // Dunko is 6 to the left of the start, so marching left means going towards him.
        if (kind == "PelgrumRobot") Assert.True(torso.Position.X < x - 1f, "it marches left");
    }

    [Fact]
    public void The_car_drives_at_dunko_on_its_wheels()
    {
        using var h = Sandbox();
        var start = h.Controller.dunko!.Position.X - 7f;
        var car = h.Scene.Spawn(SmallProps.JellyCar(), new Vector3(start, 1f, 0f), Quaternion.Identity);
        var worst = 0f;
        var hit = false;
        for (var i = 0; i < 60 * 3 && !hit; i++)
        {
            h.Frame();
            worst = MathF.Max(worst, MathF.Abs(car.Transform.Angle));
            // Dunko can move, so his place is read again each frame. The car starts 7 to his left
            // and has arrived once it is less than 2 short of him, about 5 of driving if he stays
            // put.
            hit = car.Transform.Position.X > h.Controller.dunko!.Position.X - 2f;
        }
        Assert.True(hit, $"the car got only to {car.Transform.Position.X}");
        Assert.True(worst < 60f, $"the car tipped {worst} degrees");
    }

    [Fact]
    public void Buying_the_tenth_tool_earns_achievement_4()
    {
        using var h = Sandbox();
        var c = h.Controller;
        var tool = c.items[ItemIndex.Tenth];
        Assert.Equal(ItemType.prefab, tool.itemType);
        // The index counts from zero, so the tenth tool is at 9.
        Assert.Equal(9, ItemIndex.Tenth);
        // Must be false beforehand, or the check at the end would prove nothing.
        Assert.False(Achievements.instance!.AchievementUnlock(AchievementId.TenthItem));
        // Exactly the price, so having just enough must be accepted.
        c.newStatus!.scorePoints = tool.price;
        // Selecting a tool that is not yet owned opens the buying screen; the unlock comes only
        // with ConfirmBuyB.
        c.SelectItem(ItemIndex.Tenth);
        Assert.True(c.buyItemScreen!.IsShown);
        c.ConfirmBuyB();
        h.Frames(2);
        Assert.True(c.newStatus.itemunlocks[ItemIndex.Tenth]);
        Assert.True(Achievements.instance.AchievementUnlock(AchievementId.TenthItem));
    }

    [Fact]
    public void The_shop_has_every_kind_of_tool_the_grab_first_and_the_creatures_dearest()
    {
        var items = Items.Create();
        Assert.True(items.Length >= 12);
        Assert.Equal(ItemType.grab, items[0].itemType);
        // A new ItemType value without an item in the shop fails here.
        Assert.All(Enum.GetValues<ItemType>(), t => Assert.Contains(items, i => i.itemType == t));
        // Free tools and those paid in quibcoins are left out, as their prices do not compare with
        // money; shop order is kept.
        var money = items.Where(i => !i.payInQuibcoins && i.price > 0).ToList();
        // Single throws if the name is missing or doubled, and the lookup by price below needs
        // this price to be unique among the money items.
        var rocket = money.Single(i => i.name == "Rocket launcher").price;
        // Everything bought with money but the creatures costs less than the rocket launcher.
        Assert.All(money.Where(i => i.price < rocket), i => Assert.True(Array.IndexOf(items, i) < Array.IndexOf(items, money.Single(m => m.price == rocket))));
        // The first tool sold for money must be cheap, and something must cost more than the
        // rocket launcher.
        Assert.True(money[0].price < 100 && money.Max(i => i.price) > rocket);
    }
}
