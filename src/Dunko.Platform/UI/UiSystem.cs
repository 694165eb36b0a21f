using System.Numerics;

namespace Dunko.Platform;

/// <summary>
/// Lays out every canvas, decides what a touch hits (the topmost raycast target under it), turns
/// this frame's touches into presses, drags, clicks and focus before gameplay runs, feeds typing to
/// the focused input field, and lists what the host draws.
/// </summary>
public sealed class UiSystem : SceneSystem
{
    /// <summary>A drag starts once the finger has moved this many screen pixels.</summary>
    public const float DragThreshold = 10f;

    // Affine map from a frame's coordinates to the screen: p * Scale + Offset (per axis).
    private readonly struct Frame(RectF rect, Vector2 scale, Vector2 offset)
    {
        public readonly RectF Rect = rect;
        public readonly Vector2 Scale = scale;
        public readonly Vector2 Offset = offset;

        public Vector2 Map(Vector2 p) => p * Scale + Offset;

        public RectF MapRect(RectF r)
        {
            var a = Map(r.Min);
            var b = Map(r.Max);
            return RectF.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        }
    }

    private readonly struct Node(UiGraphic graphic, RectF rect, float rotation, float alpha, RectF? clip,
        bool raycast, float scale, UiOutline? outline, Vector2 axisScale)
    {
        public readonly UiGraphic Graphic = graphic;
        public readonly RectF Rect = rect;
        public readonly float Rotation = rotation;
        public readonly float Alpha = alpha;
        public readonly RectF? Clip = clip;
        public readonly bool Raycast = raycast;
        public readonly float Scale = scale;
        public readonly UiOutline? Outline = outline;
        public readonly Vector2 AxisScale = axisScale; // per-axis screen pixels per reference pixel
    }

    private sealed class Pointer
    {
        public UiSelectable? Press;
        public Component? Drag;
        public Vector2 Start, Last;
        public bool Dragging;
    }

    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    private readonly List<UiScrollView> _scrollViews = new();
    private readonly Dictionary<GameObject, UiScrollView> _clippers = new();
    private readonly List<Node> _nodes = new();
    private readonly List<UiDrawItem> _drawList = new();
    private readonly Dictionary<int, Pointer> _pointers = new();
    private readonly Dictionary<int, bool> _touchOverUi = new();
    private readonly List<GameObject> _chain = new();
    private bool _stale = true;
    private int _syntheticPointer = -1000;

    internal UiSystem(Scene scene) : base(scene) { }

    /// <summary>The focused input field, if any.</summary>
    public UiInputField? FocusedField { get; private set; }

    /// <summary>Where the mouse cursor is, set by the host; the wheel scrolls what lies under it.</summary>
    public Vector2? PointerPosition { get; set; }

    public IReadOnlyList<Canvas> Canvases => _canvases;

    // ---- queries ----

    /// <summary>Whether a raycast target of a shown, visible UI element lies under the point.</summary>
    public bool IsPointerOverUi(Vector2 screen)
    {
        _stale = true;
        return Raycast(screen) != null;
    }

    /// <summary>Whether this frame's touch of that finger was over UI when the UI took it (before gameplay).</summary>
    public bool IsTouchOverUi(int fingerId) => _touchOverUi.TryGetValue(fingerId, out var over) && over;

    /// <summary>The topmost raycast target under the point, or null.</summary>
    public UiGraphic? HitTest(Vector2 screen)
    {
        _stale = true;
        return Raycast(screen);
    }

    public RectF GetScreenRect(RectTransform rt) => GetScreenRect(rt.GameObject);

    /// <summary>The object's rect in screen pixels (a canvas: the whole screen).</summary>
    public RectF GetScreenRect(GameObject go)
    {
        Resolve(go, out _, out var screen, out _);
        return screen;
    }

    /// <summary>The rect in its parent's reference coordinates.</summary>
    internal RectF GetLocalRect(RectTransform rt)
    {
        Resolve(rt.GameObject, out var local, out _, out _);
        return local;
    }

    /// <summary>Screen pixels per unit of the coordinates the element's anchored position is in.</summary>
    internal Vector2 GetParentScale(RectTransform rt)
    {
        Resolve(rt.GameObject, out _, out _, out var parent);
        return parent.Scale;
    }

    // ---- test helpers that go through the real hit-testing ----

