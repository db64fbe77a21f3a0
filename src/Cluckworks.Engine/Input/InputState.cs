using System.Numerics;

namespace Cluckworks.Engine;

public enum PointerPhase { Down, Drag, Up }

/// <summary>One pointer event in window pixels (origin top-left).</summary>
public readonly record struct PointerEvent(PointerPhase Phase, Vector2 Position);

public enum Key
{
    None, W, A, S, D, Up, Down, Left, Right, Space, Enter, Escape, F11, F12, Tab, Shift, P, B, R,
}

/// <summary>The gamepad's buttons the game uses, whatever the pad calls them (A is the lower face button).</summary>
[Flags]
public enum PadButtons
{
    None = 0,
    DpadUp = 1, DpadDown = 2, DpadLeft = 4, DpadRight = 8,
    A = 16, B = 32, Start = 64,
}

/// <summary>One frame's reading of the first gamepad: its left stick (x right, y up, each -1..1) and buttons held.</summary>
public readonly record struct GamepadState(bool Connected, Vector2 LeftStick, PadButtons Held, string? Name = null)
{
    public static readonly GamepadState None = default;
}

/// <summary>What a key or a pad button asks of the interface, the same whichever gave it.</summary>
public enum InputAction
{
    /// <summary>Tab: the next button of the top window.</summary>
    FocusNext,
    /// <summary>Shift+Tab.</summary>
    FocusPrevious,
    FocusUp, FocusDown, FocusLeft, FocusRight,
    /// <summary>Enter, Space, pad A: press the focused button.</summary>
    Press,
    /// <summary>Escape, pad B: close the top window, or pause from play.</summary>
    Back,
    /// <summary>P, pad Start: pause from play (and resume from the pause window).</summary>
    Pause,
    /// <summary>B: the income boost's offer.</summary>
    Boost,
    /// <summary>R: the lucky spin.</summary>
    Spin,
}

/// <summary>
/// What the host reported this frame: queued pointer events, held keys and the gamepad. Keys and pad buttons meet
/// in <see cref="WasActionPressed"/>, the arrow-and-letter keys and the left stick in <see cref="SteerDirection"/>.
/// </summary>
public sealed class InputState
{
    /// <summary>A stick nearer its centre than this steers nothing (a resting stick never reads exactly 0).</summary>
    public const float StickDeadZone = 0.2f;

    private readonly List<PointerEvent> _queue = new();
    private readonly List<PointerEvent> _frame = new();
    private readonly bool[] _held = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _heldLast = new bool[Enum.GetValues<Key>().Length];
    private GamepadState _pad;
    private PadButtons _padLast;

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

    /// <summary>This frame's gamepad reading (a disconnected pad reads as nothing held).</summary>
    public void SetGamepad(in GamepadState pad) => _pad = pad.Connected ? pad : GamepadState.None;

    public GamepadState Gamepad => _pad;

    public bool IsPadDown(PadButtons button) => (_pad.Held & button) != 0;
    public bool WasPadPressed(PadButtons button) => (_pad.Held & button) != 0 && (_padLast & button) == 0;

    /// <summary>Whether a key or a pad button asked for the action this frame (on its press, not while held).</summary>
    public bool WasActionPressed(InputAction action)
    {
        bool shift = IsKeyDown(Key.Shift);
        return action switch
        {
            InputAction.FocusNext => WasKeyPressed(Key.Tab) && !shift,
            InputAction.FocusPrevious => WasKeyPressed(Key.Tab) && shift,
            InputAction.FocusUp => WasKeyPressed(Key.Up) || WasPadPressed(PadButtons.DpadUp),
            InputAction.FocusDown => WasKeyPressed(Key.Down) || WasPadPressed(PadButtons.DpadDown),
            InputAction.FocusLeft => WasKeyPressed(Key.Left) || WasPadPressed(PadButtons.DpadLeft),
            InputAction.FocusRight => WasKeyPressed(Key.Right) || WasPadPressed(PadButtons.DpadRight),
            InputAction.Press => WasKeyPressed(Key.Enter) || WasKeyPressed(Key.Space) || WasPadPressed(PadButtons.A),
            InputAction.Back => WasKeyPressed(Key.Escape) || WasPadPressed(PadButtons.B),
            InputAction.Pause => WasKeyPressed(Key.P) || WasPadPressed(PadButtons.Start),
            InputAction.Boost => WasKeyPressed(Key.B),
            InputAction.Spin => WasKeyPressed(Key.R),
            _ => false,
        };
    }

    /// <summary>Whether the steering keys or the left stick (out of its dead zone) steer now.</summary>
    public bool Steering => AnySteerKey() || StickDirection() != Vector2.Zero;

    /// <summary>
    /// Where the player steers, length up to 1: the keys (W/up and S/down along y, D/right and A/left along x,
    /// diagonals of length 1) when any is held, else the left stick, proportional like the on-screen stick from the
    /// edge of its dead zone.
    /// </summary>
    public Vector2 SteerDirection => AnySteerKey() ? KeyDirection() : StickDirection();

    public Vector2 KeyDirection()
    {
        float x = 0, y = 0;
        if (IsKeyDown(Key.D) || IsKeyDown(Key.Right)) x += 1;
        if (IsKeyDown(Key.A) || IsKeyDown(Key.Left)) x -= 1;
        if (IsKeyDown(Key.W) || IsKeyDown(Key.Up)) y += 1;
        if (IsKeyDown(Key.S) || IsKeyDown(Key.Down)) y -= 1;
        var v = new Vector2(x, y);
        return v.LengthSquared() > 1 ? Vector2.Normalize(v) : v;
    }

    public bool AnySteerKey() =>
        IsKeyDown(Key.W) || IsKeyDown(Key.A) || IsKeyDown(Key.S) || IsKeyDown(Key.D)
        || IsKeyDown(Key.Up) || IsKeyDown(Key.Down) || IsKeyDown(Key.Left) || IsKeyDown(Key.Right);

    /// <summary>The left stick with its dead zone taken out: 0 inside it, rising to length 1 at the rim.</summary>
    public Vector2 StickDirection() => StickDirection(_pad.LeftStick);

    public static Vector2 StickDirection(Vector2 stick)
    {
        if (!float.IsFinite(stick.X) || !float.IsFinite(stick.Y)) return Vector2.Zero;
        float length = stick.Length();
        if (length <= StickDeadZone) return Vector2.Zero;
        float scaled = MathF.Min(1f, (length - StickDeadZone) / (1f - StickDeadZone));
        return stick / length * scaled;
    }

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

    /// <summary>Remembers this frame's keys and pad buttons so the next frame can tell presses from holds.</summary>
    public void EndFrame()
    {
        Array.Copy(_held, _heldLast, _held.Length);
        _padLast = _pad.Held;
    }
}
