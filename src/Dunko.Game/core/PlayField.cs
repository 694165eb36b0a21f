using System.Globalization;
using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game;

/// <summary>
/// Keeps Dunko where the player can see and reach him. Walls stand just outside the game view's
/// left and right edges and follow the window's shape; a ceiling far above and a bed at the bottom of
/// a fluid floor close the box. Each is far thicker than anything moves in one physics step (the
/// engine caps that at 2 units), so nothing passes through, and a body that a narrowing window
/// puts inside a wall is nearer its inner face than its outer one and is pushed back in. While
/// Dunko is outside the view, or behind the open Tools panel, a marker at the edge of what the
/// player sees points at him.
/// </summary>
public sealed class PlayField : Behaviour
{
    /// <summary>Wall, ceiling and bed thickness.</summary>
    public const float Thickness = 40f;

    /// <summary>
    /// How far above the view the ceiling hangs while gravity pulls him back: high enough that a
    /// strong throw takes him past 100 m. The marker shows where he is meanwhile.
    /// </summary>
    public const float CeilingGap = 140f;

    /// <summary>
    /// With gravity off nothing brings him back from up there, so the ceiling comes down to the
    /// view's top: he stays where the player can see and grab him.
    /// </summary>
    public const float WeightlessCeilingGap = 0f;

    /// <summary>The ceiling's gap above the view now.</summary>
    public float Gap => Scene.Physics.Gravity == Vector2.Zero ? WeightlessCeilingGap : CeilingGap;

    /// <summary>
    /// The bed's top, inside the view: a fluid floor is a shallow sea whose bottom he stands on
    /// (he is denser than the water), and under a solid floor the bed lies hidden in it.
    /// </summary>
    public const float BedTop = -1.5f;

    /// <summary>How far inside the view's side edges the walls' faces stand.</summary>
    public const float WallInset = 0.1f;

    /// <summary>A window narrower than this still leaves Dunko room to stand.</summary>
    public const float MinHalfWidth = 1.5f;

    public Camera? cam;
    public Controller? controller;

    /// <summary>The game view's centre: the camera holder's place in the sandbox, unshaken.</summary>
    public Vector2 centre;

    public BoxCollider? leftWall, rightWall, ceiling, bed;
    public GameObject? marker;

    /// <summary>Under the marker: how far out of the view he is, in metres (world units).</summary>
    public UiText? heightTxt;

    /// <summary>
    /// The marker's distance from the view's sides and bottom, and from its top (below the money
    /// and the Tools button), as shares of the view's height; its size likewise.
    /// </summary>
    public float markerInset = 0.045f, markerTopInset = 0.16f, markerSize = 0.065f;

    private Vector2 _fitted = new(float.NaN);
    private float _fittedGap = float.NaN;

    /// <summary>The game view in world units at the window's current shape.</summary>
    public RectF View
    {
        get
        {
            var size = cam?.OrthographicSize ?? 5f;
            var half = new Vector2(MathF.Max(MinHalfWidth, size * (cam?.Aspect ?? 16f / 9f)), size);
            return RectF.FromMinMax(centre - half, centre + half);
        }
    }

    protected override void Awake() => Fit();

    protected override void Update()
    {
        Fit();
        Mark();
    }

    /// <summary>Moves the walls to the view's edges when the window's shape has changed.</summary>
    public void Fit()
    {
        var view = View;
        var half = new Vector2(view.Width / 2f, view.Height / 2f);
        var gap = Gap;
        if (half == _fitted && gap == _fittedGap) return;
        _fitted = half;
        _fittedGap = gap;
        var height = view.Height + gap - BedTop + 2f * Thickness;
        var midY = (BedTop + view.YMax + gap) / 2f;
        Place(leftWall, new Vector2(view.X + WallInset - Thickness / 2f, midY), new Vector2(Thickness, height));
        Place(rightWall, new Vector2(view.XMax - WallInset + Thickness / 2f, midY), new Vector2(Thickness, height));
        var across = view.Width + 2f * Thickness;
        Place(ceiling, new Vector2(centre.X, view.YMax + gap + Thickness / 2f), new Vector2(across, Thickness));
        Place(bed, new Vector2(centre.X, BedTop - Thickness / 2f), new Vector2(across, Thickness));
    }

