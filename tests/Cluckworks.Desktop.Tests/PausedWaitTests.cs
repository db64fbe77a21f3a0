using System.Numerics;
using Cluckworks.Desktop;
using Cluckworks.Engine;

namespace Cluckworks.Desktop.Tests;

/// <summary>
/// The paused wait and the gamepad: no pad can be plugged in here, so the wait runs on a fake clock with a fake pad
/// whose readings change at the times each case gives, and a key that comes when the case says.
/// </summary>
public class PausedWaitTests
{
    private const double Wait = FramePacer.PausedWakeSeconds;
    private const double Slice = PausedWait.PadSliceSeconds;

    /// <summary>Like raylib: the pad reads as it was at the last poll; the event wait ends at a key or at its time.</summary>
    private sealed class FakeWindow(Func<double, GamepadState> padAt, double keyAt = double.PositiveInfinity) : IPausedWaitSource
    {
        public readonly List<double> Waits = new();
        public int Polls;
        private GamepadState _read = padAt(0);

        public double Now { get; private set; }

        public bool WaitForEvents(double seconds)
        {
            Waits.Add(seconds);
            if (keyAt <= Now + seconds)
            {
                Now = Math.Max(Now, keyAt);
                return true;
            }
            Now += seconds;
            return false;
        }

        public bool Poll()
        {
            Polls++;
            _read = padAt(Now);
            return false;
        }

        public GamepadState Pad => _read;
    }

    private static GamepadState Pad(PadButtons held = PadButtons.None, float x = 0, float y = 0) => new(true, new Vector2(x, y), held, "Test pad");

    private static Func<double, GamepadState> From(double at, GamepadState before, GamepadState after) => t => t >= at ? after : before;

    public static TheoryData<string, Func<double, GamepadState>, double, WaitEnd, double> Cases()
    {
        float inside = InputState.StickDeadZone - 0.01f, outside = InputState.StickDeadZone + 0.01f;
        var rest = Pad(x: 0.05f, y: -0.03f);
        return new()
        {
            // name, the pad over time, a key at, how it ends, when the wake-up was due (it may come one slice later)
            { "no pad", _ => GamepadState.None, double.PositiveInfinity, WaitEnd.Time, Wait },
            { "no pad, a key", _ => GamepadState.None, 0.07, WaitEnd.Event, 0.07 },
            { "a pad at rest", _ => rest, double.PositiveInfinity, WaitEnd.Time, Wait },
            { "a pad, a key", _ => rest, 0.07, WaitEnd.Event, 0.07 },
            { "A pressed", From(0.1, rest, Pad(PadButtons.A)), double.PositiveInfinity, WaitEnd.Pad, 0.1 },
            { "Start pressed as the wait begins", From(0.001, rest, Pad(PadButtons.Start)), double.PositiveInfinity, WaitEnd.Pad, 0.001 },
            { "Start held all along", _ => Pad(PadButtons.Start), double.PositiveInfinity, WaitEnd.Time, Wait },
            { "A held, then B pressed too", From(0.15, Pad(PadButtons.A), Pad(PadButtons.A | PadButtons.B)), double.PositiveInfinity, WaitEnd.Pad, 0.15 },
            { "B held, released, pressed again", t => t is >= 0.05 and < 0.15 ? rest : Pad(PadButtons.B), double.PositiveInfinity, WaitEnd.Pad, 0.15 },
            { "B released", From(0.1, Pad(PadButtons.B), rest), double.PositiveInfinity, WaitEnd.Time, Wait },
            { "stick pushed", From(0.1, rest, Pad(x: 0.6f)), double.PositiveInfinity, WaitEnd.Pad, 0.1 },
            { "stick just out of the dead zone", From(0.1, rest, Pad(x: outside * 0.6f, y: outside * 0.8f)), double.PositiveInfinity, WaitEnd.Pad, 0.1 },
            { "stick drifting inside the dead zone", From(0.1, rest, Pad(x: inside * 0.6f, y: -inside * 0.8f)), double.PositiveInfinity, WaitEnd.Time, Wait },
            { "stick held out all along", _ => Pad(y: -1f), double.PositiveInfinity, WaitEnd.Time, Wait },
            { "stick let go", From(0.1, Pad(y: -1f), rest), double.PositiveInfinity, WaitEnd.Time, Wait },
            { "unplugged", From(0.1, rest, GamepadState.None), double.PositiveInfinity, WaitEnd.Time, Wait },
            { "unplugged while A is pressed", From(0.1, rest, GamepadState.None with { Held = PadButtons.A }), double.PositiveInfinity, WaitEnd.Time, Wait },
        };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void APressOnThePadEndsThePausedWaitWithinASliceAndNothingElseOnThePadDoes(
        string name, Func<double, GamepadState> padAt, double keyAt, WaitEnd expected, double due)
    {
        var window = new FakeWindow(padAt, keyAt);
        Assert.Equal(expected, PausedWait.Run(window, Wait));
        Assert.InRange(window.Now, due - 1e-9, expected == WaitEnd.Pad ? due + Slice + 1e-9 : due + 1e-9);
        Assert.True(window.Waits.Sum() <= Wait + 1e-9, name);
    }

    [Fact]
    public void WithoutAPadTheWaitIsOneWaitAndWithOneItIsSlicedOnlyUntilItIsUnplugged()
    {
        var none = new FakeWindow(_ => GamepadState.None);
        PausedWait.Run(none, Wait);
        Assert.Equal([Wait], none.Waits);
        Assert.Equal(0, none.Polls);

        var plugged = new FakeWindow(_ => Pad());
        PausedWait.Run(plugged, Wait);
        Assert.All(plugged.Waits, w => Assert.True(w <= Slice + 1e-9, $"{w}"));
        Assert.Equal(plugged.Waits.Count, plugged.Polls);

        // Unplugged at 0.1: the rest of the wait in one piece.
        var unplugged = new FakeWindow(From(0.1, Pad(), GamepadState.None));
        PausedWait.Run(unplugged, Wait);
        Assert.InRange(unplugged.Waits[^1], Wait - 0.1 - Slice - 1e-9, Wait - 0.1 + 1e-9);
        Assert.Equal(unplugged.Waits.Count - 1, unplugged.Polls);
    }
}
