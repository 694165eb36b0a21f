namespace Dunko.Platform;

/// <summary>
/// A one-line text field. A click focuses it; while focused it takes the typed characters
/// (backspace deletes, Enter ends the edit). Pressing elsewhere also ends the edit.
/// Caret keys: "Left", "Right", "Home", "End", "Delete".
/// </summary>
public sealed class UiInputField : UiSelectable
{
    private string _text = "";
    private int _caret;
    private int _limit;
    private UiText? _textComponent;
    private UiGraphic? _placeholder;

    public UiInputField()
    {
        onValueChanged = new UiEvent<string>(this);
        onEndEdit = new UiEvent<string>(this);
    }

    /// <summary>After every change of the text.</summary>
    public UiEvent<string> onValueChanged { get; }

    /// <summary>When the edit ends: Enter, or focus lost to a press elsewhere.</summary>
    public UiEvent<string> onEndEdit { get; }

    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>Maximum number of characters; 0 = no limit.</summary>
    public int CharacterLimit
    {
        get => _limit;
        set { _limit = Math.Max(0, value); SetText(_text, true); }
    }

    /// <summary>The label that shows the text.</summary>
    public UiText? TextComponent
    {
        get => _textComponent;
        set
        {
            if (_textComponent != null) _textComponent.OwnerField = null;
            _textComponent = value;
            if (value != null) value.OwnerField = this;
            Refresh();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public UiGraphic? Placeholder
    {
        get => _placeholder;
        set { _placeholder = value; Refresh(); }
    }

    public bool IsFocused => IsAttached && Scene.Ui.FocusedField == this;

    /// <summary>The caret stands before this character index.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    /// <summary>Focuses the field with the caret at the end.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable) return;
        Scene.Ui.SetFocus(this);
        _caret = _text.Length;
    }

    /// <summary>Ends the edit and reports it.</summary>
    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        Scene.Ui.SetFocus(null);
        onEndEdit.Invoke(_text);
    }

    internal override void Clicked() => ActivateInputField();

    internal void ProcessTyping(Input input)
    {
        if (input.GetKeyDown("Left")) CaretPosition = StepBack(_caret);
        if (input.GetKeyDown("Right")) CaretPosition = StepForward(_caret);
        if (input.GetKeyDown("Home")) CaretPosition = 0;
        if (input.GetKeyDown("End")) CaretPosition = _text.Length;
        if (input.GetKeyDown("Delete") && _caret < _text.Length)
            Edit(_text.Remove(_caret, StepForward(_caret) - _caret), _caret);

        foreach (var c in input.TypedText)
        {
            if (!IsFocused) return; // a listener may have ended the edit
            switch (c)
            {
                case '\r' or '\n':
                    DeactivateInputField();
                    return;
                case '\b':
                    if (_caret > 0)
                    {
                        var from = StepBack(_caret);
                        Edit(_text.Remove(from, _caret - from), from);
                    }
                    break;
                default:
                    // Control characters never enter a name that is sent and shown elsewhere.
                    if (char.IsControl(c)) break;
                    if (_limit > 0 && _text.Length >= _limit) break;
                    Edit(_text.Insert(_caret, c.ToString()), _caret + 1);
                    break;
            }
        }
    }

    // Surrogate pairs move and delete as one character.
    private int StepBack(int i) =>
        i <= 0 ? 0 : i >= 2 && char.IsLowSurrogate(_text[i - 1]) && char.IsHighSurrogate(_text[i - 2]) ? i - 2 : i - 1;

    private int StepForward(int i) =>
        i >= _text.Length ? _text.Length
        : i + 1 < _text.Length && char.IsHighSurrogate(_text[i]) && char.IsLowSurrogate(_text[i + 1]) ? i + 2 : i + 1;

    private void Edit(string text, int caret)
    {
        _text = text;
        _caret = Math.Clamp(caret, 0, _text.Length);
        Refresh();
        onValueChanged.Invoke(_text);
    }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (_limit > 0 && value.Length > _limit)
        {
            var cut = _limit;
            if (char.IsHighSurrogate(value[cut - 1])) cut--; // never keep half a pair
            value = value[..cut];
        }
        var changed = value != _text;
        _text = value;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        Refresh();
        if (changed && notify && IsAttached) onValueChanged.Invoke(_text);
    }

    private void Refresh()
    {
        if (_textComponent != null) _textComponent.Text = _text;
        if (_placeholder != null) _placeholder.Enabled = _text.Length == 0;
    }
}