    /// <summary>
    /// Presses and releases the centre of the shown object with this name that has a button, slider
    /// or input field. False when it is covered, clipped, faded out or not interactable.
    /// </summary>
    public bool Press(string objectName)
    {
        GameObject? target = null;
        var exists = false;
        foreach (var o in Scene.Objects)
        {
            if (!o.IsAlive || o.Name != objectName) continue;
            exists = true;
            if (o.IsShown && o.GetComponent<UiSelectable>() != null) { target = o; break; }
        }
        if (!exists) throw new InvalidOperationException($"No object named '{objectName}'.");
        if (target == null) return false;
        var clicked = Click(GetScreenRect(target).Center);
        return clicked != null && clicked.GameObject == target;
    }

    /// <summary>Presses and releases at a screen point; returns what received the click, or null.</summary>
    public UiSelectable? Click(Vector2 screen)
    {
        var id = _syntheticPointer--;
        try
        {
            _stale = true;
            Down(id, screen);
            return Up(id, screen, canceled: false);
        }
        finally
        {
            _pointers.Remove(id);
            _touchOverUi.Remove(id);
        }
    }

    // ---- the frame ----

    protected internal override void BeginFrame()
    {
        _touchOverUi.Clear();
        _stale = true;
        var input = Scene.Input;
        for (var i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            switch (t.Phase)
            {
                case TouchPhase.Began: Down(t.FingerId, t.Position); break;
                case TouchPhase.Moved: case TouchPhase.Stationary: Move(t.FingerId, t.Position); break;
                case TouchPhase.Ended: Up(t.FingerId, t.Position, canceled: false); break;
                case TouchPhase.Canceled: Up(t.FingerId, t.Position, canceled: true); break;
            }
        }

        if (input.ScrollDelta != 0f)
        {
            Vector2? at = PointerPosition;
            if (at == null && input.TouchCount > 0) at = input.GetTouch(0).Position;
            if (at != null && FindScrollView(Raycast(at.Value)) is { } sv)
            {
                sv.ScrollBy(new Vector2(0, -input.ScrollDelta * sv.ScrollSensitivity));
                _stale = true;
            }
        }

        if (FocusedField != null)
        {
            // A field that was hidden or switched off loses focus quietly.
            if (!FocusedField.IsInteractable) FocusedField = null;
            else FocusedField.ProcessTyping(input);
        }
    }

    protected internal override void ComponentRemoved(Component component)
    {
        if (component == FocusedField) FocusedField = null;
    }

    internal void SetFocus(UiInputField? field) => FocusedField = field;

    private void Down(int id, Vector2 p)
    {
        var hit = Raycast(p);
        _touchOverUi[id] = hit != null;
        UiSelectable? press = null;
        Component? drag = null;
        var pressFound = false;
        for (var t = hit?.Transform; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            if (!pressFound && FirstEnabled<UiSelectable>(go) is { } sel)
            {
                pressFound = true; // a switched-off button still swallows the press
                if (sel.IsInteractable) press = sel;
                if (sel.KeepsDrag) { drag = sel; break; }
            }
            if (FirstEnabled<UiScrollView>(go) is { } sv) { drag = sv; break; }
        }

        if (FocusedField != null && press != FocusedField) FocusedField.DeactivateInputField();

        _pointers[id] = new Pointer { Press = press, Drag = drag, Start = p, Last = p };
        if (press != null)
        {
            press.PointerPressed(p);
            _stale = true;
        }
    }

    private void Move(int id, Vector2 p)
    {
        if (!_pointers.TryGetValue(id, out var ptr))
        {
            _touchOverUi[id] = Raycast(p) != null;
            return;
        }
        switch (ptr.Drag)
        {
            case UiSelectable sel when sel == ptr.Press && sel.IsInteractable:
                if (p != ptr.Last) { sel.PointerDragged(p); _stale = true; }
                break;
            case UiScrollView sv when sv.IsActiveAndEnabled:
                if (!ptr.Dragging && Vector2.Distance(p, ptr.Start) >= DragThreshold)
                {
                    ptr.Dragging = true;
                    ptr.Press = null; // a drag is not a click on what it started on
                    ptr.Last = ptr.Start; // the content then follows the finger from where it went down
                }
                if (ptr.Dragging && p != ptr.Last) { sv.ScrollByScreen(p - ptr.Last); _stale = true; }
                break;
        }
        ptr.Last = p;
        _touchOverUi[id] = Raycast(p) != null;
    }

    private UiSelectable? Up(int id, Vector2 p, bool canceled)
    {
        if (_pointers.TryGetValue(id, out var ptr)) _pointers.Remove(id);
        var hit = Raycast(p);
        _touchOverUi[id] = hit != null;
        if (canceled || ptr?.Press == null) return null;
        var press = ptr.Press;
        if (FindPressTarget(hit) != press || !press.IsInteractable) return null;
        press.Clicked();
        _stale = true;
        return press;
    }

