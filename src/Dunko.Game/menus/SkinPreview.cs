using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game;

/// <summary>
/// Dunko drawn in a skin on its shop page: the skin's template is built once, off to the side in a
/// scene of its own, and its pictures are laid out as UI images in this object's rect. Built the
/// first time the page is shown, so skins nobody looks at cost nothing.
/// </summary>
public sealed class SkinPreview : Behaviour
{
    public Template? skin;

    /// <summary>Set on custom skins: the body part shows the player's picture once there is one.</summary>
    public ImageFileBrowser? customPicture;
    public float customHeight;

    private bool _built;
    private UiImage? _carrier;
    private Sprite? _shownPicture;
    private float _scale;

    /// <summary>The UI images of the figure, back to front.</summary>
    public int PartCount => GameObject.Transform.ChildCount;

    protected override void Update()
    {
        if (!GameObject.IsShown) return;
        if (!_built) Build();
        if (_carrier != null && customPicture?.GetSprite() is { } picture && picture != _shownPicture)
        {
            _shownPicture = picture;
            _carrier.Sprite = picture;
            var h = customHeight * _scale;
            _carrier.RectTransform.SizeDelta = new Vector2(h * picture.Rect.Width / picture.Rect.Height, h);
        }
    }

    private void Build()
    {
        _built = true;
        if (skin == null) return;
        var parts = new List<(Sprite sprite, Vector2 pos, Vector2 size, float angle, int order, Color colour, bool carrier, float cycle)>();
        // A scene of its own: nothing of the figure touches the game's world, sounds or instances.
        using (var stage = new Scene(1))
        {
            var root = stage.Spawn(skin);
            var rgb = root.GetComponent<RGBDunko>();
            foreach (var sr in root.GetComponentsInChildren<SpriteRenderer>())
            {
                if (!sr.IsDrawn || sr.Sprite == null) continue;
                var t = sr.Transform;
                var scale = t.LossyScale;
                var size = sr.Size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
                // The sprite's pivot may lie off centre: place the picture's centre.
                var off = (new Vector2(0.5f, 0.5f) - sr.Sprite.Pivot) * size;
                var centre = t.TransformPoint(new Vector3(off / new Vector2(MathF.Max(1e-6f, MathF.Abs(scale.X)), MathF.Max(1e-6f, MathF.Abs(scale.Y))), 0f));
                var cycle = rgb != null && Array.IndexOf(rgb.sprites, sr) >= 0 ? rgb.transitionTime : 0f;
                parts.Add((sr.Sprite, new Vector2(centre.X, centre.Y), size, t.Angle, sr.SortingOrder, sr.Color, t.GameObject.Name == Skins.PictureCarrier, cycle));
            }
        }
        if (parts.Count == 0) return;

        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in parts)
        {
            var r = MathF.Max(p.size.X, p.size.Y) / 2f;
            min = Vector2.Min(min, p.pos - new Vector2(r));
            max = Vector2.Max(max, p.pos + new Vector2(r));
        }
        var box = RectTransform.Of(GameObject).SizeDelta;
        var extent = max - min;
        _scale = MathF.Min(box.X / MathF.Max(extent.X, 1e-3f), box.Y / MathF.Max(extent.Y, 1e-3f));
        var mid = (min + max) / 2f;
        foreach (var p in parts.OrderBy(p => p.order))
        {
            var go = GameObject.CreateChild("Part");
            var rt = RectTransform.Of(go);
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
            rt.AnchoredPosition = (p.pos - mid) * _scale;
            rt.SizeDelta = p.size * _scale;
            go.Transform.LocalAngle = p.angle;
            var image = go.AddComponent<UiImage>();
            image.Sprite = p.sprite;
            image.Color = p.colour;
            image.RaycastTarget = false;
            if (p.carrier) _carrier = image;
            if (p.cycle > 0f)
            {
                // The page shows the colours going round as the skin does in the game.
                var ui = go.AddComponent<RGBDunko>();
                ui.colorType = RGBDunko.CType.image;
                ui.image = image;
                ui.transitionTime = p.cycle;
            }
        }
    }
}
