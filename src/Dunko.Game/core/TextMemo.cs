namespace Dunko.Game;

/// <summary>
/// A label's text made from a value, built again only when the value changes: labels refreshed
/// every frame then make no garbage while the screen stands still.
/// </summary>
public sealed class TextMemo<T>(Func<T, string> format) where T : IEquatable<T>
{
    private T _value = default!;
    private string? _text;

    public string Of(T value)
    {
        if (_text == null || !value.Equals(_value))
        {
            _value = value;
            _text = format(value);
        }
        return _text;
    }
}
