using Dunko.Platform;

namespace Dunko.Game;

/// <summary>
/// Pictures riding above one reel, so its window shows a strip of symbols while the reel itself
/// is out of sight below. They play no part in the prize. Each time the reel wraps they are all
/// out of sight, and they take new pictures then, so the strip never repeats itself.
/// </summary>
public sealed class ReelStrip : Behaviour
{
    public UiImage? reel;
    public UiImage[] pictures = Array.Empty<UiImage>();
    public Sprite[] symbols = Array.Empty<Sprite>();

    private float _lastY;

    protected override void Start() => _lastY = ReelY();

    protected override void Update()
    {
        var y = ReelY();
        // A reel only ever moves down, except when it wraps.
        if (y > _lastY && symbols.Length > 0)
            foreach (var p in pictures) p.Sprite = symbols[Random.Range(0, symbols.Length)];
        _lastY = y;
    }

    private float ReelY() => reel?.RectTransform.AnchoredPosition.Y ?? 0f;
}