    private static UiSelectable? FindPressTarget(UiGraphic? hit)
    {
        for (var t = hit?.Transform; t != null; t = t.Parent)
            if (FirstEnabled<UiSelectable>(t.GameObject) is { } sel) return sel;
        return null;
    }

    private static UiScrollView? FindScrollView(UiGraphic? hit)
    {
        for (var t = hit?.Transform; t != null; t = t.Parent)
        {
            if (FirstEnabled<UiSelectable>(t.GameObject) is { KeepsDrag: true }) return null;
            if (FirstEnabled<UiScrollView>(t.GameObject) is { } sv) return sv;
        }
        return null;
    }

    private static T? FirstEnabled<T>(GameObject go) where T : UiComponent
    {
        var list = go.Components;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is T c && !c.IsRemoved && c.Enabled) return c;
        return null;
    }

    // ---- drawing ----

    /// <summary>
    /// What to draw, in order: canvases by sort order, then hierarchy order, parent before children.
    /// Only shown, enabled graphics with alpha above 0. The same list is reused by every call.
    /// </summary>
    public List<UiDrawItem> BuildDrawList()
    {
        Rebuild();
        _drawList.Clear();
        foreach (var n in _nodes)
        {
            var g = n.Graphic;
            var a = g.Color.A * n.Alpha;
            if (a <= 0f) continue;
            if (n.Clip is { } clip && (clip.Width <= 0 || clip.Height <= 0)) continue;
            var color = g.Color.WithAlpha(a);
            var outlineColor = Color.Clear;
            var outlineWidth = 0f;
            if (n.Outline is { } o)
            {
                outlineColor = o.EffectColor.WithAlpha(o.EffectColor.A * a);
                outlineWidth = o.Width * n.Scale;
            }
            _drawList.Add(g switch
            {
                UiText t => new UiDrawItem(UiDrawKind.Text, n.Rect, n.Rotation, color, null, t.Text, t.FontSize * n.Scale,
                    t.Alignment, outlineColor, outlineWidth, n.Clip,
                    t.OwnerField is { IsFocused: true } f && f.TextComponent == t ? f.CaretPosition : -1, t.Bold,
                    MinFontSize: t.MinFontSize * n.Scale, Ambient: t.Ambient),
                UiImage i => new UiDrawItem(UiDrawKind.Image, n.Rect, n.Rotation, color, i.Sprite, null, 0f,
                    TextAnchor.MiddleCenter, outlineColor, outlineWidth, n.Clip, -1, false,
                    i.IsSliced ? UiImageType.Sliced : UiImageType.Simple, i.ReferenceBorder * new Vector4(n.AxisScale, n.AxisScale.X, n.AxisScale.Y),
                    Ambient: i.Ambient),
                _ => new UiDrawItem(UiDrawKind.Image, n.Rect, n.Rotation, color, null, null, 0f,
                    TextAnchor.MiddleCenter, outlineColor, outlineWidth, n.Clip, -1, Ambient: g.Ambient),
            });
        }
        _stale = true;
        return _drawList;
    }

    // ---- registration ----

    internal void Register(Canvas c) { _canvases.Add(c); _stale = true; }
    internal void Unregister(Canvas c) { _canvases.Remove(c); _stale = true; }
    internal void Register(UiScrollView s) { _scrollViews.Add(s); _stale = true; }
    internal void Unregister(UiScrollView s) { _scrollViews.Remove(s); _stale = true; }

    // ---- layout and hit-testing ----

    private UiGraphic? Raycast(Vector2 p)
    {
        if (_stale) Rebuild();
        for (var i = _nodes.Count - 1; i >= 0; i--)
        {
            var n = _nodes[i];
            if (!n.Raycast) continue;
            if (n.Clip is { } clip && !clip.Contains(p)) continue;
            var q = p;
            if (n.Rotation != 0f)
            {
                // Undo the rotation about the rect centre.
                var c = n.Rect.Center;
                var rad = -n.Rotation * (MathF.PI / 180f);
                var (s, co) = MathF.SinCos(rad);
                var d = p - c;
                q = c + new Vector2(d.X * co - d.Y * s, d.X * s + d.Y * co);
            }
            if (n.Rect.Contains(q)) return n.Graphic;
        }
        return null;
    }

    private void Rebuild()
    {
        _nodes.Clear();
        _clippers.Clear();
        foreach (var sv in _scrollViews)
            if (!sv.IsRemoved && sv.Clip) _clippers.TryAdd(sv.ViewportObject, sv);

        _sorted.Clear();
        foreach (var c in _canvases)
            if (c.IsActive && IsRootCanvas(c)) _sorted.Add(c);
        _sorted.Sort(static (a, b) => a.SortOrder != b.SortOrder
            ? a.SortOrder.CompareTo(b.SortOrder)
            : a.CreationOrder.CompareTo(b.CreationOrder));

        var screen = Scene.ScreenSize;
        foreach (var c in _sorted)
        {
            var s = c.ScaleFactorFor(screen);
            var frame = new Frame(new RectF(0, 0, MathF.Max(1f, screen.X) / s, MathF.Max(1f, screen.Y) / s), new Vector2(s), Vector2.Zero);
            Visit(c.GameObject, frame, 1f, true, null, 0f, root: true);
        }
        _stale = false;
    }

    private static bool IsRootCanvas(Canvas c)
    {
        for (var t = c.Transform.Parent; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() != null) return false;
        return true;
    }

    private void Visit(GameObject go, Frame parent, float alpha, bool blocks, RectF? clip, float rotation, bool root)
    {
        if (!go.ActiveSelf || !go.IsAlive) return;
        var frame = parent;
        RectF screen;
        var rt = root ? null : go.GetComponent<RectTransform>();
        if (rt != null)
        {
            Layout(rt, parent, out _, out frame, out screen);
            rotation += rt.Transform.LocalAngle;
        }
        else screen = parent.MapRect(parent.Rect);

        var group = go.GetComponent<CanvasGroup>();
        if (group != null)
        {
            alpha *= group.Alpha;
            blocks &= group.BlocksRaycasts;
        }
        // A faded-out subtree is neither drawn nor hit.
        if (alpha <= 0f) return;

        UiOutline? outline = null;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is UiOutline o && !o.IsRemoved && o.Enabled) { outline = o; break; }
        var scale = MathF.Abs(frame.Scale.Y);
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is UiGraphic g && !g.IsRemoved && g.Enabled)
                _nodes.Add(new Node(g, screen, rotation, alpha, clip, blocks && g.RaycastTarget, scale, outline, Vector2.Abs(frame.Scale)));

        if (_clippers.ContainsKey(go) || FirstEnabled<UiMask>(go) != null) clip = clip is { } outer ? outer.Intersect(screen) : screen;
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            Visit(children[i].GameObject, frame, alpha, blocks, clip, rotation, root: false);
    }

    private static void Layout(RectTransform rt, in Frame parent, out RectF local, out Frame child, out RectF screen)
    {
        var pr = parent.Rect;
        var aMin = pr.Min + pr.Size * rt.AnchorMin;
        var aMax = pr.Min + pr.Size * rt.AnchorMax;
        var size = aMax - aMin + rt.SizeDelta;
        var pivot = aMin + (aMax - aMin) * rt.Pivot + rt.AnchoredPosition;
        var min = pivot - size * rt.Pivot;
        local = new RectF(min.X, min.Y, size.X, size.Y);
        // The object's scale applies about its pivot, to itself and everything inside it.
        var ls = rt.Transform.LocalScale;
        var s = new Vector2(ls.X, ls.Y);
        child = new Frame(local, parent.Scale * s, parent.Scale * (pivot - s * pivot) + parent.Offset);
        screen = child.MapRect(local);
    }

    /// <summary>Lays out the chain from the object's root canvas (or the screen) down to the object.</summary>
    private void Resolve(GameObject go, out RectF local, out RectF screen, out Frame parentFrame)
    {
        _chain.Clear();
        for (var t = go.Transform; t != null; t = t.Parent) _chain.Add(t.GameObject);
        var rootIndex = -1;
        for (var i = _chain.Count - 1; i >= 0; i--)
            if (_chain[i].GetComponent<Canvas>() != null) { rootIndex = i; break; }

        var size = Scene.ScreenSize;
        var s = rootIndex >= 0 ? _chain[rootIndex].GetComponent<Canvas>()!.ScaleFactorFor(size) : 1f;
        var frame = new Frame(new RectF(0, 0, MathF.Max(1f, size.X) / s, MathF.Max(1f, size.Y) / s), new Vector2(s), Vector2.Zero);
        parentFrame = frame;
        local = frame.Rect;
        screen = frame.MapRect(frame.Rect);
        var start = rootIndex >= 0 ? rootIndex - 1 : _chain.Count - 1;
        for (var i = start; i >= 0; i--)
        {
            parentFrame = frame;
            var rt = _chain[i].GetComponent<RectTransform>();
            if (rt == null) { local = frame.Rect; screen = frame.MapRect(frame.Rect); continue; }
            Layout(rt, frame, out local, out frame, out screen);
        }
        _chain.Clear();
    }
}
