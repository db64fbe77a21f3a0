using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Desktop;

/// <summary>What a paused wait waits on and looks at: the window host's event wait and pad, or a test's fake.</summary>
public interface IPausedWaitSource
{
    /// <summary>Wall seconds.</summary>
    double Now { get; }

    /// <summary>Waits for the window's next event, at most the seconds given; true when an event, not the time, ended it.</summary>
    bool WaitForEvents(double seconds);

    /// <summary>Reads the window's events and the pad afresh, without waiting; true when a key, a click or a close came meanwhile.</summary>
    bool Poll();

    /// <summary>The pad as last read.</summary>
    GamepadState Pad { get; }
}

/// <summary>Why a paused wait ended.</summary>
public enum WaitEnd { Time, Event, Pad }

/// <summary>
/// The paused frame's wait for events. The window library's event wait ends on a key, the mouse or the window, never
/// on a gamepad: it reads the pad only when asked. So while a pad is plugged in the wait is taken in short slices
/// and the pad is read after each; a press, or the stick pushed out of its dead zone, ends it. Without a pad it is
/// the one wait it always was, and costs nothing more.
/// </summary>
public static class PausedWait
{
    /// <summary>How long a slice of the wait lasts while a pad is plugged in: a press is seen within it.</summary>
    public const double PadSliceSeconds = 0.02;

    public static WaitEnd Run(IPausedWaitSource source, double seconds)
    {
        double end = source.Now + seconds;
        var last = source.Pad;
        while (true)
        {
            double left = end - source.Now;
            if (left <= 0) return WaitEnd.Time;
            // No pad (or it was just unplugged): the rest in one wait.
            if (!last.Connected) return source.WaitForEvents(left) ? WaitEnd.Event : WaitEnd.Time;
            if (source.WaitForEvents(Math.Min(left, PadSliceSeconds))) return WaitEnd.Event;
            if (source.Poll()) return WaitEnd.Event;
            var now = source.Pad;
            if (Wakes(last, now)) return WaitEnd.Pad;
            last = now;
        }
    }

    /// <summary>
    /// Whether the pad's reading asks for the game since the one before: a button pressed, or the stick out of the
    /// dead zone the game steers by. A button held all along, or a stick held out, does not wake it again and again.
    /// </summary>
    public static bool Wakes(in GamepadState before, in GamepadState now) =>
        now.Connected && ((now.Held & ~before.Held) != PadButtons.None
            || (InputState.StickDirection(now.LeftStick) != Vector2.Zero && InputState.StickDirection(before.LeftStick) == Vector2.Zero));
}
