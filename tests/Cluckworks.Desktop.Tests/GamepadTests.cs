using System.Numerics;
using Cluckworks.Desktop;
using Cluckworks.Engine;

namespace Cluckworks.Desktop.Tests;

/// <summary>
/// The gamepad as raylib reports it, turned into the game's actions. No pad can be plugged in here: these are
/// recorded readings (axes as raylib gives them, y growing downwards; buttons in <see cref="RaylibGamepad.Buttons"/>' order).
/// </summary>
public class GamepadTests
{
    //                              up     down   left   right  A      B      Start
    private static readonly bool[] Idle = [false, false, false, false, false, false, false];

    private static bool[] Held(params int[] which)
    {
        var b = (bool[])Idle.Clone();
        foreach (var i in which) b[i] = true;
        return b;
    }

    [Fact]
    public void ARecordedSessionOfRawReadingsSteersMovesTheFocusPressesStepsBackAndPauses()
    {
        (bool available, float lx, float ly, bool[] down, InputAction[] actions, Vector2 steer)[] recorded =
        [
            (true, 0.03f, 0.05f, Idle, [], Vector2.Zero),                   // resting stick, a little off centre
            (true, 0f, -1f, Idle, [], new Vector2(0, 1)),                   // pushed away: the farmer walks up the screen
            (true, 0.6f, 0f, Idle, [], new Vector2(0.5f, 0)),               // half way right: half speed
            (true, 0f, 0f, Held(1), [InputAction.FocusDown], Vector2.Zero),
            (true, 0f, 0f, Held(1), [], Vector2.Zero),
            (true, 0f, 0f, Held(3, 4), [InputAction.FocusRight, InputAction.Press], Vector2.Zero),
            (true, 0f, 0f, Held(5), [InputAction.Back], Vector2.Zero),
            (true, 0f, 0f, Held(6), [InputAction.Pause], Vector2.Zero),
            (false, 1f, 1f, Held(0, 6), [], Vector2.Zero),                  // unplugged mid-press
            (true, float.NaN, 2f, Held(0), [InputAction.FocusUp], new Vector2(0, -1)), // a bad reading clamps
        ];
        var input = new InputState();
        for (int f = 0; f < recorded.Length; f++)
        {
            var r = recorded[f];
            input.BeginFrame();
            input.SetGamepad(RaylibGamepad.Map(r.available, r.lx, r.ly, r.down, "Test pad"));
            var got = Enum.GetValues<InputAction>().Where(input.WasActionPressed).ToArray();
            Assert.True(r.actions.SequenceEqual(got), $"frame {f}: [{string.Join(", ", got)}]");
            Assert.True(Vector2.Distance(r.steer, input.SteerDirection) < 1e-4f, $"frame {f}: {input.SteerDirection}");
            Assert.Equal(r.available, input.Gamepad.Connected);
            input.EndFrame();
        }
    }

    [Fact]
    public void EveryGameButtonHasOneRaylibButton() =>
        Assert.Equal(Enum.GetValues<PadButtons>().Where(b => b != PadButtons.None).OrderBy(b => b),
            RaylibGamepad.Buttons.Select(b => b.engine).OrderBy(b => b));
}
