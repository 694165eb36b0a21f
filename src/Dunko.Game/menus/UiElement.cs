using System.Globalization;
using Dunko.Platform;

namespace Dunko.Game;

public enum UiType { slider = 0, button = 1 }

/// <summary>
/// A settings widget: a slider with a value label, or an on/off button whose fill colour shows
/// its state. The game reads <see cref="val"/> (the slider's position raised to the next whole
/// number) and <see cref="state"/>, and hears of their changes through <see cref="onValChanged"/>
/// and <see cref="onStateChanged"/>; filling the widget (<see cref="SetSliderVal"/>,
/// <see cref="SetState"/>) raises nothing.
/// </summary>
public sealed class UiElement : Behaviour
{
    public UiType type;
    public UiSlider? slider;
    public UiText? sliderTxt;
    public string property = "";
    public float val;
    public bool state;
    public UiImage? fill;

    /// <summary>A switch's own control: its clicks flip <see cref="state"/>.</summary>
    public UiToggle? toggle;
    public Color activeCol;
    public Color deactiveCol;

    /// <summary>A switch's knob: at the right end when on, the left end when off.</summary>
    public RectTransform? knob;

    /// <summary>The knob or button face that lights up under the mouse.</summary>
    public UiImage? hoverTarget;
    public Color hoverTint = new(1f, 1f, 1f, 1f);
    private Color _restColour;
    private bool _hovered;

    public UiElement()
    {
        onValChanged = new UiEvent<float>(this);
        onStateChanged = new UiEvent<bool>(this);
    }

    /// <summary>Raised with the new <see cref="val"/> each time it changes.</summary>
    public UiEvent<float> onValChanged { get; }

    /// <summary>Raised with the new <see cref="state"/> each time a press flips it.</summary>
    public UiEvent<bool> onStateChanged { get; }

    protected override void Awake()
    {
        if (hoverTarget != null) _restColour = hoverTarget.Color;
        if (type == UiType.button) Paint();
        else if (slider != null) val = RaiseToWhole(slider.Value);
        // Input moves the value the same frame it happens.
        slider?.onValueChanged.AddListener(OnSliderMoved);
        if (toggle != null)
        {
            toggle.SetIsOnWithoutNotify(state);
            toggle.onValueChanged.AddListener(OnToggled);
        }
    }

    protected override void Update()
    {
        UpdateHover();
        if (type != UiType.slider || slider == null) return;
        // Also raises a value filled in between whole numbers, once, on the frame after filling.
        SetVal(RaiseToWhole(slider.Value));
        if (sliderTxt != null) sliderTxt.Text = (_sliderText ??= new(v => property + " " + v.ToString(CultureInfo.InvariantCulture))).Of(val);
    }

    // The slider's label keeps its text while the value stands still.
    private TextMemo<float>? _sliderText;

    /// <summary>The button's press: flips the state.</summary>
    public void OnButtonPress()
    {
        if (toggle != null)
        {
            toggle.SetIsOnWithoutNotify(state);
            toggle.IsOn = !state;
        }
        else OnToggled(!state);
    }

    private void OnToggled(bool on)
    {
        SoundManager.instance?.Play("Press");
        state = on;
        Paint();
        onStateChanged.Invoke(on);
    }

    public void SetState(bool s)
    {
        state = s;
        toggle?.SetIsOnWithoutNotify(s);
        Paint();
    }

    private void OnSliderMoved(float v) => SetVal(RaiseToWhole(v));

    private void SetVal(float v)
    {
        if (v == val) return;
        val = v;
        onValChanged.Invoke(v);
    }

    /// <summary>Moves the slider to v; the next frame raises <see cref="val"/> to a whole number.</summary>
    public void SetSliderVal(float v)
    {
        slider?.SetValueWithoutNotify(v);
        val = v;
    }

    /// <summary>
    /// The next whole number at or above v. Values a hair above a whole number (0.3 stored and
    /// shown times 100 is 30.000002) count as that number, or every opening would creep up by one.
    /// </summary>
    public static float RaiseToWhole(float v) => MathF.Ceiling(v - 1e-3f) + 0f; // + 0 turns -0 into 0

    private void Paint()
    {
        if (fill != null) fill.Color = state ? activeCol : deactiveCol;
        if (knob != null)
        {
            var x = state ? 0.75f : 0.25f;
            knob.AnchorMin = new System.Numerics.Vector2(x, knob.AnchorMin.Y);
            knob.AnchorMax = new System.Numerics.Vector2(x, knob.AnchorMax.Y);
        }
    }

    private void UpdateHover()
    {
        if (hoverTarget == null) return;
        var at = Scene.Ui.PointerPosition;
        var over = at != null && GameObject.IsShown && Scene.Ui.GetScreenRect(hoverTarget.GameObject).Contains(at.Value);
        if (over == _hovered) return;
        _hovered = over;
        hoverTarget.Color = over ? hoverTint : _restColour;
    }
}