    private static void Place(BoxCollider? box, Vector2 at, Vector2 size)
    {
        if (box == null) return;
        box.Transform.Position2D = at;
        box.Size = size;
    }

    // The marker follows what the player sees: the camera's holder, which the menu moves aside.
    private void Mark()
    {
        if (marker == null) return;
        var body = controller?.dunko;
        if (body == null || body.GameObject.IsRemoving || cam == null)
        {
            HideMarker();
            return;
        }
        var at = cam.Transform.Parent?.Position2D ?? cam.Transform.Position2D;
        var size = cam.OrthographicSize;
        var half = new Vector2(size * cam.Aspect, size);
        var view = RectF.FromMinMax(at - half, at + half);
        var p = body.Position2D;
        var seen = Seen(view);
        if (seen.Contains(p))
        {
            HideMarker();
            return;
        }
        var h = view.Height;
        var inner = RectF.FromMinMax(seen.Min + new Vector2(markerInset * h), seen.Max - new Vector2(markerInset * h, markerTopInset * h));
        // The picture is 0.69 units across.
        var scale = markerSize * h / 0.69f;
        marker.Transform.LocalScale = new Vector3(scale, scale, 1f);
        var pin = Vector2.Clamp(p, inner.Min, inner.Max);
        marker.Transform.Position2D = pin;
        var dir = p - pin;
        // The picture points up; turn it toward him.
        marker.Transform.LocalAngle = MathF.Atan2(dir.Y, dir.X) * 180f / MathF.PI - 90f;
        if (!marker.IsShown) marker.Show();
        // The figure says how far out of the view he is; behind the panel alone there is nothing to say.
        var away = (p - Vector2.Clamp(p, view.Min, view.Max)).Length();
        if (away > 0f) ShowHeight(away, pin - new Vector2(0f, markerSize * h * 0.6f));
        else if (heightTxt != null && heightTxt.GameObject.IsShown) heightTxt.GameObject.Hide();
    }

    // The part of the view the player sees: the open Tools panel covers its right side, and
    // behind it he is as much out of sight as past the edge.
    private RectF Seen(RectF view)
    {
        var panel = controller?.sidebar;
        if (panel == null || !panel.GameObject.IsShown || Scene.ScreenSize.X <= 0f) return view;
        var left = Scene.Ui.GetScreenRect(panel.GameObject).X / Scene.ScreenSize.X;
        if (left >= 1f) return view;
        var x = view.X + view.Width * MathF.Max(0f, left);
        return RectF.FromMinMax(view.Min, new Vector2(MathF.Max(view.X, x), view.YMax));
    }

    private void HideMarker()
    {
        if (marker != null && marker.IsShown) marker.Hide();
        if (heightTxt != null && heightTxt.GameObject.IsShown) heightTxt.GameObject.Hide();
    }

    private int _shownMetres = -1;
    private Canvas? _heightCanvas;

    // The figure hangs from the point under the badge; the label's pivot is its top centre.
    private void ShowHeight(float distance, Vector2 under)
    {
        if (heightTxt == null || cam == null) return;
        // Rebuilt only when the figure changes: no string per frame while he is up there.
        var metres = (int)MathF.Max(1f, MathF.Round(distance));
        if (metres != _shownMetres)
        {
            _shownMetres = metres;
            heightTxt.Text = metres.ToString(CultureInfo.InvariantCulture) + " m";
        }
        _heightCanvas ??= heightTxt.GameObject.GetComponentInParent<Canvas>();
        var scale = _heightCanvas?.ScaleFactor ?? 1f;
        var at = cam.WorldToScreen(under) / scale;
        // Kept whole on the screen when he is off to a side.
        var half = heightTxt.RectTransform.SizeDelta.X / 2f;
        at.X = Math.Clamp(at.X, half, MathF.Max(half, Scene.ScreenSize.X / scale - half));
        heightTxt.RectTransform.AnchoredPosition = at;
        if (!heightTxt.GameObject.IsShown) heightTxt.GameObject.Show();
    }
}
