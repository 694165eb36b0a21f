using System.Numerics;

namespace Dunko.Platform;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen this frame. Positions are in screen pixels, origin bottom-left, y up.</summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position, Vector2 DeltaPosition);

/// <summary>
/// Turns the host's raw pointer events into per-frame touches. Events between frames are queued;
/// a finger that goes down and up before a frame still shows Began, then Ended a frame later.
/// </summary>
public sealed class Input
{
    private enum Kind { Down, Move, Up, Cancel }
    private readonly record struct PointerEvent(Kind Kind, int Id, Vector2 Position);

    private sealed class Finger
    {
        public int Id;
        public Vector2 Position;
        public Vector2 LastFramePosition;
        public bool Ended;
        public readonly Queue<PointerEvent> Pending = new();
    }

    private readonly List<PointerEvent> _queue = new();
    private readonly List<Finger> _fingers = new();
    private readonly List<Touch> _touches = new();
    private readonly List<char> _typed = new();
    private readonly List<char> _typedThisFrame = new();
    private readonly HashSet<string> _keysDown = new();
    private readonly HashSet<string> _keysPressed = new();
    private readonly HashSet<string> _keysPressedThisFrame = new();
    private float _scroll, _scrollThisFrame;

    public int TouchCount => _touches.Count;
    public IReadOnlyList<Touch> Touches => _touches;
    public Touch GetTouch(int index) => _touches[index];

    /// <summary>Characters typed since the last frame (Enter is '\r', backspace '\b').</summary>
    public IReadOnlyList<char> TypedText => _typedThisFrame;

    /// <summary>Wheel movement since the last frame, in notches (positive = up).</summary>
    public float ScrollDelta => _scrollThisFrame;

    public bool GetKey(string key) => _keysDown.Contains(key);
    public bool GetKeyDown(string key) => _keysPressedThisFrame.Contains(key);

    // ---- fed by the host ----
    public void PointerDown(int id, Vector2 screen) => _queue.Add(new(Kind.Down, id, screen));
    public void PointerMove(int id, Vector2 screen) => _queue.Add(new(Kind.Move, id, screen));
    public void PointerUp(int id, Vector2 screen) => _queue.Add(new(Kind.Up, id, screen));
    public void PointerCancel(int id) => _queue.Add(new(Kind.Cancel, id, default));
    public void Type(char c) => _typed.Add(c);
    public void Type(string text) { foreach (var c in text) _typed.Add(c); }
    public void Scroll(float notches) => _scroll += notches;
    public void KeyDown(string key) { if (_keysDown.Add(key)) _keysPressed.Add(key); }
    public void KeyUp(string key) => _keysDown.Remove(key);

    /// <summary>Builds this frame's touches from the events fed since the last frame.</summary>
    internal void BeginFrame()
    {
        _typedThisFrame.Clear();
        _typedThisFrame.AddRange(_typed);
        _typed.Clear();
        _scrollThisFrame = _scroll;
        _scroll = 0;
        _keysPressedThisFrame.Clear();
        foreach (var k in _keysPressed) _keysPressedThisFrame.Add(k);
        _keysPressed.Clear();

        _fingers.RemoveAll(f => f.Ended && f.Pending.Count == 0);

        foreach (var e in _queue)
        {
            var f = _fingers.Find(x => x.Id == e.Id);
            if (f == null)
            {
                if (e.Kind != Kind.Down) continue;
                _fingers.Add(f = new Finger { Id = e.Id, Ended = true });
            }
            f.Pending.Enqueue(e);
        }
        _queue.Clear();

        _touches.Clear();
        foreach (var f in _fingers)
        {
            var phase = Advance(f);
            if (phase == null) continue;
            _touches.Add(new Touch(f.Id, phase.Value, f.Position, f.Position - f.LastFramePosition));
        }
    }

    private static TouchPhase? Advance(Finger f)
    {
        var start = f.Position;
        var began = false;
        // At most one down and one up per frame, so every press is seen.
        while (f.Pending.Count > 0)
        {
            var e = f.Pending.Peek();
            if (e.Kind == Kind.Down)
            {
                if (!f.Ended) { f.Pending.Dequeue(); continue; } // down while down: ignore
                if (began) break;
                f.Pending.Dequeue();
                f.Ended = false;
                began = true;
                f.Position = start = e.Position;
                continue;
            }
            if (f.Ended) { f.Pending.Dequeue(); continue; }
            // A press shows where it was made; the moves after it show next frame (a drag quicker
            // than a frame began where the pointer had got to, off what it was pressed on).
            if (e.Kind == Kind.Move && began) break;
            if (e.Kind == Kind.Move) { f.Pending.Dequeue(); f.Position = e.Position; continue; }
            if (began) break; // the release shows next frame
            f.Pending.Dequeue();
            if (e.Kind == Kind.Up) f.Position = e.Position;
            f.Ended = true;
            f.LastFramePosition = start;
            return e.Kind == Kind.Up ? TouchPhase.Ended : TouchPhase.Canceled;
        }
        if (f.Ended) return null;
        if (began) { f.LastFramePosition = f.Position; return TouchPhase.Began; }
        var moved = f.Position != start;
        f.LastFramePosition = start;
        return moved ? TouchPhase.Moved : TouchPhase.Stationary;
    }
}
