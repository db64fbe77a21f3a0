using System.Numerics;

namespace Cluckworks.Engine;

public enum PointerPhase { Down, Drag, Up }

/// <summary>One pointer event in window pixels (origin top-left).</summary>
public readonly record struct PointerEvent(PointerPhase Phase, Vector2 Position);

public enum Key
{
    None, W, A, S, D, Up, Down, Left, Right, Space, Enter, Escape, F11, F12,
}

/// <summary>What the host reported this frame: queued pointer events and held keys.</summary>
public sealed class InputState
{
    private readonly List<PointerEvent> _queue = new();
    private readonly List<PointerEvent> _frame = new();
    private readonly bool[] _held = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _heldLast = new bool[Enum.GetValues<Key>().Length];

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }

    /// <summary>The window size in pixels; the interface scales to it.</summary>
    public Vector2 ScreenSize { get; set; } = new(540, 960);

    public void PointerDown(Vector2 pos) => _queue.Add(new PointerEvent(PointerPhase.Down, pos));
    public void PointerDrag(Vector2 pos) => _queue.Add(new PointerEvent(PointerPhase.Drag, pos));
    public void PointerUp(Vector2 pos) => _queue.Add(new PointerEvent(PointerPhase.Up, pos));

    public void SetKey(Key key, bool down) => _held[(int)key] = down;
    public bool IsKeyDown(Key key) => _held[(int)key];
    public bool WasKeyPressed(Key key) => _held[(int)key] && !_heldLast[(int)key];
    public bool WasKeyReleased(Key key) => !_held[(int)key] && _heldLast[(int)key];

    /// <summary>The pointer events of the current frame, in arrival order.</summary>
    public IReadOnlyList<PointerEvent> FrameEvents => _frame;

    /// <summary>Moves queued events into the frame; called by the host at the start of a frame.</summary>
    public void BeginFrame()
    {
        _frame.Clear();
        _frame.AddRange(_queue);
        _queue.Clear();
        foreach (var e in _frame)
        {
            PointerPosition = e.Position;
            PointerHeld = e.Phase != PointerPhase.Up;
        }
    }

    /// <summary>Remembers this frame's keys so the next frame can tell presses from holds.</summary>
    public void EndFrame() => Array.Copy(_held, _heldLast, _held.Length);
}
