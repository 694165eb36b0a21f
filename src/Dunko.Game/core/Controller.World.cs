using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game;

public sealed partial class Controller
{
    /// <summary>Puts up map <paramref name="index"/>'s scenery; does not change <see cref="currentbackground"/>.</summary>
    public void SetMap(int index)
    {
        var r = backgrounds[index];
        if (background != null)
        {
            background.Sprite = r.background;
            // Every map is drawn as tall as the first one.
            background.Size = new Vector2(r.backgroundwidth, backgrounds[0].backgroundheight);
        }

        if (floor != null)
        {
            floor.Color = r.floorCol;
            floor.Sprite = r.floor;
            var f = r.floorFloat;
            if (floor.GameObject.GetComponent<BuoyancyEffector>() is { } fluid) fluid.Enabled = f;
            if (floorMainCol != null)
            {
                floorMainCol.IsTrigger = f;
                floorMainCol.UsedByEffector = f;
            }
            if (floor.Transform.ChildCount > 0 && floor.Transform.GetChild(0).GameObject.GetComponent<BoxCollider>() is { } second)
            {
                second.IsTrigger = f;
                second.UsedByEffector = f;
            }
        }

        if (currentLight != null) Remove(currentLight);
        currentLight = r.lighting != null ? Spawn(r.lighting, Vector3.Zero, Quaternion.Identity) : null;

        foreach (var o in backgroundObjects) Remove(o);
        backgroundObjects.Clear();
        foreach (var d in r.backgroundObjects)
            if (d.prefab != null) backgroundObjects.Add(Spawn(d.prefab, d.pos, d.rot));

        SetLight(r.globalLight + PrefKeys.Brightness.Get(Prefs));
    }

    /// <summary>Replaces Dunko by a fresh copy of the current skin at <paramref name="position"/>.</summary>
    public void SetDunkoPos(Vector3 position) => FreshDunko(position);

    private void FreshDunko(Vector3? position)
    {
        if (dunko != null) Remove((dunko.Parent ?? dunko).GameObject);
        var skin = skins[currentSkin];
        if (skin.skin == null) return;
        var copy = Scene.Spawn(skin.skin);
        // Moved after the build so the copy keeps the template's own rotation.
        if (position is { } p) copy.Transform.Position = p;
        var d = copy.GetComponent<Dunko>() ?? copy.GetComponentInChildren<Dunko>(includeHidden: true);
        dunko = d?.body;
        dunkoController = dunko?.Parent?.GameObject.GetComponent<Dunko>() ?? d;
        if (dunkoController != null) dunkoController.controller = this;
        if (skin.customSkin) UpdateCustomSprite();
    }

    /// <summary>Fresh Dunko and a clean scene; in a running level view it restarts or clears the level.</summary>
    public void ResetDunko()
    {
        if (mainMenuActive || !InLevel)
        {
            FreshDunko(null);
            Time.TimeScale = 1f;
            SetMap(currentbackground);
            RemoveSpawned(includeShots: false);
            FreshToolCopies();
            return;
        }

        var lm = LevelManager.instance;
        if (lm == null) return;
        if (Time.TimeScale == 1f)
        {
            lm.StartLevelB();
        }
        else
        {
            ResetItems();
            lm.money = lm.levels[lm.currentLevel].money;
        }
    }

    /// <summary>Removes everything the player spawned.</summary>
    public void ResetItems()
    {
        RemoveSpawned(includeShots: true);
        FreshToolCopies();
    }

    /// <summary>10 in absolute sandbox, else 1; props multiply their strengths by it.</summary>
    public float GetSandboxMulti() => absoluteSandbox ? 10f : 1f;

    // Explosives, bullets and effects survive a plain Dunko reset; the item clean-up takes them too.
    private void RemoveSpawned(bool includeShots)
    {
        if (includeShots)
        {
            RemoveCarriers<Explosive>();
            RemoveTagged("Bullet");
            RemoveCarriers<ParticleEffect>();
        }
        RemoveCarriers<PointEffector>();
        RemoveCarriers<ExplosiveDunko>();
        RemoveCarriers<Weapon>(includeHidden: true);
        RemoveTagged("BEAN");
        RemoveCarriers<PelgrumRobot>();
        RemoveCarriers<Ball>(includeHidden: true); // the single-ball tool counts hidden ones too
        RemoveTagged("Jumppad");
        RemoveCarriers<Willy>();
        RemoveCarriers<Katana>(includeHidden: true);
        RemoveTagged("Car");
        RemoveCarriers<OrangeMilk>();
        RemoveCarriers<Tree>();
        RemoveCarriers<TreeGuy>();
        RemoveCarriers<AppleJuice>();
        RemoveTagged("Prop");
        RemoveCarriers<AppleMilk>();
    }

    private void RemoveCarriers<T>(bool includeHidden = false) where T : Component
    {
        foreach (var c in Scene.FindAll<T>(includeHidden)) Remove(c.GameObject);
    }

    private void RemoveTagged(string tag)
    {
        foreach (var o in Scene.FindWithTag(tag)) Remove(o);
    }

    private void FreshToolCopies()
    {
        foreach (var item in items)
        {
            if (item.itemType != ItemType.onClickPrefab || item.prefab == null) continue;
            // The old hidden copy would otherwise stay in the scene for good, one more per reset.
            if (item.currentOnClickPrefab != null) Remove(item.currentOnClickPrefab);
            var copy = Spawn(item.prefab, Vector3.Zero, Quaternion.Identity);
            copy.Hide();
            item.currentOnClickPrefab = copy;
        }
    }
}
