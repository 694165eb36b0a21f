/*
 * Checks the game's built-in content: the maps with their scenery, the physical props and the
 * sound table. Data is created through the same factory methods each time, then either inspected
 * directly or spawned into a small scene and run for some frames. Each test class owns its scene
 * and disposes it, and the prop tests add a ground to theirs. Several tests also require that the
 * log holds nothing but Info entries and that repeated calls share the same sprites.
 */
using System.Numerics;
using Dunko.Game;
using Dunko.Platform;

namespace Dunko.Game.Tests.Feedback;

public sealed class MapDataTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance for each test, so no test sees another's objects.
    /// The fixed seed keeps random choices the same between runs.
    /// </summary>
    private readonly Scene _scene = new(randomSeed: 3);

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Tells a real picture from a blank or flat one: more than a tenth of the pixels must be
    /// visible, in at least three colours. Pixels take four bytes each, so a 10 by 10 texture has
    /// 400 bytes and needs at least 11 visible pixels.
    /// </summary>
    private static bool IsDrawn(Sprite sprite)
    {
        var px = sprite.Texture.Pixels;
        var visible = 0;
        var colours = new HashSet<int>();
        for (var i = 0; i < px.Length; i += 4)
        {
            if (px[i + 3] == 0) continue;
            visible++;
            // Alpha is left out of the packed value, so one colour at several opacities counts
            // once.
            colours.Add(px[i] << 16 | px[i + 1] << 8 | px[i + 2]);
        }
        return visible > px.Length / 4 / 10 && colours.Count >= 3;
    }

    [Fact]
    public void Every_map_has_its_own_scenery_and_one_fluid_floor()
    {
        var backgrounds = Maps.CreateBackgrounds();
        var list = Maps.CreateMapList();
        Assert.True(backgrounds.Length >= 6);
        Assert.Equal(backgrounds.Length, list.Length);
        // The first map is free and the others cost something, so there is a map to play before
        // anything is bought.
        Assert.Equal(0, list[0].price);
        Assert.Equal(list.Length, list.Select(m => m.mapname).Distinct().Count());
        Assert.All(list.Skip(1), m => Assert.True(m.price > 0));
        Assert.Single(backgrounds, b => b.floorFloat);
        Assert.Equal(backgrounds.Length, backgrounds.Select(b => b.background).Distinct().Count());
        Assert.Equal(backgrounds.Length, backgrounds.Select(b => b.floor).Distinct().Count());
        foreach (var b in backgrounds)
        {
            Assert.True(IsDrawn(b.background!), b.background!.Name);
            Assert.True(IsDrawn(b.floor!), b.floor!.Name);
            // It covers the whole game view of a 16:9 window.
            Assert.True(b.backgroundwidth >= 2f * Layout.CameraSize * 16f / 9f, $"width {b.backgroundwidth}");
            // Used as a one-sided bound: the view's lower edge may not lie below the picture's
            // lower edge. The next check does the same for the upper edge.
            Assert.InRange(Layout.CameraY - Layout.CameraSize, Maps.BackgroundCenter.Y - b.backgroundheight / 2f, float.MaxValue);
            Assert.InRange(Layout.CameraY + Layout.CameraSize, float.MinValue, Maps.BackgroundCenter.Y + b.backgroundheight / 2f);
            Assert.InRange(b.globalLight, 0.5f, 1.5f);
            Assert.NotNull(b.lighting);
            Assert.NotEmpty(b.backgroundObjects);
        }
    }

    [Fact]
    public void Lighting_and_decorations_spawn_cleanly_with_drawn_sprites()
    {
        foreach (var b in Maps.CreateBackgrounds())
        {
            _scene.Spawn(b.lighting!, Vector3.Zero, Quaternion.Identity);
            foreach (var d in b.backgroundObjects)
            {
                var go = _scene.Spawn(d.prefab!, d.pos, d.rot);
                // The decoration must stay where the map data puts it; a template that moves
                // itself while spawning fails here.
                Assert.Equal(d.pos, go.Transform.Position);
                var sr = go.GetComponentInChildren<SpriteRenderer>(true);
                Assert.NotNull(sr);
                Assert.True(IsDrawn(sr!.Sprite!), sr.Sprite!.Name);
                // Scenery stays out of the physics.
                Assert.Null(go.GetComponentInChildren<Collider>(true));
            }
        }
        // Scenery of all the maps is in the scene by now, so one frame runs it together and brings
        // out any warning or error it logs.
        _scene.RunFrame(0.02f);
        Assert.DoesNotContain(_scene.Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void Pictures_are_drawn_once_and_shared_by_every_call()
    {
        var a = Maps.CreateBackgrounds();
        var b = Maps.CreateBackgrounds();
        // The map entries are separate objects for each call, while the pictures inside them are
        // the same instances.
        Assert.NotSame(a[0], b[0]);
        Assert.Same(a[0].background, b[0].background);
        var first = _scene.Spawn(a[0].backgroundObjects[0].prefab!);
        var second = _scene.Spawn(b[0].backgroundObjects[0].prefab!);
        Assert.Same(first.GetComponent<SpriteRenderer>()!.Sprite, second.GetComponent<SpriteRenderer>()!.Sprite);
    }
}

public sealed class PropTests : IDisposable
{
    /// <summary>
    /// Fifty frames make one second of simulated time.
    /// </summary>
    private const float Frame = 0.02f;
    private readonly Scene _scene = new(randomSeed: 5);

    /// <summary>
    /// The ground is one unit thick and centred at -0.5, which puts its surface at y = 0, the level
    /// the tests' heights are measured from.
    /// </summary>
    public PropTests()
    {
        var ground = _scene.CreateObject("Ground");
        ground.Layer = 8;
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector2(60, 1);
        _scene.FlushCreated();
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Pairs each prop's name with its expected tag. Make turns the name into a template, so a prop
    /// added here needs its own arm there, or it falls through to the landing dust.
    /// </summary>
    public static TheoryData<string, string> Bodies => new()
    {
        { nameof(Props.Crate), "Prop" },
        { nameof(Props.Bean), "BEAN" },
        { nameof(Props.JumpPad), "Jumppad" },
        { nameof(Props.GravityWell), "Untagged" },
    };

    private static Template Make(string name) => name switch
    {
        nameof(Props.Crate) => Props.Crate(),
        nameof(Props.Bean) => Props.Bean(),
        nameof(Props.JumpPad) => Props.JumpPad(),
        nameof(Props.GravityWell) => Props.GravityWell(),
        _ => Props.LandingDust(),
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Props_carry_their_tag_layer_body_and_a_shared_sprite(string name, string tag)
    {
        // The two come from separate Make calls, so an equal sprite below shows that the picture
        // is shared between templates and not only between spawns of one.
        var a = _scene.Spawn(Make(name), new Vector2(-3, 2));
        var b = _scene.Spawn(Make(name), new Vector2(3, 2));
        Assert.Equal(tag, a.Tag);
        Assert.Equal(Props.PropsLayer, a.Layer);
        var rb = a.GetComponent<Rigidbody>();
        Assert.NotNull(rb);
        Assert.False(rb!.IsBullet);
        Assert.NotNull(a.GetComponent<Collider>());
        Assert.Same(a.GetComponent<SpriteRenderer>()!.Sprite, b.GetComponent<SpriteRenderer>()!.Sprite);
        _scene.RunFor(0.5f, Frame);
        Assert.DoesNotContain(_scene.Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void A_crate_dropped_on_the_pad_is_launched_high_and_one_beside_it_is_not()
    {
        _scene.Spawn(Props.JumpPad(), new Vector2(0, 0.25f));
        var onPad = _scene.Spawn(Props.Crate(), new Vector2(0, 2.5f)).GetComponent<Rigidbody>()!;
        // Released from the same height but away from the pad, as the control.
        var beside = _scene.Spawn(Props.Crate(), new Vector2(4, 2.5f)).GetComponent<Rigidbody>()!;
        float highest = 0f, besideHighest = 0f;
        for (var i = 0; i < 150; i++)
        {
            _scene.RunFrame(Frame);
            highest = MathF.Max(highest, onPad.Position.Y);
            // The first 61 frames, about 1.2 seconds, are skipped: the release height of 2.5 would
            // already break the limit of 1 checked below.
            if (i > 60) besideHighest = MathF.Max(besideHighest, beside.Position.Y);
        }
        // Well above the release height of 2.5, so a mere bounce off the ground is not enough.
        Assert.True(highest > 6f, $"highest {highest}");
        Assert.True(besideHighest < 1f, $"beside {besideHighest}");
    }

    [Fact]
    public void The_gravity_well_pulls_bodies_inside_its_circle_only()
    {
        // Without gravity only the well can move the crates, so any shift along x is its pull.
        _scene.Physics.Gravity = Vector2.Zero;
        _scene.Spawn(Props.GravityWell(), new Vector2(0, 6));
        // Starts 2.5 units from the well and must come more than half a unit closer within half a
        // second. The other crate, 7 units away, must not move.
        var near = _scene.Spawn(Props.Crate(), new Vector2(2.5f, 6)).GetComponent<Rigidbody>()!;
        var far = _scene.Spawn(Props.Crate(), new Vector2(-7f, 6)).GetComponent<Rigidbody>()!;
        _scene.RunFor(0.5f, Frame);
        Assert.True(near.Position.X < 2f, $"near {near.Position.X}");
        Assert.Equal(-7f, far.Position.X, 3);
    }

    [Fact]
    public void Landing_dust_bursts_on_its_first_frame()
    {
        // The quarter turn about the x axis points the effect's z axis straight up.
        var dust = _scene.Spawn(Props.LandingDust(), new Vector3(1, 0, 1), Quaternion.CreateFromYawPitchRoll(0, -MathF.PI / 2, 0));
        _scene.RunFrame(Frame);
        var effect = dust.GetComponent<ParticleEffect>()!;
        Assert.True(effect.AliveCount > 5);
        // A second later no particle may be left, so the effect must be a single burst and not a
        // loop.
        _scene.RunFor(1f, Frame);
        Assert.Equal(0, effect.AliveCount);
    }
}

public sealed class SoundTableTests : IDisposable
{
    private readonly Scene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void The_table_has_the_five_sounds_and_the_shop_s_refusal_with_their_loops_groups_and_lengths()
    {
        var mixer = _scene.Audio.Mixer;
        var sounds = Sounds.Create(mixer.Music, mixer.Sfx);
        // The order is checked as well as the names.
        Assert.Equal(["Theme", "Press", "Hit", "Explosion", "Shoot", Sounds.Denied], sounds.Select(s => s.name));
        var expected = new Dictionary<string, (bool loop, float min, float max)>
        {
            ["Theme"] = (true, 8f, 16f),
            ["Press"] = (false, 0.02f, 0.15f),
            ["Hit"] = (false, 0.15f, 0.35f),
            ["Explosion"] = (false, 0.7f, 1.3f),
            ["Shoot"] = (false, 0.1f, 0.3f),
            [Sounds.Denied] = (false, 0.2f, 0.35f),
        };
        foreach (var s in sounds)
        {
            var (loop, min, max) = expected[s.name];
            Assert.Equal(loop, s.loop);
            // Looping decides the group: the theme belongs to music, and the rest to the effects
            // group.
            Assert.Same(loop ? mixer.Music : mixer.Sfx, s.group);
            Assert.InRange(s.clip!.Length, min, max);
            Assert.InRange(s.volume, 0.1f, 1f);
            Assert.Equal(1f, s.pitch);
            Assert.True(s.maxDis > 0f);
            Assert.Empty(s.source);
            // Takes absolute values, so a deep negative swing counts as much as a positive one.
            var peak = s.clip.Samples.Max(MathF.Abs);
            Assert.InRange(peak, 0.5f, 1f); // audible, never clipped
        }
    }

    [Fact]
    public void The_manager_with_the_real_table_starts_the_looping_theme_on_the_music_group()
    {
        var go = _scene.CreateObject("SoundManager");
        var manager = go.AddComponent<SoundManager>();
        // The table is assigned before the object is flushed into the scene and its first frame
        // runs, so the manager has its sounds when it starts.
        manager.sounds = Sounds.Create(_scene.Audio.Mixer.Music, _scene.Audio.Mixer.Sfx);
        _scene.FlushCreated();
        _scene.RunFrame(0.02f);
        // Single also proves that none of the other sounds plays by itself at the start.
        var played = Assert.Single(_scene.Audio.Recorder!.Played);
        Assert.Equal(("Theme", true), (played.Clip, played.Loop));
        // The manager puts its audio sources on child objects, and the theme, first in the table,
        // is on the first child.
        var source = go.Transform.GetChild(0).GameObject.GetComponent<AudioSource>()!;
        Assert.Same(_scene.Audio.Mixer.Music, source.OutputGroup);
    }
}
